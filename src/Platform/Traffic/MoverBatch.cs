using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Platform.Traffic;

/// <summary>
/// Draws the traffic cheaply: every visible mover of a group is written, from its kind's shared box model, into
/// one dynamic vertex-coloured mesh per group (vehicles, people), culled by distance and by the camera's
/// forward half-space. Two draw calls for the whole traffic, however many movers there are.
/// </summary>
public sealed class MoverBatch : Behaviour
{
    private static readonly Color[] Paints =
    [
        new(0.78f, 0.08f, 0.07f), new(0.93f, 0.93f, 0.92f), new(0.1f, 0.11f, 0.13f), new(0.16f, 0.3f, 0.62f),
        new(0.6f, 0.62f, 0.64f), new(0.85f, 0.7f, 0.15f), new(0.12f, 0.38f, 0.22f), new(0.42f, 0.12f, 0.32f),
    ];
    private static readonly Color[] Shirts =
    [
        new(0.85f, 0.2f, 0.2f), new(0.2f, 0.42f, 0.78f), new(0.95f, 0.95f, 0.9f), new(0.25f, 0.6f, 0.3f),
        new(0.95f, 0.75f, 0.2f), new(0.35f, 0.35f, 0.38f), new(0.65f, 0.3f, 0.7f), new(0.95f, 0.5f, 0.2f),
    ];
    private static readonly Color[] Trousers = [new(0.15f, 0.17f, 0.3f), new(0.12f, 0.12f, 0.13f), new(0.45f, 0.38f, 0.28f), new(0.3f, 0.32f, 0.36f)];
    private static readonly Color[] Skins = [new(0.96f, 0.8f, 0.66f), new(0.82f, 0.62f, 0.45f), new(0.55f, 0.38f, 0.25f), new(0.36f, 0.24f, 0.16f)];
    private static readonly Color[] Hairs = [new(0.1f, 0.07f, 0.05f), new(0.45f, 0.3f, 0.15f), new(0.85f, 0.75f, 0.45f), new(0.6f, 0.6f, 0.6f)];

    private Group vehicles = null!, people = null!;
    private Camera? camera;

    public TrafficSystem? System { get; set; }

    /// <summary>Movers further than this from the camera are not drawn, metres.</summary>
    public float VehicleRange { get; set; } = 150f;

    public float PeopleRange { get; set; } = 80f;

    /// <summary>Movers drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    protected override void OnStart()
    {
        var s = System!;
        // Room for every mover of each group; wrecks are drawn beside the traffic, at most one per pooled body.
        var room = new int[2];
        for (int i = 0; i < s.Count; i++)
        {
            var kind = MoverKinds.Of(s.View(i).Kind);
            room[(int)kind.Group] += kind.Model.Length;
        }
        foreach (var kind in MoverKinds.All)
        {
            if (kind.Wrecks)
                room[(int)kind.Group] += (s.Pool?.SlotsFor(kind.Kind) ?? 0) * kind.Model.Length;
        }
        vehicles = new Group(GameObject, "Traffic Vehicles", room[(int)MoverGroup.Vehicles]);
        // People are drawn to a shorter range, so room for 100 is enough; any beyond that are left out for the frame.
        people = new Group(GameObject, "Traffic People", Math.Min(room[(int)MoverGroup.People], 100 * MoverKinds.Pedestrian.Model.Length));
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
        int drawn = 0;
        var movers = s.Movers;
        for (int i = 0; i < movers.Length; i++)
        {
            ref readonly var m = ref movers[i];
            if (!m.Alive)
                continue;
            var kind = MoverKinds.Of(m.Kind);
            var d = m.Position - eye;
            float range = kind.Group == MoverGroup.Vehicles ? VehicleRange : PeopleRange;
            if (d.LengthSquared() > range * range || Vector3.Dot(d, fwd) < -8f)
                continue;
            drawn++;
            var yaw = MathF.Atan2(m.Heading.X, m.Heading.Z);
            var pose = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(m.Position);
            // Standing people hold an idle pose; walkers swing only while they move.
            float phase = kind.Motion == MoverMotion.Walker && m.Speed <= 0.05f ? 0f : m.Phase * kind.AnimationRate;
            int idle = kind.Motion == MoverMotion.Standing ? 1 + m.Pose : 0;
            Draw(kind, pose, phase, idle, m.Colour);
        }
        if (s.Pool is { } pool)
        {
            // Wrecks have left the traffic: they are drawn where their bodies lie.
            for (int k = 0; k < pool.SlotCount; k++)
            {
                if (!pool.WreckPose(k, out var pose, out var kind, out int c))
                    continue;
                var d = pose.Translation - eye;
                if (d.LengthSquared() > VehicleRange * VehicleRange || Vector3.Dot(d, fwd) < -8f)
                    continue;
                drawn++;
                Draw(MoverKinds.Of(kind), pose, 0f, 0, c);
            }
        }
        vehicles.End();
        people.End();
        Drawn = drawn;
    }

