using S = CityDrive.Content.Models.CarShape;

namespace CityDrive.Content.Models;

/// <summary>
/// The hatchback's meshes, built once from <see cref="CarShape"/> and copied for every car that needs its own
/// (the body panels, which dent). Panels meet edge to edge; each one's border row is shaded dark, which reads as
/// a shut line, and a dark skin deep inside the body (out of reach of dents) closes any pinhole between them.
/// </summary>
public static class CarBodyMeshes
{
    /// <summary>The body panels in the rig's fixed order.</summary>
    public static readonly string[] PanelNames = ["Body", "FrontBumper", "RearBumper", "Hood", "DoorLeft", "DoorRight", "Roof", "Trunk"];

    public const float PanelEdge = 0.085f;

    /// <summary>Width of the dark shut line shaded along a panel's border, metres.</summary>
    private const float ShutWidth = 0.027f;

    /// <summary>Hinge points in the car's space: the doors' front edges, the hood's rear edge, the tailgate's top edge.</summary>
    public static readonly Vector3 DoorLeftHinge = new(0.84f, 0.62f, S.DoorFrontZ - 0.02f);
    public static readonly Vector3 DoorRightHinge = DoorLeftHinge with { X = -DoorLeftHinge.X };
    public static readonly Vector3 HoodHinge = new(0f, 0.95f, S.WindscreenBaseZ + 0.02f);
    public static readonly Vector3 TrunkHinge = new(0f, S.RoofY - 0.02f, S.RearWindowTopZ);

    private static readonly Vector3 MirrorAt = new(0.93f, 1.0f, 0.66f);

    private static readonly Lazy<Templates> Shared = new(BuildTemplates);

    /// <summary>Meshes every car shares read-only (glass, lamps, trim) and the panel originals that cars copy.</summary>
    public static Templates Meshes => Shared.Value;

    public sealed record Templates(
        Mesh[] Panels, Mesh Glass, Mesh DoorGlassLeft, Mesh DoorGlassRight, Mesh RearGlass,
        Mesh Trim, Mesh HeadLamps, Mesh TailLamps);

    /// <summary>A copy of a panel with its own arrays, so denting it changes no other car.</summary>
    public static Mesh Copy(Mesh m) => new(m.Name)
    {
        Vertices = (Vector3[])m.Vertices.Clone(),
        Normals = (Vector3[])m.Normals.Clone(),
        UVs = (Vector2[])m.UVs.Clone(),
        Colors = (Color[])m.Colors.Clone(),
        Triangles = (int[])m.Triangles.Clone(),
    };

    /// <summary>Paint shading baked into vertex colours (multiplied with the paint): a touch darker low down, like a reflected street.</summary>
    internal static Color PaintShade(Vector3 p, Vector3 n)
    {
        float t = Math.Clamp((n.Y + 0.2f) / 0.7f, 0f, 1f);
        float k = 0.74f + (0.3f * t * t * (3f - (2f * t)));
        return new Color(k, k, k);
    }

    private static Color GlassShade(Vector3 p, Vector3 n)
    {
        // Glass picks up the sky when it faces up and the street when it faces sideways.
        float k = 0.55f + (0.45f * MathF.Max(n.Y, 0f)) + (0.12f * MathF.Max(p.Y - 1.1f, 0f));
        return new Color(k * 0.85f, k * 0.95f, k);
    }

