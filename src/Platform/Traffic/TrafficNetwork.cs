namespace CityDrive.Platform.Traffic;

/// <summary>Where a junction connector takes a vehicle.</summary>
public enum TurnKind
{
    None = 0,
    Straight = 1,
    Left = 2,
    Right = 3,
    UTurn = 4,
}

/// <summary>The go states of one arm's car signal heads, as the traffic reads them (set from the heads' events).</summary>
public sealed class TrafficSignal
{
    /// <summary>Green lit (including its blinking end): straight on may go.</summary>
    public bool Green { get; set; }

    /// <summary>Arrow lit: turning may go.</summary>
    public bool Arrow { get; set; }
}

/// <summary>A signalled crosswalk as the traffic sees it: may people walk, since when, and how many are on it.</summary>
public sealed class CrossingSignal
{
    public bool PeopleGo { get; private set; }

    /// <summary>Game time the walk phase began, seconds.</summary>
    public double GreenSince { get; private set; } = double.NegativeInfinity;

    private double redSince;

    /// <summary>Walkers on the crosswalk now.</summary>
    public int OnCrosswalk { get; internal set; }

    /// <summary>Sets the walk state at game time <paramref name="now"/>; a blink shorter than a second does not start a new walk phase.</summary>
    public void Set(bool go, double now)
    {
        if (go == PeopleGo)
            return;
        if (go && now - redSince > 1.0)
            GreenSince = now;
        if (!go)
            redSince = now;
        PeopleGo = go;
    }
}

/// <summary>
/// One lane of road or one connector across a junction, as a quadratic curve P0 → P2 bent towards P1. Lanes end
/// at the stop line of the junction ahead; connectors run from a stop line to the start of a lane beyond.
/// </summary>
public sealed class Lane
{
    internal Lane(int id, Vector3 p0, Vector3 p1, Vector3 p2, bool connector, TurnKind turn, float speedLimit)
    {
        Id = id;
        P0 = p0;
        P1 = p1;
        P2 = p2;
        IsConnector = connector;
        Turn = turn;
        SpeedLimit = speedLimit;
        float len = 0f;
        var prev = p0;
        for (int i = 1; i <= 12; i++)
        {
            var p = Point(i / 12f);
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        Length = MathF.Max(len, 0.5f);
        Spawn = new SpawnPoint(id);
    }

    public int Id { get; }

    public Vector3 P0 { get; }

    public Vector3 P1 { get; }

    public Vector3 P2 { get; }

    public float Length { get; }

    public bool IsConnector { get; }

    public TurnKind Turn { get; }

    /// <summary>Metres per second a vehicle keeps here at most.</summary>
    public float SpeedLimit { get; }

    /// <summary>Lanes (connectors after a lane, a lane after a connector) a vehicle may go on to.</summary>
    public List<int> Next { get; } = [];

    /// <summary>On a lane: the signal at its end (its stop line), or null where nothing is signalled.</summary>
    public TrafficSignal? Signal { get; set; }

    /// <summary>On a connector: the crosswalks it passes over (the arm it leaves and the arm it enters), or null.</summary>
    public CrossingSignal? EntryCrossing { get; set; }

    public CrossingSignal? ExitCrossing { get; set; }

    /// <summary>On a connector: the signal of the arm it comes from.</summary>
    public TrafficSignal? FromSignal { get; set; }

    public SpawnPoint Spawn { get; }

    /// <summary>On a connector: the lane it leaves (-1 on a lane).</summary>
    public int Feeder { get; internal set; } = -1;

    /// <summary>
    /// On a connector: the other connectors of its junction whose paths cross or join it, so that no two vehicles
    /// are on both at once (filled by <see cref="TrafficNetwork.FindConflicts"/>).
    /// </summary>
    public List<int> Conflicts { get; } = [];

    /// <summary>
    /// On a lane into a junction without signals: who goes first (the through road is higher than the roads that
    /// meet it). Vehicles wait for those of a higher priority that are about to cross their way.
    /// </summary>
    public int Priority { get; set; }

    public Vector3 Point(float t)
    {
        float u = 1f - t;
        return (u * u * P0) + (2f * u * t * P1) + (t * t * P2);
    }

    public Vector3 Tangent(float t)
    {
        var d = (2f * (1f - t) * (P1 - P0)) + (2f * t * (P2 - P1));
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }
}

/// <summary>A stretch a pedestrian walks: along a pavement, round a corner, or over a crosswalk.</summary>
public sealed class WalkEdge
{
    /// <summary>Walkers keep their own way up to this far to either side of the path, metres.</summary>
    public const float Spread = 0.8f;

    /// <summary>Within this much of either end they come in to the path itself, metres (they meet at corners and crosswalks).</summary>
    public const float Gather = 1.5f;

    /// <summary>How far to the side a walker may be at <paramref name="s"/> metres along a path of <paramref name="length"/>.</summary>
    public static float SpreadAt(float s, float length) => Spread * Math.Clamp(MathF.Min(s, length - s) / Gather, 0f, 1f);

    internal WalkEdge(int id, int a, int b, Vector3 pa, Vector3 pb, CrossingSignal? crossing)
    {
        Id = id;
        NodeA = a;
        NodeB = b;
        A = pa;
        B = pb;
        Crossing = crossing;
        Length = MathF.Max(Vector3.Distance(pa, pb), 0.3f);
    }

    public int Id { get; }

    public int NodeA { get; }

    public int NodeB { get; }

    public Vector3 A { get; }

    public Vector3 B { get; }

    public float Length { get; }

    /// <summary>The crosswalk's signal when this edge crosses a road.</summary>
    public CrossingSignal? Crossing { get; }