    /// <summary>One mover from its kind's model, in colours picked by <paramref name="c"/>'s bits.</summary>
    private void Draw(MoverKindInfo kind, Matrix4x4 pose, float phase, int idle, int c)
    {
        var group = kind.Group == MoverGroup.Vehicles ? vehicles : people;
        group.Add(kind.Model, pose, phase, idle, Paints[c & 7], Shirts[(c >> 3) & 7], Trousers[(c >> 6) & 3], Skins[(c >> 8) & 3], Hairs[(c >> 10) & 3]);
    }

    /// <summary>
    /// One dynamic mesh with room for a fixed number of boxes; unused room collapses to a point. Each box slot
    /// remembers what it holds (placement, half size, colour) and the corners' bounds, so a box that has not moved
    /// since the last frame (a car at a red light, a standing person's legs) is not written again, and the mesh's
    /// bounds come from the slots instead of a pass over every vertex.
    /// </summary>
    private sealed class Group
    {
        private readonly Mesh mesh;
        private readonly Vector3[] v, n;
        private readonly Color[] col;
        private readonly Slot[] slots;
        private int used, lastUsed = -1;
        private Vector3 min, max;

        public Group(GameObject parent, string name, int boxes)
        {
            int verts = Math.Max(1, boxes) * 24;
            v = new Vector3[verts];
            n = new Vector3[verts];
            col = new Color[verts];
            var tris = new int[Math.Max(1, boxes) * 36];
            for (int b = 0; b < Math.Max(1, boxes); b++)
            {
                for (int f = 0; f < 6; f++)
                {
                    int o = (b * 24) + (f * 4), t = (b * 36) + (f * 6);
                    tris[t] = o;
                    tris[t + 1] = o + 1;
                    tris[t + 2] = o + 2;
                    tris[t + 3] = o;
                    tris[t + 4] = o + 2;
                    tris[t + 5] = o + 3;
                }
            }
            slots = new Slot[verts / 24];
            mesh = new Mesh(name) { Vertices = v, Normals = n, Colors = col, Triangles = tris, IsDynamic = true };
            var go = parent.Scene.CreateObject(name, parent);
            go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [new Material(name, Color.White)] });
        }

        public void Begin()
        {
            used = 0;
            min = new Vector3(float.PositiveInfinity);
            max = new Vector3(float.NegativeInfinity);
        }

        public void Add(Models.Box[] model, Matrix4x4 pose, float phase, int idle, Color paint, Color shirt, Color trousers, Color skin, Color hair)
        {
            foreach (ref readonly var b in model.AsSpan())
            {
                if (used * 24 >= v.Length)
                    return;
                var colour = b.Role switch
                {
                    Models.Role.Paint => paint,
                    Models.Role.Shirt => shirt,
                    Models.Role.Trousers => trousers,
                    Models.Role.Skin => skin,
                    Models.Role.Hair => hair,
                    _ => b.Fixed,
                };
                var local = Models.Animate(b, phase, idle);
                var placed = local * pose;
                var half = b.Size * 0.5f;
                ref var slot = ref slots[used];
                if (!slot.Holds(placed, half, colour))
                {
                    WriteBox(used, placed, half, colour);
                    slot = new Slot(true, placed, half, colour, default, default);
                    slot.Bound(v, used * 24);
                }
                min = Vector3.Min(min, slot.Min);
                max = Vector3.Max(max, slot.Max);
                used++;
            }
        }

        public void End()
        {
            // Collapse what is unused since last time.
            int from = used * 24, to = Math.Max(lastUsed, used) * 24;
            for (int i = from; i < to && i < v.Length; i++)
                v[i] = Vector3.Zero;
            for (int k = used; k < Math.Max(lastUsed, used) && k < slots.Length; k++)
                slots[k] = default;
            lastUsed = used;
            mesh.DrawTriangleCount = used * 12;
            // The collapsed room is all at the origin.
            if (used * 24 < v.Length)
            {
                min = Vector3.Min(min, Vector3.Zero);
                max = Vector3.Max(max, Vector3.Zero);
            }
            mesh.SetBounds(new Bounds(min, max));
            mesh.MarkChanged();
        }

        private void WriteBox(int box, Matrix4x4 m, Vector3 h, Color c)
        {
            int o = box * 24;
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var centre = m.Translation;
            var x = ax * h.X;
            var y = ay * h.Y;
            var z = az * h.Z;
            Face(ref o, centre + z, x, y, az, c);   // front
            Face(ref o, centre - z, -x, y, -az, c); // back
            Face(ref o, centre + x, -z, y, ax, c);
            Face(ref o, centre - x, z, y, -ax, c);
            Face(ref o, centre + y, x, -z, ay, c);  // top
            Face(ref o, centre - y, x, z, -ay, c);
        }

        /// <summary>What a box slot holds: valid only while its vertices are exactly what these would write.</summary>
        private struct Slot(bool valid, Matrix4x4 placed, Vector3 half, Color colour, Vector3 min, Vector3 max)
        {
            private readonly bool valid = valid;
            private readonly Matrix4x4 placed = placed;
            private readonly Vector3 half = half;
            private readonly Color colour = colour;

            public Vector3 Min = min;
            public Vector3 Max = max;

            public readonly bool Holds(in Matrix4x4 p, Vector3 h, Color c) => valid && placed == p && half == h && colour == c;

            /// <summary>Takes the bounds of the box's 24 vertices from <paramref name="first"/> on.</summary>
            public void Bound(Vector3[] vertices, int first)
            {
                Min = Max = vertices[first];
                for (int i = first + 1; i < first + 24; i++)
                {
                    Min = Vector3.Min(Min, vertices[i]);
                    Max = Vector3.Max(Max, vertices[i]);
                }
            }
        }

        private void Face(ref int o, Vector3 c, Vector3 u, Vector3 w, Vector3 normal, Color colour)
        {
            // Counter-clockwise seen from outside: c − u − w, c − u + w ... chosen so the normal faces out.
            var a = c - u - w;
            var b = c + u - w;
            var d = c + u + w;
            var e = c - u + w;
            if (Vector3.Dot(Vector3.Cross(b - a, d - a), normal) < 0f)
                (b, e) = (e, b);
            v[o] = a;
            v[o + 1] = b;
            v[o + 2] = d;
            v[o + 3] = e;
            for (int k = 0; k < 4; k++)
            {
                n[o + k] = normal;
                col[o + k] = colour;
            }
            o += 4;
        }
    }
}

