using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class TurnLaneTests
{
    private static readonly Lazy<CityLayout> layout = new(() => CityLayout.Create());

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>Sideways place of a point across an arm, towards the right of the direction its traffic drives.</summary>
    private static float Across(Vector3 p, Vector2 origin, Vector2 travel) => Vector2.Dot(Ground(p) - origin, Geometry.RightOf(travel));

    private static List<Vector2> Polyline(Lane l) => [.. Enumerable.Range(0, 25).Select(i => Ground(l.Point(i / 24f)))];

    [Fact]
    public void TurnsLeaveFromTheirSideOfTheApproachAndEnterTheNearSideOfTheStreetTheyTurnInto()
    {
        var city = layout.Value;
        TrafficNetwork net = null!;
        TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s => net = CityTraffic.BuildNetwork(city, JunctionSignals.Build(s, city).Sets, () => 0.0),
        }, 0);
        var lanes = net.Lanes;
        var feeder = new Dictionary<int, Lane>();
        foreach (var l in lanes.Where(l => !l.IsConnector))
        {
            foreach (int n in l.Next)
                feeder[n] = l;
        }

        var faults = new List<string>();
        int checkedTurns = 0, checkedPairs = 0;
        var kinds = new HashSet<StreetClass>();
        var lanesBeyond = new Dictionary<int, int>();
        foreach (var j in city.Junctions)
        {
            for (int a = 0; a < j.Approaches.Count; a++)
            {
                var ap = j.Approaches[a];
                var street = city.Streets[ap.StreetId];
                // The lanes that end on this arm's stop line (heading along the arm there: a lane round a bend is curved).
                var ins = lanes.Where(l => !l.IsConnector && Vector2.Dot(Vector2.Normalize(Ground(l.Tangent(1f))), ap.Inward) > 0.99f
                    && MathF.Abs(Vector2.Dot(Ground(l.P2) - ap.StopLineCenter, ap.Inward)) < 0.1f
                    && MathF.Abs(Across(l.P2, ap.StopLineCenter, ap.Inward)) <= ap.StopLineHalfLength).ToList();
                if (ins.Count < 2)
                    continue;
                kinds.Add(street.Class);
                // Left to right as the arriving driver sees them.
                ins = [.. ins.OrderBy(l => Across(l.P2, ap.StopLineCenter, ap.Inward))];
                var turns = ins.SelectMany(l => l.Next.Select(n => lanes[n])).Where(c => c.Turn is TurnKind.Left or TurnKind.Right).ToList();
                string where = $"junction {j.Id} ({j.Kind}) arm from street {street.Id} ({street.Class})";
                foreach (var c in turns)
                {
                    checkedTurns++;
                    int fromLeft = ins.IndexOf(feeder[c.Id]), fromRight = ins.Count - 1 - fromLeft;
                    float from = Across(c.P0, ap.StopLineCenter, ap.Inward);
                    // A turn leaves from the lane on its side, or from the next one in when every lane beyond turns too.
                    var beyond = c.Turn == TurnKind.Left ? ins.Take(fromLeft) : ins.Skip(fromLeft + 1);
                    if (beyond.Any(l => !l.Next.Any(n => lanes[n].Turn == c.Turn)))
                        faults.Add($"{where}: a {c.Turn} turn leaves from {from:+0.0;-0.0} m across the stop line, with a lane on its {c.Turn} side that does not turn");

                    // The street it turns into: the lane it enters and those beside it, left to right.
                    var target = lanes[c.Next[0]];
                    var exitDir = Vector2.Normalize(Ground(target.Tangent(0f)));
                    var outs = lanes.Where(l => !l.IsConnector && Vector2.Dot(Vector2.Normalize(Ground(l.Tangent(0f))), exitDir) > 0.99f
                            && Vector2.Distance(Ground(l.P0), Ground(c.P2)) < 12f && MathF.Abs(Vector2.Dot(Ground(l.P0 - c.P2), exitDir)) < 0.1f)
                        .OrderBy(l => Across(l.P0, Ground(c.P2), exitDir)).ToList();
                    int into = outs.IndexOf(target);
                    Assert.True(into >= 0, $"{where}: the lane a {c.Turn} turn enters is found");
                    lanesBeyond[c.Id] = outs.Count;
                    int far = c.Turn == TurnKind.Left ? into - fromLeft : outs.Count - 1 - into - fromRight;
                    if (far > 0)
                        faults.Add($"{where}: a {c.Turn} turn enters the far lane of street {city.Streets.MinBy(s => s.DistanceTo(Ground(c.P2)))!.Id}");
                }

                // Two turns from different lanes of one arm never cut across each other inside the junction
                // (two that merge into one lane meet only at its start).
                for (int p = 0; p < turns.Count; p++)
                {
                    for (int q = p + 1; q < turns.Count; q++)
                    {
                        if (feeder[turns[p].Id] == feeder[turns[q].Id])
                            continue;
                        checkedPairs++;
                        var (pa, pb) = (Polyline(turns[p]), Polyline(turns[q]));
                        if (turns[p].Next[0] == turns[q].Next[0])
                        {
                            // Side by side into a street with room for both.
                            if (lanesBeyond[turns[p].Id] > 1)
                                faults.Add($"{where}: two {turns[p].Turn} turns squeeze into one lane of a street with {lanesBeyond[turns[p].Id]}");
                            (pa, pb) = (pa[..^1], pb[..^1]);
                        }
                        bool cross = false;
                        for (int i = 0; i + 1 < pa.Count && !cross; i++)
                        {
                            for (int k = 0; k + 1 < pb.Count && !cross; k++)
                                cross = Geometry.SegmentsCross(pa[i], pa[i + 1], pb[k], pb[k + 1], out _, out _);
                        }
                        if (cross)
                            faults.Add($"{where}: its {turns[p].Turn} and {turns[q].Turn} turns cross each other");
                    }
                }
            }
        }

        // The city has multi-lane arms of both kinds, and turns from them to judge.
        Assert.Contains(StreetClass.Avenue, kinds);
        Assert.Contains(StreetClass.OneWay, kinds);
        Assert.True(checkedTurns > 20 && checkedPairs > 5, $"only {checkedTurns} turns and {checkedPairs} pairs judged");
        Assert.True(faults.Count == 0, $"{faults.Count} wrong-lane turns:\n{string.Join("\n", faults)}");
    }
}
