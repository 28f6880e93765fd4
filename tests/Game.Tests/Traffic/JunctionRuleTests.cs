/*
 * Simulates 300 s of fourteen cars circling a small crossroads and checks who goes first and that
 * no footprints overlap. The network is built by hand, a headless host steps a TrafficSystem over
 * it, and the view of each mover is read back after every step. The arm index ties the data
 * together: in the inbound and across arrays alike, 0 and 1 are the through road, 2 and 3 the side
 * road. Faults are counted during the run and the first few described, so the assertions after the
 * loop report them together.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class JunctionRuleTests
{
    /// <summary>Does the footprint of one vehicle overlap another's (a little inside the bodies)?</summary>
    private static bool Overlap(MoverView a, MoverView b) =>
        GroundRects.Overlap(a.Position, a.Heading, (a.Length * 0.5f) - 0.15f, a.HalfWidth - 0.15f, b.Position, b.Heading, (b.Length * 0.5f) - 0.15f, b.HalfWidth - 0.15f);

    [Fact]
    public void AtACrossroadsWithoutSignalsTheThroughRoadGoesFirstAndNoTwoVehiclesMeet()
    {
        // A crossroads of a north-south through road and an east-west road, each arm 52 m of lane in and out; at the
        // far ends every way out turns back in, so the cars keep coming.
        var net = new TrafficNetwork();
        const float Far = 60f, Near = 8f;
        var inbound = new[]
        {
            net.AddLane(new Vector3(2f, 0f, -Far), new Vector3(2f, 0f, -Near), 10f),  // from the south
            net.AddLane(new Vector3(-2f, 0f, Far), new Vector3(-2f, 0f, Near), 10f),  // from the north
            net.AddLane(new Vector3(-Far, 0f, -2f), new Vector3(-Near, 0f, -2f), 10f), // from the west
            net.AddLane(new Vector3(Far, 0f, 2f), new Vector3(Near, 0f, 2f), 10f),    // from the east
        };
        // Same order as inbound: lane k carries on in the direction of inbound k, so the lane
        // ending at (2, -8) pairs with the one starting at (2, 8), leaving 16 m for the connector.
        var outbound = new[]
        {
            net.AddLane(new Vector3(2f, 0f, Near), new Vector3(2f, 0f, Far), 10f),
            net.AddLane(new Vector3(-2f, 0f, -Near), new Vector3(-2f, 0f, -Far), 10f),
            net.AddLane(new Vector3(Near, 0f, -2f), new Vector3(Far, 0f, -2f), 10f),
            net.AddLane(new Vector3(-Near, 0f, 2f), new Vector3(-Far, 0f, 2f), 10f),
        };
        var across = new Lane[4];
        for (int k = 0; k < 4; k++)
        {
            across[k] = net.Connect(inbound[k], outbound[k], TurnKind.Straight, 8f);
            // The higher value goes to arms 0 and 1. The counting below rests on this split, so
            // changing it means changing the arm tests too.
            inbound[k].Priority = k < 2 ? 1 : 0;
        }
        // Back in at the far ends: out of the north into the lane from the north, and so on.
        net.Connect(outbound[0], inbound[1], TurnKind.UTurn, 4f);
        net.Connect(outbound[1], inbound[0], TurnKind.UTurn, 4f);
        net.Connect(outbound[2], inbound[3], TurnKind.UTurn, 4f);
        net.Connect(outbound[3], inbound[2], TurnKind.UTurn, 4f);

        TrafficSystem system = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s => system = s.CreateObject("Traffic").AddComponent(new TrafficSystem { Network = net, Counts = new TrafficCounts(14, 0, 0, 0) }),
        }, 0);
        host.Step(1, 0.05f);
        // Connector 0 runs along x = 2 and connector 2 along z = -2, so they cut each other at (2,
        // -2) and have to be listed as conflicting.
        Assert.Contains(across[2].Id, across[0].Conflicts);

        // Each vehicle's lane one frame earlier. A crossing counts only on the frame the lane
        // changes to a connector, so a car spending many frames inside counts once.
        var last = new int[system.Count];
        for (int i = 0; i < system.Count; i++)
            last[i] = system.View(i).Lane;
        int through = 0, side = 0, sideBeforeThrough = 0, overlaps = 0;
        var notes = new List<string>();
        for (int frame = 0; frame < 6000; frame++)
        {
            host.Step(1, 0.05f);
            for (int i = 0; i < system.Count; i++)
            {
                var v = system.View(i);
                // Gives -1 on the approach lanes, the exits and the U-turn connectors, which are
                // therefore not counted as crossings.
                int arm = Array.FindIndex(across, c => c.Id == v.Lane);
                if (arm >= 0 && last[i] != v.Lane)
                {
                    if (arm < 2)
                    {
                        through++;
                    }
                    else
                    {
                        side++;
                        // Nobody of the through road was waiting at, or about to reach, its line.
                        for (int k = 0; k < system.Count; k++)
                        {
                            var o = system.View(k);
                            int at = Array.FindIndex(inbound, l => l.Id == o.Lane);
                            // Room left between the vehicle's front and the end of its lane: on a
                            // 52 m lane, a 4 m car at S = 45 has 52 - 45 - 2 = 5 m left and counts
                            // as waiting.
                            if (at is 0 or 1 && inbound[at].Length - o.S - (o.Length * 0.5f) < 6f)
                            {
                                sideBeforeThrough++;
                                if (notes.Count < 5)
                                    notes.Add($"{system.Clock:F1} s: vehicle {i} crossed from arm {arm} while vehicle {k} waited on the through road");
                            }
                        }
                    }
                }
                last[i] = v.Lane;
                for (int k = i + 1; k < system.Count; k++)
                {
                    var o = system.View(k);
                    // Pairs 6 m or more apart skip the footprint test. A pair that stays
                    // overlapped adds one for each frame.
                    if (Vector3.DistanceSquared(v.Position, o.Position) < 36f && Overlap(v, o))
                    {
                        overlaps++;
                        if (notes.Count < 5)
                            notes.Add($"{system.Clock:F1} s: vehicles {i} and {k} overlap at ({v.Position.X:F1}, {v.Position.Z:F1})");
                    }
                }
            }
        }
        Assert.True(overlaps == 0 && sideBeforeThrough == 0, $"{overlaps} overlaps, {sideBeforeThrough} crossings before the through road:\n{string.Join("\n", notes)}");
        // Without this a jam would pass, since cars that stand still neither overlap nor jump the
        // queue.
        Assert.True(through > 40 && side > 10, $"{through} crossings on the through road, {side} on the side road");
    }
}