/// <summary>The shared box models of traffic cars, bicycles and people (local: +z forward, y up, origin on the ground).</summary>
internal static class Models
{
    public enum Role : byte
    {
        Fixed,
        Paint,
        Shirt,
        Trousers,
        Skin,
        Hair,
    }

    /// <summary>How a box moves: legs and arms swing about their top, pedals turn, idle poses lift an arm.</summary>
    public enum Motion : byte
    {
        None,
        LeftLeg,
        RightLeg,
        LeftArm,
        RightArm,
        Head,
        Pedal,
    }

    public readonly record struct Box(Vector3 Centre, Vector3 Size, Role Role, Color Fixed, Motion Motion = Motion.None);

    // Head and tail lamps carry a low vertex alpha, the lit shader's mark for what glows at night (kept opaque).
    private static readonly Color Glass = new(0.12f, 0.16f, 0.2f), Tyre = new(0.06f, 0.06f, 0.07f), Lamp = new(0.95f, 0.93f, 0.8f, 0.5f), Tail = new(0.8f, 0.06f, 0.05f, 0.5f), Metal = new(0.55f, 0.56f, 0.58f);

    public static readonly Box[] Car =
    [
        new(new(0f, 0.64f, 0f), new(1.8f, 0.6f, 4.3f), Role.Paint, default),
        new(new(0f, 1.16f, -0.25f), new(1.64f, 0.46f, 2.2f), Role.Fixed, Glass),
        new(new(0f, 1.42f, -0.3f), new(1.5f, 0.08f, 1.9f), Role.Paint, default),
        new(new(0.84f, 0.34f, 1.38f), new(0.24f, 0.66f, 0.66f), Role.Fixed, Tyre),
        new(new(-0.84f, 0.34f, 1.38f), new(0.24f, 0.66f, 0.66f), Role.Fixed, Tyre),
        new(new(0.84f, 0.34f, -1.35f), new(0.24f, 0.66f, 0.66f), Role.Fixed, Tyre),
        new(new(-0.84f, 0.34f, -1.35f), new(0.24f, 0.66f, 0.66f), Role.Fixed, Tyre),
        new(new(0f, 0.74f, 2.16f), new(1.54f, 0.13f, 0.04f), Role.Fixed, Lamp),
        new(new(0f, 0.78f, -2.16f), new(1.56f, 0.14f, 0.04f), Role.Fixed, Tail),
    ];

