using CityDrive.Content.City;
using CityDrive.Game.Traffic;

namespace CityDrive.Content.Features.Traffic;

/// <summary>What a lamp shows when lit; also its entry in the glow palette of <see cref="SignalLampBatch"/>.</summary>
public enum LampKind
{
    Red = 1,
    Yellow = 2,
    Green = 3,
    ArrowLeft = 4,
    ArrowRight = 5,
    PeopleRed = 6,
    PeopleGreen = 7,
}

/// <summary>
/// The signal heads of the city: housings and poles go into the static scenery, each lamp is a renderer of a small
/// lens mesh with a housing material and its own glass (material 1) whose "_EMISSION" the head switches. The lamp
/// renderers themselves are not drawn one by one: <see cref="SignalLampBatch"/> draws all lenses in one mesh.
/// </summary>
internal static class SignalHeadModels
{
    public const float LensRadius = 0.13f;

    private static readonly Color Housing = new(0.09f, 0.1f, 0.1f);
    private static readonly Color Board = new(0.95f, 0.78f, 0.1f);
    private static readonly Color Pole = new(0.32f, 0.34f, 0.35f);
    private static readonly Lazy<Mesh> disc = new(() => Lens("Lamp Lens", DiscOutline()));
    private static readonly Lazy<Mesh> arrowLeft = new(() => Lens("Arrow Lens", ArrowOutline(-1f)));
    private static readonly Lazy<Mesh> arrowRight = new(() => Lens("Arrow Lens", ArrowOutline(1f)));
    private static readonly Lazy<Mesh> standing = new(() => Figure("Standing Figure", walking: false));
    private static readonly Lazy<Mesh> walking = new(() => Figure("Walking Figure", walking: true));
    private static readonly Dictionary<LampKind, Material> glass = [];
    private static readonly Dictionary<LampKind, Texture> glow = [];

    // Scenes may be built on several threads at once (the tests build cities side by side), as the art caches allow.
    private static readonly Lock gate = new();
    private static readonly Material housingMaterial = new("Signal Housing", Housing);

    /// <summary>The lit colour of each lamp kind.</summary>
    public static Color LitColour(LampKind kind) => kind switch
    {
        LampKind.Red => new Color(1f, 0.12f, 0.08f),
        LampKind.Yellow => new Color(1f, 0.62f, 0.05f),
        LampKind.Green or LampKind.ArrowLeft or LampKind.ArrowRight => new Color(0.15f, 1f, 0.45f),
        LampKind.PeopleRed => new Color(1f, 0.15f, 0.1f),
        _ => new Color(0.45f, 1f, 0.6f),
    };

    /// <summary>The unlit lens: the lamp's colour, very dark.</summary>
    public static Color DarkColour(LampKind kind) => LitColour(kind) * 0.16f;

    public static Mesh LensMesh(LampKind kind) => kind switch
    {
        LampKind.ArrowLeft => arrowLeft.Value,
        LampKind.ArrowRight => arrowRight.Value,
        LampKind.PeopleRed => standing.Value,
        LampKind.PeopleGreen => walking.Value,
        _ => disc.Value,
    };

    /// <summary>The glow texture of a lit lamp (the "_EmissionMap" the head sets).</summary>
    public static Texture Glow(LampKind kind)
    {
        lock (gate)
        {
            if (!glow.TryGetValue(kind, out var t))
            {
                t = new Texture(2, 2, $"{kind} Glow") { Smooth = false };
                t.Fill(LitColour(kind));
                glow[kind] = t;
            }
            return t;
        }
    }

    private static Material Glass(LampKind kind)
    {
        lock (gate)
        {
            if (!glass.TryGetValue(kind, out var m))
                glass[kind] = m = new Material($"{kind} Glass", DarkColour(kind)) { EmissionColor = Color.White };
            return m;
        }
    }

