using System.Numerics;
using CityDrive.Engine.Rendering;
using S = CityDrive.Content.Models.CarShape;

namespace CityDrive.Content.Models;

/// <summary>
/// The hatchback's meshes, built once from <see cref="CarShape"/> and copied for every car that needs its own
/// (the body panels, which dent). Panels stop a few millimetres short of each other; a dark skin just inside the
/// body shows through the gaps as shut lines and closes every view into the shell.
/// </summary>
public static class CarBodyMeshes
{
    /// <summary>The body panels in the rig's fixed order.</summary>
    public static readonly string[] PanelNames = ["Body", "FrontBumper", "RearBumper", "Hood", "DoorLeft", "DoorRight", "Roof", "Trunk"];

    public const float PanelEdge = 0.08f;
    private const float Gap = 0.0035f;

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
        float sRB = S.SAtZ(S.BumperRearZ), sTG = S.SAtZ(S.TailgateEdgeZ), sDR = S.SAtZ(S.DoorRearZ);
        float sDF = S.SAtZ(S.DoorFrontZ), sFB = S.SAtZ(S.BumperFrontZ), end = S.OutlineLength;
        var white = Color.White;

        var body = new SurfaceBuilder();
        Wall(body, sTG + Gap, sRB + Gap, S.RearBumperTopY + Gap, 9f, -Gap);
        Wall(body, sRB + Gap, sDR - Gap, 0f, 9f, -Gap);
        Wall(body, sDR - Gap, sDF + Gap, 0f, S.DoorBottomY - Gap, 0f);
        Wall(body, sDF + Gap, sFB - Gap, 0f, 9f, -Gap);
        body.MirrorX();

        var front = new SurfaceBuilder();
        Wall(front, sFB + Gap, end, 0f, 9f, -Gap);
        front.MirrorX();

        var rear = new SurfaceBuilder();
        Wall(rear, 0f, sRB - Gap, 0f, S.RearBumperTopY - Gap, 0f);
        rear.MirrorX();

        var hood = new SurfaceBuilder();
        Add(hood, (u, v) => S.Hood(u * 0.994f, 0.004f + (v * 0.99f)), PanelEdge, white, PaintShade);
        hood.MirrorX();

        var doorL = new SurfaceBuilder();
        Wall(doorL, sDR + Gap, sDF - Gap, S.DoorBottomY + Gap, 9f, -Gap);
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
        Greenhouse(roof, S.RearWindowTopZ + Gap, S.WindscreenTopZ - Gap, S.RoofEdge, 1f, white, PaintShade, PanelEdge);
        Greenhouse(roof, S.RearWindowBaseZ + Gap, S.WindscreenBaseZ, S.SideTop, S.RoofEdge, white, PaintShade, PanelEdge);
        Greenhouse(roof, S.RearWindowBaseZ + Gap, S.CPillarZ, 0f, S.SideTop, white, PaintShade, PanelEdge);
        roof.MirrorX();

        var trunk = new SurfaceBuilder();
        Wall(trunk, 0f, sTG - Gap, S.RearBumperTopY + Gap, 9f, 0f);
        Add(trunk, (u, v) => S.RearDeck(u * 0.99f, v), PanelEdge * 0.6f, white, PaintShade);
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
        var trim = new SurfaceBuilder();
        var skin = Color.FromBytes(16, 17, 20);
        Patch(trim, (u, v) => WallAt(u * end, v, 0f, 9f), 0.2f, skin, offset: -0.02f);
        Greenhouse(trim, S.RearWindowBaseZ, S.WindscreenBaseZ, 0f, 1f, skin, null, 0.22f, -0.014f);
        Add(trim, (u, v) => S.Hood(u, v, 0f), 0.2f, skin, null, -0.014f);
        Add(trim, (u, v) => S.RearDeck(u, v), 0.2f, skin, null, -0.012f);
        var plastic = Color.FromBytes(28, 29, 32);
        Patch(trim, (u, v) => WallAt(S.SAtZ(2.045f) + ((end - S.SAtZ(2.045f)) * u), v, 0.29f, 0.5f), 0.08f, Color.FromBytes(20, 21, 24), offset: 0.003f);
        Patch(trim, (u, v) => WallAt(S.SAtZ(2.078f) + ((end - S.SAtZ(2.078f)) * u), v, 0.62f, 0.675f), 0.1f, plastic, offset: 0.003f);
        Patch(trim, (u, v) => WallAt(S.SAtZ(1.9f) + ((S.SAtZ(2.03f) - S.SAtZ(1.9f)) * u), v, 0.3f, 0.43f - (0.05f * (1f - u))), 0.06f, Color.FromBytes(20, 21, 24), offset: 0.003f);
        Patch(trim, (u, v) => WallAt(S.SAtZ(-1.97f) * u, v, 0f, 0.34f), 0.09f, Color.FromBytes(36, 37, 41), offset: 0.003f);
        Patch(trim, (u, v) => WallAt(sDR - 0.4f + ((sDF - sDR + 0.5f) * u), v, 0f, 0.285f), 0.12f, plastic, offset: 0.002f);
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
        }, 0.3f, skin);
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

    /// <summary>A wall panel from outline position s0 to s1, between two heights; <paramref name="topGap"/> lowers its top edge.</summary>
    private static void Wall(SurfaceBuilder b, float s0, float s1, float lo, float hi, float topGap) =>
        Patch(b, (u, v) =>
        {
            float s = s0 + ((s1 - s0) * u);
            float bottom = MathF.Max(S.WallBottom(s), lo);
            float top = MathF.Min(S.TopY(S.Outline(s).P.Y), hi) + topGap;
            return S.Wall(s, bottom + ((top - bottom) * v));
        }, PanelEdge, Color.White, PaintShade);

    private static void Greenhouse(SurfaceBuilder b, float z0, float z1, float v0, float v1, Color color, Func<Vector3, Vector3, Color>? shade, float edge, float offset = 0f) =>
        Patch(b, (u, v) => S.Greenhouse(z0 + ((z1 - z0) * u), v0 + ((v1 - v0) * v)), edge, color, shade, offset);

    private static void Add(SurfaceBuilder b, Surface surface, float edge, Color color, Func<Vector3, Vector3, Color>? shade, float offset = 0f) =>
        Patch(b, surface, edge, color, shade, offset);

    /// <summary>Adds a patch facing away from the car's inside (the line through the cabin at waist height).</summary>
    private static void Patch(SurfaceBuilder b, Surface surface, float edge, Color color, Func<Vector3, Vector3, Color>? shade = null, float offset = 0f,
        Func<float, float, Vector2>? uv = null)
    {
        var p = surface(0.5f, 0.5f);
        var n = SurfaceBuilder.NormalAt(surface, 0.5f, 0.5f);
        var inside = new Vector3(0f, 0.7f, Math.Clamp(p.Z, -1.6f, 1.6f));
        bool flip = Vector3.Dot(n, p - inside) < 0f;
        b.Patch(surface, edge, color, flip, uv: uv, shade: shade, offset: offset);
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
        }, 0.16f, color, flip: false);
        b.Patch((u, v) =>
        {
            float a = -0.25f + (u * (MathF.PI + 0.5f));
            return new Vector3(0.5f, S.WheelRadius + (MathF.Sin(a) * r * v), axle + (MathF.Cos(a) * r * v));
        }, 0.2f, color, flip: false);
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
