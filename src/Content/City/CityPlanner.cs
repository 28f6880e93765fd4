/*
 * Turns a seed and the checkpoint route into a finished CityLayout. Plan is the entry point and is
 * meant to run once per instance, since it appends to lists held in fields. BuildNetwork cuts raw
 * lines into nodes and edges and prunes them, and Finish numbers what is left as streets and
 * junctions. Plan then claims park and site areas in reserved and pavement cuts in driveways, and
 * places pavements, buildings, lamps, props and trees in an order that lets later steps test
 * against earlier results. Ground points are Vector2 values whose Y is world z.
 */
namespace CityDrive.Content.City;

/// <summary>A stretch of pavement beside a street, from <see cref="From"/> to <see cref="To"/> metres along it, on the street's right (+1) or left (-1).</summary>
public readonly record struct Sidewalk(int StreetId, int Side, float From, float To);

/// <summary>
/// Lays out the city. The street network is a grid of ordinary streets with a ring road round it, cut by
/// avenues that follow the checkpoint route leg by leg (each leg is one straight avenue from point to
/// point). Where the grid would run alongside an avenue it gives way to it. Then come the sites (the lake
/// park, parks, stations, garages), pavements, buildings along every street front, lamps and trees. Every
/// random choice comes from one seeded generator in a fixed order.
/// </summary>
internal sealed class CityPlanner
{
    // Grid lines: streets of constant x run along z, streets of constant z run along x. The first and last of each are the ring.
    private static readonly float[] GridX = [-1190f, -1090f, -990f, -890f, -790f, -690f, -590f, -490f, -390f, -290f];
    /// <summary>
    /// The last gap is 70 m, not 100. Both arrays must stay in ascending order, because their first
    /// and last entries give CityBounds and the ring.
    /// </summary>
    private static readonly float[] GridZ = [-720f, -620f, -520f, -420f, -320f, -220f, -120f, -20f, 50f];

    // One-way lines: the x = -390 street runs north (+z), the z = -120 street runs east (+x).
    private const float OneWayX = -390f, OneWayZ = -120f;

    private const float MergeRadius = 6f;
    private const float LeadLength = 80f;

    /// <summary>The lake park fills four grid blocks in the west of the centre.</summary>
    private static readonly Rect2 LakeParkBlocks = new(new Vector2(-890f, -320f), new Vector2(100f, 100f));

    /// <summary>
    /// MakeBuildings draws first and MakeTrees after it. Adding or dropping one draw for a building
    /// therefore changes later buildings and the trees, even with the same seed.
    /// </summary>
    private readonly Random random;
    private readonly int seed;
    private readonly List<Node> nodes = [];
    private readonly List<Edge> edges = [];

    private List<Street> streets = [];
    private List<Rect2> reserved = [];
    private readonly List<Rect2> driveways = [];
    private readonly List<Sidewalk> sidewalks = [];
    private StreetIndex index = null!;

    public CityPlanner(int seed)
    {
        this.seed = seed;
        random = new Random(seed);
    }

    /// <summary>
    /// Centre and half size taken from the outermost grid lines: x from -1190 to -290 gives centre
    /// -740 and half size 450, z from -720 to 50 gives -335 and 385. These are the ring's centre
    /// lines, so half the ring road lies outside.
    /// </summary>
    public static Rect2 CityBounds => new(new Vector2((GridX[0] + GridX[^1]) * 0.5f, (GridZ[0] + GridZ[^1]) * 0.5f), new Vector2((GridX[^1] - GridX[0]) * 0.5f, (GridZ[^1] - GridZ[0]) * 0.5f));

    public CityLayout Plan()
    {
        // Despite its name, routeNodes holds street ids, one list for each leg of the route.
        var (carStart, routeNodes) = BuildNetwork();
        var junctions = new List<Junction>();
        var crosswalks = new List<Crosswalk>();
        MakeJunctions(junctions, crosswalks);
        index = new StreetIndex(streets);

        var lakePark = LakeParkBlocks.Grown(-(StreetHalfWidth(StreetClass.Street) + CityLayout.SidewalkWidth));
        var lake = new Lake(new Rect2(lakePark.Center + new Vector2(0f, -8f), new Vector2(62f, 44f)), 13.62f, 13.0f, 14f,
            default);
        // The beach is taken as an even slope from GroundY to BedY over BeachLength, so the water
        // starts where it has dropped from 13.96 to 13.62: 14 × 0.34 / 0.96, about 4.96 m in from
        // the basin's front edge.
        float waterline = lake.BeachLength * (CityLayout.GroundY - lake.WaterY) / (CityLayout.GroundY - lake.BedY);
        var basin = lake.Basin;
        // Moving the centre back and cutting the half size by the same half waterline leaves the
        // back edge in place and pulls the front edge in by the full 4.96 m, so the zone leaves
        // out the dry part of the beach. The sides come in by 0.5 m.
        var zone = new Rect2(basin.Center - new Vector2(0f, waterline * 0.5f), basin.HalfSize - new Vector2(0.5f, waterline * 0.5f));
        lake = lake with { Zone = zone };
        var parks = new List<Park> { new(lakePark, "Lake Park") };
        reserved = [lakePark];
        // The beach is reached from the street north of the park over a sandy track.
        driveways.Add(new Rect2(new Vector2(basin.Center.X, lakePark.Center.Y + lakePark.HalfSize.Y), new Vector2(9f, CityLayout.SidewalkWidth + 1f)));
        foreach (var (centre, name) in ParkBlocks)
        {
            var block = new Rect2(centre, new Vector2(50f, 50f)).Grown(-(StreetHalfWidth(StreetClass.Street) + CityLayout.SidewalkWidth));
            parks.Add(new Park(block, name));
            reserved.Add(block);
        }

        var stations = new List<GasStationSite>();
        foreach (var target in StationTargets)
        {
            var (area, street) = PlaceBesideStreet(target, new Vector2(21f, 15f));
            var forecourt = new Rect2(area.ToWorld(new Vector2(0f, area.HalfSize.Y - 10f)), new Vector2(area.HalfSize.X, 10f), area.YawDegrees);
            stations.Add(new GasStationSite(stations.Count, area, forecourt, street));
            reserved.Add(area);
            driveways.Add(forecourt.Grown(0.5f));
        }
        var shops = new List<RepairShopSite>();
        foreach (var target in RepairTargets)
        {
            var (area, street) = PlaceBesideStreet(target, new Vector2(16f, 14f));
            var yard = new Rect2(area.ToWorld(new Vector2(0f, area.HalfSize.Y - 7f)), new Vector2(area.HalfSize.X, 7f), area.YawDegrees);
            shops.Add(new RepairShopSite(shops.Count, area, yard, street));
            reserved.Add(area);
            driveways.Add(yard.Grown(0.5f));
        }
        // The gas can waits on the first station's forecourt, beside the shop.
        var s0 = stations[0];
        // With half sizes of 21 and 15 this is local (18, -4): 3 m in from the side and 1 m in
        // front of the forecourt's back edge, which lies at -5.
        var can = s0.Area.ToWorld(new Vector2(s0.Area.HalfSize.X - 3f, -s0.Area.HalfSize.Y + 11f));
        var gasCan = Geometry.At(can, CityLayout.RoadY);

        // The order from here follows what each step reads: pavements need the driveways,
        // buildings need reserved, lamps need the pavements, props need the lamps, and trees need
        // both lamps and props.
        MakeSidewalks(lake);
        var buildings = MakeBuildings(parks);
        var lamps = MakeLamps(crosswalks);
        var props = MakeProps(parks, lamps, lake.Basin);
        var trees = MakeTrees(parks, lake, lamps, props);

        return new CityLayout(seed, CityBounds, streets, junctions, crosswalks, buildings, parks, stations, shops, gasCan, lake, lamps, trees, carStart,
            routeNodes, driveways)
        { Sidewalks = sidewalks, Props = props };
    }