    private static Templates BuildTemplates()
    {
        float end = S.OutlineLength;
        var white = Color.White;

        var body = new SurfaceBuilder();
        Wall(body, STailgate, SRearBumper, S.RearBumperTopY, 9f);
        Wall(body, SRearBumper, SDoorRear, 0f, 9f);
        Wall(body, SDoorRear, SDoorFront, 0f, S.DoorBottomY);
        Wall(body, SDoorFront, SFrontBumper, 0f, 9f);
        body.MirrorX();

        var front = new SurfaceBuilder();
        Wall(front, SFrontBumper, end, 0f, 9f);
        front.MirrorX();

        var rear = new SurfaceBuilder();
        Wall(rear, 0f, SRearBumper, 0f, S.RearBumperTopY);
        rear.MirrorX();

        // The hood's shut line runs round its rear edge, the shoulders and the nose.
        var hood = new SurfaceBuilder();
        Patch(hood, (u, v) => S.Hood(u, v), PanelEdge, white, PaintShade, edgeShade: (u, v) => Shut(u > 0.999f || v < 0.001f || v > 0.999f),
            shutEdges: PatchEdges.UEnd | PatchEdges.VStart | PatchEdges.VEnd);
        hood.MirrorX();

        var doorL = new SurfaceBuilder();
        Wall(doorL, SDoorRear, SDoorFront, S.DoorBottomY, 9f);
        // The door mirror rides on the door: a painted shell on a short arm.
        Patch(doorL, (u, v) =>
        {
            float th = u * MathF.Tau, ph = (v - 0.5f) * MathF.PI;
            var d = new Vector3(MathF.Cos(ph) * MathF.Cos(th), MathF.Sin(ph), MathF.Cos(ph) * MathF.Sin(th));
            // Flattened at the back where the glass sits.
            float back = d.Z < -0.55f ? -0.55f : d.Z;
            return MirrorAt + new Vector3(d.X * 0.095f, d.Y * 0.052f, back * 0.08f);
        }, 0.03f, Color.White, PaintShade);
        doorL.Add(MeshFactory.Box(new Vector3(0.1f, 0.03f, 0.07f)), Matrix4x4.CreateTranslation(0.84f, 0.955f, MirrorAt.Z + 0.01f), Color.FromBytes(30, 30, 34));
        var doorLMesh = doorL.Build("door left");
        var doorRMesh = Mirror(doorLMesh, "door right");

        var roof = new SurfaceBuilder();
        Greenhouse(roof, S.RearWindowTopZ, S.WindscreenTopZ, S.RoofEdge, 1f, white, PaintShade, PanelEdge);
        // Rails and pillars: dark lines where the A pillars meet the hood and the C pillars the tailgate and the belt.
        Greenhouse(roof, S.RearWindowBaseZ, S.WindscreenBaseZ, S.SideTop, S.RoofEdge, white, PaintShade, PanelEdge, edgeShade: (u, v) => Shut(u < 0.001f || u > 0.999f), shutEdges: PatchEdges.UStart | PatchEdges.UEnd);
        Greenhouse(roof, S.RearWindowBaseZ, S.CPillarZ, 0f, S.SideTop, white, PaintShade, PanelEdge, edgeShade: (u, v) => Shut(u < 0.001f || v < 0.001f), shutEdges: PatchEdges.UStart | PatchEdges.VStart);
        roof.MirrorX();

        var trunk = new SurfaceBuilder();
        Wall(trunk, 0f, STailgate, S.RearBumperTopY, 9f);
        Patch(trunk, (u, v) => S.RearDeck(u, v), PanelEdge * 0.6f, white, PaintShade, edgeShade: (u, v) => Shut(u > 0.999f), shutEdges: PatchEdges.UEnd);
        trunk.MirrorX();

        var panels = new[]
        {
            body.Build("body"), front.Build("front bumper"), rear.Build("rear bumper"), hood.Build("hood"),
            doorLMesh, doorRMesh, roof.Build("roof"), trunk.Build("trunk"),
        };

        // Glass: a shade inside the window openings so the dark skin frames each pane.
        var tint = Color.White;
        var glass = new SurfaceBuilder();
        Greenhouse(glass, S.WindscreenTopZ - 0.025f, S.WindscreenBaseZ - 0.012f, S.RoofEdge + 0.015f, 1f, tint, GlassShade, 0.1f, -0.003f);
        Greenhouse(glass, S.CPillarZ + 0.02f, S.DoorRearZ - 0.035f, 0.035f, S.SideTop - 0.025f, tint, GlassShade, 0.1f, -0.003f);
        glass.MirrorX();
        var doorGlassL = new SurfaceBuilder();
        Greenhouse(doorGlassL, S.DoorRearZ + 0.035f, S.WindscreenBaseZ - 0.12f, 0.035f, S.SideTop - 0.025f, tint, GlassShade, 0.1f, -0.003f);
        // The door handle, a dark pull near the door's rear edge.
        var handle = S.Wall(S.SAtZ(-0.3f), 0.8f);
        doorGlassL.Add(MeshFactory.Box(new Vector3(0.02f, 0.028f, 0.15f)), Matrix4x4.CreateRotationY(0.06f) * Matrix4x4.CreateTranslation(handle + new Vector3(0.006f, 0f, 0f)), Color.FromBytes(60, 62, 68));
        // The mirror glass, facing back.
        doorGlassL.Add(MeshFactory.Box(new Vector3(0.165f, 0.078f, 0.004f)), Matrix4x4.CreateTranslation(MirrorAt + new Vector3(0f, 0f, -0.046f)), Color.FromBytes(150, 170, 190));
        var doorGlassLMesh = doorGlassL.Build("door glass left");
        var rearGlass = new SurfaceBuilder();
        Greenhouse(rearGlass, S.RearWindowBaseZ + 0.02f, S.RearWindowTopZ + 0.03f, S.RoofEdge + 0.015f, 1f, tint, GlassShade, 0.1f, -0.003f);
        // A gloss black band across the tailgate joins the tail lamps.
        Patch(rearGlass, (u, v) => WallAt(S.SAtZ(-2.079f) * u, v, 0.8f, 0.955f), 0.08f, Color.FromBytes(40, 44, 52), offset: 0.003f);
        rearGlass.MirrorX();

        // Trim: the dark skin, wheel wells, floor, grilles, diffuser, mirrors and tail pipes (vertex colours on one material).
        // The skin, the wells' inner walls and the floor are never seen up close (dark, inside or underneath), so they are
        // cut coarser.
        var trim = new SurfaceBuilder();
        var skin = Color.FromBytes(16, 17, 20);
        // Deep inside the wall, out of reach of dents, a backstop for any pinhole between panels.
        Patch(trim, (u, v) => WallAt(u * end, v, 0f, 9f), 0.4f, skin, offset: -0.15f);
        // Behind the glass edges, so each pane has a dark frame; not under the roof's top, which dents.
        Greenhouse(trim, S.RearWindowBaseZ, S.RearWindowTopZ + 0.06f, 0f, 1f, skin, null, 0.35f, -0.014f);
        Greenhouse(trim, S.WindscreenTopZ - 0.06f, S.WindscreenBaseZ, 0f, 1f, skin, null, 0.35f, -0.014f);
        Greenhouse(trim, S.RearWindowTopZ + 0.06f, S.WindscreenTopZ - 0.06f, 0f, S.RoofEdge + 0.03f, skin, null, 0.35f, -0.014f);
        var plastic = Color.FromBytes(28, 29, 32);
        Patch(trim, (u, v) => WallAt(S.SAtZ(2.045f) + ((end - S.SAtZ(2.045f)) * u), v, 0.29f, 0.5f), 0.08f, Color.FromBytes(20, 21, 24), offset: 0.003f);
        Patch(trim, (u, v) => WallAt(S.SAtZ(2.078f) + ((end - S.SAtZ(2.078f)) * u), v, 0.62f, 0.675f), 0.1f, plastic, offset: 0.003f);
        Patch(trim, (u, v) => WallAt(S.SAtZ(1.9f) + ((S.SAtZ(2.03f) - S.SAtZ(1.9f)) * u), v, 0.3f, 0.43f - (0.05f * (1f - u))), 0.06f, Color.FromBytes(20, 21, 24), offset: 0.003f);
        Patch(trim, (u, v) => WallAt(S.SAtZ(-1.97f) * u, v, 0f, 0.34f), 0.09f, Color.FromBytes(36, 37, 41), offset: 0.003f);
        Patch(trim, (u, v) => WallAt(SDoorRear - 0.4f + ((SDoorFront - SDoorRear + 0.5f) * u), v, 0f, 0.285f), 0.12f, plastic, offset: 0.002f);
        var chrome = Color.FromBytes(205, 210, 218);
        trim.Add(MeshFactory.Cylinder(0.045f, 0.14f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.52f, 0.30f, S.RearZ + 0.08f), chrome);
        trim.Add(MeshFactory.Cylinder(0.034f, 0.15f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.52f, 0.30f, S.RearZ + 0.08f), Color.FromBytes(10, 10, 10));
        foreach (float axle in (ReadOnlySpan<float>)[S.FrontAxleZ, S.RearAxleZ])
            WheelWell(trim, axle, skin);
        // The floor closes the underside, out to the sills and bumpers' lower edges.
        Patch(trim, (u, v) =>
        {
            var edge = S.Wall(u * end, 0.24f);
            return new Vector3(edge.X * v * 0.98f, 0.235f, edge.Z * (0.98f + (0.02f * (1f - v))));
        }, 0.8f, skin);
        trim.MirrorX();

        var head = new SurfaceBuilder();
        float h0 = S.SAtZ(1.86f), h1 = S.SAtZ(2.083f);
        Patch(head, (u, v) =>
        {
            float s = h0 + ((h1 - h0) * u);
            float lo = 0.695f - (0.055f * u);
            float hi = S.TopY(S.Outline(s).P.Y) - 0.022f;
            return S.Wall(s, lo + ((hi - lo) * v));
        }, 0.05f, Color.White, offset: 0.003f, uv: (u, v) => new Vector2(u, 1f - v));
        head.MirrorX();

        var tail = new SurfaceBuilder();
        float t0 = S.SAtZ(-2.078f), t1 = S.SAtZ(-1.80f);
        Patch(tail, (u, v) =>
        {
            float s = t0 + ((t1 - t0) * u);
            float lo = 0.76f + (0.05f * u);
            float hi = S.TopY(S.Outline(s).P.Y) - 0.03f;
            return S.Wall(s, lo + ((hi - lo) * v));
        }, 0.05f, Color.White, offset: 0.003f, uv: (u, v) => new Vector2(1f - u, 1f - v));
        // The third brake lamp, a slim bar across the top of the rear window.
        Patch(tail, (u, v) => S.Greenhouse(S.RearWindowTopZ - 0.03f - (0.035f * v), 0.76f + (0.24f * u)), 0.05f, Color.White, offset: 0.004f,
            uv: (u, v) => new Vector2(0.1f + (0.8f * u), 0.4f + (0.2f * v)));
        tail.MirrorX();

        // Hinged parts live in their pivot's space.
        Shift(panels[3], -HoodHinge);
        Shift(panels[4], -DoorLeftHinge);
        Shift(panels[5], -DoorRightHinge);
        Shift(panels[7], -TrunkHinge);
        Shift(doorGlassLMesh, -DoorLeftHinge);
        var doorGlassRMesh = Mirror(doorGlassLMesh, "door glass right");
        var rearGlassMesh = rearGlass.Build("rear glass");
        Shift(rearGlassMesh, -TrunkHinge);
        foreach (var m in panels)
            m.IsDynamic = false;
        return new Templates(panels, glass.Build("glass"), doorGlassLMesh, doorGlassRMesh, rearGlassMesh,
            trim.Build("trim"), head.Build("head lamps"), tail.Build("tail lamps"));
    }

