using CityDrive.Engine.Rendering;

namespace CityDrive.Platform.Traffic;

/// <summary>What a vertex of a traffic model is painted with: a colour of its own, or one the mover picks.</summary>
internal enum Tint : byte
{
    Fixed,
    Body,
    Glass,
    Trim,
    Tyre,
    Rim,
    Head,
    Tail,
    Sign,
    Plate,
    Shirt,
    Trousers,
    Skin,
    Hair,
    Shoes,
    Frame,
    Count,
}

/// <summary>How a piece of a model moves with its mover.</summary>
internal enum Motion : byte
{
    None,
    FrontWheel,
    RearWheel,
    LeftLeg,
    RightLeg,
    LeftArm,
    RightArm,
    Head,
    LeftPedal,
    RightPedal,
}

/// <summary>One rigid piece of a traffic model (a body, a wheel, a leg): its own vertices, turned about its pivot.</summary>
internal sealed class Piece
{
    public required Vector3[] Vertices { get; init; }

    public required Vector3[] Normals { get; init; }

    public required Tint[] Tints { get; init; }

    /// <summary>The colours of the <see cref="Tint.Fixed"/> vertices.</summary>
    public required Color[] Colours { get; init; }

    /// <summary>Triangles over this piece's own vertices.</summary>
    public required int[] Triangles { get; init; }

    public Motion Motion { get; init; }

    public Vector3 Pivot { get; init; }
}

/// <summary>A traffic model: pieces in the mover's own space (+z forward, y up, the origin on the ground under its middle).</summary>
internal sealed class Model(Piece[] pieces)
{
    public Piece[] Pieces { get; } = pieces;

    public int VertexCount { get; } = pieces.Sum(p => p.Vertices.Length);

    public int TriangleCount { get; } = pieces.Sum(p => p.Triangles.Length / 3);
}

/// <summary>How a mover's model is posed this frame.</summary>
internal readonly record struct Pose(float Spin, float Steer, float Phase, int Idle);

/// <summary>Builds models from quads, fans and prisms, every face turned to the outside it is given.</summary>
internal sealed class ModelBuilder
{
    private readonly List<Piece> pieces = [];
    private readonly List<Vector3> v = [], n = [];
    private readonly List<Tint> t = [];
    private readonly List<Color> c = [];
    private readonly List<int> tris = [];
    private Motion motion;
    private Vector3 pivot;

    /// <summary>Starts a new piece that moves as <paramref name="how"/> about <paramref name="about"/>.</summary>
    public ModelBuilder Piece(Motion how = Motion.None, Vector3 about = default)
    {
        Flush();
        motion = how;
        pivot = about;
        return this;
    }

    public Model Build()
    {
        Flush();
        return new Model([.. pieces]);
    }

    private void Flush()
    {
        if (v.Count == 0)
            return;
        pieces.Add(new Piece { Vertices = [.. v], Normals = [.. n], Tints = [.. t], Colours = [.. c], Triangles = [.. tris], Motion = motion, Pivot = pivot });
        v.Clear();
        n.Clear();
        t.Clear();
        c.Clear();
        tris.Clear();
    }

