namespace CityDrive.Platform.Traffic;

/// <summary>One mover of the traffic, as plain data.</summary>
internal struct Mover
{
    public MoverKind Kind;
    public bool Alive;
    public int Lane;          // vehicles: lane or connector; pedestrians: walk edge; standing: -1
    public float S;           // metres along it
    public bool Forward;      // pedestrians: walking from the edge's A to B
    public float Speed;
    public float Cruise;      // own preferred speed, m/s
    public float Offset;      // sideways, metres to the right of travel
    public int NextLane;      // vehicles: the connector or lane chosen for after this one
    public Vector3 Position;
    public Vector3 Heading;
    public int Colour;
    public float StillTime;   // seconds without moving while nothing explains it
    public float HeldTime;    // seconds without moving while held (a light, walkers, the queue)
    public bool Held;         // waiting for a light, for walkers on a crosswalk, or behind one who does
    public bool InsideFlag;   // set by junction and crossing zones (pooled movers) and by the system on connectors
    public bool RedFlag;      // pedestrians: held at the kerb by a crossing zone
    public bool Crossing;     // pedestrians: on a crosswalk now
    public float Phase;       // walk cycle or idle pose time
    public int Pose;          // standing: the idle pose
    public int Slot;          // pooled body slot, or -1
    public byte Style;        // which of its kind's styles it comes in
    public float Length;      // nose to tail, metres (its style's)
    public float HalfWidth;   // metres (its style's)
    public int YieldTo;       // vehicles: the mover it gave way to this step, or -1
    public float Travelled;   // vehicles: metres driven (the wheels turn by it)
    public float Steer;       // vehicles: how far the front wheels are turned, radians of yaw (towards +x positive, as heading yaw)
    public bool Braking;      // vehicles: slowing hard or standing (the brake lamps)
    public float WaitedAt;    // vehicles: seconds stood at the line of a junction without signals

    public readonly bool IsVehicle => MoverKinds.Of(Kind).IsVehicle;
}

/// <summary>
/// The city's traffic: cars, bicycles and pedestrians as plain data over a <see cref="TrafficNetwork"/>, all
/// stepped in one loop on each physics step. Vehicles follow lanes, pick a connector at each junction, keep a
/// safe gap, stop at the stop line unless their arm's signal lets their turn go, and once inside a junction
/// clear it. Pedestrians walk the pavements and wait at crosswalks until the walk light. Movers near
/// <see cref="Player"/> get pooled kinematic bodies so the player's car can touch them; the others are data only.
/// </summary>
public sealed partial class TrafficSystem : Behaviour
{
    /// <summary>A mover that has not moved for this long with nothing holding it is taken away and comes back elsewhere.</summary>
    public const float StuckSeconds = 25f;

    /// <summary>
    /// A mover held this long without moving (longer than any light's cycle keeps a queue) is taken away too: a
    /// light that never shows its turn, or a hold nothing will ever end, must not stop the street for good.
    /// </summary>
    public const float HeldTooLongSeconds = 240f;

    private const float CarAccel = 2.0f, CarBrake = 3.0f, MinGap = 2.0f, Headway = 1.2f, HardBrake = 7f;
    private const float WalkGreenWindow = 5f;

    internal Mover[] Movers = [];

    private Random rng = new(1);
    private int[] laneCount = [], laneStart = [], laneOrder = [];
    private int[] sortedIndex = [];
    private int stepCounter;
    private readonly List<int> spawnLanes = [];

    public TrafficNetwork Network { get; set; } = new();

    public TrafficCounts Counts { get; set; } = TrafficCounts.For(TrafficDensity.Medium);

    /// <summary>The player's car: vehicles keep their gap to it, bodies go to movers near it.</summary>
    public Transform? Player { get; set; }

    /// <summary>Kinematic bodies for the movers nearest the player; null leaves every mover as data.</summary>
    public MoverBodyPool? Pool { get; set; }

    public int Seed { get; set; } = 1907;

    /// <summary>
    /// With a player, the traffic lives round it: movers further than this are brought back on a lane or
    /// pavement between <see cref="SpawnNear"/> and this much nearer, out of the player's immediate sight.
    /// Vehicles and people have their own rings (people: half).
    /// </summary>
    public float KeepWithin { get; set; } = 330f;

    public float SpawnNear { get; set; } = 90f;

    private int recycleCursor;
    private Vector3 ringCentre = new(float.NaN);

    /// <summary>Game time of the traffic, seconds.</summary>
    public double Clock { get; private set; }

    /// <summary>The longest any mover has stood still with nothing holding it, seconds (since the traffic started).</summary>
    public float LongestStill { get; private set; }

    /// <summary>The longest any mover has stood held without moving, seconds (since the traffic started).</summary>
    public float LongestHeld { get; private set; }

    /// <summary>Movers taken away as stuck and brought back elsewhere.</summary>
    public int Respawned { get; private set; }

    public int Count => Movers.Length;