    /// <summary>A point on the wall between outline positions, between heights <paramref name="lo"/> and <paramref name="hi"/> (clamped to the wall).</summary>
    private static Vector3 WallAt(float s, float v, float lo, float hi)
    {
        float bottom = MathF.Max(S.WallBottom(s), lo);
        float top = MathF.Min(S.TopY(S.Outline(s).P.Y), hi);
        if (top < bottom)
            top = bottom;
        return S.Wall(s, bottom + ((top - bottom) * v));
    }

    /// <summary>A wall panel from outline position s0 to s1, between two heights (clamped to the wall), with its shut lines.</summary>
    private static void Wall(SurfaceBuilder b, float s0, float s1, float lo, float hi)
    {
        float Bottom(float s) => MathF.Max(S.WallBottom(s), lo);
        float Top(float s) => MathF.Min(S.TopY(S.Outline(s).P.Y), hi);
        Patch(b, (u, v) =>
        {
            float s = s0 + ((s1 - s0) * u);
            return S.Wall(s, Bottom(s) + ((Top(s) - Bottom(s)) * v));
        }, PanelEdge, Color.White, PaintShade, edgeShade: (u, v) =>
        {
            float s = s0 + ((s1 - s0) * u);
            return Shut(OnWallBorder(s, Bottom(s) + ((Top(s) - Bottom(s)) * v)));
        }, shutEdges: (IsBorderS(s0) ? PatchEdges.UStart : 0) | (IsBorderS(s1) ? PatchEdges.UEnd : 0) | (lo > 0f ? PatchEdges.VStart : 0) | PatchEdges.VEnd);
    }