    public static readonly Box[] Bike =
    [
        new(new(0f, 0.36f, 0.55f), new(0.06f, 0.7f, 0.7f), Role.Fixed, Tyre),
        new(new(0f, 0.36f, -0.55f), new(0.06f, 0.7f, 0.7f), Role.Fixed, Tyre),
        new(new(0f, 0.72f, 0f), new(0.07f, 0.07f, 1.05f), Role.Paint, default),
        new(new(0f, 1.28f, -0.12f), new(0.36f, 0.56f, 0.24f), Role.Shirt, default),
        new(new(0f, 1.66f, -0.02f), new(0.2f, 0.23f, 0.22f), Role.Skin, default),
        new(new(0.1f, 0.74f, -0.1f), new(0.12f, 0.62f, 0.14f), Role.Trousers, default, Motion.Pedal),
        new(new(-0.1f, 0.74f, -0.1f), new(0.12f, 0.62f, 0.14f), Role.Trousers, default, Motion.Pedal),
    ];

    public static readonly Box[] Person =
    [
        new(new(0.09f, 0.44f, 0f), new(0.15f, 0.86f, 0.17f), Role.Trousers, default, Motion.LeftLeg),
        new(new(-0.09f, 0.44f, 0f), new(0.15f, 0.86f, 0.17f), Role.Trousers, default, Motion.RightLeg),
        new(new(0f, 1.18f, 0f), new(0.38f, 0.62f, 0.22f), Role.Shirt, default),
        new(new(0.25f, 1.17f, 0f), new(0.1f, 0.6f, 0.12f), Role.Shirt, default, Motion.LeftArm),
        new(new(-0.25f, 1.17f, 0f), new(0.1f, 0.6f, 0.12f), Role.Shirt, default, Motion.RightArm),
        new(new(0f, 1.64f, 0f), new(0.2f, 0.27f, 0.22f), Role.Skin, default, Motion.Head),
    ];

    /// <summary>The box's placement in the model at this point of its cycle (idle 0: walking; 1-4: standing poses).</summary>
    public static Matrix4x4 Animate(in Box b, float phase, int idle)
    {
        float top = b.Size.Y * 0.5f;
        float angle = 0f, turn = 0f;
        switch (b.Motion)
        {
            case Motion.LeftLeg:
                angle = idle == 0 ? MathF.Sin(phase) * 0.45f : 0f;
                break;
            case Motion.RightLeg:
                angle = idle == 0 ? -MathF.Sin(phase) * 0.45f : 0f;
                break;
            case Motion.LeftArm:
                angle = idle == 0 ? -MathF.Sin(phase) * 0.4f : idle == 2 ? -2.2f : idle == 3 ? 0.35f : 0f;
                break;
            case Motion.RightArm:
                angle = idle == 0 ? MathF.Sin(phase) * 0.4f : idle == 3 ? 0.35f : 0f;
                break;
            case Motion.Head:
                turn = idle == 4 ? MathF.Sin(phase * 0.8f) * 0.6f : 0f;
                break;
            case Motion.Pedal:
                angle = MathF.Sin(phase + (b.Centre.X > 0f ? 0f : MathF.PI)) * 0.5f;
                break;
        }
        if (angle == 0f && turn == 0f)
            return Matrix4x4.CreateTranslation(b.Centre);
        if (turn != 0f)
            return Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(b.Centre);
        // Swing about the top of the box.
        var pivot = b.Centre + new Vector3(0f, top, 0f);
        return Matrix4x4.CreateTranslation(0f, -top, 0f) * Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(pivot);
    }
}