    public int CountOf(MoverKind kind)
    {
        int n = 0;
        foreach (ref readonly var m in Movers.AsSpan())
        {
            if (m.Alive && m.Kind == kind)
                n++;
        }
        return n;
    }

    /// <summary>A read-only view of a mover for tests and drawing.</summary>
    public MoverView View(int i)
    {
        ref readonly var m = ref Movers[i];
        return new MoverView(m.Kind, m.Alive, m.Lane, m.S, m.Speed, m.Position, m.Heading, m.Held, m.Crossing, m.Colour, m.Phase, m.Pose, m.InsideFlag, m.RedFlag,
            m.Style, m.Length, m.HalfWidth, m.Braking);
    }

    protected override void OnStart()
    {
        rng = new Random(Seed);
        ringCentre = Player is { } pl ? pl.Position : new Vector3(float.NaN);
        var c = Counts;
        int total = c.Cars + c.Bicycles + c.Pedestrians + c.Standing;
        Movers = new Mover[total];
        laneCount = new int[Network.Lanes.Count + 1];
        laneStart = new int[Network.Lanes.Count + 1];
        laneOrder = new int[total];
        sortedIndex = new int[total];
        onLane = new int[Network.Lanes.Count + 1];
        Network.FindConflicts();
        SpaceFor(total);
        foreach (var l in Network.Lanes)
        {
            if (!l.IsConnector)
                spawnLanes.Add(l.Id);
        }
        int i = 0;
        foreach (var kind in MoverKinds.All)
        {
            for (int k = c.Of(kind.Kind); k > 0; k--)
                Place(ref Movers[i++], kind);
        }
        Pool?.Attach(this);
    }

    /// <summary>Places a mover of this kind anew, where its kind lives (a fresh mover, or one brought back).</summary>
    private void Place(ref Mover m, MoverKindInfo kind)
    {
        switch (kind.Motion)
        {
            case MoverMotion.Vehicle:
                PlaceVehicle(ref m, kind, initial: true);
                break;
            case MoverMotion.Walker:
                PlaceWalker(ref m, kind);
                break;
            default:
                PlaceStanding(ref m, kind);
                break;
        }
    }

    protected override void OnPhysicsStep() => Step(Engine.Timing.GameTime.FixedDeltaTime);

    /// <summary>Advances every mover by <paramref name="dt"/> seconds (one physics step in the game).</summary>
    public void Step(float dt)
    {
        Clock += dt;
        stepCounter++;
        var player = Player is { } p ? p.Position : new Vector3(float.NaN);
        BucketVehicles();
        FillSpace();
        var movers = Movers;
        for (int i = 0; i < movers.Length; i++)
        {
            ref var m = ref movers[i];
            if (!m.Alive)
                continue;
            switch (MoverKinds.Of(m.Kind).Motion)
            {
                case MoverMotion.Vehicle:
                    StepVehicle(i, ref m, dt, player);
                    Watch(ref m, dt, player);
                    break;
                case MoverMotion.Walker:
                    StepWalker(ref m, dt);
                    Watch(ref m, dt, player);
                    break;
                default:
                    StepStanding(ref m, dt, player);
                    break;
            }
        }
        TakeQueuedSpawns(player);
        Recycle(player);
        Pool?.Step(this, stepCounter, player);
    }

    /// <summary>Takes a mover away for good (a knocked-down pedestrian); its lane's spawn point may bring another.</summary>
    public void Remove(int index)
    {
        ref var m = ref Movers[index];
        LeaveCrosswalk(ref m);
        m.Alive = false;
    }

    /// <summary>A pooled pedestrian was knocked down: it leaves the traffic and its body slot is filled anew.</summary>
    internal void KnockedDown(int index)
    {
        Remove(index);
        Pool?.Detach(this, index);
    }

    /// <summary>Traffic cars wrecked by a hard hit since the traffic started.</summary>
    public int Wrecked { get; private set; }

    /// <summary>
    /// A pooled car was hit hard: its body becomes a free wreck (pushed by <paramref name="hit"/>, the hitter's
    /// velocity relative to it, at <paramref name="point"/>) and the car leaves the traffic at once, so its lane
    /// is clear behind it. The pool removes the wreck after a while and asks the lane for a replacement.
    /// </summary>
    internal void Wreck(int index, Vector3 hit, Vector3 point, float hitterMass)
    {
        ref var m = ref Movers[index];
        if (!m.Alive || !MoverKinds.Of(m.Kind).Wrecks || Pool is not { } pool)
            return;
        if (!pool.Wreck(this, index, hit, point, hitterMass))
            return;
        Remove(index);
        Wrecked++;
    }
}


/// <summary>A mover as the drawing and the tests see it.</summary>
public readonly record struct MoverView(MoverKind Kind, bool Alive, int Lane, float S, float Speed, Vector3 Position, Vector3 Heading, bool Held, bool Crossing,
    int Colour, float Phase, int Pose, bool InsideJunction, bool RedLight, int Style, float Length, float HalfWidth, bool Braking);
