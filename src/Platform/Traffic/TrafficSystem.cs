using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Platform.Traffic;

/// <summary>What a mover is.</summary>
public enum MoverKind : byte
{
    Car = 0,
    Bicycle = 1,
    Pedestrian = 2,
    Standing = 3,
}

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
}

/// <summary>
/// The city's traffic: cars, bicycles and pedestrians as plain data over a <see cref="TrafficNetwork"/>, all
/// stepped in one loop on each physics step. Vehicles follow lanes, pick a connector at each junction, keep a
/// safe gap, stop at the stop line unless their arm's signal lets their turn go, and once inside a junction
/// clear it. Pedestrians walk the pavements and wait at crosswalks until the walk light. Movers near
/// <see cref="Player"/> get pooled kinematic bodies so the player's car can touch them; the others are data only.
/// </summary>
public sealed class TrafficSystem : Behaviour
{
    public const string CarTag = "Car";
    public const string BicycleTag = "Bcycle";
    public const string PeopleTag = "People";

    /// <summary>A mover that has not moved for this long with nothing holding it is taken away and comes back elsewhere.</summary>
    public const float StuckSeconds = 25f;

    /// <summary>
    /// A mover held this long without moving (longer than any light's cycle keeps a queue) is taken away too: a
    /// light that never shows its turn, or a hold nothing will ever end, must not stop the street for good.
    /// </summary>
    public const float HeldTooLongSeconds = 240f;

