/*
 * Runs the whole city's traffic without a window for simulated minutes and judges it from outside,
 * through the view of each mover after a frame. A junction entry is found by comparing a vehicle's
 * lane with the lane it had a frame earlier, so the permits of the lights are noted first, then
 * the movers are judged, and the remembered lane is written last. Faults are counted during the
 * run and asserted at the end. Minimum counts of traffic stand beside them, because an empty city
 * would have no faults either.
 */
using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class TrafficSoakTests
{
    /// <summary>
    /// Built on first use and held in a static, since xUnit makes a new instance of the class for
    /// each test and would otherwise build the city again.
    /// </summary>
    private static readonly Lazy<CityLayout> layout = new(() => CityLayout.Create());

    /// <summary>
    /// The system is created inside the scene callback and handed out through the captured local,
    /// so this relies on the host running scene 0's callback before it returns.
    /// </summary>
    private static (HeadlessHost Host, TrafficSystem System) City(TrafficDensity density = TrafficDensity.Medium)
    {
        TrafficSystem system = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                var (sets, _) = JunctionSignals.Build(s, layout.Value);
                // The clock is passed as a lambda because the system does not exist yet: it is
                // assigned on the next line, and the network must not ask for the time before
                // that.
                var net = CityTraffic.BuildNetwork(layout.Value, sets, () => system.Clock);
                system = s.CreateObject("Traffic").AddComponent(new TrafficSystem { Network = net, Counts = TrafficCounts.For(density) });
            },
        }, 0);
        return (host, system);
    }

    [Fact]
    public void LightsThatNeverGoGreenHoldNoCarForLongerThanTheHeldLimit()
    {
        // Every controller switched off: no light ever shows its turn, so the cars at stop lines would wait for ever.
        TrafficSystem system = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                var (sets, _) = JunctionSignals.Build(s, layout.Value);
                foreach (var set in sets)
                    set.Controller.Enabled = false;
                var net = CityTraffic.BuildNetwork(layout.Value, sets, () => system.Clock);
                system = s.CreateObject("Traffic").AddComponent(new TrafficSystem { Network = net, Counts = TrafficCounts.For(TrafficDensity.Low) });
            },
        }, 0);
        // The extra 30 s let cars reach a stop line first and then be held for the full limit
        // before the run ends.
        host.StepSeconds(TrafficSystem.HeldTooLongSeconds + 30f, 0.1f);

        Assert.True(system.Respawned > 0, "cars held at dead lights were placed again elsewhere");
        // The upper bound allows two frames of 0.1 s past the limit. The lower bound shows that
        // cars really waited and were not moved on early.
        Assert.InRange(system.LongestHeld, 60f, TrafficSystem.HeldTooLongSeconds + 0.2f);
    }

    [Fact]
    public void TenMinutesOfTrafficLeaveNoMoverStuckForAMinuteAndVehiclesCrossStopLinesOnlyWhenTheirTurnMayGo()
    {
        var (host, system) = City();
        var counts = TrafficCounts.For(TrafficDensity.Medium);
        // Guards the preset itself: the minimum counts asserted at the end only make sense with at
        // least this much traffic.
        Assert.True(counts.Cars >= 60 && counts.Pedestrians + counts.Standing >= 120 && counts.Bicycles >= 15);
        // One frame runs before the counts are read and before the arrays below are sized by the
        // number of movers.
        host.Step(1, 0.1f);
        Assert.Equal(counts.Cars, system.CountOf(MoverKind.Car));
        Assert.Equal(counts.Bicycles, system.CountOf(MoverKind.Bicycle));

        var lanes = system.Network.Lanes;
        var lastLane = new int[system.Count];
        // Clock time at which a signal last let a movement go. The flag in the key is true for
        // straight on (Green) and false for a turn (Arrow).
        var lastPermit = new Dictionary<(TrafficSignal, bool), double>();
        var start = new System.Numerics.Vector3[system.Count];
        for (int i = 0; i < system.Count; i++)
        {
            lastLane[i] = system.View(i).Lane;
            start[i] = system.View(i).Position;
        }
        var notes = new List<string>();
        int throughSignals = 0, violations = 0, crossings = 0;
        var waitedAtRed = new HashSet<int>();
        // Held movers do not count as still, so a car held for ever at a light that never lets its way go is
        // caught by how long it stays on one lane.
        var onLaneSince = new double[system.Count];
        double longestOnLane = 0;
        string longestWhere = "";
        // 6000 frames of 0.1 s are the ten minutes.
        for (int frame = 0; frame < 6000; frame++)
        {
            host.Step(1, 0.1f);
            // Permits are noted after the step and before the movers are judged, so a vehicle that
            // enters in the very frame its light changes finds its permit. Lanes sharing a signal
            // just write the same time twice.
            foreach (var l in lanes)
            {
                if (l.Signal is { } sig)
                {
                    if (sig.Green)
                        lastPermit[(sig, true)] = system.Clock;
                    if (sig.Arrow)
                        lastPermit[(sig, false)] = system.Clock;
                }
            }
            for (int i = 0; i < system.Count; i++)
            {
                var v = system.View(i);
                if (v.Kind is not (MoverKind.Car or MoverKind.Bicycle))
                {
                    // Counts walkers per frame, not separate crossings, so one walk over a street
                    // adds many. Only a total above zero is asked for.
                    if (v.Crossing)
                        crossings++;
                    continue;
                }
                var before = lanes[lastLane[i]];
                // An entry is a step from a signalled lane to a connector between two frames. Lane
                // changes elsewhere, and those out of a connector, are not judged.
                if (v.Lane != lastLane[i] && !before.IsConnector && before.Signal is { } s && lanes[v.Lane].IsConnector)
                {
                    throughSignals++;
                    // Picks which of the two permits counts. With a permit last seen at 100.0 s,
                    // an entry at 103.9 s passes and one at 104.5 s is a violation.
                    bool straight = lanes[v.Lane].Turn == TurnKind.Straight;
                    // Allowed now, or within the yellow after it (a vehicle too close to stop goes on).
                    if (!(lastPermit.TryGetValue((s, straight), out double t) && system.Clock - t < 4.0))
                        violations++;
                    // Notes only the first five violations. The permit is tested again because the
                    // count stays above zero after a violation, and a lawful entry later must not
                    // be noted. A last permit of -1 means none was ever seen.
                    if (violations is > 0 and < 6 && !(lastPermit.TryGetValue((s, straight), out double t2) && system.Clock - t2 < 4.0))
                        notes.Add($"{system.Clock:F1}s mover {i} turn {lanes[v.Lane].Turn} last permit {(lastPermit.TryGetValue((s, straight), out double t3) ? t3 : -1):F1} speed {v.Speed:F1}");
                }
                // Looks at the lane of the frame before, and the set counts a vehicle once however
                // many frames it waits.
                if (v.Held && v.Speed < 0.1f && !before.IsConnector && before.Signal is not null)
                    waitedAtRed.Add(i);
                // A lane change restarts the vehicle's timer. Otherwise its stay so far is
                // compared with the record, and the place is stored with the time so that the
                // message names the right spot.
                if (v.Lane != lastLane[i])
                    onLaneSince[i] = system.Clock;
                else if (system.Clock - onLaneSince[i] > longestOnLane)
                    (longestOnLane, longestWhere) = (system.Clock - onLaneSince[i], $"{(lanes[v.Lane].IsConnector ? "connector" : "lane")} {v.Lane} at ({v.Position.X:F0}, {v.Position.Z:F0})");
                // Must stay the last step for a vehicle: the checks above need the lane of the
                // previous frame.
                lastLane[i] = v.Lane;
            }
        }
        Assert.True(system.LongestStill < 60f, $"a mover stood still for {system.LongestStill:F0} s");
        Assert.True(longestOnLane < 300, $"a vehicle stayed {longestOnLane:F0} s on {longestWhere}");
        Assert.True(violations == 0, $"{violations} of {throughSignals}: {string.Join("; ", notes)}");
        // Without enough entries and waits, zero violations would prove nothing about the lights.
        Assert.True(throughSignals > 500, $"only {throughSignals} vehicles went through signalled junctions in ten minutes");
        Assert.True(waitedAtRed.Count > 20, $"only {waitedAtRed.Count} vehicles waited at a light");
        Assert.True(crossings > 0, "nobody crossed a street");
        // Measures from the first place to the last, so a mover that came back to within 5 m
        // counts as not moved. The limit below leaves room for nine such movers and leaves the
        // standing people out of the sum.
        int moved = Enumerable.Range(0, system.Count).Count(i => System.Numerics.Vector3.Distance(start[i], system.View(i).Position) > 5f);
        Assert.True(moved > counts.Cars + counts.Bicycles + counts.Pedestrians - 10, $"only {moved} movers got anywhere");
    }

    [Fact]
    public void WithThePlayerAtJunctionAfterJunctionNoVehicleEntersWithoutItsTurnOrOverlapsAnotherOrAWalker()
    {
        // The whole traffic as the driving scene has it: pooled bodies for the movers near the player, the junction
        // and crossing zones setting their flags. The player stays a few metres over each junction in turn, so its
        // bodies and zones are all at work there while the player's own car is in nobody's way.
        TrafficSystem system = null!;
        GameObject player = null!;
        var host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                player = s.CreateObject("Player");
                system = TrafficSetup.Install(s, layout.Value, player, TrafficDensity.Medium);
            },
        }, 0);
        host.Step(1, 0.02f);
        var city = layout.Value;
        // Up to three signalled junctions of each kind, so that every signalled layout is visited
        // without the run covering the whole city.
        var stops = city.Junctions.Where(j => j.IsSignalled).GroupBy(j => j.Kind).SelectMany(g => g.Take(3)).ToList();
        var lanes = system.Network.Lanes;
        var lastLane = new int[system.Count];
        var lastPermit = new Dictionary<(TrafficSignal, bool), double>();
        int entries = 0, nearEntries = 0, bodies = 0;
        var faults = new List<string>();
        int permitless = 0, vehicleOverlaps = 0, walkerOverlaps = 0, onTheRoad = 0;
        const float dt = 0.02f;
        foreach (var j in stops)
        {
            player.Transform.Position = Geometry.At(j.Position, CityLayout.RoadY + 6f);
            // 2000 steps of 0.02 s give each junction 40 s with the player above it.
            for (int step = 0; step < 2000; step++)
            {
                host.Step(1, dt);
                foreach (var l in lanes)
                {
                    if (l.Signal is { } sig)
                    {
                        if (sig.Green)
                            lastPermit[(sig, true)] = system.Clock;
                        if (sig.Arrow)
                            lastPermit[(sig, false)] = system.Clock;
                    }
                }
                var p = player.Transform.Position;
                for (int i = 0; i < system.Count; i++)
                {
                    var v = system.View(i);
                    if (!v.Alive || v.Kind is not (MoverKind.Car or MoverKind.Bicycle))
                        continue;
                    var before = lanes[lastLane[i]];
                    if (v.Lane != lastLane[i] && !before.IsConnector && before.Signal is { } sg && lanes[v.Lane].IsConnector)
                    {
                        entries++;
                        // Only sorts entries into near and far for the message and the minimum
                        // count. An entry without a permit is a fault at either distance.
                        bool near = Vector3.Distance(v.Position, p) < 80f;
                        nearEntries += near ? 1 : 0;
                        bool straight = lanes[v.Lane].Turn == TurnKind.Straight;
                        if (!(lastPermit.TryGetValue((sg, straight), out double t) && system.Clock - t < 4.0))
                        {
                            permitless++;
                            // The list stops at 20 texts, shared by the four kinds of fault, while
                            // the counters go on and stay complete.
                            if (faults.Count < 20)
                                faults.Add($"{system.Clock:F1} s: vehicle {i} {(near ? "near the player " : "")}entered a junction without its turn ({lanes[v.Lane].Turn}) at ({v.Position.X:F0}, {v.Position.Z:F0}) DEBUG speed {v.Speed:F1} from lane {before.Id} permit {(lastPermit.TryGetValue((sg, straight), out double t4) ? t4 : -1):F1}");
                        }
                    }
                    lastLane[i] = v.Lane;
                }
                // Overlaps are looked for every fifth step, 0.1 s apart, because comparing pairs
                // is costly. The lane checks above need each step, or an entry could be dated too
                // late.
                if (step % 5 != 0)
                    continue;
                bodies = Math.Max(bodies, system.Pool!.InUse);
                for (int a = 0; a < system.Count; a++)
                {
                    var va = system.View(a);
                    if (!va.Alive || va.Kind is not (MoverKind.Car or MoverKind.Bicycle))
                        continue;
                    // Runs over all movers and not just those after a, because a walker with a
                    // lower index must be compared with this vehicle too.
                    for (int b = 0; b < system.Count; b++)
                    {
                        var vb = system.View(b);
                        // Compares squared centre distances to drop far pairs before the rectangle
                        // test.
                        if (b == a || !vb.Alive || Vector3.DistanceSquared(va.Position, vb.Position) > 15f * 15f)
                            continue;
                        // Each rectangle is cut by 0.15 m on every side, so two cars nose to tail
                        // must be 0.3 m into each other before they count.
                        if (vb.Kind is MoverKind.Car or MoverKind.Bicycle)
                        {
                            // Each pair once, a little inside the bodies (a bumper's brush is no crash).
                            if (b > a && GroundRects.Overlap(va.Position, va.Heading, (va.Length * 0.5f) - 0.15f, va.HalfWidth - 0.15f, vb.Position, vb.Heading, (vb.Length * 0.5f) - 0.15f, vb.HalfWidth - 0.15f))
                            {
                                vehicleOverlaps++;
                                if (faults.Count < 20)
                                    faults.Add($"{system.Clock:F1} s: vehicles {a} and {b} overlap at ({va.Position.X:F0}, {va.Position.Z:F0}) DEBUG {va.Kind}/{va.Style} lane {va.Lane} {(lanes[va.Lane].IsConnector ? lanes[va.Lane].Turn : "lane")} s {va.S:F1} v {va.Speed:F1} | {vb.Kind}/{vb.Style} lane {vb.Lane} {(lanes[vb.Lane].IsConnector ? lanes[vb.Lane].Turn : "lane")} s {vb.S:F1} v {vb.Speed:F1} next {string.Join(",", lanes[va.Lane].Next)} / {string.Join(",", lanes[vb.Lane].Next)}");
                            }
                        }
                        else if (vb.Kind == MoverKind.Pedestrian && GroundRects.Overlap(va.Position, va.Heading, (va.Length * 0.5f) - 0.1f, va.HalfWidth - 0.1f, vb.Position, vb.Heading, 0.15f, 0.15f))
                        {
                            // The walker is taken as a square of 0.3 m, twice the half size of
                            // 0.15 m.
                            walkerOverlaps++;
                            if (faults.Count < 20)
                                faults.Add($"{system.Clock:F1} s: vehicle {a} overlaps a walker at ({vb.Position.X:F0}, {vb.Position.Z:F0}){(vb.Crossing ? " on a crosswalk" : "")}");
                        }
                    }
                }
                // Lies behind the skip above, which works because multiples of 50 are also
                // multiples of 5. People are checked once a second.
                if (step % 50 == 0)
                {
                    for (int i = 0; i < system.Count; i++)
                    {
                        var v = system.View(i);
                        // The "or" belongs to the kind pattern, so the alive and crossing
                        // conditions apply to both kinds. People on a crossing may be on the road.
                        if (v.Alive && v.Kind is MoverKind.Pedestrian or MoverKind.Standing && !v.Crossing && city.IsOnRoad(new Vector2(v.Position.X, v.Position.Z), 0.05f))
                        {
                            onTheRoad++;
                            if (faults.Count < 20)
                                faults.Add($"{system.Clock:F1} s: a {v.Kind} stands on the road at ({v.Position.X:F1}, {v.Position.Z:F1})");
                        }
                    }
                }
            }
        }
        // One assertion for the four sums, so that a failure reports all the counts together with
        // the texts.
        Assert.True(permitless + vehicleOverlaps + walkerOverlaps + onTheRoad == 0,
            $"{permitless} of {entries} entries without a permit, {vehicleOverlaps} vehicle overlaps, {walkerOverlaps} walker overlaps, {onTheRoad} people on the road:\n{string.Join("\n", faults)}");
        Assert.True(entries > 300 && nearEntries > 25, $"only {entries} vehicles went into signalled junctions, {nearEntries} near the player");
        // The highest number of bodies seen in use, which shows that the overlap checks ran with
        // pooled bodies at work.
        Assert.True(bodies >= 20, $"at most {bodies} pooled bodies in use");
    }
}
