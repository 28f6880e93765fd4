/*
 * Builds a fixed catalogue of car spoilers as meshes, the first time the list is asked for, and
 * hands out the same instances afterwards. Each design is a recipe that adds wings, prisms, plates
 * and uprights to its own SurfaceBuilder, whose Build then welds the pieces into one mesh. Curved
 * and prism faces go in as parametric patches, end caps and boxes as ready meshes placed by a
 * matrix. Sections and bent uprights are written as (z, y) pairs, so a Vector2's X is forward and
 * its Y is up. Sizes are literal metres, and parts meet only because their numbers agree: moving a
 * wing means moving its plates and posts too.
 */
namespace CityDrive.Content.Models;

/// <summary>
/// The sixteen rear spoilers, in the space of the car's spoiler mount (the top of the tailgate, +z forward, +y up).
/// Each is one mesh coloured by its vertices; those marked <see cref="Spoiler.Painted"/> are drawn with the car's
/// paint, so their white parts take the body colour and their dark parts stay dark.
/// </summary>
public static class SpoilerMeshes
{
    public readonly record struct Spoiler(string Name, Mesh Mesh, bool Painted);

    /// <summary>Where the roof's rear edge sits from the mount (roof spoilers start there).</summary>
    public static readonly Vector3 RoofEdge = new(0f, 0.395f, 0.93f);

    /// <summary>
    /// Lazy matters for order as well as cost: static fields initialise from top to bottom, so
    /// building here at once would read the colours below while they still held their default
    /// values. The factory runs on the first read of All, after those fields are set.
    /// </summary>
    private static readonly Lazy<Spoiler[]> Shared = new(BuildAll);

    /// <summary>
    /// The order is that of the Add calls in BuildAll, so inserting a design shifts the index of
    /// those after it. The meshes are shared: a caller that changes one changes it for every other
    /// user.
    /// </summary>
    public static IReadOnlyList<Spoiler> All => Shared.Value;

    private static readonly Color Paint = Color.White;
    private static readonly Color Carbon = Color.FromBytes(32, 33, 37);
    private static readonly Color Dark = Color.FromBytes(14, 14, 16);
    private static readonly Color Alloy = Color.FromBytes(176, 180, 188);
    private static readonly Color Chrome = Color.FromBytes(236, 240, 246);

