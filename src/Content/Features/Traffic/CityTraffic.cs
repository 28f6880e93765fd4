using CityDrive.Content.City;
using CityDrive.Engine.Physics;
using CityDrive.Platform.Traffic;

namespace CityDrive.Content.Features.Traffic;

/// <summary>Physics layers of the traffic.</summary>
public static class TrafficLayers
{
    /// <summary>Pooled traffic car and bicycle bodies.</summary>
    public const int Vehicles = 8;

    /// <summary>Pooled pedestrians' trigger zones.</summary>
    public const int People = 9;

    /// <summary>Junction and crossing zones.</summary>
    public const int Zones = 10;

    /// <summary>The player's bumper sensor (tagged "Car", so pedestrians know a car touched them).</summary>
    public const int Sensor = 11;

    /// <summary>Knocked-down pedestrians' limbs.</summary>
    public const int Ragdoll = 12;

    /// <summary>Which of the traffic's layers meet: zones and people only meet movers; limbs do not meet each other; traffic bodies meet each other (a wreck stops against a car).</summary>
    public static void Apply(IPhysicsWorld world)
    {
        for (int l = 0; l < Physics.LayerCount; l++)
        {
            world.SetLayerCollision(Sensor, l, l == People);
            if (l is not (Vehicles or People))
                world.SetLayerCollision(Zones, l, false);
        }
        world.SetLayerCollision(People, 0, false);
        world.SetLayerCollision(People, People, false);
        world.SetLayerCollision(People, Ragdoll, false);
        world.SetLayerCollision(Ragdoll, Ragdoll, false);
    }
}