    private const float CarLength = 4.4f, BikeLength = 1.8f, PedSpacing = 0.8f;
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
        return new MoverView(m.Kind, m.Alive, m.Lane, m.S, m.Speed, m.Position, m.Heading, m.Held, m.Crossing, m.Colour, m.Phase, m.Pose, m.InsideFlag, m.RedFlag);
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
        foreach (var l in Network.Lanes)
        {
            if (!l.IsConnector)
                spawnLanes.Add(l.Id);
        }
        int i = 0;
        for (int k = 0; k < c.Cars; k++)
            PlaceVehicle(ref Movers[i++], MoverKind.Car, initial: true);
        for (int k = 0; k < c.Bicycles; k++)
            PlaceVehicle(ref Movers[i++], MoverKind.Bicycle, initial: true);
        for (int k = 0; k < c.Pedestrians; k++)
            PlaceWalker(ref Movers[i++]);
        for (int k = 0; k < c.Standing; k++)
            PlaceStanding(ref Movers[i++]);
        Pool?.Attach(this);
    }

    protected override void OnPhysicsStep() => Step(Engine.Timing.GameTime.FixedDeltaTime);

    /// <summary>Advances every mover by <paramref name="dt"/> seconds (one physics step in the game).</summary>
    public void Step(float dt)
    {
        Clock += dt;
        stepCounter++;
        var player = Player is { } p ? p.Position : new Vector3(float.NaN);
        var playerFwd = Player is { } pf ? pf.Forward : Vector3.Zero;
        BucketVehicles();
        var movers = Movers;
        for (int i = 0; i < movers.Length; i++)
        {
            ref var m = ref movers[i];
            if (!m.Alive)
                continue;
            switch (m.Kind)
            {
                case MoverKind.Car:
                case MoverKind.Bicycle:
                    StepVehicle(i, ref m, dt, player);
                    break;
                case MoverKind.Pedestrian:
                    StepWalker(ref m, dt);
                    break;
                default:
                    StepStanding(ref m, dt, player);
                    break;
            }
            if (m.Kind != MoverKind.Standing)
                Watch(ref m, dt, player);
        }
        TakeQueuedSpawns(player);
        Recycle(player);
        _ = playerFwd;
        Pool?.Step(this, stepCounter, player);
    }

    /// <summary>Takes a mover away for good (a knocked-down pedestrian); its lane's spawn point may bring another.</summary>
    public void Remove(int index)
    {
        ref var m = ref Movers[index];
        if (m.Kind == MoverKind.Pedestrian && m.Crossing && Network.Walks[m.Lane].Crossing is { } cs)
            cs.OnCrosswalk--;
        m.Crossing = false;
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
        if (!m.Alive || m.Kind != MoverKind.Car || Pool is not { } pool)
            return;
        if (!pool.Wreck(this, index, hit, point, hitterMass))
            return;
        Remove(index);
        Wrecked++;
    }

    // ---- vehicles ----

    private void PlaceVehicle(ref Mover m, MoverKind kind, bool initial)
    {
        m = default;
        m.Kind = kind;
        m.Slot = -1;
        m.Colour = rng.Next(1 << 16);
        m.Cruise = kind == MoverKind.Car ? 12.5f + ((float)rng.NextDouble() * 2f) : 4.5f + ((float)rng.NextDouble() * 1.5f);
        m.Offset = kind == MoverKind.Bicycle ? 1.0f : 0f;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var lane = Network.Lanes[spawnLanes[rng.Next(spawnLanes.Count)]];
            float s = initial ? (float)rng.NextDouble() * MathF.Max(0f, lane.Length - 6f) : 0f;
            if (attempt < 50 && !InRing(lane.Point(Math.Clamp(s / lane.Length, 0f, 1f)), 1f))
                continue;
            if (!Clear(lane.Id, s, 9f))
                continue;
            m.Lane = lane.Id;
            m.S = s;
            break;
        }
        m.Alive = true;
        m.Speed = initial ? 0f : 3f;
        m.NextLane = ChooseNext(Network.Lanes[m.Lane]);
        Pose(ref m);
    }

    private bool Clear(int lane, float s, float room)
    {
        foreach (ref readonly var o in Movers.AsSpan())
        {
            if (o.Alive && o.Kind is MoverKind.Car or MoverKind.Bicycle && o.Lane == lane && MathF.Abs(o.S - s) < room)
                return false;
        }
        return true;
    }

    private int ChooseNext(Lane lane)
    {
        var next = lane.Next;
        return next.Count == 0 ? -1 : next[rng.Next(next.Count)];
    }

    private void BucketVehicles()
    {
        var movers = Movers;
        Array.Clear(laneCount);
        int n = 0;
        for (int i = 0; i < movers.Length; i++)
        {
            if (movers[i].Alive && movers[i].Kind is MoverKind.Car or MoverKind.Bicycle)
            {
                laneCount[movers[i].Lane]++;
                n++;
            }
        }
        int acc = 0;
        for (int l = 0; l < laneCount.Length; l++)
        {
            laneStart[l] = acc;
            acc += laneCount[l];
            laneCount[l] = 0;
        }
        for (int i = 0; i < movers.Length; i++)
        {
            if (!movers[i].Alive || movers[i].Kind is not (MoverKind.Car or MoverKind.Bicycle))
                continue;
            int l = movers[i].Lane;
            int at = laneStart[l] + laneCount[l]++;
            laneOrder[at] = i;
            // Insertion by distance along the lane: lanes hold a few vehicles each.
            while (at > laneStart[l] && movers[laneOrder[at - 1]].S > movers[laneOrder[at]].S)
            {
                (laneOrder[at - 1], laneOrder[at]) = (laneOrder[at], laneOrder[at - 1]);
                at--;
            }
        }
        for (int l = 0; l < laneCount.Length; l++)
        {
            for (int k = 0; k < laneCount[l]; k++)
                sortedIndex[laneOrder[laneStart[l] + k]] = k;
        }
        _ = n;
    }

    /// <summary>The nearest vehicle ahead on this lane or the next two, as (gap, its speed, it is held), or none.</summary>
    private (float Gap, float Speed, bool Held) Leader(int i, in Mover m)
    {
        var movers = Movers;
        int l = m.Lane;
        int k = sortedIndex[i];
        if (k + 1 < laneCount[l])
        {
            ref readonly var o = ref movers[laneOrder[laneStart[l] + k + 1]];
            return (o.S - m.S - Length(o.Kind), o.Speed, o.Held);
        }
        float ahead = Network.Lanes[l].Length - m.S;
        int next = m.NextLane;
        for (int hop = 0; hop < 2 && next >= 0 && ahead < 60f; hop++)
        {
            if (laneCount[next] > 0)
            {
                ref readonly var o = ref movers[laneOrder[laneStart[next]]];
                return (ahead + o.S - Length(o.Kind), o.Speed, o.Held);
            }
            var nl = Network.Lanes[next];
            ahead += nl.Length;
            next = nl.Next.Count > 0 ? nl.Next[0] : -1;
        }
        return (float.PositiveInfinity, 0f, false);
    }

    private static float Length(MoverKind k) => k == MoverKind.Car ? CarLength : BikeLength;

    private void StepVehicle(int i, ref Mover m, float dt, Vector3 player)
    {
        var lane = Network.Lanes[m.Lane];
        float v0 = MathF.Min(m.Cruise, lane.SpeedLimit);
        var (gap, leaderSpeed, leaderHeld) = Leader(i, m);
        bool held = leaderHeld && gap < 10f;

        // The stop line at the end of this lane, or of a short lane after this connector: stop unless the turn may
        // go, or the vehicle is already in the junction.
        float toLine = float.PositiveInfinity;
        bool may = true;
        float half = (Length(m.Kind) * 0.5f) + 0.6f;
        if (!lane.IsConnector && m.NextLane >= 0 && lane.Signal is not null)
        {
            toLine = lane.Length - m.S - half;
            may = m.InsideFlag || MayEnter(lane, Network.Lanes[m.NextLane]);
        }
        else
        {
            float ahead = lane.Length - m.S;
            var l = m.NextLane >= 0 ? Network.Lanes[m.NextLane] : null;
            for (int hop = 0; l is not null && hop < 4 && ahead < 60f; hop++)
            {
                if (!l.IsConnector && l.Signal is not null)
                {
                    toLine = ahead + l.Length - half;
                    may = MayAny(l);
                    break;
                }
                ahead += l.Length;
                l = l.Next.Count > 0 ? Network.Lanes[l.Next[0]] : null;
            }
        }
        if (!may)
        {
            // Past the point of stopping when the light changed: go on through.
            float brakeDistance = m.Speed * m.Speed / (2f * HardBrake * 0.7f);
            if (toLine > brakeDistance || m.Speed < 0.5f)
            {
                if (toLine < gap)
                {
                    gap = MathF.Max(toLine, 0.01f);
                    leaderSpeed = 0f;
                }
                if (toLine < 15f)
                    held = true;
            }
        }
        // The player's car ahead, within the lane's width.
        if (!float.IsNaN(player.X))
        {
            var d = player - m.Position;
            float along = Vector3.Dot(d, m.Heading);
            if (along > 0f && along < 30f)
            {
                float side = (d - (m.Heading * along)).LengthSquared();
                if (side < 2.2f * 2.2f && along - CarLength < gap)
                {
                    gap = MathF.Max(along - CarLength, 0.01f);
                    leaderSpeed = 0f;
                    held = true;
                }
            }
        }

        float a = CarAccel * (1f - MathF.Pow(m.Speed / MathF.Max(v0, 0.1f), 4));
        if (!float.IsPositiveInfinity(gap))
        {
            float dv = m.Speed - leaderSpeed;
            float want = MinGap + MathF.Max(0f, (m.Speed * Headway) + (m.Speed * dv / (2f * MathF.Sqrt(CarAccel * CarBrake))));
            float g = MathF.Max(gap, 0.05f);
            a -= CarAccel * (want / g) * (want / g);
        }
        a = MathF.Max(a, -HardBrake);
        m.Speed = MathF.Max(0f, m.Speed + (a * dt));
        if (gap < 0.3f)
            m.Speed = 0f;
        m.Held = held;
        m.S += m.Speed * dt;
        while (m.S >= lane.Length)
        {
            int next = m.NextLane;
            if (next < 0)
            {
                m.S = lane.Length;
                m.Speed = 0f;
                break;
            }
            m.S -= lane.Length;
            m.Lane = next;
            lane = Network.Lanes[next];
            m.NextLane = ChooseNext(lane);
            m.InsideFlag = lane.IsConnector;
        }
        Pose(ref m);
    }

    /// <summary>May a vehicle at the end of <paramref name="lane"/> enter connector <paramref name="conn"/> now?</summary>
    private static bool MayEnter(Lane lane, Lane conn)
    {
        if (conn.EntryCrossing is { OnCrosswalk: > 0 } || conn.ExitCrossing is { OnCrosswalk: > 0 })
            return false;
        if (lane.Signal is not { } s)
            return true;
        return conn.Turn == TurnKind.Straight ? s.Green : s.Arrow;
    }

    /// <summary>Would every way on from this lane's end be let go now (looking ahead, before the turn is chosen)?</summary>
    private bool MayAny(Lane lane)
    {
        foreach (int c in lane.Next)
        {
            if (!MayEnter(lane, Network.Lanes[c]))
                return false;
        }
        return true;
    }

    private void Pose(ref Mover m)
    {
        var lane = Network.Lanes[m.Lane];
        float t = Math.Clamp(m.S / lane.Length, 0f, 1f);
        var dir = lane.Tangent(t);
        var right = new Vector3(-dir.Z, 0f, dir.X);
        m.Position = lane.Point(t) + (right * m.Offset);
        m.Heading = dir;
        m.Phase += m.Speed * 0.02f;
    }

    // ---- pedestrians ----

    private void PlaceWalker(ref Mover m)
    {
        m = default;
        m.Kind = MoverKind.Pedestrian;
        m.Slot = -1;
        m.Colour = rng.Next(1 << 16);
        m.Cruise = 1.15f + ((float)rng.NextDouble() * 0.45f);
        m.Offset = ((float)rng.NextDouble() * 1.6f) - 0.8f;
        var walks = Network.Walks;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var e = walks[rng.Next(walks.Count)];
            if (e.IsCrossing || (attempt < 50 && !InRing(e.A, 0.5f)))
                continue;
            m.Lane = e.Id;
            break;
        }
        m.S = (float)rng.NextDouble() * walks[m.Lane].Length;
        m.Forward = rng.Next(2) == 0;
        m.Speed = m.Cruise;
        m.Alive = true;
        m.Phase = (float)rng.NextDouble() * 10f;
        WalkPose(ref m);
    }

    private void StepWalker(ref Mover m, float dt)
    {
        var e = Network.Walks[m.Lane];
        m.Held = false;
        if (m.Crossing && m.RedFlag)
            m.Speed = m.Cruise * 1.6f; // caught on the road by the red: hurry over
        else
            m.Speed = m.Cruise;
        m.S += m.Speed * dt;
        if (m.S >= e.Length)
        {
            int node = m.Forward ? e.NodeB : e.NodeA;
            int next = PickWalk(node, e.Id);
            var ne = Network.Walks[next];
            if (ne.Crossing is { } cs)
            {
                bool fresh = cs.PeopleGo && Clock - cs.GreenSince < WalkGreenWindow;
                if (!fresh || m.RedFlag)
                {
                    // Wait at the kerb for the next walk light.
                    m.S = e.Length;
                    m.Speed = 0f;
                    m.Held = true;
                    WalkPose(ref m);
                    return;
                }
            }
            if (m.Crossing && e.Crossing is { } left)
                left.OnCrosswalk--;
            m.Crossing = ne.IsCrossing;
            if (ne.Crossing is { } entered)
                entered.OnCrosswalk++;
            m.S -= e.Length;
            m.Lane = next;
            m.Forward = ne.NodeA == node;
            m.InsideFlag = ne.IsCrossing;
        }
        WalkPose(ref m);
    }

    private int PickWalk(int node, int from)
    {
        var edges = Network.NodeEdges[node];
        if (edges.Count == 1)
            return edges[0];
        // A fixed choice per arrival while waiting (so a waiting walker does not change its mind every step).
        int pick = (int)((uint)(node * 7919 + from * 104729 + (int)(Clock / 30.0)) % (uint)(edges.Count - 1));
        foreach (int e in edges)
        {
            if (e == from)
                continue;
            if (pick-- == 0)
                return e;
        }
        return edges[0];
    }

    private void WalkPose(ref Mover m)
    {
        var e = Network.Walks[m.Lane];
        var a = m.Forward ? e.A : e.B;
        var b = m.Forward ? e.B : e.A;
        var dir = b - a;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        var right = new Vector3(-dir.Z, 0f, dir.X);
        float t = Math.Clamp(m.S / e.Length, 0f, 1f);
        m.Position = Vector3.Lerp(a, b, t) + (right * m.Offset);
        m.Heading = dir;
        m.Phase += m.Speed * 0.02f * 1.6f;
    }

    // ---- standing pedestrians ----

    private void PlaceStanding(ref Mover m)
    {
        m = default;
        m.Kind = MoverKind.Standing;
        m.Slot = -1;
        m.Lane = -1;
        m.Colour = rng.Next(1 << 16);
        var walks = Network.Walks;
        var e = walks[rng.Next(walks.Count)];
        for (int attempt = 0; attempt < 60 && (e.IsCrossing || (attempt < 50 && !InRing(e.A, 0.5f))); attempt++)
            e = walks[rng.Next(walks.Count)];
        var dir = Vector3.Normalize(e.B - e.A + new Vector3(1e-4f, 0f, 0f));
        var right = new Vector3(-dir.Z, 0f, dir.X);
        m.Position = Vector3.Lerp(e.A, e.B, (float)rng.NextDouble()) + (right * (1.2f + ((float)rng.NextDouble() * 0.4f)));
        float yaw = (float)rng.NextDouble() * MathF.Tau;
        m.Heading = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        m.Pose = rng.Next(4);
        m.Phase = (float)rng.NextDouble() * 8f;
        m.Alive = true;
    }

    private static void StepStanding(ref Mover m, float dt, Vector3 player)
    {
        // A new idle pose every eight seconds or so; turn towards the player's car when it comes close.
        m.Phase += dt;
        if (m.Phase > 8f)
        {
            m.Phase -= 8f;
            m.Pose = (m.Pose + 1 + (m.Colour & 1)) % 4;
        }
        if (!float.IsNaN(player.X))
        {
            var d = player - m.Position;
            d.Y = 0f;
            if (d.LengthSquared() is > 0.01f and < 15f * 15f)
            {
                var want = Vector3.Normalize(d);
                m.Heading = Vector3.Normalize(Vector3.Lerp(m.Heading, want, MathF.Min(1f, dt * 2f)));
            }
        }
    }

    // ---- the ring round the player ----

    /// <summary>Is this point in the ring where movers may appear (scaled for people)? Always, without a player.</summary>
    private bool InRing(Vector3 p, float scale)
    {
        if (float.IsNaN(ringCentre.X))
            return true;
        float d = Vector3.Distance(p, ringCentre);
        float near = Clock < 0.5 ? 15f : SpawnNear * scale;
        return d >= near && d <= KeepWithin * scale * 0.85f;
    }

    /// <summary>A few movers a step: those that fell out of the player's ring come back inside it.</summary>
    private void Recycle(Vector3 player)
    {
        if (float.IsNaN(player.X) || Movers.Length == 0)
            return;
        ringCentre = player;
        for (int k = 0; k < 4; k++)
        {
            recycleCursor = (recycleCursor + 1) % Movers.Length;
            ref var m = ref Movers[recycleCursor];
            if (!m.Alive || m.Slot >= 0)
                continue;
            float keep = m.Kind is MoverKind.Car or MoverKind.Bicycle ? KeepWithin : KeepWithin * 0.5f;
            if (Vector3.DistanceSquared(m.Position, player) < keep * keep)
                continue;
            switch (m.Kind)
            {
                case MoverKind.Pedestrian:
                    if (m.Crossing && Network.Walks[m.Lane].Crossing is { } cs)
                        cs.OnCrosswalk--;
                    PlaceWalker(ref m);
                    break;
                case MoverKind.Standing:
                    PlaceStanding(ref m);
                    break;
                default:
                    PlaceVehicle(ref m, m.Kind, initial: true);
                    break;
            }
        }
    }

    // ---- stuck movers and spawning ----

    private void Watch(ref Mover m, float dt, Vector3 player)
    {
        if (m.Speed > 0.3f)
        {
            m.StillTime = 0f;
            m.HeldTime = 0f;
            return;
        }
        if (m.Held)
        {
            m.StillTime = 0f;
            m.HeldTime += dt;
            if (m.HeldTime > LongestHeld)
                LongestHeld = m.HeldTime;
            if (m.HeldTime < HeldTooLongSeconds)
                return;
        }
        else
        {
            m.HeldTime = 0f;
            m.StillTime += dt;
            if (m.StillTime > LongestStill)
                LongestStill = m.StillTime;
            if (m.StillTime < StuckSeconds)
                return;
        }
        if (!float.IsNaN(player.X) && Vector3.DistanceSquared(player, m.Position) < 40f * 40f)
            return;
        Respawned++;
        m.StillTime = 0f;
        m.HeldTime = 0f;
        if (m.Kind == MoverKind.Pedestrian)
        {
            if (m.Crossing && Network.Walks[m.Lane].Crossing is { } cs)
                cs.OnCrosswalk--;
            int slot = m.Slot;
            PlaceWalker(ref m);
            m.Slot = slot;
        }
        else
        {
            int slot = m.Slot;
            PlaceVehicle(ref m, m.Kind, initial: true);
            m.Slot = slot;
        }
    }

    private void TakeQueuedSpawns(Vector3 player)
    {
        if ((stepCounter & 15) != 0)
            return;
        var path = Network.Path;
        for (int i = 0; i < Movers.Length; i++)
        {
            if (Movers[i].Alive)
                continue;
            // A free place: the first spawn point with a request fills it.
            SpawnPoint? sp = null;
            for (int k = 0; k < path.SpawnPoints.Count && sp is null; k++)
            {
                if (path.SpawnPoints[k].Queued > 0)
                    sp = path.SpawnPoints[k];
            }
            if (sp is null)
            {
                foreach (var l in Network.Lanes)
                {
                    if (l.Spawn.Queued > 0)
                    {
                        sp = l.Spawn;
                        break;
                    }
                }
            }
            if (sp is null)
                return;
            sp.Taken();
            ref var m = ref Movers[i];
            if (path.SpawnPoints.Count > 0 && ReferenceEquals(path.SpawnPoints[Math.Min(sp.Lane, path.SpawnPoints.Count - 1)], sp))
            {
                PlaceWalker(ref m);
                var e = Network.Walks[sp.Lane];
                if (!e.IsCrossing && (float.IsNaN(player.X) || Vector3.DistanceSquared(player, e.A) > 30f * 30f))
                {
                    m.Lane = e.Id;
                    m.S = 0f;
                    m.Forward = true;
                    WalkPose(ref m);
                }
            }
            else
            {
                PlaceVehicle(ref m, MoverKind.Car, initial: true);
            }
            m.Slot = -1;
        }
    }
}

/// <summary>A mover as the drawing and the tests see it.</summary>
public readonly record struct MoverView(MoverKind Kind, bool Alive, int Lane, float S, float Speed, Vector3 Position, Vector3 Heading, bool Held, bool Crossing,
    int Colour, float Phase, int Pose, bool InsideJunction, bool RedLight);
