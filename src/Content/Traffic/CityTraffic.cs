using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Engine.Physics;
using CityDrive.Platform.Traffic;

namespace CityDrive.Content.Traffic;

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

    /// <summary>Which of the traffic's layers meet: zones and people only meet movers; limbs do not meet each other.</summary>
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
        world.SetLayerCollision(Vehicles, Vehicles, false);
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
        foreach (var s in layout.Streets)
        {
            int aFrom = ArmOf(layout, s, s.FromJunction, atEnd: false), aTo = ArmOf(layout, s, s.ToJunction, atEnd: true);
            if (aFrom < 0 || aTo < 0)
                continue;
            float t0 = layout.Junctions[s.FromJunction].Approaches[aFrom].StopDistance;
            float t1 = s.Length - layout.Junctions[s.ToJunction].Approaches[aTo].StopDistance;
            if (t1 - t0 < 4f)
                continue;
            float limit = s.Class == StreetClass.Avenue ? 14f : 12.5f;
            var right = Geometry.RightOf(s.Direction);
            for (int k = 0; k < s.LanesForward; k++)
            {
                float o = s.LaneOffset(true, k);
                var lane = net.AddLane(At(s.PointAt(t0) + (right * o)), At(s.PointAt(t1) + (right * o)), limit);
                lane.Signal = carSignal.GetValueOrDefault((s.ToJunction, aTo));
                Add(arriving, (s.ToJunction, aTo), lane);
                Add(leaving, (s.FromJunction, aFrom), lane);
            }
            for (int k = 0; k < s.LanesBackward; k++)
            {
                float o = s.LaneOffset(false, k);
                var lane = net.AddLane(At(s.PointAt(t1) + (right * o)), At(s.PointAt(t0) + (right * o)), limit);
                lane.Signal = carSignal.GetValueOrDefault((s.FromJunction, aFrom));
                Add(arriving, (s.FromJunction, aFrom), lane);
                Add(leaving, (s.ToJunction, aTo), lane);
            }
        }

        // Every arm's lanes from the driver's left to right, by where they lie: the streets number their lanes
        // differently (lane 0 is next to the centre line on a two-way street, the right-hand lane on a one-way).
        foreach (var list in arriving.Values)
            list.Sort((x, y) => LeftToRight(x, x.P2).CompareTo(LeftToRight(y, y.P2)));
        foreach (var list in leaving.Values)
            list.Sort((x, y) => LeftToRight(x, x.P0).CompareTo(LeftToRight(y, y.P0)));

        var moves = new List<(int Arm, TurnKind Turn, List<Lane> Outs)>();
        foreach (var j in layout.Junctions)
        {
            byJunction.TryGetValue(j.Id, out var set);
            var aps = j.Approaches;
            for (int a = 0; a < aps.Count; a++)
            {
                if (!arriving.TryGetValue((j.Id, a), out var ins))
                    continue;
                // What may be done from this arm at all; where nothing may, everything goes rather than a dead end.
                for (int pass = 0; pass < 2 && moves.Count == 0; pass++)
                {
                    for (int b = 0; b < aps.Count; b++)
                    {
                        if ((b == a && j.Kind != JunctionKind.End) || !leaving.TryGetValue((j.Id, b), out var outs))
                            continue;
                        var turn = TurnOf(aps[a].Inward, -aps[b].Inward, a == b);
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
                    }
                }
                moves.Clear();
            }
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

    private static TurnKind TurnOf(Vector2 inward, Vector2 outward, bool back)
    {
        if (back)
            return TurnKind.UTurn;
        if (Vector2.Dot(inward, outward) > 0.6f)
            return TurnKind.Straight;
        return Vector2.Dot(outward, Geometry.RightOf(inward)) > 0f ? TurnKind.Right : TurnKind.Left;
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

    private static void BuildWalks(TrafficNetwork net, CityLayout layout, Dictionary<(int J, int A), CrossingSignal> walkSignal)
    {
        var nodes = new Dictionary<(int J, int A, int Side), int>();
        int Node(Junction j, int a, int side)
        {
            if (nodes.TryGetValue((j.Id, a, side), out int n))
                return n;
            var ap = j.Approaches[a];
            var st = layout.Streets[ap.StreetId];
            var outward = -ap.Inward;
            var basePoint = ap.CrosswalkId >= 0 ? layout.Crosswalks[ap.CrosswalkId].Center : j.Position + (outward * MathF.Max(ap.StopDistance, 2f));
            var p = basePoint + (Geometry.RightOf(outward) * side * (st.HalfWidth + 1.5f));
            n = net.AddWalkNode(Geometry.At(p, CityLayout.SidewalkY));
            nodes[(j.Id, a, side)] = n;
            return n;
        }
        foreach (var j in layout.Junctions)
        {
            var aps = j.Approaches;
            if (aps.Count == 0)
                continue;
            // Crossings over each arm with a crosswalk (or the end of a dead end).
            for (int a = 0; a < aps.Count; a++)
            {
                if (aps[a].CrosswalkId >= 0 || j.Kind == JunctionKind.End)
                    net.AddWalk(Node(j, a, 1), Node(j, a, -1), walkSignal.GetValueOrDefault((j.Id, a)));
            }
            // Round the corners, between arms next to each other by angle.
            var order = Enumerable.Range(0, aps.Count).OrderBy(a => MathF.Atan2(-aps[a].Inward.Y, -aps[a].Inward.X)).ToArray();
            if (aps.Count == 2)
            {
                net.AddWalk(Node(j, 0, 1), Node(j, 1, -1));
                net.AddWalk(Node(j, 0, -1), Node(j, 1, 1));
            }
            else if (aps.Count > 2)
            {
                for (int i = 0; i < order.Length; i++)
                    net.AddWalk(Node(j, order[i], 1), Node(j, order[(i + 1) % order.Length], -1));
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
            net.AddWalk(Node(jf, aFrom, 1), Node(jt, aTo, -1));
            net.AddWalk(Node(jf, aFrom, -1), Node(jt, aTo, 1));
        }
    }

    /// <summary>How far a point of a lane lies to the right of the lane's own direction, measured from the world's origin.</summary>
    private static float LeftToRight(Lane lane, Vector3 p) => Vector2.Dot(new Vector2(p.X, p.Z), Geometry.RightOf(Vector2.Normalize(new Vector2(lane.P2.X - lane.P0.X, lane.P2.Z - lane.P0.Z))));

    private static Vector3 At(Vector2 p) => Geometry.At(p, CityLayout.RoadY);

    private static void Add(Dictionary<(int, int), List<Lane>> map, (int, int) key, Lane lane)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        list.Add(lane);
    }
}