    /// <summary>A car head facing local +z: red over yellow over green, and an arrow lamp beside the green on the side it points.</summary>
    public static ViewCarSemaphore CarHead(Scene scene, GameObject parent, ChunkedMesh statics, Matrix4x4 pose, bool arrowRight)
    {
        var go = scene.CreateObject("Car Signal Head", parent);
        Place(go, pose);
        const float w = 0.4f, h = 1.14f, d = 0.26f;
        HousingBox(statics, pose, new Vector3(0f, 0f, 0f), new Vector3(w, h, d), Housing);
        BoardQuad(statics, pose, new Vector3(0f, 0f, -(d * 0.5f) - 0.01f), new Vector2(w + 0.22f, h + 0.2f), Board);
        float side = arrowRight ? 1f : -1f;
        HousingBox(statics, pose, new Vector3(side * 0.37f, -0.37f, 0f), new Vector3(0.34f, 0.36f, d), Housing);
        var head = go.AddComponent(new ViewCarSemaphore
        {
            mshR = LampObject(go, LampKind.Red, new Vector3(0f, 0.37f, d * 0.5f + 0.005f)),
            mshY = LampObject(go, LampKind.Yellow, new Vector3(0f, 0f, d * 0.5f + 0.005f)),
            mshG = LampObject(go, LampKind.Green, new Vector3(0f, -0.37f, d * 0.5f + 0.005f)),
            mshA = LampObject(go, arrowRight ? LampKind.ArrowRight : LampKind.ArrowLeft, new Vector3(side * 0.37f, -0.37f, d * 0.5f + 0.005f)),
            redG = Glow(LampKind.Red),
            yellowG = Glow(LampKind.Yellow),
            greenG = Glow(LampKind.Green),
            arrowG = Glow(LampKind.Green),
        });
        return head;
    }

    /// <summary>A pedestrian head facing local +z: the standing red figure over the walking green one.</summary>
    public static ViewPeopleSemaphore PeopleHead(Scene scene, GameObject parent, ChunkedMesh statics, Matrix4x4 pose)
    {
        var go = scene.CreateObject("People Signal Head", parent);
        Place(go, pose);
        HousingBox(statics, pose, Vector3.Zero, new Vector3(0.3f, 0.62f, 0.2f), Housing);
        return go.AddComponent(new ViewPeopleSemaphore
        {
            mshR = LampObject(go, LampKind.PeopleRed, new Vector3(0f, 0.15f, 0.105f)),
            mshG = LampObject(go, LampKind.PeopleGreen, new Vector3(0f, -0.15f, 0.105f)),
            redG = Glow(LampKind.PeopleRed),
            greenG = Glow(LampKind.PeopleGreen),
        });
    }

    /// <summary>A square pole from the pavement to <paramref name="top"/>.</summary>
    public static void PoleAt(ChunkedMesh statics, Vector2 foot, float top)
    {
        statics.Anchor(foot);
        statics.Prism(foot, 0.08f, CityLayout.SidewalkY, top, 4, Pole, cap: false);
    }

    /// <summary>A horizontal arm from the pole's top over the road, towards <paramref name="to"/>.</summary>
    public static void ArmTo(ChunkedMesh statics, Vector2 from, Vector2 to, float y)
    {
        statics.Anchor(from);
        var d = to - from;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * 0.05f;
        var a = Geometry.At(from, y);
        var b = Geometry.At(to, y);
        var up = new Vector3(0f, 0.05f, 0f);
        var s = new Vector3(n.X, 0f, n.Y);
        statics.Quad(a - s + up, b - s + up, b + s + up, a + s + up, Pole);
        statics.Quad(a + s - up, b + s - up, b - s - up, a - s - up, Pole);
        statics.Quad(a + s + up, b + s + up, b + s - up, a + s - up, Pole);
        statics.Quad(a - s - up, b - s - up, b - s + up, a - s + up, Pole);
    }

    private static MeshRenderer LampObject(GameObject head, LampKind kind, Vector3 local)
    {
        var go = head.Scene.CreateObject($"{kind} Lamp", head);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent(new MeshRenderer { Mesh = LensMesh(kind), SharedMaterials = [housingMaterial, Glass(kind)], Enabled = false, CastsShadow = false });
        go.AddComponent(new SignalLamp { Kind = kind, Renderer = r });
        return r;
    }

    private static void Place(GameObject go, Matrix4x4 pose)
    {
        Matrix4x4.Decompose(pose, out _, out var rotation, out var position);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
    }

