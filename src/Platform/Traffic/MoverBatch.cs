using CityDrive.Engine.Rendering;

namespace CityDrive.Platform.Traffic;

/// <summary>
/// Draws the traffic cheaply: every visible mover of a group is written, from its style's model (near, or a cheaper
/// far one), into one dynamic vertex-coloured mesh per group (vehicles, people), culled by distance and by the
/// camera's forward half-space. Two draw calls for the whole traffic, however many movers there are. Cars show their
/// paint, glass, head and tail lamps (the lit shader's night mark is in the lamps' colours; the tail lamps brighten as
/// brake lamps while a car slows or stands), turning and steering wheels; people swing their arms and legs.
/// </summary>
public sealed class MoverBatch : Behaviour
{
    private static readonly Color[] Paints =
    [
        new(0.72f, 0.08f, 0.07f), new(0.92f, 0.92f, 0.9f), new(0.09f, 0.1f, 0.12f), new(0.14f, 0.27f, 0.58f), new(0.58f, 0.6f, 0.62f),
        new(0.1f, 0.34f, 0.2f), new(0.38f, 0.1f, 0.28f), new(0.3f, 0.31f, 0.33f), new(0.62f, 0.5f, 0.34f), new(0.2f, 0.45f, 0.6f),
    ];
    private static readonly Color[] Shirts =
    [
        new(0.85f, 0.2f, 0.2f), new(0.2f, 0.42f, 0.78f), new(0.95f, 0.95f, 0.9f), new(0.25f, 0.6f, 0.3f),
        new(0.95f, 0.75f, 0.2f), new(0.35f, 0.35f, 0.38f), new(0.65f, 0.3f, 0.7f), new(0.95f, 0.5f, 0.2f),
    ];
    private static readonly Color[] Trousers = [new(0.15f, 0.17f, 0.3f), new(0.12f, 0.12f, 0.13f), new(0.45f, 0.38f, 0.28f), new(0.3f, 0.32f, 0.36f)];
    private static readonly Color[] Skins = [new(0.96f, 0.8f, 0.66f), new(0.82f, 0.62f, 0.45f), new(0.55f, 0.38f, 0.25f), new(0.36f, 0.24f, 0.16f)];
    private static readonly Color[] Hairs = [new(0.1f, 0.07f, 0.05f), new(0.45f, 0.3f, 0.15f), new(0.85f, 0.75f, 0.45f), new(0.6f, 0.6f, 0.6f)];
    private static readonly Color[] Shoes = [new(0.08f, 0.08f, 0.08f), new(0.4f, 0.26f, 0.15f), new(0.9f, 0.9f, 0.9f), new(0.2f, 0.22f, 0.35f)];

    // Lamps carry a low vertex alpha, the lit shader's mark for what glows at night (drawn opaque).
    private static readonly Color HeadLamp = new(0.95f, 0.93f, 0.82f, 0.5f), TailLamp = new(0.42f, 0.04f, 0.03f, 0.5f), BrakeLamp = new(1f, 0.1f, 0.06f, 0.5f);
    private static readonly Color SignLamp = new(1f, 0.88f, 0.45f, 0.5f);

    private Group vehicles = null!, people = null!;
    private Camera? camera;

    public TrafficSystem? System { get; set; }

    /// <summary>Movers further than this from the camera are not drawn, metres.</summary>
    public float VehicleRange { get; set; } = 150f;

    public float PeopleRange { get; set; } = 80f;

    /// <summary>Movers drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Of them, drawn from their near models.</summary>
    public int DrawnNear { get; private set; }

    protected override void OnStart()
    {
        var s = System!;
        // Room for every mover of each group at its largest model; wrecks are drawn beside the traffic, at most one per pooled body.
        var room = new int[2];
        var tris = new int[2];
        int peopleCount = 0;
        void Make(MoverKindInfo kind, int count)
        {
            int v = kind.Styles.SelectMany(st => st.Models).Max(m => m.Near.VertexCount);
            int t = kind.Styles.SelectMany(st => st.Models).Max(m => m.Near.TriangleCount);
            room[(int)kind.Group] += v * count;
            tris[(int)kind.Group] += t * count;
        }
        for (int i = 0; i < s.Count; i++)
        {
            var kind = MoverKinds.Of(s.View(i).Kind);
            if (kind.Group == MoverGroup.People)
                peopleCount++;
            else
                Make(kind, 1);
        }
        foreach (var kind in MoverKinds.All)
        {
            if (kind.Wrecks)
                Make(kind, s.Pool?.SlotsFor(kind.Kind) ?? 0);
        }
        // People are drawn to a shorter range, so room for 100 is enough; any beyond that are left out for the frame.
        Make(MoverKinds.Pedestrian, Math.Min(peopleCount, 100));
        vehicles = new Group(GameObject, "Traffic Vehicles", room[(int)MoverGroup.Vehicles], tris[(int)MoverGroup.Vehicles]);
        people = new Group(GameObject, "Traffic People", room[(int)MoverGroup.People], tris[(int)MoverGroup.People]);
        foreach (var cam in GameObject.Scene.FindAll<Camera>())
        {
            if (camera is null || cam.Depth > camera.Depth)
                camera = cam;
        }
        OnFrame();
    }

