namespace CityDrive.Content.Models;

/// <summary>
/// The eight wheel sets a car can wear: the same tyre on each, with rims that differ at a glance. Each set is one
/// mesh coloured by its vertices, centred on the hub with the axle along x and the rim's face towards +x (turn it
/// half round for the car's other side). Built once and shared by every wheel of every car.
/// </summary>
public static class WheelMeshes
{
    public static readonly string[] Names =
    [
        "5-spoke silver", "10-spoke", "mesh", "deep dish chrome", "black sport", "gold multi-spoke", "turbofan", "steelie",
    ];

    public const float TyreWidth = 0.225f;
    private const float RimR = 0.228f;
    private const float Face = 0.088f;
    private static readonly Color Rubber = Color.FromBytes(24, 24, 27);

    private static readonly Lazy<Mesh[]> Shared = new(() => Enumerable.Range(0, Names.Length).Select(Build).ToArray());

    public static IReadOnlyList<Mesh> Sets => Shared.Value;

    private static Mesh Build(int style)
    {
        var b = new SurfaceBuilder();
        Tyre(b);
        switch (style)
        {
            case 0:
                Rim(b, Silver, Silver, Face);
                Spokes(b, 5, 0.066f, 0.19f, 0.072f, 0.05f, Silver, Face - 0.012f, 0.02f);
                Hub(b, 0.075f, Silver, Color.FromBytes(40, 40, 46));
                break;
            case 1:
                Rim(b, Color.FromBytes(214, 218, 224), Gunmetal, Face);
                Spokes(b, 10, 0.06f, 0.2f, 0.03f, 0.024f, Gunmetal, Face - 0.01f, 0.016f);
                Hub(b, 0.066f, Gunmetal, Color.FromBytes(200, 40, 40));
                break;
            case 2:
                Rim(b, Silver, Silver, Face);
                Spokes(b, 14, 0.06f, 0.205f, 0.014f, 0.014f, BrightSilver, Face - 0.006f, 0.012f, twist: 0.55f);
                Spokes(b, 14, 0.06f, 0.205f, 0.014f, 0.014f, BrightSilver, Face - 0.01f, 0.012f, twist: -0.55f);
                Annulus(b, 0.128f, 0.138f, Face - 0.002f, BrightSilver);
                Hub(b, 0.064f, BrightSilver, Color.FromBytes(30, 60, 150));
                break;
            case 3:
                // A wide polished lip, the spokes set deep behind it.
                Rim(b, Chrome, Chrome, Face + 0.006f);
                Cone(b, 0.232f, Face + 0.006f, 0.15f, Face - 0.05f, Chrome);
                Annulus(b, 0.15f, 0.232f, Face - 0.05f, Color.FromBytes(170, 176, 186));
                Spokes(b, 6, 0.06f, 0.152f, 0.05f, 0.04f, Chrome, Face - 0.06f, 0.02f);
                Hub(b, 0.07f, Chrome, Chrome, Face - 0.05f);
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.Tau * i / 10f;
                    b.Add(MeshFactory.Box(new Vector3(0.01f, 0.012f, 0.012f)), Matrix4x4.CreateTranslation(Face + 0.009f, MathF.Cos(a) * 0.205f, MathF.Sin(a) * 0.205f), Color.FromBytes(150, 150, 160));
                }
                break;
            case 4:
                Rim(b, Color.FromBytes(200, 24, 28), Black, Face);
                Spokes(b, 6, 0.066f, 0.2f, 0.028f, 0.022f, Black, Face - 0.01f, 0.02f, twist: 0.16f);
                Spokes(b, 6, 0.066f, 0.2f, 0.028f, 0.022f, Black, Face - 0.01f, 0.02f, twist: -0.16f);
                Hub(b, 0.072f, Black, Color.FromBytes(200, 24, 28));
                break;
            case 5:
                Rim(b, Gold, Gold, Face);
                Spokes(b, 18, 0.058f, 0.206f, 0.018f, 0.012f, Gold, Face - 0.008f, 0.014f, twist: 0.12f);
                Hub(b, 0.062f, Gold, Color.FromBytes(60, 44, 12));
                break;
            case 6:
                // A flat cover with fan blades raised on it.
                Rim(b, Color.FromBytes(60, 62, 68), White, Face);
                Annulus(b, 0.07f, 0.2f, Face - 0.012f, White);
                Spokes(b, 14, 0.075f, 0.196f, 0.012f, 0.03f, Color.FromBytes(40, 42, 48), Face - 0.004f, 0.01f, twist: 0.9f, lean: 0.5f);
                Hub(b, 0.072f, Color.FromBytes(40, 42, 48), White);
                break;
            default:
                // Pressed steel, painted black, with a ring of vents and a small chrome cap.
                var steel = Color.FromBytes(52, 54, 58);
                Rim(b, steel, steel, Face - 0.01f);
                Cone(b, 0.2f, Face - 0.012f, 0.16f, Face - 0.028f, steel);
                Annulus(b, 0.095f, 0.16f, Face - 0.028f, steel);
                Cone(b, 0.095f, Face - 0.028f, 0.07f, Face - 0.012f, steel);
                for (int i = 0; i < 8; i++)
                {
                    float a = MathF.Tau * (i + 0.5f) / 8f;
                    var at = new Vector3(Face - 0.026f, MathF.Cos(a) * 0.128f, MathF.Sin(a) * 0.128f);
                    b.Add(MeshFactory.Cylinder(0.02f, 0.004f, 7), Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(at), Color.FromBytes(8, 8, 8));
                }
                Hub(b, 0.07f, Chrome, Chrome, Face - 0.012f);
                break;
        }
        // Brake disc seen between the spokes (flat and deep inside: cut coarse).
        Annulus(b, 0.06f, 0.165f, -0.02f, Color.FromBytes(92, 92, 96), edge: 0.12f);
        return b.Build("wheel " + Names[style]);
    }

    private static readonly Color Silver = Color.FromBytes(196, 200, 208);
    private static readonly Color BrightSilver = Color.FromBytes(222, 226, 232);
    private static readonly Color Chrome = Color.FromBytes(240, 243, 248);
    private static readonly Color Gunmetal = Color.FromBytes(78, 82, 92);
    private static readonly Color Gold = Color.FromBytes(214, 168, 56);
    private static readonly Color Black = Color.FromBytes(26, 26, 30);
    private static readonly Color White = Color.FromBytes(236, 238, 240);

    /// <summary>A surface of revolution about x: the profile gives (radius, x) for v in 0..1; faces the side <paramref name="towards"/> says.</summary>
    private static void Revolve(SurfaceBuilder b, Func<float, Vector2> profile, float edge, Color color, Func<Vector3, Vector3> towards, Func<Vector3, Vector3, Color>? shade = null)
    {
        Vector3 S(float u, float v)
        {
            var p = profile(v);
            float a = MathF.Tau * u;
            return new Vector3(p.Y, p.X * MathF.Cos(a), p.X * MathF.Sin(a));
        }
        var c = S(0.5f, 0.5f);
        bool flip = Vector3.Dot(SurfaceBuilder.NormalAt(S, 0.5f, 0.5f), towards(c)) < 0f;
        b.Patch(S, edge, color, flip, shade: shade, minCells: 1);
    }

    private static Vector3 Radial(Vector3 p) => new(0f, p.Y, p.Z);

    private static void Tyre(SurfaceBuilder b)
    {
        const float Rc = 0.281f, Ar = 0.054f, Ax = TyreWidth * 0.5f;
        // A rounded section (a superellipse), from the inner bead round the tread to the outer bead.
        Vector2 Section(float v)
        {
            float a = -1.25f + (v * (MathF.PI + 2.5f));
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float x = Ax * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.5f);
            float r = Rc + (Ar * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.5f));
            return new Vector2(r, x);
        }
        Revolve(b, Section, 0.07f, Rubber, p =>
        {
            var ring = Vector3.Normalize(Radial(p)) * Rc;
            return p - ring;
        }, (p, n) =>
        {
            // Tread grooves and a slightly lighter sidewall band.
            float ax = MathF.Abs(p.X);
            bool groove = MathF.Abs(n.X) < 0.5f && MathF.Abs(ax - 0.045f) < 0.008f;
            float k = groove ? 0.55f : MathF.Abs(n.X) > 0.7f && Radial(p).Length() > 0.3f ? 1.25f : 1f;
            return new Color(k, k, k);
        });
    }

    /// <summary>The rim: barrel inside the tyre, the outer lip ring, and a lip edge.</summary>
    private static void Rim(SurfaceBuilder b, Color lip, Color barrel, float face)
    {
        // The barrel, inside the tyre, shows only as a dark ring between the spokes: cut coarse.
        Revolve(b, v => new Vector2(RimR - 0.02f, -0.1f + (v * (face + 0.08f))), 0.16f, barrel * 0.55f, p => -Radial(p));
        Revolve(b, v => new Vector2(RimR - 0.022f + (v * 0.03f), face + 0.004f - (v * 0.004f)), 0.075f, lip, _ => Vector3.UnitX);
        Revolve(b, v => new Vector2(RimR + 0.008f, face - 0.012f + (v * 0.012f)), 0.075f, lip * 0.9f, Radial);
    }

    private static void Annulus(SurfaceBuilder b, float r0, float r1, float x, Color color, float edge = 0.07f) =>
        Revolve(b, v => new Vector2(r0 + ((r1 - r0) * v), x), edge, color, _ => Vector3.UnitX);

    private static void Cone(SurfaceBuilder b, float r0, float x0, float r1, float x1, Color color) =>
        Revolve(b, v => new Vector2(r0 + ((r1 - r0) * v), x0 + ((x1 - x0) * v)), 0.07f, color, p => Vector3.UnitX + (Radial(p) * 0.2f));

    /// <summary>The hub and its centre cap.</summary>
    private static void Hub(SurfaceBuilder b, float r, Color color, Color cap, float face = Face)
    {
        Revolve(b, v => new Vector2(r, face - 0.03f + (v * 0.035f)), 0.06f, color, Radial);
        Revolve(b, v => new Vector2(r * (1f - v), face + 0.005f + (0.008f * MathF.Sin(v * MathF.PI * 0.5f))), 0.05f, cap, _ => Vector3.UnitX);
    }

    /// <summary>
    /// Spokes from the hub to the rim, each a tapered bar on the face: <paramref name="twist"/> turns the outer end round
    /// (a swept spoke, or crossed mesh pairs), <paramref name="lean"/> tilts the bar's face (fan blades).
    /// </summary>
    private static void Spokes(SurfaceBuilder b, int count, float r0, float r1, float w0, float w1, Color color, float face, float depth,
        float twist = 0f, float lean = 0f)
    {
        for (int i = 0; i < count; i++)
        {
            float a0 = MathF.Tau * i / count, a1 = a0 + (twist * (r1 - r0) / r1);
            Vector3 At(float a, float r, float side, float w, float x)
            {
                var dir = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                var across = new Vector3(0f, -MathF.Sin(a), MathF.Cos(a));
                return new Vector3(x, 0f, 0f) + (dir * r) + (across * side * w * 0.5f);
            }
            // Front face corners (inner left, inner right, outer right, outer left), then the same set deeper.
            float xi = face + 0.004f, xo = face - 0.004f;
            var f = new[]
            {
                At(a0, r0, -1f, w0, xi + (lean * w0 * 0.5f)), At(a0, r0, 1f, w0, xi - (lean * w0 * 0.5f)),
                At(a1, r1, 1f, w1, xo - (lean * w1 * 0.5f)), At(a1, r1, -1f, w1, xo + (lean * w1 * 0.5f)),
            };
            Prism(b, f, new Vector3(-depth, 0f, 0f), color);
        }
    }

    /// <summary>A block from a front quad pushed back by <paramref name="back"/>, flat-shaded, every face outward.</summary>
    private static void Prism(SurfaceBuilder b, Vector3[] front, Vector3 back, Color color)
    {
        var mesh = new Mesh("prism");
        var v = new List<Vector3>();
        var t = new List<int>();
        var centre = ((front[0] + front[1] + front[2] + front[3]) * 0.25f) + (back * 0.5f);
        void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            int k = v.Count;
            v.AddRange([p0, p1, p2, p3]);
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            bool ok = Vector3.Dot(n, ((p0 + p2) * 0.5f) - centre) > 0f;
            t.AddRange(ok ? [k, k + 1, k + 2, k, k + 2, k + 3] : [k, k + 2, k + 1, k, k + 3, k + 2]);
        }
        var bk = front.Select(p => p + back).ToArray();
        Quad(front[0], front[1], front[2], front[3]);
        Quad(bk[3], bk[2], bk[1], bk[0]);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Quad(front[i], bk[i], bk[j], front[j]);
        }
        mesh.Vertices = [.. v];
        mesh.Triangles = [.. t];
        mesh.RecalculateNormals();
        // Flat faces: each quad has its own four vertices, so the area-weighted normals are the face normals.
        b.Add(mesh, Matrix4x4.Identity, color);
    }
}