/// <summary>
/// The city's traffic from its layout: a lane per street lane between the stop lines, connectors across each
/// junction (straight on, turns, U-turns at dead ends, no left turns where the arrow shows right only, straight
/// on only at one-way crossings), the signals fed by the heads' events, and walking paths along both kerbs of
/// every street, round the corners and over the crosswalks.
/// </summary>
public static class CityTraffic
{
    public static TrafficNetwork BuildNetwork(CityLayout layout, IReadOnlyList<JunctionSignalSet> signals, Func<double> clock)
    {
        var net = new TrafficNetwork();
        var byJunction = signals.ToDictionary(s => s.Junction.Id);
        var carSignal = new Dictionary<(int J, int A), TrafficSignal>();
        var walkSignal = new Dictionary<(int J, int A), CrossingSignal>();
        foreach (var set in signals)
        {
            for (int a = 0; a < set.Junction.Approaches.Count; a++)
            {
                if (set.CarHeads[a] is { } head)
                {
                    var sig = new TrafficSignal();
                    head.OnCarGreenChanged += b => sig.Green = b;
                    head.OnArrowChanged += b => sig.Arrow = b;
                    carSignal[(set.Junction.Id, a)] = sig;
                }
                if (set.PeopleHeads[a].Length > 0)
                {
                    var cs = new CrossingSignal();
                    set.PeopleHeads[a][0].OnPeopleGreenChanged += b => cs.Set(b, clock());
                    walkSignal[(set.Junction.Id, a)] = cs;
                }
            }
        }

        // Lanes between the stop lines, keyed by the junction arm they arrive at or leave from.
        var arriving = new Dictionary<(int J, int A), List<Lane>>();
        var leaving = new Dictionary<(int J, int A), List<Lane>>();
        var bends = ThroughBends(layout, carSignal);
        var cut = new Dictionary<(int Street, int Junction), float>();
        foreach (var b in bends)
            cut[(b.Before, b.Bend)] = b.Cut;
        var beyond = bends.ToDictionary(b => (b.Street, b.Bend));
        var pending = new Dictionary<(int Street, int Bend), List<(Vector2 End, Vector2 Dir, float Limit)>>();
        foreach (var s in layout.Streets)
        {
            if (!GetsLanes(layout, s, out int aFrom, out int aTo, out float t0, out float t1))
                continue;
            float limit = s.Class == StreetClass.Avenue ? 14f : 12.5f;
            var right = Geometry.RightOf(s.Direction);
            for (int k = 0; k < s.LanesForward; k++)
            {
                float o = s.LaneOffset(true, k);
                var end = s.PointAt(t1 - cut.GetValueOrDefault((s.Id, s.ToJunction))) + (right * o);
                if (beyond.ContainsKey((s.Id, s.FromJunction)))
                {
                    Add(pending, (s.Id, s.FromJunction), (end, s.Direction, limit));
                    continue;
                }
                var lane = net.AddLane(At(s.PointAt(t0) + (right * o)), At(end), limit);
                lane.Signal = carSignal.GetValueOrDefault((s.ToJunction, aTo));
                Add(arriving, (s.ToJunction, aTo), lane);
                Add(leaving, (s.FromJunction, aFrom), lane);
            }
            for (int k = 0; k < s.LanesBackward; k++)
            {
                float o = s.LaneOffset(false, k);
                var end = s.PointAt(t0 + cut.GetValueOrDefault((s.Id, s.FromJunction))) + (right * o);
                if (beyond.ContainsKey((s.Id, s.ToJunction)))
                {
                    Add(pending, (s.Id, s.ToJunction), (end, -s.Direction, limit));
                    continue;
                }
                var lane = net.AddLane(At(s.PointAt(t1) + (right * o)), At(end), limit);
                lane.Signal = carSignal.GetValueOrDefault((s.FromJunction, aFrom));
                Add(arriving, (s.FromJunction, aFrom), lane);
                Add(leaving, (s.ToJunction, aTo), lane);
            }
        }

        // Through a bend onto a short signalled stretch: the lanes of the street before run on round the bend as one
        // lane each, from a few metres before it to the stop line beyond. A car that has to wait there is on the
        // signalled lane before it stops, so it waits for its own way on and not for every way at once.
        foreach (var b in bends)
        {
            var bend = layout.Junctions[b.Bend];
            var ins = arriving[(b.Bend, b.BeforeArm)];
            arriving.Remove((b.Bend, b.BeforeArm));
            ins.Sort((x, y) => LeftToRight(x.P2, x.Tangent(1f)).CompareTo(LeftToRight(y.P2, y.Tangent(1f))));
            var ends = pending[(b.Street, b.Bend)];
            ends.Sort((x, y) => Vector2.Dot(x.End, Geometry.RightOf(x.Dir)).CompareTo(Vector2.Dot(y.End, Geometry.RightOf(y.Dir))));
            var turn = TurnOf(bend.Approaches[b.BeforeArm].Inward, -bend.Approaches[b.StreetArm].Inward, false);
            for (int k = 0; k < ins.Count; k++)
            {
                var (end, dir, limit) = ends[k];
                var from = ins[k].P2;
                var d0 = ins[k].Tangent(1f);
                var lane = net.AddLane(from, At(Meet(new Vector2(from.X, from.Z), Vector2.Normalize(new Vector2(d0.X, d0.Z)), end, dir)), At(end),
                    MathF.Min(limit, turn == TurnKind.Straight ? 11f : 6.5f));
                lane.Signal = carSignal[(b.Junction, b.JunctionArm)];
                ins[k].Next.Add(lane.Id);
                Add(arriving, (b.Junction, b.JunctionArm), lane);
            }
        }

        // Every arm's lanes from the driver's left to right, by where they lie: the streets number their lanes
        // differently (lane 0 is next to the centre line on a two-way street, the right-hand lane on a one-way).
        foreach (var list in arriving.Values)
            list.Sort((x, y) => LeftToRight(x.P2, x.Tangent(1f)).CompareTo(LeftToRight(y.P2, y.Tangent(1f))));
        foreach (var list in leaving.Values)
            list.Sort((x, y) => LeftToRight(x.P0, x.Tangent(0f)).CompareTo(LeftToRight(y.P0, y.Tangent(0f))));

        // Without signals the through road goes first: the two arms most nearly in line.
        foreach (var j in layout.Junctions)
        {
            if (byJunction.ContainsKey(j.Id) || j.Approaches.Count < 3)
                continue;
            var ways = JunctionSignals.Ways(j, SignalPlan.Standard);
            for (int a = 0; a < j.Approaches.Count; a++)
            {
                if (ways[a] == 1 && arriving.TryGetValue((j.Id, a), out var ins))
                    ins.ForEach(l => l.Priority = 1);
            }
        }

        var moves = new List<(int Arm, TurnKind Turn, List<Lane> Outs)>();
        var entering = new Dictionary<int, List<Lane>>();
        var feeder = new Dictionary<int, Lane>();
        foreach (var j in layout.Junctions)
        {
            byJunction.TryGetValue(j.Id, out var set);
            var aps = j.Approaches;
            var ways = set?.Plan == SignalPlan.T ? JunctionSignals.Ways(j, SignalPlan.T) : null;
            for (int a = 0; a < aps.Count; a++)
            {
                if (!arriving.TryGetValue((j.Id, a), out var ins))
                    continue;
                // The stem of a signalled T goes on its arrow only: every way out of it is a turn, even where it
                // meets the through road at a slant and one way out runs nearly straight on.
                bool stem = ways?[a] == 2;
                // What may be done from this arm at all; where nothing may, everything goes rather than a dead end.
                for (int pass = 0; pass < 2 && moves.Count == 0; pass++)
                {
                    for (int b = 0; b < aps.Count; b++)
                    {
                        if ((b == a && j.Kind != JunctionKind.End) || !leaving.TryGetValue((j.Id, b), out var outs))
                            continue;
                        var turn = TurnOf(aps[a].Inward, -aps[b].Inward, a == b, straightOn: !stem);
                        if (pass == 1 || Allowed(j, set, a, turn))
                            moves.Add((b, turn, outs));
                    }
                }
                bool anyLeft = moves.Exists(m => m.Turn == TurnKind.Left);
                bool anyStraight = moves.Exists(m => m.Turn == TurnKind.Straight);
                bool anyRight = moves.Exists(m => m.Turn == TurnKind.Right);
                int n = ins.Count;
                for (int k = 0; k < n; k++)
                {
                    foreach (var (b, turn, outs) in moves)
                    {
                        // Left turns from the left lane and right turns from the right lane; where there is no way on
                        // ahead, the lanes share the turns out between them, and a single turn takes them all.
                        bool serves = turn switch
                        {
                            TurnKind.Left => k == 0 || (!anyStraight && (!anyRight || k < (n + 1) / 2)),
                            TurnKind.Right => k == n - 1 || (!anyStraight && (!anyLeft || k >= n / 2)),
                            _ => true,
                        };
                        if (!serves)
                            continue;
                        // Side by side into the lanes beyond: the turning lane nearest the corner takes the near lane.
                        int exit = turn == TurnKind.Right ? Math.Max(outs.Count - n + k, 0) : Math.Min(k, outs.Count - 1);
                        float speed = turn switch { TurnKind.Straight => 11f, TurnKind.UTurn => 3.5f, _ => 6.5f };
                        var c = net.Connect(ins[k], outs[exit], turn, speed);
                        c.EntryCrossing = walkSignal.GetValueOrDefault((j.Id, a));
                        c.ExitCrossing = walkSignal.GetValueOrDefault((j.Id, b));
                        Add(entering, outs[exit].Id, c);
                        feeder[c.Id] = ins[k];
                    }
                }
                moves.Clear();
            }
            // A lane beyond that no move enters (where a single lane turns into a street of two, and the street on ahead
            // has none) is entered by the moves into the lane beside it, so that it gets traffic too.
            for (int b = 0; b < aps.Count; b++)
            {
                if (!leaving.TryGetValue((j.Id, b), out var outs))
                    continue;
                for (int k = 0; k < outs.Count; k++)
                {
                    if (entering.ContainsKey(outs[k].Id))
                        continue;
                    var beside = outs.Where(o => o != outs[k] && entering.ContainsKey(o.Id)).MinBy(o => Math.Abs(outs.IndexOf(o) - k));
                    if (beside is null)
                        continue;
                    foreach (var c0 in entering[beside.Id])
                    {
                        var c = net.Connect(feeder[c0.Id], outs[k], c0.Turn, c0.SpeedLimit);
                        c.EntryCrossing = c0.EntryCrossing;
                        c.ExitCrossing = c0.ExitCrossing;
                    }
                }
            }
            entering.Clear();
        }
        BuildWalks(net, layout, walkSignal);
        return net;
    }

