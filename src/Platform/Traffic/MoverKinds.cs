using CityDrive.Engine.Rendering;

namespace CityDrive.Platform.Traffic;

/// <summary>What a mover is.</summary>
public enum MoverKind : byte
{
    Car = 0,
    Bicycle = 1,
    Pedestrian = 2,
    Standing = 3,
}

/// <summary>How a kind of mover goes through the city.</summary>
public enum MoverMotion : byte
{
    /// <summary>Follows lanes and connectors, keeps its gap, stops at stop lines.</summary>
    Vehicle,

    /// <summary>Walks the pavements and crosswalks, waits for the walk light.</summary>
    Walker,

    /// <summary>Stands on the pavement in idle poses.</summary>
    Standing,
}

/// <summary>Which of the traffic's batched meshes draws a kind.</summary>
public enum MoverGroup : byte
{
    Vehicles,
    People,
}

/// <summary>One look a kind comes in (a car's body style): its size, how often it is seen and how fast it likes to go.</summary>
public sealed class MoverStyle
{
    public required string Name { get; init; }

    /// <summary>Nose to tail and side to side, metres.</summary>
    public float Length { get; init; }

    public float Width { get; init; }

    public float Height { get; init; }

    /// <summary>How many of every hundred movers of the kind come in this style.</summary>
    public int Share { get; init; } = 1;

    /// <summary>Its cruising speed is the kind's times this.</summary>
    public float CruiseFactor { get; init; } = 1f;

    /// <summary>
    /// Pooled bodies of its own for this many movers of the style (a bus is too unlike a hatchback to share one); 0:
    /// it shares the kind's bodies, sized for the largest style that shares them.
    /// </summary>
    public int OwnBodies { get; init; }

    /// <summary>Radius of its wheels, metres (they turn by the way driven).</summary>
    public float WheelRadius { get; init; } = 0.32f;

    /// <summary>The paints it comes in, where not the kind's own palette (a taxi is yellow, a bus in a livery).</summary>
    public Color[]? Paints { get; init; }

    /// <summary>The models the batch draws it from, near and far (a few outfits for people, picked per mover).</summary>
    internal (Model Near, Model Far)[] Models { get; init; } = [];
}

/// <summary>The facts of one kind of mover, read by the traffic, its bodies and its drawing.</summary>
public sealed class MoverKindInfo
{
    public required MoverKind Kind { get; init; }

    public required MoverMotion Motion { get; init; }

    /// <summary>The tag of its pooled body, which the junction and crossing zones and the knock-down read.</summary>
    public required string Tag { get; init; }

    /// <summary>The styles it comes in (at least one); a mover keeps its style for life.</summary>
    public required IReadOnlyList<MoverStyle> Styles { get; init; }

    /// <summary>Nose to tail of its first style, metres.</summary>
    public float Length => Styles[0].Length;

    /// <summary>Its own preferred speed lies between these, m/s.</summary>
    public float CruiseMin { get; init; }

    public float CruiseMax { get; init; }

    /// <summary>Vehicles: metres to the right of the lane's middle it keeps (bicycles ride by the kerb).</summary>
    public float LaneOffset { get; init; }

    /// <summary>Its share of the ring round the player: people live in a ring half as wide as vehicles.</summary>
    public float RingScale { get; init; } = 1f;

    /// <summary>A hard hit turns its pooled body into a wreck.</summary>
    public bool Wrecks { get; init; }

    /// <summary>Its pooled body: kilograms, and the collider's box (local, origin on the ground).</summary>
    public float Mass { get; init; }

    /// <summary>The collider's box for a style: its size, standing on the ground.</summary>
    public (Vector3 Centre, Vector3 Size) Body(int style)
    {
        var st = Styles[Math.Clamp(style, 0, Styles.Count - 1)];
        return (new Vector3(0f, 0.05f + (st.Height * 0.5f), 0f), new Vector3(st.Width, st.Height - 0.1f, st.Length));
    }

    /// <summary>The style a pooled body is sized for: a style with bodies of its own, or -1 for the kind's shared bodies.</summary>
    public int BodyClass(int style) => Styles[Math.Clamp(style, 0, Styles.Count - 1)].OwnBodies > 0 ? Math.Clamp(style, 0, Styles.Count - 1) : -1;

    /// <summary>The collider's box of a body class (-1: the shared bodies, sized for the longest style that shares them).</summary>
    public (Vector3 Centre, Vector3 Size) BodyOf(int bodyClass)
    {
        if (bodyClass >= 0)
            return Body(bodyClass);
        int longest = 0;
        for (int i = 0; i < Styles.Count; i++)
        {
            if (Styles[i].OwnBodies == 0 && (Styles[longest].OwnBodies > 0 || Styles[i].Length > Styles[longest].Length))
                longest = i;
        }
        return Body(longest);
    }

    /// <summary>A style picked by the styles' shares from a number in [0, 1).</summary>
    public int PickStyle(double roll)
    {
        // Indexed, not enumerated: a mover placed anew on every step must not allocate.
        int total = 0;
        for (int i = 0; i < Styles.Count; i++)
            total += Styles[i].Share;
        double at = roll * total;
        for (int i = 0; i < Styles.Count; i++)
        {
            at -= Styles[i].Share;
            if (at < 0)
                return i;
        }
        return Styles.Count - 1;
    }