    protected override void OnFrame()
    {
        var s = System;
        if (s is null)
            return;
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        var fwd = camera?.Transform.Forward ?? Vector3.UnitZ;
        vehicles.Begin();
        people.Begin();
        int drawn = 0, near = 0;
        Span<Color> palette = stackalloc Color[(int)Tint.Count];
        var movers = s.Movers;
        for (int i = 0; i < movers.Length; i++)
        {
            ref readonly var m = ref movers[i];
            if (!m.Alive)
                continue;
            var kind = MoverKinds.Of(m.Kind);
            var d = m.Position - eye;
            float range = kind.Group == MoverGroup.Vehicles ? VehicleRange : PeopleRange;
            float far = d.LengthSquared();
            if (far > range * range || Vector3.Dot(d, fwd) < -8f)
                continue;
            drawn++;
            bool close = far < kind.NearRange * kind.NearRange;
            near += close ? 1 : 0;
            var yaw = MathF.Atan2(m.Heading.X, m.Heading.Z);
            var world = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(m.Position);
            // Standing people hold an idle pose; walkers swing only while they move; wheels turn by the way driven.
            float phase = kind.Motion == MoverMotion.Walker && m.Speed <= 0.05f ? 0f : m.Phase * kind.AnimationRate;
            int idle = kind.Motion == MoverMotion.Standing ? 1 + m.Pose : 0;
            var style = kind.Styles[Math.Min(m.Style, kind.Styles.Count - 1)];
            float spin = kind.IsVehicle ? m.Travelled / style.WheelRadius : 0f;
            var pose = new Pose(spin, m.Steer, phase, idle);
            ulong key = Dress(kind, style, m.Style, m.Colour, m.Braking, palette);
            var models = style.Models[(m.Colour >> 12) % style.Models.Length];
            (kind.Group == MoverGroup.Vehicles ? vehicles : people).Add(close ? models.Near : models.Far, world, pose, palette, key | (close ? 1UL << 63 : 0UL));
        }
        if (s.Pool is { } pool)
        {
            // Wrecks have left the traffic: they are drawn where their bodies lie.
            for (int k = 0; k < pool.SlotCount; k++)
            {
                if (!pool.WreckPose(k, out var world, out var kindOf, out byte styleOf, out int c))
                    continue;
                var d = world.Translation - eye;
                if (d.LengthSquared() > VehicleRange * VehicleRange || Vector3.Dot(d, fwd) < -8f)
                    continue;
                drawn++;
                var kind = MoverKinds.Of(kindOf);
                var style = kind.Styles[Math.Min(styleOf, kind.Styles.Count - 1)];
                ulong key = Dress(kind, style, styleOf, c, false, palette);
                vehicles.Add(style.Models[0].Near, world, default, palette, key);
            }
        }
        vehicles.End();
        people.End();
        Drawn = drawn;
        DrawnNear = near;
    }

    /// <summary>Fills the mover's colours by its kind, style and colour bits; returns a key that changes when they do.</summary>
    private static ulong Dress(MoverKindInfo kind, MoverStyle look, int style, int c, bool braking, Span<Color> p)
    {
        p[(int)Tint.Glass] = new Color(0.09f, 0.12f, 0.16f);
        p[(int)Tint.Trim] = new Color(0.09f, 0.09f, 0.1f);
        p[(int)Tint.Tyre] = new Color(0.05f, 0.05f, 0.055f);
        p[(int)Tint.Rim] = new Color(0.6f, 0.62f, 0.64f);
        p[(int)Tint.Head] = HeadLamp;
        p[(int)Tint.Tail] = braking ? BrakeLamp : TailLamp;
        p[(int)Tint.Sign] = SignLamp;
        p[(int)Tint.Plate] = new Color(0.92f, 0.92f, 0.86f);
        var paints = look.Paints ?? Paints;
        p[(int)Tint.Body] = paints[c % paints.Length];
        p[(int)Tint.Frame] = kind.Group == MoverGroup.People ? Shirts[(c >> 5) & 7] * 0.7f : Paints[(c >> 3) % Paints.Length];
        p[(int)Tint.Shirt] = Shirts[(c >> 3) & 7];
        p[(int)Tint.Trousers] = Trousers[(c >> 6) & 3];
        p[(int)Tint.Skin] = Skins[(c >> 8) & 3];
        p[(int)Tint.Hair] = Hairs[(c >> 10) & 3];
        p[(int)Tint.Shoes] = Shoes[(c >> 14) & 3];
        return (ulong)(uint)c | ((ulong)style << 32) | ((ulong)kind.Kind << 40) | (braking ? 1UL << 48 : 0UL);
    }