    private static bool Allowed(Junction j, JunctionSignalSet? set, int arm, TurnKind turn)
    {
        if (set is not null)
        {
            if (set.Plan == SignalPlan.OneWay && turn != TurnKind.Straight)
                return false;
            if (set.RightArrowOnly[arm] && turn == TurnKind.Left)
                return false;
        }
        return j.Kind != JunctionKind.End || turn == TurnKind.UTurn;
    }

    private static TurnKind TurnOf(Vector2 inward, Vector2 outward, bool back, bool straightOn = true)
    {
        if (back)
            return TurnKind.UTurn;
        if (straightOn && Vector2.Dot(inward, outward) > 0.6f)
            return TurnKind.Straight;
        return Vector2.Dot(outward, Geometry.RightOf(inward)) > 0f ? TurnKind.Right : TurnKind.Left;
    }

    /// <summary>Metres between the stop lines below which a street gets no lanes of its own, unless it is a stub beyond a bend.</summary>
    private const float MinLaneLength = 4f;

    /// <summary>The shortest stub beyond a bend that still gets lanes: a lane must have a direction to drive.</summary>
    private const float MinStubLength = 1f;

    /// <summary>
    /// Metres of lane a car needs before a stop line to be on that lane when it stops (half a car, the gap it keeps
    /// and some to spare). A car that stops before it reaches a signalled lane waits until every way on from it may go.
    /// </summary>
    private const float HoldRoom = 8f;