    private static Spoiler[] BuildAll()
    {
        var list = new List<Spoiler>();
        // A fresh builder for each design keeps vertices of one spoiler out of the next, since
        // Build emits everything its builder has gathered.
        void Add(string name, bool painted, Action<SurfaceBuilder> build)
        {
            var b = new SurfaceBuilder();
            build(b);
            list.Add(new Spoiler(name, b.Build("spoiler " + name), painted));
        }

        Add("lip", true, b => Extrude(b, [new(0.05f, 0f), new(-0.05f, 0f), new(-0.09f, 0.05f), new(-0.03f, 0.045f)], 1.26f, Paint));
        Add("ducktail", true, b => Extrude(b, [new(0.08f, 0f), new(-0.06f, -0.02f), new(-0.17f, 0.13f), new(-0.1f, 0.13f), new(0.08f, 0.03f)], 1.34f, Paint));
        Add("roof", true, b =>
        {
            // The negative pitch tips the tail down: half the 0.3 chord times sin 13° puts it
            // about 0.034 below the wing's centre.
            Wing(b, 1.2f, 0.3f, 0.03f, RoofEdge + new Vector3(0f, 0.01f, -0.1f), -13f, Paint);
            // The side fins are centred on the wing tips (half of 1.2 is 0.6), so each 0.02 wide
            // fin straddles its tip. Their sections are relative to RoofEdge.
            foreach (float x in (ReadOnlySpan<float>)[-0.6f, 0.6f])
                Extrude(b, [new(0.05f, 0f), new(-0.26f, -0.06f), new(-0.24f, 0.03f)], 0.02f, Paint, RoofEdge + new Vector3(x, 0f, 0f));
        });
        Add("GT wing", false, b =>
        {
            // The usual fit of the parts: plates take half the wing's span (0.78 of 1.56), and the
            // posts stop at y 0.31, just under the centre line at 0.32 but inside the wing's
            // thickness, so no gap shows.
            Wing(b, 1.56f, 0.28f, 0.035f, new(0f, 0.32f, -0.1f), 10f, Carbon);
            Endplates(b, 0.78f, new(0f, 0.3f, -0.1f), new(0.015f, 0.17f, 0.36f), Carbon);
            Posts(b, 0.42f, new(0f, 0f, 0f), new(0f, 0.31f, -0.07f), Dark);
        });
        Add("swan neck", false, b =>
        {
            Wing(b, 1.5f, 0.3f, 0.034f, new(0f, 0.28f, -0.14f), 8f, Carbon);
            Endplates(b, 0.75f, new(0f, 0.28f, -0.14f), new(0.014f, 0.13f, 0.33f), Carbon);
            foreach (float x in (ReadOnlySpan<float>)[-0.36f, 0.36f])
                Curve(b, x, [new(0.02f, 0f), new(-0.02f, 0.2f), new(-0.1f, 0.36f), new(-0.18f, 0.33f), new(-0.17f, 0.3f)], Alloy);
        });
        Add("double deck", false, b =>
        {
            Wing(b, 1.46f, 0.22f, 0.03f, new(0f, 0.2f, -0.08f), 6f, Dark);
            Wing(b, 1.46f, 0.2f, 0.028f, new(0f, 0.35f, -0.14f), 14f, Color.FromBytes(200, 28, 34));
            // One pair of plates ties both decks together: centred on 0.28 and 0.27 tall, it
            // covers y 0.145 to 0.415. The posts reach only the lower deck.
            Endplates(b, 0.73f, new(0f, 0.28f, -0.11f), new(0.015f, 0.27f, 0.32f), Dark);
            Posts(b, 0.38f, new(0f, 0f, 0f), new(0f, 0.19f, -0.06f), Dark);
        });
        Add("low wing", true, b =>
        {
            Wing(b, 1.36f, 0.22f, 0.03f, new(0f, 0.14f, -0.08f), 6f, Paint);
            Posts(b, 0.46f, new(0f, 0f, 0f), new(0f, 0.13f, -0.06f), Dark);
        });
        Add("drift wing", false, b =>
        {
            Wing(b, 1.62f, 0.32f, 0.038f, new(0f, 0.42f, -0.12f), 17f, Color.FromBytes(240, 242, 244));
            Endplates(b, 0.81f, new(0f, 0.4f, -0.12f), new(0.016f, 0.3f, 0.42f), Color.FromBytes(240, 242, 244));
            Posts(b, 0.36f, new(0f, 0f, 0f), new(0f, 0.41f, -0.08f), Dark);
        });
        Add("rally roof", false, b =>
        {
            var at = RoofEdge + new Vector3(0f, 0.07f, -0.14f);
            Wing(b, 1.24f, 0.36f, 0.04f, at, -4f, Dark);
            Endplates(b, 0.62f, at + new Vector3(0f, -0.04f, 0f), new(0.02f, 0.14f, 0.4f), Color.FromBytes(30, 96, 210));
            Posts(b, 0.3f, RoofEdge + new Vector3(0f, 0f, 0.02f), at + new Vector3(0f, -0.01f, 0.05f), Dark);
        });
        Add("whale tail", true, b =>
        {
            Wing(b, 1.46f, 0.42f, 0.026f, new(0f, 0.08f, -0.16f), 3f, Paint);
            // An upright lip over the wing's tail edge, which the 3° pitch puts near z -0.37, y
            // 0.09; the section spans z -0.35 to -0.41 so that it wraps that edge.
            Extrude(b, [new(-0.35f, 0.08f), new(-0.39f, 0.075f), new(-0.41f, 0.15f), new(-0.37f, 0.15f)], 1.46f, Paint);
            Endplates(b, 0.73f, new(0f, 0.08f, -0.17f), new(0.03f, 0.11f, 0.42f), Paint);
        });
        Add("split wing", false, b =>
        {
            foreach (float x in (ReadOnlySpan<float>)[-0.42f, 0.42f])
            {
                // A whole wing on each side, from x 0.08 to 0.76 on the +x side, with plates at
                // both of its tips.
                Wing(b, 0.68f, 0.26f, 0.032f, new(x, 0.26f, -0.1f), 11f, Carbon);
                Endplates(b, 0.34f, new(x, 0.25f, -0.1f), new(0.014f, 0.14f, 0.3f), Color.FromBytes(250, 130, 20));
            }
            Extrude(b, [new(0.04f, 0f), new(-0.16f, 0.2f), new(-0.18f, 0.29f), new(-0.02f, 0.27f), new(0.08f, 0f)], 0.05f, Carbon);
        });
        Add("chrome bar", false, b =>
        {
            // The bars step back by half their rise, giving z -0.08 and -0.12. That nearly matches
            // the lean of the posts (0.12 back over 0.25 up), so both bars lie on them.
            foreach (float y in (ReadOnlySpan<float>)[0.16f, 0.24f])
                Bar(b, 1.4f, 0.022f, new(0f, y, -0.08f - ((y - 0.16f) * 0.5f)), Chrome);
            Posts(b, 0.5f, new(0f, 0f, 0f), new(0f, 0.25f, -0.12f), Chrome, 0.03f);
        });
        Add("gurney wing", false, b =>
        {
            Wing(b, 1.48f, 0.26f, 0.032f, new(0f, 0.24f, -0.1f), 9f, Color.FromBytes(214, 168, 56));
            // The strip straddles the wing's tail edge, which lies near z -0.228, y 0.26 after the
            // 9° pitch, and stands about 0.04 above it. A change of chord or pitch has to be
            // carried over here.
            Extrude(b, [new(-0.225f, 0.24f), new(-0.24f, 0.24f), new(-0.24f, 0.30f), new(-0.225f, 0.30f)], 1.48f, Dark);
            Endplates(b, 0.74f, new(0f, 0.25f, -0.11f), new(0.014f, 0.15f, 0.3f), Dark);
            Posts(b, 0.4f, new(0f, 0f, 0f), new(0f, 0.23f, -0.07f), Dark);
        });
        Add("tri-plane", false, b =>
        {
            // Each plane is higher, further back and steeper than the last: y 0.2, 0.275, 0.35
            // with pitch 6°, 13°, 20°. The posts meet the lowest; the plates span all three.
            for (int i = 0; i < 3; i++)
                Wing(b, 1.44f, 0.17f, 0.022f, new(0f, 0.2f + (i * 0.075f), -0.06f - (i * 0.06f)), 6f + (i * 7f), i == 1 ? Color.FromBytes(235, 235, 238) : Dark);
            Endplates(b, 0.72f, new(0f, 0.27f, -0.12f), new(0.014f, 0.26f, 0.34f), Dark);
            Posts(b, 0.4f, new(0f, 0f, 0f), new(0f, 0.19f, -0.04f), Dark);
        });
        Add("boomerang", true, b => Wing(b, 1.52f, 0.21f, 0.03f, new(0f, 0.17f, -0.08f), 7f, Paint, tipDrop: 0.16f));
        Add("time attack", false, b =>
        {
            Wing(b, 1.72f, 0.36f, 0.042f, new(0f, 0.42f, -0.12f), 9f, Dark);
            // A steeper flap that takes over where the main wing ends: its front edge (about z
            // -0.26, y 0.45) overlaps the main tail (about z -0.30, y 0.45).
            Wing(b, 1.72f, 0.16f, 0.024f, new(0f, 0.49f, -0.33f), 28f, Dark);
            Endplates(b, 0.86f, new(0f, 0.44f, -0.2f), new(0.02f, 0.32f, 0.56f), Color.FromBytes(250, 120, 10));
            foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
                Curve(b, x, [new(0.02f, 0f), new(0f, 0.25f), new(-0.06f, 0.52f), new(-0.14f, 0.5f), new(-0.14f, 0.44f)], Dark);
        });
        return [.. list];
    }