    /// <summary>True for a road crossing without a signal (walkers look out for themselves there).</summary>
    public bool IsCrossing => Crossing is not null;
}

/// <summary>The lanes and walking paths of a city, built once by the scene from its street layout.</summary>
public sealed class TrafficNetwork
{
    private readonly List<Lane> lanes = [];
    private readonly List<WalkEdge> walks = [];
    private readonly List<Vector3> nodes = [];
    private readonly List<List<int>> nodeEdges = [];
    private WalkPath? path;
    private bool conflictsFound;

    public IReadOnlyList<Lane> Lanes => lanes;

    public IReadOnlyList<WalkEdge> Walks => walks;

    public IReadOnlyList<Vector3> WalkNodes => nodes;

    /// <summary>The edges at each walking node.</summary>
    public IReadOnlyList<List<int>> NodeEdges => nodeEdges;

    /// <summary>The city's walking paths: one spawn point per edge (the edge's index is its lane index).</summary>
    public WalkPath Path => path ??= new WalkPath([.. walks.Select(w => new SpawnPoint(w.Id))]);

    /// <summary>A straight lane.</summary>
    public Lane AddLane(Vector3 from, Vector3 to, float speedLimit) => Add(new Lane(lanes.Count, from, (from + to) * 0.5f, to, false, TurnKind.None, speedLimit));

    /// <summary>A lane bent towards <paramref name="control"/>, where the street it follows bends.</summary>
    public Lane AddLane(Vector3 from, Vector3 control, Vector3 to, float speedLimit) => Add(new Lane(lanes.Count, from, control, to, false, TurnKind.None, speedLimit));

    /// <summary>A connector from the end of one lane to the start of another, bent through where the two lanes' lines meet.</summary>
    public Lane Connect(Lane from, Lane to, TurnKind turn, float speedLimit)
    {
        var p0 = from.P2;
        var p2 = to.P0;
        var d0 = from.Tangent(1f);
        var d2 = to.Tangent(0f);
        var ctrl = (p0 + p2) * 0.5f;
        // Where p0 + d0·a meets p2 − d2·b, on the ground.
        float den = (d0.X * -d2.Z) - (d0.Z * -d2.X);
        if (MathF.Abs(den) > 0.05f)
        {
            var r = p2 - p0;
            float a = ((r.X * -d2.Z) - (r.Z * -d2.X)) / den;
            if (a > 0f && a < Vector3.Distance(p0, p2) * 1.5f)
                ctrl = p0 + (d0 * a);
        }
        if (turn == TurnKind.UTurn)
            ctrl = ((p0 + p2) * 0.5f) + (d0 * 4f);
        var c = Add(new Lane(lanes.Count, p0, ctrl, p2, true, turn, speedLimit));
        from.Next.Add(c.Id);
        c.Next.Add(to.Id);
        c.FromSignal = from.Signal;
        c.Feeder = from.Id;
        conflictsFound = false;
        return c;
    }

    /// <summary>Two connectors whose paths come closer than this conflict, metres (a car's width and some room).</summary>
    public const float ConflictDistance = 2.4f;

    /// <summary>
    /// Fills every connector's <see cref="Lane.Conflicts"/>: the connectors from other lanes whose paths come within
    /// <see cref="ConflictDistance"/> of its own (they cross it, or join it in the same lane beyond). Connectors
    /// leaving the same lane never conflict: their vehicles follow one another.
    /// </summary>
    public void FindConflicts()
    {
        if (conflictsFound)
            return;
        conflictsFound = true;
        const int Samples = 12;
        var connectors = lanes.Where(l => l.IsConnector).ToList();
        var points = new Dictionary<int, Vector3[]>();
        foreach (var c in connectors)
        {
            c.Conflicts.Clear();
            var p = new Vector3[Samples + 1];
            for (int i = 0; i <= Samples; i++)
                p[i] = c.Point(i / (float)Samples);
            points[c.Id] = p;
        }
        // Connectors near one another, by the cells their middles fall in.
        const float Cell = 24f;
        var cells = new Dictionary<(int, int), List<Lane>>();
        foreach (var c in connectors)
        {
            var m = c.Point(0.5f);
            var key = ((int)MathF.Floor(m.X / Cell), (int)MathF.Floor(m.Z / Cell));
            if (!cells.TryGetValue(key, out var list))
                cells[key] = list = [];
            list.Add(c);
        }
        foreach (var c in connectors)
        {
            var m = c.Point(0.5f);
            int cx = (int)MathF.Floor(m.X / Cell), cz = (int)MathF.Floor(m.Z / Cell);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!cells.TryGetValue((cx + dx, cz + dz), out var near))
                        continue;
                    foreach (var o in near)
                    {
                        if (o.Id <= c.Id || o.Feeder == c.Feeder || !Close(points[c.Id], points[o.Id]))
                            continue;
                        c.Conflicts.Add(o.Id);
                        o.Conflicts.Add(c.Id);
                    }
                }
            }
        }

        static bool Close(Vector3[] a, Vector3[] b)
        {
            foreach (var p in a)
            {
                foreach (var q in b)
                {
                    if (Vector3.DistanceSquared(p, q) < ConflictDistance * ConflictDistance)
                        return true;
                }
            }
            return false;
        }
    }

    public int AddWalkNode(Vector3 p)
    {
        nodes.Add(p);
        nodeEdges.Add([]);
        return nodes.Count - 1;
    }

    public WalkEdge AddWalk(int a, int b, CrossingSignal? crossing = null)
    {
        var e = new WalkEdge(walks.Count, a, b, nodes[a], nodes[b], crossing);
        walks.Add(e);
        nodeEdges[a].Add(e.Id);
        nodeEdges[b].Add(e.Id);
        path = null;
        return e;
    }

    private Lane Add(Lane l)
    {
        lanes.Add(l);
        return l;
    }
}