    /// <summary>The street's arms at its two junctions and where along it its stop lines lie, or false where it has no arm at one end.</summary>
    private static bool StopLines(CityLayout layout, Street s, out int aFrom, out int aTo, out float t0, out float t1)
    {
        aFrom = ArmOf(layout, s, s.FromJunction, atEnd: false);
        aTo = ArmOf(layout, s, s.ToJunction, atEnd: true);
        t0 = t1 = 0f;
        if (aFrom < 0 || aTo < 0)
            return false;
        t0 = layout.Junctions[s.FromJunction].Approaches[aFrom].StopDistance;
        t1 = s.Length - layout.Junctions[s.ToJunction].Approaches[aTo].StopDistance;
        return true;
    }

    /// <summary>
    /// Does the street get lanes of its own? A street with no room for a car between its stop lines gets none: a car
    /// waiting at the far one would stand inside the junction behind it. A short stub beyond a bend is the
    /// exception, as long as the bend leads on to a street that has lanes: there the waiting car stands partly in
    /// the bend, where nothing crosses its path, with its queue in the street beyond. Without them there would be
    /// no way on from the bend.
    /// </summary>
    private static bool GetsLanes(CityLayout layout, Street s, out int aFrom, out int aTo, out float t0, out float t1)
    {
        if (!StopLines(layout, s, out aFrom, out aTo, out t0, out t1))
            return false;
        return t1 - t0 >= MinLaneLength
            || (t1 - t0 >= MinStubLength && (StubBeyondBend(layout, s, s.FromJunction) || StubBeyondBend(layout, s, s.ToJunction)));
    }

    /// <summary>A bend before a short signalled stretch of street, whose lanes are built round the bend from the street before.</summary>
    /// <param name="Bend">The bend.</param>
    /// <param name="Street">The short street beyond it.</param>
    /// <param name="StreetArm">The short street's arm at the bend.</param>
    /// <param name="Before">The street before the bend.</param>
    /// <param name="BeforeArm">Its arm at the bend.</param>
    /// <param name="Cut">Metres its arriving lanes end short of the bend's stop line, where the lanes round the bend begin.</param>
    /// <param name="Junction">The signalled junction at the short street's far end.</param>
    /// <param name="JunctionArm">The short street's arm there.</param>
    private readonly record struct ThroughBend(int Bend, int Street, int StreetArm, int Before, int BeforeArm, float Cut, int Junction, int JunctionArm);