    private static bool IsBorderS(float s) =>
        s == STailgate || s == SRearBumper || s == SDoorRear || s == SDoorFront || s == SFrontBumper;

    /// <summary>Outline positions of the wall's panel borders.</summary>
    private static readonly float STailgate = S.SAtZ(S.TailgateEdgeZ), SRearBumper = S.SAtZ(S.BumperRearZ), SDoorRear = S.SAtZ(S.DoorRearZ),
        SDoorFront = S.SAtZ(S.DoorFrontZ), SFrontBumper = S.SAtZ(S.BumperFrontZ);

    /// <summary>True on a border between two wall panels, or at the shoulder where the wall meets the hood, deck or greenhouse.</summary>
    private static bool OnWallBorder(float s, float y)
    {
        const float W = 0.0015f;
        static bool Near(float a, float b) => MathF.Abs(a - b) < W;
        float bumper = S.RearBumperTopY, sill = S.DoorBottomY;
        return Near(y, S.TopY(S.Outline(s).P.Y))
            || (Near(s, STailgate) && y > bumper - W) || (Near(s, SRearBumper) && y < bumper + W)
            || ((Near(s, SDoorRear) || Near(s, SDoorFront)) && y > sill - W) || Near(s, SFrontBumper)
            || (s < SRearBumper + W && Near(y, bumper)) || (s > SDoorRear - W && s < SDoorFront + W && Near(y, sill));
    }