    /// <summary>How many movers of the kind get a pooled body near the player at once (0: none ever do).</summary>
    public int PoolSlots { get; init; }

    /// <summary>Makes the behaviour its pooled body carries for it (null: the kind gets no body).</summary>
    public Func<MoverHandle>? NewHandle { get; init; }

    public MoverGroup Group { get; init; }

    /// <summary>Up to this far from the camera it is drawn from its near model, beyond from its far one, metres.</summary>
    public float NearRange { get; init; } = 45f;

    /// <summary>Pose time of its model per unit of the mover's phase (wheels, pedals, legs), 0 for none.</summary>
    internal float AnimationRate { get; init; }

    public bool IsVehicle => Motion == MoverMotion.Vehicle;
}

/// <summary>Every kind of mover the traffic knows, in one table: add a row here for a new kind.</summary>
public static class MoverKinds
{
    public const string CarTag = "Car";
    public const string BicycleTag = "Bcycle";
    public const string PeopleTag = "People";

    public static readonly MoverKindInfo Car = new()
    {
        Kind = MoverKind.Car,
        Motion = MoverMotion.Vehicle,
        Tag = CarTag,
        Styles =
        [
            new() { Name = "Hatchback", Length = 4.0f, Width = 1.76f, Height = 1.5f, Share = 30, Models = [MoverModels.HatchbackModels] },
            new() { Name = "Saloon", Length = 4.6f, Width = 1.8f, Height = 1.45f, Share = 30, Models = [MoverModels.SaloonModels] },
            new() { Name = "Van", Length = 4.9f, Width = 1.95f, Height = 1.95f, Share = 14, CruiseFactor = 0.92f, OwnBodies = 2, Models = [MoverModels.VanModels] },
            new() { Name = "Taxi", Length = 4.6f, Width = 1.8f, Height = 1.45f, Share = 20, Paints = [new(0.95f, 0.74f, 0.1f)], Models = [MoverModels.TaxiModels] },
            new() { Name = "Bus", Length = 11f, Width = 2.5f, Height = 3.1f, Share = 6, CruiseFactor = 0.8f, WheelRadius = 0.5f, OwnBodies = 2,
                Paints = [new(0.78f, 0.1f, 0.08f), new(0.12f, 0.42f, 0.7f), new(0.2f, 0.55f, 0.28f)], Models = [MoverModels.BusModels] },
        ],
        CruiseMin = 12.5f,
        CruiseMax = 14.5f,
        Wrecks = true,
        Mass = 1200f,
        PoolSlots = 12,
        NewHandle = () => new TrafficCarController(),
        Group = MoverGroup.Vehicles,
    };

    public static readonly MoverKindInfo Bicycle = new()
    {
        Kind = MoverKind.Bicycle,
        Motion = MoverMotion.Vehicle,
        Tag = BicycleTag,
        Styles = [new() { Name = "Bicycle", Length = 1.8f, Width = 0.6f, Height = 1.8f, WheelRadius = 0.34f, Models = [MoverModels.BicycleModels] }],
        NearRange = 35f,
        CruiseMin = 4.5f,
        CruiseMax = 6f,
        LaneOffset = 1f,
        Mass = 80f,
        PoolSlots = 4,
        NewHandle = () => new BicycleController(),
        Group = MoverGroup.Vehicles,
        AnimationRate = 2.2f,
    };

    public static readonly MoverKindInfo Pedestrian = new()
    {
        Kind = MoverKind.Pedestrian,
        Motion = MoverMotion.Walker,
        Tag = PeopleTag,
        Styles = [new() { Name = "Walker", Length = 0.5f, Width = 0.5f, Height = 1.8f, Models = MoverModels.PersonModels }],
        NearRange = 28f,
        CruiseMin = 1.15f,
        CruiseMax = 1.6f,
        RingScale = 0.5f,
        Mass = 80f,
        PoolSlots = 12,
        NewHandle = () => new PedestrianWalker(),
        Group = MoverGroup.People,
        AnimationRate = 3.2f,
    };

    public static readonly MoverKindInfo Standing = new()
    {
        Kind = MoverKind.Standing,
        Motion = MoverMotion.Standing,
        Tag = PeopleTag,
        Styles = [new() { Name = "Standing", Length = 0.5f, Width = 0.5f, Height = 1.8f, Models = MoverModels.PersonModels }],
        NearRange = 28f,
        RingScale = 0.5f,
        Group = MoverGroup.People,
        AnimationRate = 1f,
    };

    /// <summary>Indexed by <see cref="MoverKind"/>.</summary>
    public static IReadOnlyList<MoverKindInfo> All { get; } = [Car, Bicycle, Pedestrian, Standing];

    private static readonly MoverKindInfo[] byKind = [Car, Bicycle, Pedestrian, Standing];

    public static MoverKindInfo Of(MoverKind kind) => byKind[(int)kind];

    /// <summary>The kind a lane's spawn point brings (a lane asks for one after a wreck is cleared away).</summary>
    public static MoverKindInfo LaneSpawn => Car;
}