    private static void HousingBox(ChunkedMesh statics, Matrix4x4 pose, Vector3 centre, Vector3 size, Color colour)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(centre + new Vector3(x * h.X, y * h.Y, z * h.Z), pose);
        var c = Vector3.Transform(centre, pose);
        statics.Anchor(new Vector2(c.X, c.Z));
        statics.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), colour);
        statics.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), colour);
        statics.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), colour);
        statics.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), colour);
        statics.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), colour);
        statics.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour);
    }

    /// <summary>The back board: one quad behind the housing, facing away from the traffic (towards the junction).</summary>
    private static void BoardQuad(ChunkedMesh statics, Matrix4x4 pose, Vector3 centre, Vector2 size, Color colour)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y) => Vector3.Transform(centre + new Vector3(x * h.X, y * h.Y, 0f), pose);
        var c = Vector3.Transform(centre, pose);
        statics.Anchor(new Vector2(c.X, c.Z));
        statics.Quad(P(-1, -1), P(-1, 1), P(1, 1), P(1, -1), colour);
        statics.Quad(P(1, -1), P(1, 1), P(-1, 1), P(-1, -1), colour);
    }

    private static Vector2[] DiscOutline()
    {
        var p = new Vector2[7];
        for (int i = 0; i < p.Length; i++)
        {
            float a = MathF.Tau * i / p.Length;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * LensRadius;
        }
        return p;
    }

    private static Vector2[] ArrowOutline(float dir)
    {
        // Pointing along +x (right as a driver sees the head) or -x; a convex fan is not needed: drawn as two parts below.
        float s = dir;
        return [new(-0.09f * s, -0.025f), new(0.0f * s, -0.025f), new(0.0f * s, -0.075f), new(0.1f * s, 0f), new(0.0f * s, 0.075f), new(0.0f * s, 0.025f), new(-0.09f * s, 0.025f)];
    }

    /// <summary>A flat lens from an outline in the head's x-y plane, facing +z (a fan from the centre; the arrow as shaft and head).</summary>
    private static Mesh Lens(string name, Vector2[] outline)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        if (outline.Length == 7)
        {
            // Arrow: shaft quad 0,1,5,6 and head triangle 2,3,4.
            foreach (var p in outline)
                verts.Add(new Vector3(p.X, p.Y, 0f));
            AddFront(tris, verts, 0, 1, 5);
            AddFront(tris, verts, 0, 5, 6);
            AddFront(tris, verts, 2, 3, 4);
        }
        else
        {
            verts.Add(Vector3.Zero);
            foreach (var p in outline)
                verts.Add(new Vector3(p.X, p.Y, 0f));
            for (int i = 0; i < outline.Length; i++)
                AddFront(tris, verts, 0, 1 + i, 1 + ((i + 1) % outline.Length));
        }
        return Finish(name, verts, tris);
    }

    /// <summary>A little figure of quads: head, body and legs, standing still or in mid-stride.</summary>
    private static Mesh Figure(string name, bool walking)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Rect(float x0, float y0, float x1, float y1, float lean = 0f)
        {
            int i = verts.Count;
            verts.Add(new Vector3(x0, y0, 0f));
            verts.Add(new Vector3(x1, y0, 0f));
            verts.Add(new Vector3(x1 + lean, y1, 0f));
            verts.Add(new Vector3(x0 + lean, y1, 0f));
            AddFront(tris, verts, i, i + 1, i + 2);
            AddFront(tris, verts, i, i + 2, i + 3);
        }
        Rect(-0.025f, 0.07f, 0.025f, 0.12f);
        Rect(-0.035f, -0.03f, 0.035f, 0.06f);
        if (walking)
        {
            Rect(-0.06f, -0.12f, -0.03f, -0.03f, 0.04f);
            Rect(0.03f, -0.12f, 0.06f, -0.03f, -0.04f);
            Rect(-0.07f, 0.0f, -0.04f, 0.06f, 0.03f);
            Rect(0.04f, 0.0f, 0.07f, 0.06f, -0.03f);
        }
        else
        {
            Rect(-0.03f, -0.12f, -0.005f, -0.03f);
            Rect(0.005f, -0.12f, 0.03f, -0.03f);
            Rect(-0.055f, -0.02f, -0.038f, 0.06f);
            Rect(0.038f, -0.02f, 0.055f, 0.06f);
        }
        return Finish(name, verts, tris);
    }

    private static void AddFront(List<int> tris, List<Vector3> v, int a, int b, int c)
    {
        // Counter-clockwise seen from +z.
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.Z >= 0f)
            tris.AddRange([a, b, c]);
        else
            tris.AddRange([a, c, b]);
    }

    private static Mesh Finish(string name, List<Vector3> verts, List<int> tris)
    {
        var m = new Mesh(name)
        {
            Vertices = [.. verts],
            Normals = [.. verts.Select(_ => Vector3.UnitZ)],
            Triangles = [.. tris],
        };
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>Marks a lamp renderer for <see cref="SignalLampBatch"/> with what it shows when lit.</summary>
public sealed class SignalLamp : Component
{
    public LampKind Kind { get; set; }

    public MeshRenderer? Renderer { get; set; }
}
