using CityDrive.Engine.Physics;

namespace CityDrive.Platform.Traffic;

/// <summary>
/// A few kinematic bodies handed to the movers nearest the player, so the player's car hits traffic cars,
/// bicycles and pedestrians while far movers stay plain data. Every few steps the nearest movers of each kind
/// are chosen again; every step each body is moved to its mover's pose.
/// </summary>
public sealed class MoverBodyPool
{
    private Slot[] slots = [];
    private float[] bestDistance = [];
    private int[] best = [];
    private (MoverKind Kind, int Style, int Want)[] bodyClasses = [];
    private Scene? scene;
    private readonly int[] slotsPerKind = [.. MoverKinds.All.Select(k => k.PoolSlots)];

    /// <summary>Bodies for movers of this kind (the kinds' table gives the defaults).</summary>
    public int SlotsFor(MoverKind kind) => slotsPerKind[(int)kind];

    public int CarSlots { get => SlotsFor(MoverKind.Car); init => slotsPerKind[(int)MoverKind.Car] = value; }

    public int BicycleSlots { get => SlotsFor(MoverKind.Bicycle); init => slotsPerKind[(int)MoverKind.Bicycle] = value; }

    public int PedestrianSlots { get => SlotsFor(MoverKind.Pedestrian); init => slotsPerKind[(int)MoverKind.Pedestrian] = value; }

    /// <summary>Movers further than this from the player get no body, metres.</summary>
    public float Radius { get; init; } = 80f;

    /// <summary>Steps between two choices of the nearest movers.</summary>
    public int ReassignEvery { get; init; } = 8;

    /// <summary>A wrecked traffic car lies this long before it goes and a replacement is asked for, seconds.</summary>
    public float WreckSeconds { get; init; } = 8f;

    /// <summary>Makes a body object per kind: a root with a kinematic <see cref="Rigidbody"/>, its colliders and the kind's controller.</summary>
    public required Func<Scene, MoverKind, GameObject> Make { get; init; }

    /// <summary>The pooled object of a mover, or null when it has none.</summary>
    public GameObject? BodyOf(int mover)
    {
        foreach (var s in slots)
        {
            if (s.Mover == mover)
                return s.Root;
        }
        return null;
    }

    /// <summary>Movers that have a body now.</summary>
    public int InUse => slots.Count(s => s.Mover >= 0);

    internal void Attach(TrafficSystem system)
    {
        scene = system.GameObject.Scene;
        var list = new List<Slot>();
        var classes = new List<(MoverKind Kind, int Style, int Want)>();
        foreach (var kind in MoverKinds.All)
        {
            classes.Add((kind.Kind, -1, SlotsFor(kind.Kind)));
            for (int st = 0; st < kind.Styles.Count; st++)
            {
                if (kind.Styles[st].OwnBodies > 0 && SlotsFor(kind.Kind) > 0)
                    classes.Add((kind.Kind, st, kind.Styles[st].OwnBodies));
            }
        }
        bodyClasses = [.. classes.Where(c => c.Want > 0)];
        foreach (var (kind, style, want) in bodyClasses)
        {
            for (int i = 0; i < want; i++)
                list.Add(NewSlot(kind, style, list.Count, system));
        }
        slots = [.. list];
        int most = bodyClasses.Length == 0 ? 0 : bodyClasses.Max(c => c.Want);
        bestDistance = new float[most];
        best = new int[most];
    }

    private Slot NewSlot(MoverKind kind, int style, int index, TrafficSystem system)
    {
        var root = Make(scene!, kind);
        var slot = new Slot { Kind = kind, Class = style, Root = root, Body = root.GetComponent<Rigidbody>()!, Mover = -1 };
        if (style >= 0 && root.GetComponent<BoxCollider>() is { } box)
        {
            // A style with bodies of its own: sized for it once, here.
            var (centre, size) = MoverKinds.Of(kind).BodyOf(style);
            box.Center = centre;
            box.Size = size;
        }
        Bind(slot, system, -1);
        slot.Body.Teleport(Parking(index), Quaternion.Identity);
        return slot;
    }