    /// <summary>A flat quad a-b-c-d whose front faces <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Tint tint, Vector3 outward, Color colour = default)
    {
        var normal = Vector3.Cross(b - a, cc - a) + Vector3.Cross(cc - a, d - a);
        if (normal.LengthSquared() < 1e-12f)
            return;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, outward) < 0f)
        {
            (b, d) = (d, b);
            normal = -normal;
        }
        int o = v.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, cc, d])
        {
            v.Add(p);
            n.Add(normal);
            t.Add(tint);
            c.Add(colour);
        }
        tris.AddRange([o, o + 1, o + 2, o, o + 2, o + 3]);
    }

    /// <summary>A flat polygon (convex, in order round its edge) as a fan from its middle, facing <paramref name="outward"/>.</summary>
    public void Fan(ReadOnlySpan<Vector3> ring, Tint tint, Vector3 outward, Color colour = default)
    {
        var mid = Vector3.Zero;
        foreach (var p in ring)
            mid += p;
        mid /= ring.Length;
        var normal = Vector3.Zero;
        for (int i = 0; i < ring.Length; i++)
            normal += Vector3.Cross(ring[i] - mid, ring[(i + 1) % ring.Length] - mid);
        if (normal.LengthSquared() < 1e-12f)
            return;
        normal = Vector3.Normalize(normal);
        bool flip = Vector3.Dot(normal, outward) < 0f;
        if (flip)
            normal = -normal;
        int o = v.Count;
        v.Add(mid);
        n.Add(normal);
        t.Add(tint);
        c.Add(colour);
        foreach (var p in ring)
        {
            v.Add(p);
            n.Add(normal);
            t.Add(tint);
            c.Add(colour);
        }
        for (int i = 0; i < ring.Length; i++)
        {
            int a = o + 1 + i, b = o + 1 + ((i + 1) % ring.Length);
            tris.AddRange(flip ? [o, b, a] : [o, a, b]);
        }
    }

    /// <summary>A box: centre and half sizes along x, y, z; without its bottom face when <paramref name="bottom"/> is false.</summary>
    public void Box(Vector3 centre, Vector3 half, Tint tint, bool bottom = true, Color colour = default)
    {
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * half.X, y * half.Y, z * half.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), tint, Vector3.UnitZ, colour);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), tint, -Vector3.UnitZ, colour);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), tint, Vector3.UnitX, colour);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), tint, -Vector3.UnitX, colour);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), tint, Vector3.UnitY, colour);
        if (bottom)
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), tint, -Vector3.UnitY, colour);
    }

    /// <summary>
    /// A prism from <paramref name="from"/> to <paramref name="to"/> with <paramref name="sides"/> sides, its radius
    /// going from <paramref name="r0"/> to <paramref name="r1"/> (a limb, a tube), ends capped where asked.
    /// </summary>
    public void Prism(Vector3 from, Vector3 to, float r0, float r1, int sides, Tint tint, bool capFrom = false, bool capTo = false,
        Color colour = default, float squash = 1f, float turn = 0f)
    {
        var axis = Vector3.Normalize(to - from);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        Span<Vector3> a = stackalloc Vector3[sides], b = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float ang = turn + (MathF.Tau * i / sides);
            var dir = (side * MathF.Cos(ang)) + (up * MathF.Sin(ang) * squash);
            a[i] = from + (dir * r0);
            b[i] = to + (dir * r1);
        }
        var mid = (from + to) * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            int k = (i + 1) % sides;
            var centre = (a[i] + a[k] + b[i] + b[k]) * 0.25f;
            var outward = centre - (mid + (axis * Vector3.Dot(centre - mid, axis)));
            Quad(a[i], a[k], b[k], b[i], tint, outward, colour);
        }
        if (capFrom)
            Fan(a, tint, -axis, colour);
        if (capTo)
            Fan(b, tint, axis, colour);
    }
}

/// <summary>
/// The traffic's models, built once: five car bodies (each near and far), a bicycle with its rider and four kinds of
/// walker, with a cheaper far model of each. Everything is a few hundred vertices at most; the colours come from the
/// mover (paint, clothes) through <see cref="Tint"/>.
/// </summary>
internal static class MoverModels
{
    /// <summary>A car's cross-section at one point along it: where it is, its sill, waist and roof heights, its half widths at the waist and the roof, and whether the side from here to the next is window.</summary>
    private readonly record struct Station(float Z, float Bottom, float Belt, float Top, float Width, float TopWidth, bool SideGlass = false);

    private static readonly Color Dark = new(0.07f, 0.07f, 0.08f);

