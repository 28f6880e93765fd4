namespace CityDrive.Content.City;

/// <summary>What kind of meeting of streets a junction is.</summary>
public enum JunctionKind
{
    /// <summary>Four or more arms.</summary>
    Cross,

    /// <summary>Three arms.</summary>
    T,

    /// <summary>A signalled crossing on a one-way street: cars come from one side only, pedestrians cross in front of them.</summary>
    OneWay,

    /// <summary>Two arms that meet at an angle (or in line): no signals.</summary>
    Bend,

    /// <summary>A street that ends.</summary>
    End,
}

/// <summary>What a street is for: it decides the width, the lanes and the markings.</summary>
public enum StreetClass
{
    /// <summary>The wide avenues that carry the checkpoint route: two lanes each way, double centre line, trees.</summary>
    Avenue,

    /// <summary>The grid's ordinary streets: one lane each way.</summary>
    Street,

    /// <summary>The road round the edge of the city.</summary>
    Ring,

    /// <summary>A one-way street with two lanes.</summary>
    OneWay,
}

/// <summary>
/// One straight piece of street between two junctions. Traffic in the forward direction runs From → To on
/// the right-hand side (<see cref="Geometry.RightOf"/> of <see cref="Direction"/>); a one-way street has no
/// backward lanes.
/// </summary>
public sealed record Street(int Id, StreetClass Class, int FromJunction, int ToJunction, Vector2 From, Vector2 To, float Width, int LanesForward, int LanesBackward)
{
    public bool IsOneWay => LanesBackward == 0;

    public float Length => Vector2.Distance(From, To);

    public Vector2 Direction => Vector2.Normalize(To - From);

    public float HalfWidth => Width * 0.5f;

    public int LaneCount => LanesForward + LanesBackward;

    public float LaneWidth => Width / LaneCount;

    /// <summary>
    /// Sideways offset of a lane's centre from the centre line, towards the right of <see cref="Direction"/>.
    /// On a two-way street lane 0 is the one next to the centre line (the fast lane, the driver's left); on a
    /// one-way street lane 0 is the right-hand lane. Code that needs the lanes in order across the road sorts
    /// them by this offset rather than by number.
    /// </summary>
    public float LaneOffset(bool forward, int lane)
    {
        if (IsOneWay)
            return -HalfWidth + ((LaneCount - 1 - lane + 0.5f) * LaneWidth);
        float o = (lane + 0.5f) * LaneWidth;
        return forward ? o : -o;
    }

    /// <summary>A point on the centre line, <paramref name="t"/> metres from <see cref="From"/>.</summary>
    public Vector2 PointAt(float t) => From + (Direction * t);

    /// <summary>Distance from a ground point to the centre line.</summary>
    public float DistanceTo(Vector2 p) => Geometry.PointSegmentDistance(p, From, To);
}

/// <summary>One street arriving at a junction, as the traffic there sees it.</summary>
/// <param name="StreetId">The street.</param>
/// <param name="AtStreetEnd">True when the junction is the street's To end (forward lanes arrive here).</param>
/// <param name="Inward">Travel direction of arriving traffic, towards the junction.</param>
/// <param name="StopLineCenter">Middle of the stop line across the arriving lanes (on the centre line of the street when it is one-way, halfway across the arriving lanes otherwise).</param>
/// <param name="StopLineHalfLength">Half the stop line's length: it spans the arriving lanes.</param>
/// <param name="StopDistance">Metres from the junction's centre to the stop line, along the street.</param>
/// <param name="LanesIn">Lanes arriving at the junction.</param>
/// <param name="LanesOut">Lanes leaving it.</param>
/// <param name="CrosswalkId">The crosswalk over this arm, or -1.</param>
/// <param name="SignalPost">Where a signal head for the arriving traffic stands: on the kerb to its right, level with the stop line.</param>
public sealed record Approach(int StreetId, bool AtStreetEnd, Vector2 Inward, Vector2 StopLineCenter, float StopLineHalfLength, float StopDistance, int LanesIn, int LanesOut, int CrosswalkId,
    Vector2 SignalPost);