    /// <summary>
    /// The bends where a lane towards a signal would be too short for a car to get onto it before it stops
    /// (<see cref="HoldRoom"/>): such a car would wait in the bend for every way on from the lane at once.
    /// </summary>
    private static List<ThroughBend> ThroughBends(CityLayout layout, Dictionary<(int J, int A), TrafficSignal> carSignal)
    {
        var list = new List<ThroughBend>();
        var used = new Dictionary<int, float>();
        foreach (var bend in layout.Junctions)
        {
            if (bend.Kind != JunctionKind.Bend || bend.Approaches.Count != 2)
                continue;
            for (int a = 0; a < 2; a++)
            {
                var sa = bend.Approaches[a];
                var fa = bend.Approaches[1 - a];
                var s = layout.Streets[sa.StreetId];
                var f = layout.Streets[fa.StreetId];
                if (!GetsLanes(layout, s, out int sFrom, out int sTo, out float s0, out float s1) || s1 - s0 >= HoldRoom
                    || !GetsLanes(layout, f, out _, out _, out float f0, out float f1) || sa.LanesOut != fa.LanesIn || fa.LanesIn == 0)
                    continue;
                int far = s.FromJunction == bend.Id ? s.ToJunction : s.FromJunction;
                int farArm = s.FromJunction == bend.Id ? sTo : sFrom;
                if (!carSignal.ContainsKey((far, farArm)))
                    continue;
                float cut = HoldRoom - (s1 - s0);
                if (f1 - f0 - used.GetValueOrDefault(f.Id) - cut < MinLaneLength)
                    continue;
                used[f.Id] = used.GetValueOrDefault(f.Id) + cut;
                list.Add(new ThroughBend(bend.Id, s.Id, a, f.Id, 1 - a, cut, far, farArm));
            }
        }
        return list;
    }

    /// <summary>Is <paramref name="junction"/> a bend between <paramref name="s"/> and a street with room for lanes of its own?</summary>
    private static bool StubBeyondBend(CityLayout layout, Street s, int junction)
    {
        var j = layout.Junctions[junction];
        if (j.Kind != JunctionKind.Bend)
            return false;
        foreach (var ap in j.Approaches)
        {
            if (ap.StreetId != s.Id && StopLines(layout, layout.Streets[ap.StreetId], out _, out _, out float t0, out float t1) && t1 - t0 >= MinLaneLength)
                return true;
        }
        return false;
    }

    private static int ArmOf(CityLayout layout, Street s, int junction, bool atEnd)
    {
        var aps = layout.Junctions[junction].Approaches;
        for (int i = 0; i < aps.Count; i++)
        {
            if (aps[i].StreetId == s.Id && aps[i].AtStreetEnd == atEnd)
                return i;
        }
        return -1;
    }

    /// <summary>Walkers keep at least this far off the asphalt, metres, wherever they are on their path (they keep up to <see cref="WalkEdge.Spread"/> to either side of it, less near its ends).</summary>
    private const float WalkerClearance = 0.3f;