    /// <summary>A car body: the hull lofted through its stations, end faces, lamps, and four wheels of <paramref name="wheel"/> radius at the axles.</summary>
    private static Model Car(Station[] st, float wheel, float frontAxle, float rearAxle, bool near, Action<ModelBuilder>? extra = null)
    {
        // Far away the bumpers' own stations are left out.
        if (!near && st.Length >= 6)
            st = [st[0], .. st[2..^2], st[^1]];
        var b = new ModelBuilder().Piece();
        // One side's profile from the underside up to the roof's middle (x ≥ 0), mirrored for the other side.
        Vector3[] Profile(Station s) =>
        [
            new(s.Width * 0.92f, s.Bottom, s.Z),
            new(s.Width, s.Bottom + 0.18f, s.Z),
            new(s.Width * 0.97f, s.Belt, s.Z),
            new(s.TopWidth, s.Top, s.Z),
            new(0f, s.Top + 0.03f, s.Z),
        ];
        static bool Greenhouse(Station s) => s.Top - s.Belt > 0.2f;
        int segments = near ? 4 : 3;
        for (int k = 0; k + 1 < st.Length; k++)
        {
            var pa = Profile(st[k]);
            var pb = Profile(st[k + 1]);
            if (!near)
            {
                // The far body leaves out the sill's bevel.
                pa = [pa[0], pa[2], pa[3], pa[4]];
                pb = [pb[0], pb[2], pb[3], pb[4]];
            }
            bool glassSide = st[k].SideGlass && Greenhouse(st[k]) && Greenhouse(st[k + 1]);
            bool glassTop = Greenhouse(st[k]) != Greenhouse(st[k + 1]);
            for (int seg = 0; seg < segments; seg++)
            {
                var tint = seg == segments - 2 ? (glassSide ? Tint.Glass : Tint.Body) : seg == segments - 1 ? (glassTop ? Tint.Glass : Tint.Body) : Tint.Body;
                if (seg == 0 && near)
                    tint = Tint.Trim;
                foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                {
                    var m = new Vector3(side, 1f, 1f);
                    var a0 = pa[seg] * m;
                    var a1 = pa[seg + 1] * m;
                    var b0 = pb[seg] * m;
                    var b1 = pb[seg + 1] * m;
                    var centre = (a0 + a1 + b0 + b1) * 0.25f;
                    b.Quad(a0, a1, b1, b0, tint, centre - new Vector3(0f, 0.9f, centre.Z));
                }
            }
        }
        // The end faces, from one side's profile round to the other's.
        foreach (var (s, dir) in new[] { (st[0], 1f), (st[^1], -1f) })
        {
            var p = Profile(s);
            var ring = new List<Vector3>();
            for (int i = 0; i < p.Length; i++)
                ring.Add(p[i]);
            for (int i = p.Length - 2; i >= 0; i--)
                ring.Add(p[i] * new Vector3(-1f, 1f, 1f));
            b.Fan([.. ring], Tint.Body, new Vector3(0f, 0f, dir));
            float z = s.Z + (dir * 0.012f);
            float y = s.Bottom + ((s.Belt - s.Bottom) * 0.62f);
            float w = s.Width;
            // Lamps (the lit shader's night mark is in their colours), the grille or the plate, and a bumper strip.
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                float x0 = side * w * 0.52f, x1 = side * w * 0.86f;
                b.Quad(new(x0, y, z), new(x1, y, z), new(x1, y + 0.13f, z), new(x0, y + 0.13f, z), dir > 0f ? Tint.Head : Tint.Tail, new Vector3(0f, 0f, dir));
            }
            if (near)
            {
                b.Quad(new(-w * 0.42f, y - 0.02f, z), new(w * 0.42f, y - 0.02f, z), new(w * 0.42f, y + 0.12f, z), new(-w * 0.42f, y + 0.12f, z),
                    dir > 0f ? Tint.Trim : Tint.Plate, new Vector3(0f, 0f, dir));
                b.Quad(new(-w * 0.95f, s.Bottom + 0.02f, z), new(w * 0.95f, s.Bottom + 0.02f, z), new(w * 0.95f, s.Bottom + 0.16f, z), new(-w * 0.95f, s.Bottom + 0.16f, z),
                    Tint.Trim, new Vector3(0f, 0f, dir));
            }
        }
        extra?.Invoke(b);
        float half = st.Max(s => s.Width) - 0.04f;
        foreach (var (z, front) in new[] { (frontAxle, true), (rearAxle, false) })
        {
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var centre = new Vector3(side * half, wheel, z);
                if (!near)
                {
                    // Far away a wheel is a dark square on the body's side.
                    var o = centre + new Vector3(side * 0.01f, 0f, 0f);
                    b.Quad(o + new Vector3(0f, -wheel, -wheel), o + new Vector3(0f, -wheel, wheel), o + new Vector3(0f, wheel * 0.8f, wheel), o + new Vector3(0f, wheel * 0.8f, -wheel),
                        Tint.Tyre, new Vector3(side, 0f, 0f));
                    continue;
                }
                // Near: a tyre band round the axle and a hub with a spoke bar, so the turning shows.
                b.Piece(front ? Motion.FrontWheel : Motion.RearWheel, centre);
                Wheel(b, centre, wheel, 0.2f, side, 7, hub: true);
            }
        }
        return b.Build();
    }

    private static void Wheel(ModelBuilder b, Vector3 centre, float radius, float width, float side, int sides, bool hub)
    {
        var inner = centre - new Vector3(side * width, 0f, 0f);
        b.Prism(inner, centre, radius, radius, sides, Tint.Tyre, capTo: !hub);
        if (!hub)
            return;
        var face = centre + new Vector3(side * 0.005f, 0f, 0f);
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            ring[i] = face + new Vector3(0f, MathF.Sin(a) * radius * 0.62f, MathF.Cos(a) * radius * 0.62f);
        }
        b.Fan(ring, Tint.Rim, new Vector3(side, 0f, 0f));
        var bar = face + new Vector3(side * 0.004f, 0f, 0f);
        b.Quad(bar + new Vector3(0f, -0.035f, -radius * 0.8f), bar + new Vector3(0f, -0.035f, radius * 0.8f), bar + new Vector3(0f, 0.035f, radius * 0.8f),
            bar + new Vector3(0f, 0.035f, -radius * 0.8f), Tint.Tyre, new Vector3(side, 0f, 0f));
    }

    private static Station[] Hatchback() =>
    [
        new(2.0f, 0.32f, 0.7f, 0.74f, 0.8f, 0.7f),
        new(1.78f, 0.26f, 0.8f, 0.86f, 0.87f, 0.78f),
        new(0.85f, 0.26f, 0.92f, 0.97f, 0.88f, 0.8f),
        new(0.1f, 0.26f, 0.95f, 1.45f, 0.88f, 0.68f, true),
        new(-1.55f, 0.26f, 0.97f, 1.43f, 0.88f, 0.66f, true),
        new(-1.93f, 0.28f, 0.96f, 1.02f, 0.86f, 0.72f),
        new(-2.0f, 0.32f, 0.86f, 0.9f, 0.82f, 0.72f),
    ];

    private static Station[] Saloon() =>
    [
        new(2.3f, 0.32f, 0.68f, 0.72f, 0.82f, 0.72f),
        new(2.08f, 0.26f, 0.78f, 0.83f, 0.89f, 0.8f),
        new(0.95f, 0.26f, 0.9f, 0.95f, 0.9f, 0.82f),
        new(0.2f, 0.26f, 0.93f, 1.4f, 0.9f, 0.7f, true),
        new(-0.95f, 0.26f, 0.95f, 1.38f, 0.9f, 0.68f, true),
        new(-1.6f, 0.27f, 0.95f, 1.0f, 0.9f, 0.8f),
        new(-2.22f, 0.3f, 0.93f, 0.97f, 0.86f, 0.78f),
        new(-2.3f, 0.34f, 0.84f, 0.88f, 0.82f, 0.74f),
    ];

    private static Station[] Van() =>
    [
        new(2.45f, 0.36f, 0.78f, 0.82f, 0.9f, 0.8f),
        new(2.2f, 0.3f, 0.92f, 0.98f, 0.97f, 0.88f),
        new(1.55f, 0.3f, 1.05f, 1.1f, 0.97f, 0.9f),
        new(0.85f, 0.3f, 1.08f, 1.9f, 0.97f, 0.88f, true),
        new(0.2f, 0.3f, 1.08f, 1.92f, 0.97f, 0.88f),
        new(-2.38f, 0.3f, 1.08f, 1.92f, 0.97f, 0.88f),
        new(-2.45f, 0.34f, 1.05f, 1.86f, 0.94f, 0.84f),
    ];

    private static Station[] Bus() =>
    [
        new(5.5f, 0.4f, 0.95f, 2.85f, 1.2f, 1.12f),
        new(5.36f, 0.34f, 1.0f, 3.0f, 1.25f, 1.18f, true),
        new(-5.36f, 0.34f, 1.1f, 3.0f, 1.25f, 1.18f),
        new(-5.5f, 0.4f, 1.1f, 2.9f, 1.2f, 1.12f),
    ];

    /// <summary>A big windscreen on the flat front of a bus or the back window of one, as a quad just off the end face.</summary>
    private static Action<ModelBuilder> BusGlass(bool near) => b =>
    {
        b.Quad(new(-1.12f, 1.1f, 5.51f), new(1.12f, 1.1f, 5.51f), new(1.08f, 2.65f, 5.51f), new(-1.08f, 2.65f, 5.51f), Tint.Glass, Vector3.UnitZ);
        b.Quad(new(-1.0f, 1.7f, -5.51f), new(1.0f, 1.7f, -5.51f), new(1.0f, 2.6f, -5.51f), new(-1.0f, 2.6f, -5.51f), Tint.Glass, -Vector3.UnitZ);
        if (near)
        {
            // The route sign over the windscreen, lit at night.
            b.Quad(new(-0.8f, 2.7f, 5.515f), new(0.8f, 2.7f, 5.515f), new(0.8f, 2.88f, 5.515f), new(-0.8f, 2.88f, 5.515f), Tint.Sign, Vector3.UnitZ);
        }
    };

    /// <summary>The taxi's lit sign on the roof.</summary>
    private static void TaxiSign(ModelBuilder b) => b.Box(new Vector3(0f, 1.49f, -0.35f), new Vector3(0.3f, 0.08f, 0.12f), Tint.Sign, bottom: false);

    private static (Model Near, Model Far) Pair(Func<bool, Model> make) => (make(true), make(false));

    public static readonly (Model Near, Model Far) HatchbackModels = Pair(near => Car(Hatchback(), 0.31f, 1.28f, -1.28f, near));

    public static readonly (Model Near, Model Far) SaloonModels = Pair(near => Car(Saloon(), 0.32f, 1.42f, -1.42f, near));

    public static readonly (Model Near, Model Far) VanModels = Pair(near => Car(Van(), 0.34f, 1.6f, -1.55f, near));

    public static readonly (Model Near, Model Far) TaxiModels = Pair(near => Car(Saloon(), 0.32f, 1.42f, -1.42f, near, TaxiSign));

    public static readonly (Model Near, Model Far) BusModels = Pair(near => Car(Bus(), 0.5f, 3.6f, -3.2f, near, BusGlass(near)));

    /// <summary>A bicycle with its rider, pedalling.</summary>
    private static Model Bicycle(bool near)
    {
        var b = new ModelBuilder().Piece();
        var rear = new Vector3(0f, 0.34f, -0.52f);
        var front = new Vector3(0f, 0.34f, 0.55f);
        var crank = new Vector3(0f, 0.32f, -0.02f);
        var seat = new Vector3(0f, 0.86f, -0.2f);
        var bars = new Vector3(0f, 0.98f, 0.42f);
        int sides = 3;
        // Frame, fork, saddle and bars.
        b.Prism(crank, bars - new Vector3(0f, 0.15f, 0.03f), 0.028f, 0.028f, sides, Tint.Frame);
        b.Prism(front, bars, 0.02f, 0.02f, sides, Tint.Frame);
        b.Prism(rear, crank, 0.02f, 0.02f, sides, Tint.Frame);
        if (near)
        {
            b.Prism(crank, seat, 0.025f, 0.025f, sides, Tint.Frame);
            b.Prism(seat - new Vector3(0f, 0.06f, 0f), bars - new Vector3(0f, 0.12f, 0.02f), 0.022f, 0.022f, sides, Tint.Frame);
            b.Prism(rear, seat, 0.018f, 0.018f, sides, Tint.Frame);
            b.Box(seat + new Vector3(0f, 0.03f, 0f), new Vector3(0.07f, 0.025f, 0.12f), Tint.Trim, bottom: false);
            b.Prism(bars + new Vector3(-0.25f, 0f, 0f), bars + new Vector3(0.25f, 0f, 0f), 0.018f, 0.018f, sides, Tint.Trim);
        }
        // The rider: seated, leaning to the bars.
        var hips = seat + new Vector3(0f, 0.08f, 0f);
        var shoulders = new Vector3(0f, 1.42f, 0.12f);
        b.Prism(hips, shoulders, 0.16f, 0.19f, near ? 5 : 4, Tint.Shirt, capTo: true, squash: 0.65f);
        Head(b, shoulders + new Vector3(0f, 0.06f, 0.06f), near, helmet: true);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            b.Prism(shoulders + new Vector3(side * 0.17f, -0.03f, 0f), bars + new Vector3(side * 0.22f, 0.02f, 0f), 0.05f, 0.04f, sides, Tint.Shirt);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var hip = hips + new Vector3(side * 0.1f, 0f, 0f);
            b.Piece(side > 0f ? Motion.LeftPedal : Motion.RightPedal, hip);
            var knee = hip + new Vector3(0f, -0.12f, 0.36f);
            var foot = crank + new Vector3(side * 0.1f, 0f, 0.02f);
            b.Prism(hip, knee, 0.075f, 0.06f, 4, Tint.Trousers);
            b.Prism(knee, foot, 0.055f, 0.045f, 4, Tint.Trousers);
            if (near)
                b.Box(foot + new Vector3(0f, -0.02f, 0.04f), new Vector3(0.045f, 0.035f, 0.1f), Tint.Shoes, bottom: false);
        }
        foreach (var (c, f) in new[] { (front, true), (rear, false) })
        {
            if (!near)
            {
                // Far away a wheel is a dark disc on either side.
                b.Piece();
                foreach (float x in (ReadOnlySpan<float>)[0.015f, -0.015f])
                {
                    var o = c + new Vector3(x, 0f, 0f);
                    b.Quad(o + new Vector3(0f, -0.34f, -0.34f), o + new Vector3(0f, -0.34f, 0.34f), o + new Vector3(0f, 0.34f, 0.34f), o + new Vector3(0f, 0.34f, -0.34f), Tint.Tyre,
                        new Vector3(MathF.Sign(x), 0f, 0f));
                }
                continue;
            }
            b.Piece(f ? Motion.FrontWheel : Motion.RearWheel, c);
            // A thin tyre ring and a spoke bar.
            const int n = 8;
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                var o0 = c + new Vector3(0f, MathF.Sin(a0) * 0.34f, MathF.Cos(a0) * 0.34f);
                var o1 = c + new Vector3(0f, MathF.Sin(a1) * 0.34f, MathF.Cos(a1) * 0.34f);
                var i0 = c + new Vector3(0f, MathF.Sin(a0) * 0.3f, MathF.Cos(a0) * 0.3f);
                var i1 = c + new Vector3(0f, MathF.Sin(a1) * 0.3f, MathF.Cos(a1) * 0.3f);
                b.Quad(i0 + new Vector3(0.015f, 0f, 0f), i1 + new Vector3(0.015f, 0f, 0f), o1 + new Vector3(0.015f, 0f, 0f), o0 + new Vector3(0.015f, 0f, 0f), Tint.Tyre, Vector3.UnitX);
                b.Quad(i0 - new Vector3(0.015f, 0f, 0f), i1 - new Vector3(0.015f, 0f, 0f), o1 - new Vector3(0.015f, 0f, 0f), o0 - new Vector3(0.015f, 0f, 0f), Tint.Tyre, -Vector3.UnitX);
            }
            // A spoke bar, so the turning shows.
            b.Quad(c + new Vector3(0.01f, -0.3f, -0.012f), c + new Vector3(0.01f, 0.3f, -0.012f), c + new Vector3(0.01f, 0.3f, 0.012f), c + new Vector3(0.01f, -0.3f, 0.012f), Tint.Rim, Vector3.UnitX);
            b.Quad(c + new Vector3(-0.01f, -0.3f, -0.012f), c + new Vector3(-0.01f, 0.3f, -0.012f), c + new Vector3(-0.01f, 0.3f, 0.012f), c + new Vector3(-0.01f, -0.3f, 0.012f), Tint.Rim, -Vector3.UnitX);
        }
        return b.Build();
    }

    public static readonly (Model Near, Model Far) BicycleModels = Pair(Bicycle);

    /// <summary>A head: a rounded six-sided block, hair over the crown and the back, or a cycling helmet.</summary>
    private static void Head(ModelBuilder b, Vector3 neck, bool near, bool helmet = false)
    {
        var chin = neck + new Vector3(0f, 0.05f, 0f);
        var brow = neck + new Vector3(0f, 0.2f, 0f);
        var crown = neck + new Vector3(0f, 0.27f, -0.01f);
        if (!near)
        {
            b.Prism(neck, brow, 0.09f, 0.1f, 4, Tint.Skin, turn: MathF.PI / 4f);
            b.Prism(brow, crown, 0.1f, 0.06f, 4, helmet ? Tint.Frame : Tint.Hair, capTo: true, turn: MathF.PI / 4f);
            return;
        }
        b.Prism(neck - new Vector3(0f, 0.02f, 0f), chin, 0.045f, 0.05f, 4, Tint.Skin);
        b.Prism(chin, brow, 0.085f, 0.105f, 5, Tint.Skin, capFrom: true, turn: MathF.PI / 5f);
        b.Prism(brow, crown, 0.108f, 0.06f, 5, helmet ? Tint.Frame : Tint.Hair, capTo: true, turn: MathF.PI / 5f);
        if (!helmet)
        {
            // Hair down the back of the head.
            b.Quad(chin + new Vector3(-0.08f, 0.04f, -0.092f), chin + new Vector3(0.08f, 0.04f, -0.092f), brow + new Vector3(0.09f, 0f, -0.1f), brow + new Vector3(-0.09f, 0f, -0.1f),
                Tint.Hair, -Vector3.UnitZ);
        }
    }

    /// <summary>What a walker wears: trousers, a skirt, a cap, or a bag on the back.</summary>
    public enum Outfit
    {
        Trousers,
        Skirt,
        Cap,
        Bag,
    }

    /// <summary>A walker: legs and arms that swing about the hips and shoulders, a shaped body and head.</summary>
    private static Model Person(bool near, Outfit outfit)
    {
        var b = new ModelBuilder().Piece();
        var hips = new Vector3(0f, 0.9f, 0f);
        var waist = new Vector3(0f, 1.05f, 0f);
        var shoulders = new Vector3(0f, 1.45f, 0f);
        // Body: hips and a chest wider at the shoulders (one tapered block far away), and a skirt where worn.
        if (near)
        {
            b.Prism(hips, waist, 0.16f, 0.15f, 6, Tint.Trousers, capFrom: true, squash: 0.62f);
            b.Prism(waist, shoulders, 0.15f, 0.2f, 6, Tint.Shirt, capTo: true, squash: 0.55f);
        }
        else
        {
            b.Prism(hips, shoulders, 0.16f, 0.2f, 4, Tint.Shirt, capTo: true, squash: 0.6f, turn: MathF.PI / 4f);
        }
        if (outfit == Outfit.Skirt)
            b.Prism(hips + new Vector3(0f, 0.08f, 0f), hips - new Vector3(0f, 0.32f, 0f), 0.16f, 0.25f, near ? 6 : 4, Tint.Trousers, squash: 0.75f);
        if (outfit == Outfit.Bag && near)
            b.Box(new Vector3(0f, 1.25f, -0.17f), new Vector3(0.15f, 0.18f, 0.07f), Tint.Trim, bottom: false);
        Head(b, shoulders + new Vector3(0f, 0.02f, 0.01f), near);
        if (outfit == Outfit.Cap)
            b.Box(new Vector3(0f, 1.73f, 0.06f), new Vector3(0.1f, 0.02f, 0.1f), Tint.Frame, bottom: near);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var hip = hips + new Vector3(side * 0.09f, 0f, 0f);
            b.Piece(side > 0f ? Motion.LeftLeg : Motion.RightLeg, hip);
            var ankle = hip - new Vector3(0f, 0.83f, 0f);
            b.Prism(hip, ankle, 0.075f, 0.05f, 4, outfit == Outfit.Skirt ? Tint.Skin : Tint.Trousers, turn: MathF.PI / 4f);
            if (near)
                b.Box(ankle + new Vector3(0f, -0.025f, 0.04f), new Vector3(0.05f, 0.04f, 0.11f), Tint.Shoes, bottom: false);
        }
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var shoulder = shoulders + new Vector3(side * 0.21f, -0.04f, 0f);
            b.Piece(side > 0f ? Motion.LeftArm : Motion.RightArm, shoulder);
            var wrist = shoulder - new Vector3(side * 0.03f, 0.56f, 0f);
            b.Prism(shoulder, wrist, 0.05f, 0.038f, near ? 4 : 3, Tint.Shirt, turn: MathF.PI / 4f);
            if (near)
                b.Prism(wrist, wrist - new Vector3(0f, 0.08f, 0f), 0.036f, 0.03f, 4, Tint.Skin, turn: MathF.PI / 4f);
        }
        return b.Build();
    }

    public static readonly (Model Near, Model Far)[] PersonModels = [.. Enum.GetValues<Outfit>().Select(o => (Person(true, o), Person(false, o)))];

    /// <summary>The local placement of a piece at this moment of its mover's motion.</summary>
    public static Matrix4x4 Animate(Piece p, in Pose pose)
    {
        float swing = 0f;
        switch (p.Motion)
        {
            case Motion.None:
                return Matrix4x4.Identity;
            case Motion.FrontWheel:
                return Matrix4x4.CreateTranslation(-p.Pivot) * Matrix4x4.CreateRotationX(pose.Spin) * Matrix4x4.CreateRotationY(pose.Steer) * Matrix4x4.CreateTranslation(p.Pivot);
            case Motion.RearWheel:
                return Matrix4x4.CreateTranslation(-p.Pivot) * Matrix4x4.CreateRotationX(pose.Spin) * Matrix4x4.CreateTranslation(p.Pivot);
            case Motion.LeftLeg:
                swing = pose.Idle == 0 ? MathF.Sin(pose.Phase) * 0.45f : 0f;
                break;
            case Motion.RightLeg:
                swing = pose.Idle == 0 ? -MathF.Sin(pose.Phase) * 0.45f : 0f;
                break;
            case Motion.LeftArm:
                swing = pose.Idle == 0 ? -MathF.Sin(pose.Phase) * 0.4f : pose.Idle == 2 ? -2.2f : pose.Idle == 3 ? 0.35f : 0f;
                break;
            case Motion.RightArm:
                swing = pose.Idle == 0 ? MathF.Sin(pose.Phase) * 0.4f : pose.Idle == 3 ? 0.35f : 0f;
                break;
            case Motion.LeftPedal:
                swing = MathF.Sin(pose.Phase) * 0.45f;
                break;
            case Motion.RightPedal:
                swing = MathF.Sin(pose.Phase + MathF.PI) * 0.45f;
                break;
            case Motion.Head:
                return pose.Idle == 4 ? Matrix4x4.CreateTranslation(-p.Pivot) * Matrix4x4.CreateRotationY(MathF.Sin(pose.Phase * 0.8f) * 0.6f) * Matrix4x4.CreateTranslation(p.Pivot) : Matrix4x4.Identity;
        }
        if (swing == 0f)
            return Matrix4x4.Identity;
        return Matrix4x4.CreateTranslation(-p.Pivot) * Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateTranslation(p.Pivot);
    }
}