    /// <summary>A knocked-down pedestrian keeps its object: the slot gets a new one.</summary>
    internal void Detach(TrafficSystem system, int mover)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Mover != mover)
                continue;
            // The old object stays as it is (its walker keeps its path and lane for the replacement request).
            if (slots[i].Handle is { } h)
            {
                h.System = null;
                h.Mover = -1;
            }
            slots[i] = NewSlot(slots[i].Kind, slots[i].Class, i, system);
        }
    }

    /// <summary>
    /// Turns the car's body into a free wreck: dynamic, keeping the car's own motion plus the push of a plastic
    /// hit by a body of <paramref name="hitterMass"/> meeting it at <paramref name="hit"/> (relative velocity) at
    /// <paramref name="point"/>. The slot leaves the mover; false when the mover has no body.
    /// </summary>
    internal bool Wreck(TrafficSystem system, int mover, Vector3 hit, Vector3 point, float hitterMass)
    {
        ref var m = ref system.Movers[mover];
        if (m.Slot < 0 || m.Slot >= slots.Length || slots[m.Slot].Mover != mover)
            return false;
        var slot = slots[m.Slot];
        m.Slot = -1;
        Bind(slot, null, -1);
        slot.Wreck = true;
        slot.WreckUntil = system.Clock + WreckSeconds;
        slot.WreckLane = m.Lane;
        slot.Colour = m.Colour;
        slot.Style = m.Style;
        slot.Length = m.Length;
        var body = slot.Body;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Velocity = m.Heading * m.Speed;
        body.AngularVelocity = Vector3.Zero;
        // The hitter was stopped as if by a wall; the wreck takes the share of the hit a plastic impact would give it.
        float share = hitterMass * body.Mass / (hitterMass + body.Mass);
        body.AddImpulseAtPosition(hit * share, point);
        return true;
    }

    /// <summary>Wrecks lying now.</summary>
    public int Wrecks
    {
        get
        {
            int n = 0;
            foreach (var s in slots)
            {
                if (s.Wreck)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The drawn pose, kind, style and colour of the <paramref name="k"/>th slot when it is a wreck.</summary>
    internal bool WreckPose(int k, out Matrix4x4 pose, out MoverKind kind, out byte style, out int colour)
    {
        var s = slots[k];
        colour = s.Colour;
        kind = s.Kind;
        style = s.Style;
        if (!s.Wreck)
        {
            pose = default;
            return false;
        }
        var t = s.Root.Transform;
        pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return true;
    }

    internal int SlotCount => slots.Length;

    /// <summary>Adds every wreck lying now (where, which way it points, how long it is), for the traffic to keep out of.</summary>
    internal void CollectWrecks(List<(Vector3 Position, Vector3 Heading, float Length)> into)
    {
        foreach (var s in slots)
        {
            if (!s.Wreck)
                continue;
            var t = s.Root.Transform;
            into.Add((t.Position, Vector3.Transform(Vector3.UnitZ, t.Rotation), s.Length));
        }
    }

    internal void Step(TrafficSystem system, int step, Vector3 player)
    {
        var movers = system.Movers;
        if (step % ReassignEvery == 0)
            Reassign(system, player);
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.Wreck)
            {
                if (system.Clock >= s.WreckUntil)
                    ClearWreck(system, i);
                continue;
            }
            if (s.Mover < 0)
                continue;
            ref var m = ref movers[s.Mover];
            if (!m.Alive || m.Slot != i)
            {
                Release(system, i);
                continue;
            }
            s.Body.MoveKinematic(m.Position, Facing(m.Heading));
            if (s.Handle is PedestrianWalker w)
                w.LaneIndex = m.Lane;
        }
    }

    private void Reassign(TrafficSystem system, Vector3 player)
    {
        var movers = system.Movers;
        bool noPlayer = float.IsNaN(player.X);
        foreach (var (kind, bodyClass, want) in bodyClasses)
        {
            var info = MoverKinds.Of(kind);
            int n = 0;
            if (!noPlayer)
            {
                for (int i = 0; i < movers.Length; i++)
                {
                    ref readonly var m = ref movers[i];
                    if (!m.Alive || m.Kind != kind || info.BodyClass(m.Style) != bodyClass)
                        continue;
                    float d = Vector3.DistanceSquared(m.Position, player);
                    if (d > Radius * Radius)
                        continue;
                    if (n < want)
                    {
                        bestDistance[n] = d;
                        best[n++] = i;
                        continue;
                    }
                    int worst = 0;
                    for (int k = 1; k < n; k++)
                    {
                        if (bestDistance[k] > bestDistance[worst])
                            worst = k;
                    }
                    if (d < bestDistance[worst])
                    {
                        bestDistance[worst] = d;
                        best[worst] = i;
                    }
                }
            }
            // Bodies whose mover is no longer among the nearest go back to the parking.
            for (int s = 0; s < slots.Length; s++)
            {
                if (slots[s].Kind != kind || slots[s].Class != bodyClass || slots[s].Mover < 0)
                    continue;
                if (Array.IndexOf(best, slots[s].Mover, 0, n) < 0)
                    Release(system, s);
            }
            for (int k = 0; k < n; k++)
            {
                ref var m = ref movers[best[k]];
                if (m.Slot >= 0)
                    continue;
                for (int s = 0; s < slots.Length; s++)
                {
                    if (slots[s].Kind != kind || slots[s].Class != bodyClass || slots[s].Mover >= 0 || slots[s].Wreck)
                        continue;
                    m.Slot = s;
                    Bind(slots[s], system, best[k]);
                    slots[s].Body.Teleport(m.Position, Facing(m.Heading));
                    break;
                }
            }
        }
    }

    /// <summary>The wreck goes: its body is parked kinematic again and its lane asks for a replacement car.</summary>
    private void ClearWreck(TrafficSystem system, int i)
    {
        var s = slots[i];
        s.Wreck = false;
        s.Body.IsKinematic = true;
        s.Body.UseGravity = false;
        s.Body.Teleport(Parking(i), Quaternion.Identity);
        var lanes = system.Network.Lanes;
        if (s.WreckLane >= 0 && s.WreckLane < lanes.Count)
            lanes[s.WreckLane].Spawn.QueueSpawn();
    }

    private void Release(TrafficSystem system, int s)
    {
        var slot = slots[s];
        if (slot.Mover >= 0 && slot.Mover < system.Movers.Length && system.Movers[slot.Mover].Slot == s)
            system.Movers[slot.Mover].Slot = -1;
        Bind(slot, system, -1);
        slot.Body.Teleport(Parking(s), Quaternion.Identity);
    }

    private static void Bind(Slot slot, TrafficSystem? system, int mover)
    {
        slot.Mover = mover;
        if (mover >= 0 && system is not null)
        {
            ref readonly var m = ref system.Movers[mover];
            slot.Style = m.Style;
            slot.Length = m.Length;
        }
        slot.Handle ??= slot.Root.GetComponent<MoverHandle>();
        if (slot.Handle is { } h)
        {
            h.System = system;
            h.Mover = mover;
        }
        if (slot.Handle is PedestrianWalker w)
        {
            w.Path = system?.Network.Path;
            if (mover >= 0 && system is not null)
                w.LaneIndex = system.Movers[mover].Lane;
        }
    }

    private static Vector3 Parking(int index) => new(index * 12f, -300f, -5000f);

    internal static Quaternion Facing(Vector3 heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));

    private sealed class Slot
    {
        public MoverKind Kind;
        public int Class;
        public GameObject Root = null!;
        public Rigidbody Body = null!;
        public MoverHandle? Handle;
        public int Mover;
        public bool Wreck;
        public double WreckUntil;
        public int WreckLane;
        public int Colour;
        public byte Style;
        public float Length;
    }
}