    /// <summary>Blocks (by centre) left open as parks.</summary>
    private static readonly (Vector2 Centre, string Name)[] ParkBlocks =
    [
        (new Vector2(-440f, -370f), "East Park"),
        (new Vector2(-1040f, -670f), "South Gardens"),
    ];

    /// <summary>Where stations go: each beside the suitable street nearest the point.</summary>
    private static readonly Vector2[] StationTargets = [new(-720f, -540f), new(-1060f, -130f), new(-540f, -260f), new(-400f, -640f)];

    private static readonly Vector2[] RepairTargets = [new(-860f, -560f), new(-640f, -250f)];

    // ---------------------------------------------------------------------------------------------------------
    // Street network

    private sealed class Node(Vector2 p)
    {
        public Vector2 P = p;
        public int RoutePoint = -1;
        public bool Extension;
        public bool OneWayCrossing;
        /// <summary>
        /// Junction number given out in Finish, not the position in nodes. It stays 0 for a node
        /// without a live edge, so it must not be read for those.
        /// </summary>
        public int Id;
    }

    private sealed class Edge(int a, int b, StreetClass cls)
    {
        /// <summary>
        /// Positions in nodes. Their order matters: the street runs from A to B, which is the
        /// travel direction on a one-way street.
        /// </summary>
        public int A = a, B = b;
        public StreetClass Class = cls;
        /// <summary>
        /// Edges are flagged rather than deleted, so a pass can drop them while looping over the
        /// list; Degree and Finish skip the flagged ones.
        /// </summary>
        public bool Removed;
    }

    /// <summary>
    /// A line before cutting. FixedA and FixedB name the nodes its ends must use, or are -1 when
    /// NodeAt is to find or make them.
    /// </summary>
    private sealed record RawLine(Vector2 A, Vector2 B, StreetClass Class, int FixedA, int FixedB);

    public static float StreetHalfWidth(StreetClass c) => StreetWidth(c) * 0.5f;

    /// <summary>
    /// Full asphalt width in metres. Divided by the lane counts below it gives lanes of 3.5 m on
    /// avenues, 6 m on the ring, 4.5 m on one-way streets and 5.5 m on ordinary ones.
    /// </summary>
    public static float StreetWidth(StreetClass c) => c switch
    {
        StreetClass.Avenue => 14f,
        StreetClass.Ring => 12f,
        StreetClass.OneWay => 9f,
        _ => 11f,
    };

    private static (int Forward, int Backward) Lanes(StreetClass c) => c switch
    {
        StreetClass.Avenue => (2, 2),
        StreetClass.OneWay => (2, 0),
        _ => (1, 1),
    };

    /// <summary>
    /// Gives the position in nodes of the first node within 6 m, or of a new one. First means
    /// oldest, not nearest: route points are added before the rest, so a crossing near one snaps to
    /// it. The test is strict, so a node exactly 6 m away is not reused.
    /// </summary>
    private int NodeAt(Vector2 p)
    {
        foreach (var n in nodes)
        {
            if (Vector2.DistanceSquared(n.P, p) < MergeRadius * MergeRadius)
                return nodes.IndexOf(n);
        }
        nodes.Add(new Node(p));
        return nodes.Count - 1;
    }