    /// <summary>
    /// Walking paths: along both kerbs of every street, round every corner between two arms, and over each
    /// crosswalk. Every path but a crosswalk keeps a walker off the asphalt. A path round a corner follows the two
    /// kerbs to where they meet, or bends out round what is in the way; a kerb node that would lie on another
    /// street's asphalt (where streets meet at a slant, or a street is too short for a pavement of its own) moves
    /// along its street until it is clear. A stretch that cannot be walked clear of the asphalt gets no path, and a
    /// dead end has no crossing: walkers turn back there.
    /// </summary>
    private static void BuildWalks(TrafficNetwork net, CityLayout layout, Dictionary<(int J, int A), CrossingSignal> walkSignal)
    {
        bool PointClear(Vector2 p, float spread) => !layout.IsOnRoad(p, -(spread + WalkerClearance));
        bool PathClear(Vector2 a, Vector2 b)
        {
            var d = b - a;
            float len = d.Length();
            if (len < 1e-3f)
                return PointClear(a, 0f);
            var right = Geometry.RightOf(d / len);
            int n = Math.Max(2, (int)MathF.Ceiling(len / 0.5f));
            for (int i = 0; i <= n; i++)
            {
                var p = Vector2.Lerp(a, b, i / (float)n);
                float spread = WalkEdge.SpreadAt(len * i / n, len);
                if (!PointClear(p + (right * spread), 0f) || !PointClear(p - (right * spread), 0f) || !PointClear(p, 0f))
                    return false;
            }
            return true;
        }

        var nodes = new Dictionary<(int J, int A, int Side), int>();
        var spots = new Dictionary<(int J, int A, int Side), Vector2?>();
        Vector2? Spot(Junction j, int a, int side)
        {
            if (spots.TryGetValue((j.Id, a, side), out var found))
                return found;
            var ap = j.Approaches[a];
            var st = layout.Streets[ap.StreetId];
            var outward = -ap.Inward;
            var across = Geometry.RightOf(outward) * side;
            Vector2? p = null;
            if (ap.CrosswalkId >= 0)
            {
                // At the end of the crosswalk, or a little further out along it where another street's asphalt is close.
                var cw = layout.Crosswalks[ap.CrosswalkId].Center;
                for (float o = 1.5f; o <= 2.5f && p is null; o += 0.25f)
                {
                    if (PointClear(cw + (across * (st.HalfWidth + o)), 0f))
                        p = cw + (across * (st.HalfWidth + o));
                }
                p ??= cw + (across * (st.HalfWidth + 1.5f));
            }
            else
            {
                // Out along the street from level with the stop line up to its middle, else back towards the junction.
                float start = MathF.Max(ap.StopDistance, 2f), half = st.Length * 0.5f;
                for (float along = start; along <= half && p is null; along += 0.25f)
                {
                    if (PointClear(j.Position + (outward * along) + (across * (st.HalfWidth + 1.5f)), 0f))
                        p = j.Position + (outward * along) + (across * (st.HalfWidth + 1.5f));
                }
                for (float along = MathF.Min(start, half); along >= 0f && p is null; along -= 0.25f)
                {
                    if (PointClear(j.Position + (outward * along) + (across * (st.HalfWidth + 1.5f)), 0f))
                        p = j.Position + (outward * along) + (across * (st.HalfWidth + 1.5f));
                }
            }
            spots[(j.Id, a, side)] = p;
            return p;
        }
        int Node(Junction j, int a, int side)
        {
            if (nodes.TryGetValue((j.Id, a, side), out int n))
                return n;
            n = net.AddWalkNode(Geometry.At(Spot(j, a, side)!.Value, CityLayout.SidewalkY));
            nodes[(j.Id, a, side)] = n;
            return n;
        }
        // A path from one node to another: straight, through the given turning point, or bent out away from
        // <paramref name="from"/> round what is in the way; none when nothing keeps clear.
        void Link(Junction ja, int a, int sa, Junction jb, int b, int sb, Vector2? turn, Vector2 awayFrom)
        {
            if (Spot(ja, a, sa) is not { } p || Spot(jb, b, sb) is not { } q)
                return;
            if (PathClear(p, q))
            {
                net.AddWalk(Node(ja, a, sa), Node(jb, b, sb));
                return;
            }
            if (turn is { } t && PathClear(p, t) && PathClear(t, q))
            {
                int m = net.AddWalkNode(Geometry.At(t, CityLayout.SidewalkY));
                net.AddWalk(Node(ja, a, sa), m);
                net.AddWalk(m, Node(jb, b, sb));
                return;
            }
            var mid = (p + q) * 0.5f;
            var away = mid - awayFrom;
            away = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : Geometry.RightOf(Vector2.Normalize(q - p));
            for (float k = 0.5f; k <= 8f; k += 0.5f)
            {
                var bend = mid + (away * k);
                if (PathClear(p, bend) && PathClear(bend, q))
                {
                    int m = net.AddWalkNode(Geometry.At(bend, CityLayout.SidewalkY));
                    net.AddWalk(Node(ja, a, sa), m);
                    net.AddWalk(m, Node(jb, b, sb));
                    return;
                }
            }
        }
        void Corner(Junction j, int a, int sa, int b, int sb)
        {
            // Where the two kerb lines meet.
            Vector2? meet = null;
            if (Spot(j, a, sa) is { } p && Spot(j, b, sb) is { } q)
            {
                var da = j.Approaches[a].Inward;
                var db = j.Approaches[b].Inward;
                float den = (da.X * db.Y) - (da.Y * db.X);
                if (MathF.Abs(den) > 0.05f)
                {
                    var r = q - p;
                    meet = p + (da * (((r.X * db.Y) - (r.Y * db.X)) / den));
                }
            }
            Link(j, a, sa, j, b, sb, meet, j.Position);
        }

        foreach (var j in layout.Junctions)
        {
            var aps = j.Approaches;
            if (aps.Count == 0)
                continue;
            // Crossings over each arm with a crosswalk.
            for (int a = 0; a < aps.Count; a++)
            {
                if (aps[a].CrosswalkId >= 0)
                    net.AddWalk(Node(j, a, 1), Node(j, a, -1), walkSignal.GetValueOrDefault((j.Id, a)));
            }
            // Round the corners, between arms next to each other by angle.
            var order = Enumerable.Range(0, aps.Count).OrderBy(a => MathF.Atan2(-aps[a].Inward.Y, -aps[a].Inward.X)).ToArray();
            if (aps.Count == 2)
            {
                Corner(j, 0, 1, 1, -1);
                Corner(j, 0, -1, 1, 1);
            }
            else if (aps.Count > 2)
            {
                for (int i = 0; i < order.Length; i++)
                    Corner(j, order[i], 1, order[(i + 1) % order.Length], -1);
            }
        }
        // Along both kerbs of every street.
        foreach (var s in layout.Streets)
        {
            int aFrom = ArmOf(layout, s, s.FromJunction, atEnd: false), aTo = ArmOf(layout, s, s.ToJunction, atEnd: true);
            if (aFrom < 0 || aTo < 0)
                continue;
            var jf = layout.Junctions[s.FromJunction];
            var jt = layout.Junctions[s.ToJunction];
            var middle = s.PointAt(s.Length * 0.5f);
            Link(jf, aFrom, 1, jt, aTo, -1, null, middle);
            Link(jf, aFrom, -1, jt, aTo, 1, null, middle);
        }
    }