    /// <summary>
    /// One dynamic mesh with room for a fixed number of vertices and triangles, filled piece after piece each frame;
    /// only the front of it is drawn (<see cref="Mesh.DrawTriangleCount"/>). Each slot of the fill remembers what it
    /// holds (which piece, where, in which colours), so a piece that has not moved since the last frame (a car at a red
    /// light, a standing person) is not written again, its triangles are written only when another piece takes its
    /// place, and a frame in which nothing changed sends nothing.
    /// </summary>
    private sealed class Group
    {
        private readonly Mesh mesh;
        private readonly Vector3[] v, n;
        private readonly Color[] col;
        private readonly int[] tris;
        private Slot[] slots = new Slot[64];
        private int used, lastUsed, vertices, triangles;
        private bool dirty;
        private Vector3 min, max;

        public Group(GameObject parent, string name, int vertexRoom, int triangleRoom)
        {
            int verts = Math.Max(1, vertexRoom);
            v = new Vector3[verts];
            n = new Vector3[verts];
            col = new Color[verts];
            tris = new int[Math.Max(1, triangleRoom) * 3];
            mesh = new Mesh(name) { Vertices = v, Normals = n, Colors = col, Triangles = tris, IsDynamic = true };
            var go = parent.Scene.CreateObject(name, parent);
            go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [new Material(name, Color.White)] });
        }

        public void Begin()
        {
            used = 0;
            vertices = 0;
            triangles = 0;
            dirty = false;
            min = new Vector3(float.PositiveInfinity);
            max = new Vector3(float.NegativeInfinity);
        }

        public void Add(Model model, in Matrix4x4 pose, in Pose anim, ReadOnlySpan<Color> palette, ulong key)
        {
            if (vertices + model.VertexCount > v.Length || (triangles + model.TriangleCount) * 3 > tris.Length)
                return;
            foreach (var piece in model.Pieces)
            {
                var world = piece.Motion == Motion.None ? pose : MoverModels.Animate(piece, anim) * pose;
                if (used == slots.Length)
                    Array.Resize(ref slots, slots.Length * 2);
                ref var slot = ref slots[used];
                bool placed = slot.Piece == piece && slot.Vertex == vertices && slot.Triangle == triangles;
                if (!placed)
                {
                    var local = piece.Triangles;
                    for (int k = 0; k < local.Length; k++)
                        tris[(triangles * 3) + k] = vertices + local[k];
                }
                if (!placed || slot.World != world || slot.Key != key)
                {
                    Write(piece, world, palette, vertices, out var lo, out var hi);
                    slot = new Slot { Piece = piece, Vertex = vertices, Triangle = triangles, World = world, Key = key, Min = lo, Max = hi };
                    dirty = true;
                }
                min = Vector3.Min(min, slot.Min);
                max = Vector3.Max(max, slot.Max);
                used++;
                vertices += piece.Vertices.Length;
                triangles += piece.Triangles.Length / 3;
            }
        }

        private void Write(Piece piece, in Matrix4x4 world, ReadOnlySpan<Color> palette, int at, out Vector3 lo, out Vector3 hi)
        {
            var pv = piece.Vertices;
            var pn = piece.Normals;
            var pt = piece.Tints;
            var pc = piece.Colours;
            lo = new Vector3(float.PositiveInfinity);
            hi = new Vector3(float.NegativeInfinity);
            for (int k = 0; k < pv.Length; k++)
            {
                var p = Vector3.Transform(pv[k], world);
                v[at + k] = p;
                n[at + k] = Vector3.TransformNormal(pn[k], world);
                col[at + k] = pt[k] == Tint.Fixed ? pc[k] : palette[(int)pt[k]];
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }

        public void End()
        {
            if (used != lastUsed)
                dirty = true;
            for (int k = used; k < lastUsed; k++)
                slots[k] = default;
            lastUsed = used;
            if (used == 0)
                min = max = Vector3.Zero;
            mesh.DrawTriangleCount = triangles;
            mesh.SetBounds(new Bounds(min, max));
            if (dirty)
                mesh.MarkChanged();
        }

        /// <summary>What a slot of the fill holds: valid only while its vertices and triangles are exactly what these would write.</summary>
        private struct Slot
        {
            public Piece? Piece;
            public int Vertex, Triangle;
            public Matrix4x4 World;
            public ulong Key;
            public Vector3 Min, Max;
        }
    }
}