/// <summary>Where streets meet. <see cref="Approaches"/> lists every arm, counter-clockwise seen from above.</summary>
public sealed record Junction(int Id, Vector2 Position, JunctionKind Kind, IReadOnlyList<int> Streets, IReadOnlyList<Approach> Approaches)
{
    /// <summary>Junctions of these kinds are where traffic lights belong.</summary>
    public bool IsSignalled => Kind is JunctionKind.Cross or JunctionKind.T or JunctionKind.OneWay;
}

/// <summary>Zebra stripes across one arm of a junction: pedestrians walk along <see cref="Across"/>.</summary>
public sealed record Crosswalk(int Id, int JunctionId, int StreetId, Vector2 Center, Vector2 Across, float Length, float Width);

/// <summary>How a building is dressed.</summary>
public enum BuildingStyle
{
    /// <summary>Flats: warm walls, a window band per floor, a parapet.</summary>
    Residential,

    /// <summary>Offices: glass bands with light spandrels.</summary>
    Office,

    /// <summary>A low building with a shop front and an awning on the street side.</summary>
    Shop,

    /// <summary>A landmark tower: setbacks, glass columns, a spire.</summary>
    Tower,
}

/// <summary>A building on its lot; the footprint's front (+z of the rectangle) faces the street.</summary>
public sealed record BuildingLot(Rect2 Footprint, float Height, BuildingStyle Style, int Palette, int Seed);

/// <summary>A park: grass, paths and trees.</summary>
public sealed record Park(Rect2 Area, string Name);

/// <summary>A fuel station beside a street: the forecourt opens onto the street at the front (+z of <see cref="Area"/>).</summary>
public sealed record GasStationSite(int Index, Rect2 Area, Rect2 Forecourt, int StreetId);

/// <summary>A repair garage beside a street, its open yard at the front (+z of <see cref="Area"/>).</summary>
public sealed record RepairShopSite(int Index, Rect2 Area, Rect2 Yard, int StreetId);

/// <summary>
/// The pond in the lake park: a basin cut into the ground with a sandy beach on its front (+z of
/// <see cref="Basin"/>) that runs down from the park into the water, so a car can drive in.
/// </summary>
public sealed record Lake(Rect2 Basin, float WaterY, float BedY, float BeachLength, Rect2 Zone);

/// <summary>A street lamp on the kerb, its arm reaching over the road along <see cref="Facing"/>.</summary>
public readonly record struct Lamp(Vector2 Position, Vector2 Facing);

/// <summary>Street furniture.</summary>
public enum PropKind
{
    Bench,
    Bin,
    BusShelter,
}

/// <summary>A piece of street furniture, its front (where people sit or wait) along <see cref="Facing"/>.</summary>
public readonly record struct StreetProp(PropKind Kind, Vector2 Position, Vector2 Facing);

/// <summary>A tree: broadleaf or conifer, scaled.</summary>
public readonly record struct Tree(Vector2 Position, float Scale, bool Conifer, int Shade);

/// <summary>A place and heading on the ground: yaw in degrees about +y (0 = facing +z).</summary>
public readonly record struct GroundPose(Vector3 Position, float YawDegrees);

/// <summary>
/// The city as data: streets and junctions, crosswalks, building lots, parks, fuel stations, repair shops,
/// the gas can, the lake, lamps and trees, the car's start and the checkpoint route. Laid out from code and
/// one seed, so the same seed always gives the same city. Heights are world y: the road surface is
/// <see cref="RoadY"/>, a little below the route's height, and the whole city sits on it.
/// </summary>
public sealed class CityLayout
{
    /// <summary>Top of the asphalt.</summary>
    public const float RoadY = 14.0f;

    /// <summary>Top of the open ground between streets (yards, courtyards, the land round the city).</summary>
    public const float GroundY = 13.96f;

    /// <summary>Top of the pavements: kerbs stand this high.</summary>
    public const float SidewalkY = 14.16f;

    /// <summary>Pavement width beside every street.</summary>
    public const float SidewalkWidth = 3.5f;

    public const int DefaultSeed = 1907;