    /// <summary>
    /// A wing across the car: an airfoil section (rounded nose forward, sharp tail), pitched by <paramref name="pitchDeg"/>
    /// (tail up), its tips dropping by <paramref name="tipDrop"/>, closed at both ends.
    /// </summary>
    private static void Wing(SurfaceBuilder b, float span, float chord, float thick, Vector3 centre, float pitchDeg, Color color, float tipDrop = 0f)
    {
        float pitch = pitchDeg * MathF.PI / 180f;
        // A little thicker than a real wing, so it still reads from a camera behind and above.
        thick *= 1.5f;
        Vector3 Section(float x, float a)
        {
            // a: 0..1 round the section, starting at the tail along the top.
            float th = a * MathF.Tau;
            float z = chord * 0.5f * MathF.Cos(th);
            float shape = MathF.Pow(0.5f + (0.5f * MathF.Cos(th)), 0.35f) * (1f - (0.25f * (1f - MathF.Cos(th))));
            float y = thick * 0.5f * MathF.Sin(th) * shape;
            // Pitch is applied before z is mirrored, while the tail is still at +chord/2, so a
            // positive angle lifts it: a 0.28 chord at 10° raises the tail by 0.14 × sin 10°,
            // about 0.024.
            float zr = (z * MathF.Cos(pitch)) - (y * MathF.Sin(pitch));
            float yr = (y * MathF.Cos(pitch)) + (z * MathF.Sin(pitch));
            // The leading edge faces +z: mirror z so the round nose is forward.
            float k = 2f * x / span;
            // k runs from -1 to 1 across the span, and its fourth power keeps the middle flat and
            // bends the ends. With a tipDrop of 0.16, halfway to the tip drops only 0.01, the tip
            // itself the full 0.16.
            return centre + new Vector3(x, yr - (tipDrop * k * k * k * k), -zr);
        }
        Surface s = (u, v) => Section((u - 0.5f) * span, v);
        OrientedPatch(b, s, 0.09f, color, centre);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = side * span * 0.5f;
            // The ring stops at 23/24 because a = 1 repeats a = 0, and Fan joins the last point to
            // the first itself.
            var ring = Enumerable.Range(0, 24).Select(i => Section(x, i / 24f)).ToArray();
            Fan(b, ring, new Vector3(side, 0f, 0f), color);
        }
    }

    /// <summary>A flat cap: a fan over a closed ring of points, facing <paramref name="normal"/>.</summary>
    private static void Fan(SurfaceBuilder b, Vector3[] ring, Vector3 normal, Color color)
    {
        var centre = ring.Aggregate(Vector3.Zero, (a, p) => a + p) / ring.Length;
        var tris = new List<int>();
        for (int i = 0; i < ring.Length; i++)
        {
            int j = (i + 1) % ring.Length;
            var face = Vector3.Cross(ring[i] - centre, ring[j] - centre);
            bool ok = Vector3.Dot(face, normal) >= 0f;
            tris.AddRange(ok ? [0, 1 + i, 1 + j] : [0, 1 + j, 1 + i]);
        }
        // Vertex 0 is the centre and ring point i is vertex i + 1. The mesh carries no colours, so
        // SurfaceBuilder.Add tints white and the cap gets exactly the given colour; it does read a
        // normal for each vertex, hence the repeats.
        var mesh = new Mesh("cap")
        {
            Vertices = [centre, .. ring],
            Normals = Enumerable.Repeat(normal, ring.Length + 1).ToArray(),
            Triangles = [.. tris],
        };
        b.Add(mesh, Matrix4x4.Identity, color);
    }

    private static float[] Steps(int n) => Enumerable.Range(0, n + 1).Select(i => i / (float)n).ToArray();

    /// <summary>
    /// Adds a tube-like surface with its front outwards, whichever way its parameters run. It tests
    /// one point, so the surface must wrap round the line through centre along x.
    /// </summary>
    private static void OrientedPatch(SurfaceBuilder b, Surface s, float edge, Color color, Vector3 centre)
    {
        // For a wing this is the top at mid-span. There u runs to +x and v towards +z, whose cross
        // product points down, into the wing, so the patch gets flipped.
        var p = s(0.5f, 0.25f);
        var inside = new Vector3(p.X, centre.Y, centre.Z);
        bool flip = Vector3.Dot(SurfaceBuilder.NormalAt(s, 0.5f, 0.25f), p - inside) < 0f;
        b.Patch(s, edge, color, flip, minCells: 3);
    }

    /// <summary>A straight prism across the car from a (z, y) section, flat-shaded, centred on <paramref name="at"/>.</summary>
    private static void Extrude(SurfaceBuilder b, Vector2[] section, float width, Color color, Vector3 at = default)
    {
        var centre = section.Aggregate(Vector2.Zero, (a, p) => a + p) / section.Length;
        float x0 = at.X - (width * 0.5f), x1 = at.X + (width * 0.5f);
        Vector3 P(float x, Vector2 q) => new(x, at.Y + q.Y, at.Z + q.X);
        // Each edge of the section becomes a separate patch with its own normals. Build merges
        // only vertices whose normals are within about 10°, so the corners stay sharp.
        for (int i = 0; i < section.Length; i++)
        {
            var q0 = section[i];
            var q1 = section[(i + 1) % section.Length];
            Surface side = (u, v) => P(x0 + ((x1 - x0) * u), Vector2.Lerp(q0, q1, v));
            // Outward is taken as from the section's average point to the middle of the edge, so
            // the section may be listed in either direction. X and Y swap places below because the
            // pair is (z, y).
            var mid = Vector2.Lerp(q0, q1, 0.5f) - centre;
            bool flip = Vector3.Dot(SurfaceBuilder.NormalAt(side, 0.5f, 0.5f), new Vector3(0f, mid.Y, mid.X)) < 0f;
            b.Patch(side, 0.08f, color, flip, minCells: 1);
        }
        foreach (float x in (ReadOnlySpan<float>)[x0, x1])
            Fan(b, section.Select(q => P(x, q)).ToArray(), new Vector3(MathF.Sign(x - at.X), 0f, 0f), color);
    }

    /// <summary>
    /// The plates sit outside the span: half the thickness is added so the inner face touches the
    /// wing tip. For a halfSpan of 0.78 and a 0.015 plate the centre is at 0.7875.
    /// </summary>
    private static void Endplates(SurfaceBuilder b, float halfSpan, Vector3 centre, Vector3 size, Color color)
    {
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            b.Add(MeshFactory.Box(size), Matrix4x4.CreateTranslation(centre + new Vector3(side * (halfSpan + (size.X * 0.5f)), 0f, 0f)), color);
    }

    /// <summary>A pair of uprights at ±x from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Posts(SurfaceBuilder b, float x, Vector3 from, Vector3 to, Color color, float width = 0.018f)
    {
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            Post(b, from + new Vector3(side * x, 0f, 0f), to + new Vector3(side * x, 0f, 0f), width, 0.07f, color);
    }

    /// <summary>
    /// A box whose long side is local y, turned onto the line between the two points and moved to
    /// its middle. The points must differ, as the direction is divided by their distance.
    /// </summary>
    private static void Post(SurfaceBuilder b, Vector3 from, Vector3 to, float width, float depth, Color color)
    {
        var d = to - from;
        float len = d.Length();
        var dir = d / len;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        // A vertical post has no turning axis, and normalising a zero vector would give NaN.
        // Straight down also lands here, as in the last piece of the "time attack" upright, and
        // needs no turn because a box looks the same upside down. The clamp keeps rounding from
        // pushing the dot product outside what Acos accepts.
        var rot = axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f)));
        b.Add(MeshFactory.Box(new Vector3(width, len, depth)), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f), color);
    }

    /// <summary>A bent upright at x through (z, y) points: a swan neck that reaches over and grips the wing from above.</summary>
    private static void Curve(SurfaceBuilder b, float x, Vector2[] points, Color color)
    {
        // Each neighbouring pair of points gets its own straight box, so five points make four,
        // meeting at the shared points.
        for (int i = 0; i + 1 < points.Length; i++)
            Post(b, new Vector3(x, points[i].Y, points[i].X), new Vector3(x, points[i + 1].Y, points[i + 1].X), 0.02f, 0.05f, color);
    }

    /// <summary>
    /// The quarter turn about z lays the cylinder's y axis along x. It has to come before the
    /// translation, or the centre would be swung round the origin too.
    /// </summary>
    private static void Bar(SurfaceBuilder b, float span, float radius, Vector3 centre, Color color) =>
        b.Add(MeshFactory.Cylinder(radius, span, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre), color);
}