    private (GroundPose CarStart, List<IReadOnlyList<int>> RouteLegs) BuildNetwork()
    {
        var route = CheckpointRoute.Points.Select(p => new Vector2(p.X, p.Z)).ToArray();
        for (int i = 0; i < route.Length; i++)
        {
            // Route point i must become node i: the avenue lines below and the legs in Finish use
            // the route index as a node position.
            nodes.Add(new Node(route[i]) { RoutePoint = i });
        }
        var first = Vector2.Normalize(route[1] - route[0]);
        var last = Vector2.Normalize(route[^1] - route[^2]);
        nodes.Add(new Node(route[0] - (first * LeadLength)) { Extension = true });
        int leadIn = nodes.Count - 1;
        nodes.Add(new Node(route[^1] + (last * LeadLength)) { Extension = true });
        int leadOut = nodes.Count - 1;

        var lines = new List<RawLine> { new(nodes[leadIn].P, route[0], StreetClass.Avenue, leadIn, 0) };
        for (int i = 0; i + 1 < route.Length; i++)
            lines.Add(new RawLine(route[i], route[i + 1], StreetClass.Avenue, i, i + 1));
        lines.Add(new RawLine(route[^1], nodes[leadOut].P, StreetClass.Avenue, route.Length - 1, leadOut));
        foreach (float x in GridX)
        {
            // Exact float comparison works because OneWayX repeats a literal from GridX; a value
            // that is not in the array would leave the city without that one-way street.
            var cls = x == GridX[0] || x == GridX[^1] ? StreetClass.Ring : x == OneWayX ? StreetClass.OneWay : StreetClass.Street;
            lines.Add(new RawLine(new Vector2(x, GridZ[0]), new Vector2(x, GridZ[^1]), cls, -1, -1));
        }
        foreach (float z in GridZ)
        {
            var cls = z == GridZ[0] || z == GridZ[^1] ? StreetClass.Ring : z == OneWayZ ? StreetClass.OneWay : StreetClass.Street;
            lines.Add(new RawLine(new Vector2(GridX[0], z), new Vector2(GridX[^1], z), cls, -1, -1));
        }

        // Cut every line where it meets another; crossings near a route point join it.
        var cuts = lines.Select(_ => new List<(float T, int Node)>()).ToArray();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.FixedA >= 0)
                cuts[i].Add((0f, l.FixedA));
            if (l.FixedB >= 0)
                cuts[i].Add((1f, l.FixedB));
        }
        for (int i = 0; i < lines.Count; i++)
        {
            for (int j = i + 1; j < lines.Count; j++)
            {
                if (!Geometry.SegmentsCross(lines[i].A, lines[i].B, lines[j].A, lines[j].B, out float t, out float u))
                    continue;
                // Both lines get the same node, and that is what connects them. t measures along
                // line i and u along line j, so each list can be sorted in its own direction.
                int n = NodeAt(lines[i].A + ((lines[i].B - lines[i].A) * t));
                cuts[i].Add((t, n));
                cuts[j].Add((u, n));
            }
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            // Free ends come after the crossings, so a ring corner picks up the node of a crossing
            // found there; if none was recorded, the second line to end there finds the first
            // one's node.
            if (l.FixedA < 0)
                cuts[i].Add((0f, NodeAt(l.A)));
            if (l.FixedB < 0)
                cuts[i].Add((1f, NodeAt(l.B)));
        }
        var pairs = new Dictionary<(int, int), Edge>();
        for (int i = 0; i < lines.Count; i++)
        {
            var ordered = cuts[i].OrderBy(c => c.T).ThenBy(c => c.Node).ToList();
            for (int k = 0; k + 1 < ordered.Count; k++)
            {
                int a = ordered[k].Node, b = ordered[k + 1].Node;
                // Neighbouring cuts can share a node after merging; an edge from a node to itself
                // would have no direction.
                if (a == b)
                    continue;
                var key = a < b ? (a, b) : (b, a);
                if (pairs.TryGetValue(key, out var existing))
                {
                    if (lines[i].Class == StreetClass.Avenue && existing.Class != StreetClass.Avenue)
                    {
                        existing.Class = StreetClass.Avenue;
                        existing.A = a;
                        existing.B = b;
                    }
                    continue;
                }
                var e = new Edge(a, b, lines[i].Class);
                pairs[key] = e;
                edges.Add(e);
            }
        }

        // Pruning order matters. This step and the lake test remove whole pieces and so create
        // loose ends, which TrimLeads and RemoveStubs then judge by Degree. Splitting comes last,
        // since the halves of a 70 m one-way piece are 35 m long and could fall under the 40 m
        // stub limit.
        DropGridBesideAvenues();
        foreach (var e in edges)
        {
            // Tested by midpoint. Shrinking the blocks by 3 m spares the streets on their border,
            // whose midpoints lie right on the edge; avenues are left alone even inside.
            if (e.Class != StreetClass.Avenue && LakeParkBlocks.Grown(-3f).Contains((nodes[e.A].P + nodes[e.B].P) * 0.5f))
                e.Removed = true;
        }
        TrimLeads();
        RemoveStubs();
        SplitOneWays();
        return Finish(route.Length, first);
    }

    /// <summary>A grid street that runs alongside the avenues (one or several in a row) for much of its length gives way to them.</summary>
    private void DropGridBesideAvenues()
    {
        var avenues = edges.Where(e => e.Class == StreetClass.Avenue).ToList();
        foreach (var e in edges)
        {
            if (e.Class == StreetClass.Avenue)
                continue;
            var a = nodes[e.A].P;
            var b = nodes[e.B].P;
            var d = Vector2.Normalize(b - a);
            float len = Vector2.Distance(a, b);
            int samples = Math.Max(2, (int)(len / 4f));
            float reach = StreetHalfWidth(e.Class) + StreetHalfWidth(StreetClass.Avenue) + 8f;
            // A cosine of 0.82 lets through avenues within about 35 degrees of the street, and the
            // absolute value makes their direction irrelevant. Avenues that merely cross at a
            // steep angle are not counted.
            var alongside = avenues.Where(r => MathF.Abs(Vector2.Dot(d, Vector2.Normalize(nodes[r.B].P - nodes[r.A].P))) >= 0.82f).ToList();
            int near = 0;
            for (int s = 0; s <= samples; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)samples);
                if (alongside.Any(r => Geometry.PointSegmentDistance(p, nodes[r.A].P, nodes[r.B].P) < reach))
                    near++;
            }
            // A 100 m piece has 26 sample points, so the limit is 7.8 and 8 near points remove it.
            if (near >= (samples + 1) * 0.3f)
                e.Removed = true;
        }
    }

    private int Degree(int node) => edges.Count(e => !e.Removed && (e.A == node || e.B == node));

    /// <summary>The lead-in and lead-out avenues stop at the first street they meet.</summary>
    private void TrimLeads()
    {
        for (int n = 0; n < nodes.Count; n++)
        {
            if (!nodes[n].Extension)
                continue;
            int at = n;
            while (true)
            {
                var e = edges.FirstOrDefault(x => !x.Removed && (x.A == at || x.B == at));
                if (e is null || Degree(at) != 1)
                    break;
                int other = e.A == at ? e.B : e.A;
                if (nodes[other].RoutePoint >= 0)
                    break;
                e.Removed = true;
                // Counted after the removal: two or more remaining edges mean the network goes on
                // here, and the trimmed lead now ends at this node. With one left, the node is a
                // new loose end and the walk continues.
                if (Degree(other) >= 2)
                    break;
                at = other;
            }
        }
    }

    /// <summary>Short dead ends of the grid left over by the avenues are taken away.</summary>
    private void RemoveStubs()
    {
        // Taking one piece away can leave its neighbour as a dead end, so passes repeat until one
        // changes nothing. Each change removes an edge, so the loop ends.
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var e in edges)
            {
                if (e.Removed || e.Class == StreetClass.Avenue)
                    continue;
                float len = Vector2.Distance(nodes[e.A].P, nodes[e.B].P);
                bool deadA = Degree(e.A) == 1 && nodes[e.A].RoutePoint < 0;
                bool deadB = Degree(e.B) == 1 && nodes[e.B].RoutePoint < 0;
                if ((deadA || deadB) && len < 40f)
                {
                    e.Removed = true;
                    changed = true;
                }
            }
        }
    }

    /// <summary>Each long piece of one-way street gets a signalled pedestrian crossing halfway along.</summary>
    private void SplitOneWays()
    {
        // The copy is needed because the loop adds to edges, and it also keeps the new halves from
        // being split again.
        foreach (var e in edges.ToList())
        {
            if (e.Removed || e.Class != StreetClass.OneWay)
                continue;
            var a = nodes[e.A].P;
            var b = nodes[e.B].P;
            if (Vector2.Distance(a, b) < 70f)
                continue;
            nodes.Add(new Node((a + b) * 0.5f) { OneWayCrossing = true });
            int mid = nodes.Count - 1;
            // Reads e.B before it is overwritten: the new edge takes the second half, the old one
            // keeps the first, and both still run in the one-way direction.
            edges.Add(new Edge(mid, e.B, StreetClass.OneWay));
            e.B = mid;
        }
    }

    private (GroundPose, List<IReadOnlyList<int>>) Finish(int routeCount, Vector2 first)
    {
        var live = edges.Where(e => !e.Removed).ToList();
        var used = new SortedSet<int>(live.SelectMany(e => new[] { e.A, e.B }));
        // Number the junctions west to east, then south to north, so ids read across the map.
        var order = used.OrderBy(n => MathF.Round(nodes[n].P.X, 2)).ThenBy(n => MathF.Round(nodes[n].P.Y, 2)).ToList();
        for (int i = 0; i < order.Count; i++)
            nodes[order[i]].Id = i;
        // Indexed by Node.Id, unlike nodes, which is indexed by the numbers held in edges.
        junctionNodes = order.Select(n => nodes[n]).ToList();
        var sorted = live.OrderBy(e => Math.Min(nodes[e.A].Id, nodes[e.B].Id)).ThenBy(e => Math.Max(nodes[e.A].Id, nodes[e.B].Id)).ToList();
        streets = [];
        foreach (var e in sorted)
        {
            var (f, b) = Lanes(e.Class);
            streets.Add(new Street(streets.Count, e.Class, nodes[e.A].Id, nodes[e.B].Id, nodes[e.A].P, nodes[e.B].P, StreetWidth(e.Class), f, b));
        }

        var legs = new List<IReadOnlyList<int>>();
        for (int i = 0; i + 1 < routeCount; i++)
            legs.Add(RoutePath(nodes[i].Id, nodes[i + 1].Id, nodes[i].P, nodes[i + 1].P));

        var right = Geometry.RightOf(first);
        var start = CheckpointRoute.Points[0];
        // 28 m back from the first point and 14 / 8 = 1.75 m to the right, which is the centre of
        // forward lane 0 on a 14 m avenue with four lanes.
        var startGround = new Vector2(start.X, start.Z) - (first * 28f) + (right * (StreetWidth(StreetClass.Avenue) / 8f));
        return (new GroundPose(Geometry.At(startGround, CityLayout.RoadY), Geometry.YawOf(first)), legs);
    }

    private List<Node> junctionNodes = [];

    /// <summary>The avenue pieces from one route point to the next: walk the streets that lie along the straight leg.</summary>
    private List<int> RoutePath(int from, int to, Vector2 a, Vector2 b)
    {
        var path = new List<int>();
        int at = from;
        var guard = 0;
        while (at != to && guard++ < 64)
        {
            var here = junctionNodes[at].P;
            // A neighbour qualifies when it lies within 6.5 m of the leg, as merged nodes can sit
            // almost 6 m off the straight line, and is more than 1 cm nearer the goal, which rules
            // out going back. Of several, the one nearest the goal wins.
            var next = streets.Where(s => s.Class == StreetClass.Avenue && (s.FromJunction == at || s.ToJunction == at))
                .Select(s => (Street: s, Other: s.FromJunction == at ? s.ToJunction : s.FromJunction))
                .Where(x => Geometry.PointSegmentDistance(junctionNodes[x.Other].P, a, b) < MergeRadius + 0.5f
                    && Vector2.Distance(junctionNodes[x.Other].P, b) < Vector2.Distance(here, b) - 0.01f)
                .OrderBy(x => Vector2.Distance(junctionNodes[x.Other].P, b))
                .FirstOrDefault();
            if (next.Street is null)
                throw new InvalidOperationException($"The avenue between route points breaks off at junction {at}.");
            path.Add(next.Street.Id);
            at = next.Other;
        }
        return path;
    }

    // ---------------------------------------------------------------------------------------------------------
    // Junctions, approaches, crosswalks

    private void MakeJunctions(List<Junction> junctions, List<Crosswalk> crosswalks)
    {
        for (int j = 0; j < junctionNodes.Count; j++)
        {
            var node = junctionNodes[j];
            // Out points away from the junction, whichever end of the street is here. Sorting by
            // its angle sets the arm order that Streets and Approaches share: an arm towards -z
            // comes before one towards +x, and that one before +z.
            var arms = streets.Where(s => s.FromJunction == j || s.ToJunction == j)
                .Select(s => (Street: s, Out: s.FromJunction == j ? s.Direction : -s.Direction))
                .OrderBy(a => MathF.Atan2(a.Out.Y, a.Out.X))
                .ToList();
            var kind = arms.Count switch
            {
                >= 4 => JunctionKind.Cross,
                3 => JunctionKind.T,
                2 when node.OneWayCrossing => JunctionKind.OneWay,
                2 => JunctionKind.Bend,
                _ => JunctionKind.End,
            };
            var approaches = new List<Approach>();
            foreach (var (s, outward) in arms)
            {
                bool atEnd = s.ToJunction == j;
                int lanesIn = atEnd ? s.LanesForward : s.LanesBackward;
                int lanesOut = atEnd ? s.LanesBackward : s.LanesForward;
                float clear = kind == JunctionKind.Bend ? 0f : Clearance(s, outward, node.P, arms.Select(a => a.Street).Where(o => o != s));
                int crosswalk = -1;
                float stop = clear + 1f;
                var right = Geometry.RightOf(outward);
                if (kind is JunctionKind.Cross or JunctionKind.T)
                {
                    float centre = clear + 2.3f;
                    // On a short street, where the crosswalk's centre would come within 6 m of the
                    // middle, it is left out and the stop line stays at clear + 1. This keeps the
                    // crosswalks of the two ends apart.
                    if (centre + 6f < s.Length * 0.5f)
                    {
                        crosswalk = crosswalks.Count;
                        crosswalks.Add(new Crosswalk(crosswalk, j, s.Id, node.P + (outward * centre), right, s.Width, 3f));
                        stop = centre + 2.7f;
                    }
                }
                else if (kind == JunctionKind.OneWay)
                {
                    // One crosswalk over the middle of the crossing, owned by the arm the cars come in on.
                    if (lanesIn > 0)
                    {
                        crosswalk = crosswalks.Count;
                        crosswalks.Add(new Crosswalk(crosswalk, j, s.Id, node.P, right, s.Width, 3f));
                    }
                    stop = 2.7f;
                }
                // Arriving traffic keeps to its right, which is the left of the outward direction.
                var centreLine = node.P + (outward * stop);
                // The arriving half of a two-way street is centred a quarter of the width from the
                // centre line: 3.5 m on an avenue, with a half length of 3.5 m, so the stop line
                // runs from the centre line to the kerb.
                var stopCentre = s.IsOneWay ? centreLine : centreLine - (right * s.HalfWidth * 0.5f);
                float half = s.IsOneWay ? s.HalfWidth : s.HalfWidth * 0.5f;
                var post = centreLine - (right * (s.HalfWidth + 0.6f));
                approaches.Add(new Approach(s.Id, atEnd, -outward, stopCentre, half, stop, lanesIn, lanesOut, crosswalk, post));
            }
            if (kind == JunctionKind.OneWay)
            {
                // Only the arm the cars arrive on keeps the crosswalk id; the other points at the same stripes.
                int cw = approaches.First(a => a.CrosswalkId >= 0).CrosswalkId;
                approaches = approaches.Select(a => a with { CrosswalkId = cw }).ToList();
            }
            junctions.Add(new Junction(j, node.P, kind, arms.Select(a => a.Street.Id).ToList(), approaches));
        }
    }

    /// <summary>How far along a street from a junction's centre its full width is clear of the other streets' asphalt.</summary>
    private static float Clearance(Street s, Vector2 outward, Vector2 centre, IEnumerable<Street> others)
    {
        var list = others.ToList();
        var right = Geometry.RightOf(outward);
        // Moves outwards in 0.25 m steps and tests five points across the width. For two 11 m
        // streets at right angles the distance must reach 5.5 + 0.2 = 5.7 m, so 5.5 fails and 5.75
        // is returned.
        for (float t = 0f; t < s.Length * 0.5f; t += 0.25f)
        {
            bool clear = true;
            for (int k = -2; k <= 2 && clear; k++)
            {
                var p = centre + (outward * t) + (right * (s.HalfWidth * k * 0.5f));
                foreach (var o in list)
                {
                    if (o.DistanceTo(p) < o.HalfWidth + 0.2f)
                    {
                        clear = false;
                        break;
                    }
                }
            }
            if (clear)
                return t;
        }
        return s.Length * 0.5f;
    }

    // ---------------------------------------------------------------------------------------------------------
    // Sites

    /// <summary>
    /// A site of the given half size beside an ordinary axis-aligned street near the target, its front on the
    /// kerb line, clear of every other street's pavement and of the sites laid out so far.
    /// </summary>
    private (Rect2 Area, int StreetId) PlaceBesideStreet(Vector2 target, Vector2 half)
    {
        // The "or" belongs to the class pattern, so the length and direction tests apply to both
        // classes. A station 42 m wide needs a street longer than 72 m, and 0.999 admits streets
        // within about 2.6 degrees of an axis.
        var candidates = streets.Where(s => s.Class is StreetClass.Street or StreetClass.OneWay && s.Length > (half.X * 2f) + 30f
                && (MathF.Abs(s.Direction.X) > 0.999f || MathF.Abs(s.Direction.Y) > 0.999f))
            .OrderBy(s => s.DistanceTo(target)).ThenBy(s => s.Id);
        foreach (var s in candidates)
        {
            var right = Geometry.RightOf(s.Direction);
            foreach (int side in new[] { 1, -1 })
            {
                var normal = right * side;
                foreach (float shift in new[] { 0f, -12f, 12f })
                {
                    var along = s.PointAt((s.Length * 0.5f) + shift);
                    // The centre is set back from the kerb by half the depth, which puts the front
                    // edge on the kerb line, and the yaw turns that front towards the street.
                    var area = new Rect2(along + (normal * (s.HalfWidth + half.Y)), half, Geometry.YawOf(-normal));
                    if (SiteFits(area, s))
                        return (area, s.Id);
                }
            }
        }
        throw new InvalidOperationException($"No street near {target} has room for a site.");
    }

    private bool SiteFits(Rect2 area, Street own)
    {
        foreach (var o in streets)
        {
            // The site touches the kerb of its own street, so 0.05 m of slack absorbs rounding.
            // From any other ordinary street it must keep 5.5 + 3.5 + 0.5 = 9.5 m.
            float need = o == own ? o.HalfWidth - 0.05f : o.HalfWidth + CityLayout.SidewalkWidth + 0.5f;
            if (area.DistanceToSegment(o.From, o.To) < need)
                return false;
        }
        return !reserved.Any(r => r.Overlaps(area, 4f));
    }

    // ---------------------------------------------------------------------------------------------------------
    // Pavements

    private void MakeSidewalks(Lake lake)
    {
        foreach (var s in streets)
        {
            foreach (int side in new[] { 1, -1 })
            {
                // Rounding up keeps samples no more than 1 m apart, and the minimum of one step
                // avoids dividing by zero.
                int steps = Math.Max(1, (int)MathF.Ceiling(s.Length));
                float? start = null;
                float prev = 0f;
                for (int k = 0; k <= steps; k++)
                {
                    float t = s.Length * k / steps;
                    bool ok = SidewalkClear(s, side, t, lake);
                    if (ok && start is null)
                        start = k == 0 ? 0f : Refine(s, side, prev, t, lake, openAtHigh: true);
                    if (!ok && start is not null)
                    {
                        float end = Refine(s, side, prev, t, lake, openAtHigh: false);
                        if (end - start.Value > 1.5f)
                            sidewalks.Add(new Sidewalk(s.Id, side, start.Value, end));
                        start = null;
                    }
                    prev = t;
                }
                if (start is not null && s.Length - start.Value > 1.5f)
                    sidewalks.Add(new Sidewalk(s.Id, side, start.Value, s.Length));
            }
        }
    }

    /// <summary>Bisects the edge between a clear and a blocked sample down to a few centimetres.</summary>
    private float Refine(Street s, int side, float lo, float hi, Lake lake, bool openAtHigh)
    {
        // Seven halvings narrow a 1 m gap to under 1 cm. One bound stays clear and the other
        // blocked throughout, and the clear one is returned, so the pavement stops short of the
        // obstacle.
        for (int i = 0; i < 7; i++)
        {
            float mid = (lo + hi) * 0.5f;
            bool ok = SidewalkClear(s, side, mid, lake);
            if (ok == openAtHigh)
                hi = mid;
            else
                lo = mid;
        }
        return openAtHigh ? hi : lo;
    }

    private bool SidewalkClear(Street s, int side, float t, Lake lake)
    {
        var right = Geometry.RightOf(s.Direction) * side;
        var c = s.PointAt(t);
        // Inner edge, middle and outer edge of the 3.5 m strip. One blocked point blocks the whole
        // width.
        ReadOnlySpan<float> offsets = [0.05f, CityLayout.SidewalkWidth * 0.5f, CityLayout.SidewalkWidth - 0.05f];
        foreach (float o in offsets)
        {
            var p = c + (right * (s.HalfWidth + o));
            foreach (var other in index.Near(p))
            {
                if (other != s && other.DistanceTo(p) < other.HalfWidth)
                    return false;
            }
            foreach (var d in driveways)
            {
                if (d.Contains(p))
                    return false;
            }
            if (lake.Basin.Contains(p, 1f))
                return false;
        }
        return true;
    }

    /// <summary>Whether a ground point lies on a pavement stretch of the street's given side, with a margin from its ends.</summary>
    private bool OnSidewalk(Street s, int side, float t, float margin) =>
        sidewalks.Any(w => w.StreetId == s.Id && w.Side == side && t >= w.From + margin && t <= w.To - margin);

    // ---------------------------------------------------------------------------------------------------------
    // Buildings

    private static readonly Vector2 Downtown = new(-640f, -330f);

    /// <summary>
    /// Walks each street front with a cursor t, trying a random lot and then a smaller one before
    /// moving on. Lots go into a list and their positions into a 40 m grid, so LotFits compares a
    /// new lot with its neighbours instead of the whole city.
    /// </summary>
    private List<BuildingLot> MakeBuildings(List<Park> parks)
    {
        var lots = new List<BuildingLot>();
        var grid = new Dictionary<(int, int), List<int>>();
        var outer = CityBounds.Grown(45f);
        var fronts = streets.OrderBy(s => s.Class == StreetClass.Avenue ? 0 : 1).ThenBy(s => s.Id).ToList();
        foreach (var s in fronts)
        {
            foreach (int side in new[] { 1, -1 })
            {
                var normal = Geometry.RightOf(s.Direction) * side;
                float t = (float)random.NextDouble() * 3f;
                while (t < s.Length)
                {
                    float w = Range(12f, 26f), d = Range(12f, 24f);
                    if (s.Class == StreetClass.Avenue)
                        d = Range(16f, 26f);
                    float setback = s.HalfWidth + CityLayout.SidewalkWidth + 0.6f + ((float)random.NextDouble() * 0.8f);
                    bool placed = false;
                    for (int attempt = 0; attempt < 2 && !placed; attempt++)
                    {
                        if (attempt == 1)
                        {
                            w *= 0.6f;
                            d *= 0.7f;
                        }
                        // Goes on to the smaller try, which may still fit before the street ends.
                        // A lot may overrun that end by up to 2 m.
                        if (t + w > s.Length + 2f)
                            continue;
                        var centre = s.PointAt(t + (w * 0.5f)) + (normal * (setback + (d * 0.5f)));
                        var rect = new Rect2(centre, new Vector2(w * 0.5f, d * 0.5f), Geometry.YawOf(-normal));
                        if (!LotFits(rect, lots, grid, outer))
                            continue;
                        float h = HeightAt(centre);
                        var style = h > 34f && random.NextDouble() < 0.6 ? BuildingStyle.Office
                            : h < 14f && random.NextDouble() < 0.45 ? BuildingStyle.Shop
                            : BuildingStyle.Residential;
                        if (style == BuildingStyle.Shop)
                            h = MathF.Min(h, 8f);
                        Register(lots, grid, new BuildingLot(rect, h, style, random.Next(16), random.Next()));
                        placed = true;
                        t += w + (random.NextDouble() < 0.15 ? Range(3f, 8f) : Range(0.2f, 1.2f));
                    }
                    // Steps past ground where neither size fits; without this the same t would be
                    // tried again.
                    if (!placed)
                        t += 2f;
                }
            }
        }
        // A few landmark towers downtown: the largest lots, well apart.
        var towers = new List<Vector2>();
        foreach (int i in Enumerable.Range(0, lots.Count)
            .Where(i => Vector2.Distance(lots[i].Footprint.Center, Downtown) < 260f && lots[i].Footprint.HalfSize.X > 8.5f && lots[i].Footprint.HalfSize.Y > 8.5f)
            .OrderByDescending(i => lots[i].Footprint.HalfSize.X * lots[i].Footprint.HalfSize.Y).ThenBy(i => i))
        {
            var c = lots[i].Footprint.Center;
            if (towers.Any(t => Vector2.Distance(t, c) < 140f))
                continue;
            towers.Add(c);
            // The tower is already counted, so the five heights are 103, 114, 125, 136 and, as 55
            // wraps at 48, 99 m. The footprint is unchanged, so the positions stored in grid
            // remain valid.
            lots[i] = lots[i] with { Height = 92f + (towers.Count * 11f % 48f), Style = BuildingStyle.Tower };
            if (towers.Count == 5)
                break;
        }
        return lots;
    }

    private float Range(float a, float b) => a + ((float)random.NextDouble() * (b - a));

    /// <summary>
    /// Uses two draws on each call. The result is a whole number of floors and at least two, or 6.4
    /// m: a height of 20 m, for example, is 6.25 floors and comes back as 19.2 m.
    /// </summary>
    private float HeightAt(Vector2 p)
    {
        float d = Vector2.Distance(p, Downtown);
        float core = MathF.Exp(-(d * d) / (2f * 230f * 230f));
        // Gives 47 to 81 m at the centre and 9 to 19 m far out, before the 12 percent chance of
        // half as much again.
        float h = 9f + (core * 38f) + ((float)random.NextDouble() * (10f + (core * 24f)));
        if (random.NextDouble() < 0.12)
            h *= 1.5f;
        // Round to whole floors of 3.2 m.
        return MathF.Max(2, MathF.Round(h / 3.2f)) * 3.2f;
    }

    private bool LotFits(Rect2 rect, List<BuildingLot> lots, Dictionary<(int, int), List<int>> grid, Rect2 outer)
    {
        foreach (var c in rect.Corners())
        {
            if (!outer.Contains(c))
                return false;
        }
        // 40 m is enough: a 26 by 26 m lot reaches 18.4 m from its centre, and the widest street
        // needs 7 + 3.5 + 0.4 = 10.9 m more.
        foreach (var o in index.Near(rect.Center, 40f))
        {
            if (rect.DistanceToSegment(o.From, o.To) < o.HalfWidth + CityLayout.SidewalkWidth + 0.4f)
                return false;
        }
        foreach (var r in reserved)
        {
            if (r.Overlaps(rect, 1f))
                return false;
        }
        // Two of the largest lots that touch have centres about 37 m apart at most, less than one
        // 40 m cell, so these nine cells hold every lot that could overlap. Larger lots would need
        // larger cells.
        var (cx, cz) = Cell(rect.Center);
        for (int i = cx - 1; i <= cx + 1; i++)
        {
            for (int k = cz - 1; k <= cz + 1; k++)
            {
                if (!grid.TryGetValue((i, k), out var ids))
                    continue;
                foreach (int id in ids)
                {
                    if (lots[id].Footprint.Overlaps(rect, 0.3f))
                        return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Adds to the list and the grid together. The grid stores list positions, so lots may be
    /// replaced in place but not removed or reordered.
    /// </summary>
    private static void Register(List<BuildingLot> lots, Dictionary<(int, int), List<int>> grid, BuildingLot lot)
    {
        lots.Add(lot);
        var key = Cell(lot.Footprint.Center);
        if (!grid.TryGetValue(key, out var ids))
            grid[key] = ids = [];
        ids.Add(lots.Count - 1);
    }

    /// <summary>
    /// Floor rather than a plain cast, because coordinates here are mostly negative: -10 / 40 gives
    /// cell -1, where a cast would give 0 and merge two cells.
    /// </summary>
    private static (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / 40f), (int)MathF.Floor(p.Y / 40f));

    // ---------------------------------------------------------------------------------------------------------
    // Lamps and trees

    private List<Lamp> MakeLamps(List<Crosswalk> crosswalks)
    {
        var lamps = new List<Lamp>();
        foreach (var s in streets)
        {
            foreach (int side in new[] { 1, -1 })
            {
                var normal = Geometry.RightOf(s.Direction) * side;
                // Lamps are spaced 34 m apart, and starting one side at 12 and the other at 29
                // shifts it by 17 m, so the two sides alternate.
                for (float t = side > 0 ? 12f : 29f; t < s.Length - 6f; t += 34f)
                {
                    if (!OnSidewalk(s, side, t, 1f))
                        continue;
                    var p = s.PointAt(t) + (normal * (s.HalfWidth + 0.6f));
                    if (crosswalks.Any(c => Vector2.Distance(c.Center, p) < s.Width + 4f))
                        continue;
                    lamps.Add(new Lamp(p, -normal));
                }
            }
        }
        return lamps;
    }

    /// <summary>Bus shelters, benches and bins along the avenues, benches by the park paths.</summary>
    private List<StreetProp> MakeProps(List<Park> parks, List<Lamp> lamps, Rect2 lakeBasin)
    {
        var props = new List<StreetProp>();
        // Runs on across streets and sides, so the cycle of one shelter and two bench-and-bin
        // pairs does not restart with each avenue.
        int count = 0;
        foreach (var s in streets.Where(s => s.Class == StreetClass.Avenue))
        {
            foreach (int side in new[] { 1, -1 })
            {
                var normal = Geometry.RightOf(s.Direction) * side;
                for (float t = 24f; t < s.Length - 10f; t += 58f)
                {
                    if (!OnSidewalk(s, side, t, 5f))
                        continue;
                    var p = s.PointAt(t) + (normal * (s.HalfWidth + CityLayout.SidewalkWidth - 0.9f));
                    if (lamps.Any(l => Vector2.DistanceSquared(l.Position, p) < 16f))
                        continue;
                    if (count++ % 3 == 0)
                    {
                        props.Add(new StreetProp(PropKind.BusShelter, p, -normal));
                    }
                    else
                    {
                        props.Add(new StreetProp(PropKind.Bench, p, -normal));
                        props.Add(new StreetProp(PropKind.Bin, p + (s.Direction * 1.6f), -normal));
                    }
                }
            }
        }
        foreach (var park in parks)
        {
            var a = park.Area;
            foreach (var (along, across, reach) in new[] { (a.AxisX, a.AxisZ, a.HalfSize.X), (a.AxisZ, a.AxisX, a.HalfSize.Y) })
            {
                for (float d = 14f; d < reach - 8f; d += 22f)
                {
                    foreach (int sign in new[] { 1, -1 })
                    {
                        foreach (int side in new[] { 1, -1 })
                        {
                            var p = a.Center + (along * d * sign) + (across * 3.4f * side);
                            if (driveways.Any(w => w.Contains(p, 3f)) || lakeBasin.Contains(p, 3f))
                                continue;
                            props.Add(new StreetProp(PropKind.Bench, p, -across * side));
                        }
                    }
                }
            }
        }
        return props;
    }

    private List<Tree> MakeTrees(List<Park> parks, Lake lake, List<Lamp> lamps, List<StreetProp> props)
    {
        var trees = new List<Tree>();
        // Avenues are lined with trees on both pavements, every other ordinary street with smaller ones further apart.
        foreach (var s in streets.Where(s => s.Class == StreetClass.Avenue || (s.Class is StreetClass.Street or StreetClass.OneWay && s.Id % 2 == 0)))
        {
            bool avenue = s.Class == StreetClass.Avenue;
            foreach (int side in new[] { 1, -1 })
            {
                var normal = Geometry.RightOf(s.Direction) * side;
                for (float t = avenue ? 7f : 10f; t < s.Length - 5f; t += avenue ? 13f : 19f)
                {
                    if (!OnSidewalk(s, side, t, 2f))
                        continue;
                    var p = s.PointAt(t) + (normal * (s.HalfWidth + CityLayout.SidewalkWidth - 1.1f));
                    // Squared distances: 5 m from a lamp and about 3.5 m from a prop.
                    if (lamps.Any(l => Vector2.DistanceSquared(l.Position, p) < 25f) || props.Any(q => Vector2.DistanceSquared(q.Position, p) < 12f))
                        continue;
                    trees.Add(new Tree(p, avenue ? Range(0.85f, 1.15f) : Range(0.68f, 0.9f), false, random.Next(3)));
                }
            }
        }
        // Parks: scattered trees clear of the cross paths, the pond and its beach track.
        foreach (var park in parks)
        {
            var a = park.Area;
            // One tree for each 150 m² of park: half sizes of 41 m give 6724 m² and 44 trees.
            int wanted = (int)(a.HalfSize.X * a.HalfSize.Y * 4f / 150f);
            int made = 0;
            // At most six tries for each wanted tree, so a crowded park ends up with fewer instead
            // of looping on.
            for (int attempt = 0; attempt < wanted * 6 && made < wanted; attempt++)
            {
                var local = new Vector2(Range(-a.HalfSize.X + 3f, a.HalfSize.X - 3f), Range(-a.HalfSize.Y + 3f, a.HalfSize.Y - 3f));
                if (MathF.Abs(local.X) < 4f || MathF.Abs(local.Y) < 4f)
                    continue;
                var p = a.ToWorld(local);
                // The shifted and enlarged box covers each driveway and 60 m more towards -z,
                // which keeps the track from the street down to the pond open.
                if (lake.Basin.Grown(5f).Contains(p) || driveways.Any(d => new Rect2(d.Center - new Vector2(0f, 30f), d.HalfSize + new Vector2(2f, 30f)).Contains(p)))
                    continue;
                if (trees.Any(t => Vector2.DistanceSquared(t.Position, p) < 36f) || props.Any(q => Vector2.DistanceSquared(q.Position, p) < 9f))
                    continue;
                trees.Add(new Tree(p, Range(0.8f, 1.35f), random.NextDouble() < 0.3, random.Next(3)));
                made++;
            }
        }
        // Woods round the edge of the city.
        var inner = CityBounds.Grown(70f);
        var outer = CityBounds.Grown(190f);
        // Points inside the inner box are thrown away and not replaced, so 900 is the number of
        // tries, not of trees; the trees that remain fall in the band between the two boxes.
        for (int attempt = 0; attempt < 900; attempt++)
        {
            var p = new Vector2(Range(outer.Center.X - outer.HalfSize.X, outer.Center.X + outer.HalfSize.X), Range(outer.Center.Y - outer.HalfSize.Y, outer.Center.Y + outer.HalfSize.Y));
            if (inner.Contains(p))
                continue;
            trees.Add(new Tree(p, Range(1.1f, 1.9f), random.NextDouble() < 0.55, random.Next(3)));
        }
        return trees;
    }

    /// <summary>Streets bucketed by 50 m cells of their bounding boxes, for near look-ups.</summary>
    private sealed class StreetIndex
    {
        /// <summary>
        /// Separate from the 40 m grid used for lots; inside this class the name hides the
        /// planner's Cell method.
        /// </summary>
        private const float Cell = 50f;
        private readonly Dictionary<(int, int), List<Street>> cells = [];

        public StreetIndex(IEnumerable<Street> streets)
        {
            foreach (var s in streets)
            {
                // The extra metre beyond the half width means that a point on a street's asphalt,
                // even right at the kerb, falls in a cell that lists the street.
                var min = Vector2.Min(s.From, s.To) - new Vector2(s.HalfWidth + 1f);
                var max = Vector2.Max(s.From, s.To) + new Vector2(s.HalfWidth + 1f);
                for (int x = Key(min.X); x <= Key(max.X); x++)
                {
                    for (int z = Key(min.Y); z <= Key(max.Y); z++)
                    {
                        if (!cells.TryGetValue((x, z), out var list))
                            cells[(x, z)] = list = [];
                        list.Add(s);
                    }
                }
            }
        }

        /// <summary>Streets whose boxes come within about <paramref name="reach"/> metres of the point (no repeats).</summary>
        public IEnumerable<Street> Near(Vector2 p, float reach = 0f)
        {
            // A street can be filed in several of the visited cells; the set lets it through once
            // for each enumeration.
            var seen = new HashSet<int>();
            for (int x = Key(p.X - reach); x <= Key(p.X + reach); x++)
            {
                for (int z = Key(p.Y - reach); z <= Key(p.Y + reach); z++)
                {
                    if (!cells.TryGetValue((x, z), out var list))
                        continue;
                    foreach (var s in list)
                    {
                        if (seen.Add(s.Id))
                            yield return s;
                    }
                }
            }
        }

        private static int Key(float v) => (int)MathF.Floor(v / Cell);
    }
}