    internal CityLayout(int seed, Rect2 bounds, IReadOnlyList<Street> streets, IReadOnlyList<Junction> junctions, IReadOnlyList<Crosswalk> crosswalks,
        IReadOnlyList<BuildingLot> buildings, IReadOnlyList<Park> parks, IReadOnlyList<GasStationSite> stations, IReadOnlyList<RepairShopSite> repairShops,
        Vector3 gasCan, Lake lake, IReadOnlyList<Lamp> lamps, IReadOnlyList<Tree> trees, GroundPose carStart, IReadOnlyList<IReadOnlyList<int>> routeLegs,
        IReadOnlyList<Rect2> driveways)
    {
        Seed = seed;
        Bounds = bounds;
        Streets = streets;
        Junctions = junctions;
        Crosswalks = crosswalks;
        Buildings = buildings;
        Parks = parks;
        GasStations = stations;
        RepairShops = repairShops;
        GasCan = gasCan;
        Lake = lake;
        Lamps = lamps;
        Trees = trees;
        CarStart = carStart;
        RouteLegs = routeLegs;
        Driveways = driveways;
    }

    public int Seed { get; }

    /// <summary>The built-up area (the ring road runs round its edge).</summary>
    public Rect2 Bounds { get; }

    public IReadOnlyList<Street> Streets { get; }

    public IReadOnlyList<Junction> Junctions { get; }

    public IReadOnlyList<Crosswalk> Crosswalks { get; }

    public IReadOnlyList<BuildingLot> Buildings { get; }

    public IReadOnlyList<Park> Parks { get; }

    public IReadOnlyList<GasStationSite> GasStations { get; }

    public IReadOnlyList<RepairShopSite> RepairShops { get; }

    /// <summary>Where the gas can stands, on the ground.</summary>
    public Vector3 GasCan { get; }

    public Lake Lake { get; }

    public IReadOnlyList<Lamp> Lamps { get; }

    public IReadOnlyList<Tree> Trees { get; }

    /// <summary>Where the player's car starts: in the right-hand lane, a little before the first checkpoint, facing it.</summary>
    public GroundPose CarStart { get; }

    /// <summary>The checkpoint route (31 points at <see cref="CheckpointRoute.Height"/>).</summary>
    public IReadOnlyList<Vector3> RoutePoints => CheckpointRoute.Points;

    /// <summary>For each leg i (point i to point i + 1), the streets that carry it, in driving order.</summary>
    public IReadOnlyList<IReadOnlyList<int>> RouteLegs { get; }

    /// <summary>Bus shelters, benches and bins.</summary>
    public IReadOnlyList<StreetProp> Props { get; init; } = [];

    /// <summary>The pavement stretches beside every street (cut where streets meet and at driveways).</summary>
    public IReadOnlyList<Sidewalk> Sidewalks { get; init; } = [];

    /// <summary>Where the pavement is cut so cars can drive off the street (station forecourts, garage yards, the beach).</summary>
    public IReadOnlyList<Rect2> Driveways { get; }

    /// <summary>Lays out the city from a seed.</summary>
    public static CityLayout Create(int seed = DefaultSeed) => new CityPlanner(seed).Plan();

    /// <summary>The drivable path of a leg: the ground points from route point i to point i + 1 through the junctions between.</summary>
    public IReadOnlyList<Vector2> LegPath(int leg)
    {
        var p = RoutePoints[leg];
        var path = new List<Vector2> { new(p.X, p.Z) };
        foreach (int id in RouteLegs[leg])
        {
            var s = Streets[id];
            var last = path[^1];
            path.Add(Vector2.DistanceSquared(last, s.From) < Vector2.DistanceSquared(last, s.To) ? s.To : s.From);
        }
        return path;
    }

    /// <summary>True when a ground point lies on asphalt (a street or a junction's paved middle).</summary>
    public bool IsOnRoad(Vector2 p, float inset = 0f)
    {
        foreach (var s in Streets)
        {
            if (s.DistanceTo(p) <= s.HalfWidth - inset)
                return true;
        }
        return false;
    }
}