    /// <summary>The paint's shade factor on a shut line (the border row of a panel), and off it.</summary>
    private static float Shut(bool onBorder) => onBorder ? 0.3f : 1f;

    private static void Greenhouse(SurfaceBuilder b, float z0, float z1, float v0, float v1, Color color, Func<Vector3, Vector3, Color>? shade, float edge,
        float offset = 0f, Func<float, float, float>? edgeShade = null, PatchEdges shutEdges = PatchEdges.None) =>
        Patch(b, (u, v) => S.Greenhouse(z0 + ((z1 - z0) * u), v0 + ((v1 - v0) * v)), edge, color, shade, offset, edgeShade: edgeShade, shutEdges: shutEdges);

    /// <summary>Adds a patch facing away from the car's inside (the line through the cabin at waist height).</summary>
    private static void Patch(SurfaceBuilder b, Surface surface, float edge, Color color, Func<Vector3, Vector3, Color>? shade = null, float offset = 0f,
        Func<float, float, Vector2>? uv = null, Func<float, float, float>? edgeShade = null, PatchEdges shutEdges = PatchEdges.None)
    {
        var p = surface(0.5f, 0.5f);
        var n = SurfaceBuilder.NormalAt(surface, 0.5f, 0.5f);
        var inside = new Vector3(0f, 0.7f, Math.Clamp(p.Z, -1.6f, 1.6f));
        bool flip = Vector3.Dot(n, p - inside) < 0f;
        b.Patch(surface, edge, color, flip, uv: uv, shade: shade, offset: offset, edgeRow: ShutWidth, edgeRows: shutEdges, edgeShade: edgeShade);
    }

    /// <summary>The arch's inner lining: a half drum over the wheel, facing the tyre, and its inner wall.</summary>
    private static void WheelWell(SurfaceBuilder b, float axle, Color color)
    {
        float r = S.ArchRadius + 0.01f;
        b.Patch((u, v) =>
        {
            float a = -0.25f + (u * (MathF.PI + 0.5f));
            float x = 0.5f + (v * 0.36f);
            return new Vector3(x, S.WheelRadius + (MathF.Sin(a) * r), axle + (MathF.Cos(a) * r));
        }, 0.16f, color, flip: false); // its edge shows round the tyre

        b.Patch((u, v) =>
        {
            float a = -0.25f + (u * (MathF.PI + 0.5f));
            return new Vector3(0.5f, S.WheelRadius + (MathF.Sin(a) * r * v), axle + (MathF.Cos(a) * r * v));
        }, 0.3f, color, flip: false);
    }

    private static void Shift(Mesh m, Vector3 by)
    {
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i] += by;
        m.RecalculateBounds();
    }

    /// <summary>The mirror image through x = 0 with fronts kept outside.</summary>
    public static Mesh Mirror(Mesh m, string name)
    {
        var tris = (int[])m.Triangles.Clone();
        for (int t = 0; t < tris.Length; t += 3)
            (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        var mesh = new Mesh(name)
        {
            Vertices = m.Vertices.Select(p => p with { X = -p.X }).ToArray(),
            Normals = m.Normals.Select(n => n with { X = -n.X }).ToArray(),
            UVs = (Vector2[])m.UVs.Clone(),
            Colors = (Color[])m.Colors.Clone(),
            Triangles = tris,
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