    /// <summary>How far a point of a lane lies to the right of the lane's direction there, measured from the world's origin.</summary>
    private static float LeftToRight(Vector3 p, Vector3 direction) => Vector2.Dot(new Vector2(p.X, p.Z), Geometry.RightOf(Vector2.Normalize(new Vector2(direction.X, direction.Z))));

    /// <summary>Where the line from <paramref name="from"/> along <paramref name="d0"/> meets the line into <paramref name="to"/> along <paramref name="d2"/>, ahead of the one and behind the other; halfway where they do not meet so.</summary>
    private static Vector2 Meet(Vector2 from, Vector2 d0, Vector2 to, Vector2 d2)
    {
        float den = (d0.X * -d2.Y) - (d0.Y * -d2.X);
        if (MathF.Abs(den) > 0.05f)
        {
            var r = to - from;
            float a = ((r.X * -d2.Y) - (r.Y * -d2.X)) / den;
            var p = from + (d0 * a);
            if (a > 0f && Vector2.Dot(to - p, d2) > 0f)
                return p;
        }
        return (from + to) * 0.5f;
    }

    private static Vector3 At(Vector2 p) => Geometry.At(p, CityLayout.RoadY);

    private static void Add<TKey, TValue>(Dictionary<TKey, List<TValue>> map, TKey key, TValue item)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        list.Add(item);
    }
}
