/*
 * Draws one frame of the bench city through direct raylib calls, giving the engine's run something
 * to be compared with. The constructor loads the shader, fonts and material and merges the static
 * boxes into meshes, so it needs an open window. Each Frame call then culls those meshes, draws
 * them near to far, draws the moving boxes one by one and lays the UI on top. Scene data comes
 * from BenchSceneBuilder, and conversions and culling borrow engine helpers. Dispose must run
 * while the window is still open.
 */
using System.Numerics;
using CityDrive.Content.Models;
using CityDrive.Desktop.Rendering;
using CityDrive.Engine.Core;
using CityDrive.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;
using City = CityDrive.Content.Scenes.BenchSceneBuilder;
using EngineCamera = CityDrive.Engine.Rendering.Camera;
using EngineLight = CityDrive.Engine.Rendering.Light;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace CityDrive.Desktop.Bench;

/// <summary>
/// The bench frame drawn by hand with raylib, bypassing the engine: the same boxes merged into the same
/// 64 m cells, the same movers, lit shader, fog, panels and text, so the engine's overhead shows as the gap
/// between the two runs.
/// </summary>
internal sealed unsafe class BaselineBench : IDisposable
{
    private const float CellSize = 64f;

    private readonly LitShader shader;
    private readonly UiFonts fonts;
    /// <summary>
    /// Maps points to native memory, so colours written through it during a frame persist into the
    /// next one although the field is readonly.
    /// </summary>
    private readonly RlMaterial material;
    private readonly RlMesh cube;
    private readonly List<(RlMesh Mesh, Vector3 Min, Vector3 Max)> chunks = [];
    private readonly List<(float Distance, int Index)> visible = [];
    private readonly EngineCamera cameraDefaults = new();
    private readonly EngineLight lightDefaults = new();
    private readonly Vector3 sunTravel;

    public BaselineBench(ILog log)
    {
        shader = LitShader.Load();
        fonts = UiFonts.Load(log);
        material = LoadMaterialDefault();
        material.Shader = shader.Plain;
        material.Maps[(int)MaterialMapIndex.Specular].Color = Color.Black;
        material.Maps[(int)MaterialMapIndex.Specular].Texture = GpuResources.White;
        cube = GenMeshCube(1f, 1f, 1f);
        sunTravel = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(City.SunEuler));
        BuildChunks();
    }

    /// <summary>
    /// Counts the 3D meshes of the latest frame only; UI shapes and text are not included.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>The share of the window's size the 3D view is drawn at, as the game's render scale.</summary>
    public float RenderScale { get; init; } = 1f;

    private readonly ViewScaler view = new();

    /// <summary>Draws and presents one frame, <paramref name="time"/> seconds into the run.</summary>
    public void Frame(double time, Action beforePresent)
    {
        DrawCalls = 0;
        var (eye, target) = City.CameraPose(time);
        BeginDrawing();
        view.Begin(RenderScale);
        ClearBackground(SceneRenderer.ToRl(cameraDefaults.Background));
        float near = cameraDefaults.Near, far = 700f, fov = 65f;
        // BeginMode3D builds its projection from these planes, so they have to be set first.
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(new Camera3D(eye, target, Vector3.UnitY, fov, CameraProjection.Perspective));
        var fog = cameraDefaults.FogColor;
        var sun = lightDefaults.Color;
        var ambient = lightDefaults.Ambient;
        shader.SetFrame(sunTravel, new Vector3(sun.R, sun.G, sun.B) * lightDefaults.Intensity, new Vector3(ambient.R, ambient.G, ambient.B),
            eye, new Vector3(fog.R, fog.G, fog.B), cameraDefaults.FogDensity);
        // Takes the same eye, field of view and planes as the camera above; if the two drift
        // apart, meshes in view get culled.
        var frustum = Frustum.FromCamera(eye, target, Vector3.UnitY, fov, GetScreenWidth() / (float)GetScreenHeight(), near, far);

        visible.Clear();
        for (int i = 0; i < chunks.Count; i++)
        {
            var (_, min, max) = chunks[i];
            // Squared distance to the box centre is enough for ordering. Near meshes go first so
            // that the depth test can reject the pixels they hide.
            if (frustum.Intersects(min, max))
                visible.Add((Vector3.DistanceSquared(eye, (min + max) * 0.5f), i));
        }
        visible.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        // Merged meshes carry their colours in the vertices, and the previous frame may have left
        // a mover's colour here.
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
        foreach (var (_, i) in visible)
        {
            DrawMesh(chunks[i].Mesh, material, Matrix4x4.Identity);
            DrawCalls++;
        }

        foreach (var mover in City.Movers)
        {
            var (p, yaw) = mover.Pose(time);
            // Half the box's diagonal is a radius that covers it at any yaw: a 2 x 2 x 1 box has
            // diagonal 3, so radius 1.5.
            if (!frustum.Intersects(p, mover.Size.Length() * 0.5f))
                continue;
            var world = Matrix4x4.CreateScale(mover.Size) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p);
            material.Maps[(int)MaterialMapIndex.Diffuse].Color = SceneRenderer.ToRl(mover.Color);
            // System.Numerics keeps the translation in the last row, while raylib expects it in
            // the last column.
            DrawMesh(cube, material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }
        EndMode3D();
        view.End();

        DrawUi();
        // Flushes the batched UI before the callback, so a timestamp taken there includes
        // submitting it and leaves less work to EndDrawing.
        Rlgl.DrawRenderBatchActive();
        beforePresent();
        EndDrawing();
    }

    public void Dispose()
    {
        foreach (var c in chunks)
            UnloadMesh(c.Mesh);
        UnloadMesh(cube);
        view.Dispose();
        // Frees only the map array. UnloadMaterial would also unload the shader and the shared
        // white texture, which this material does not own.
        MemFree(material.Maps);
        fonts.Dispose();
        shader.Dispose();
    }

    /// <summary>
    /// The scale k is the geometric mean of the width and height ratios: 1 at 1920x1080, about 1.15
    /// at 2560x1080. Text positions are rounded to whole pixels to keep glyphs sharp.
    /// </summary>
    private void DrawUi()
    {
        // The canvas scale of a 1920×1080 reference, as the engine's canvas computes it.
        float k = MathF.Sqrt(GetScreenWidth() / 1920f * (GetScreenHeight() / 1080f));
        foreach (var box in City.UiBoxes)
        {
            var r = new Rectangle(box.X * k, box.Y * k, box.Width * k, box.Height * k);
            DrawRectangleRounded(r, UiRenderer.Roundness(r.Width, r.Height, box.CornerRadius * k), 0, SceneRenderer.ToRl(box.Color));
            if (box.Label is null)
                continue;
            float size = City.ButtonFontSize * k;
            var extent = MeasureTextEx(fonts.Bold, box.Label, size, 0f);
            var at = new Vector2(MathF.Round(r.X + ((r.Width - extent.X) * 0.5f)), MathF.Round(r.Y + ((r.Height - size) * 0.5f)));
            DrawTextEx(fonts.Bold, box.Label, at, size, 0f, Color.White);
        }
        foreach (var label in City.UiLabels)
        {
            var at = new Vector2(MathF.Round(label.X * k), MathF.Round(label.Y * k));
            DrawTextEx(label.Bold ? fonts.Bold : fonts.Regular, label.Text, at, label.FontSize * k, 0f, SceneRenderer.ToRl(label.Color));
        }
    }

    private void BuildChunks()
    {
        var unit = MeshFactory.Box(Vector3.One);
        var cells = new Dictionary<(int, int), List<City.Box>>();
        foreach (var box in City.Buildings.Prepend(City.Ground))
        {
            // A box belongs wholly to the cell holding its centre, even if it overhangs. Floor
            // matters below zero: x = -10 gives cell -1, where a plain cast would give 0 and merge
            // the cells on both sides of the axis.
            var key = ((int)MathF.Floor(box.Center.X / CellSize), (int)MathF.Floor(box.Center.Z / CellSize));
            if (!cells.TryGetValue(key, out var list))
                cells[key] = list = [];
            list.Add(box);
        }
        // Indices are 16-bit, so a crowded cell is split into several meshes. With 24 vertices a
        // box, 2730 boxes fit, using 65520 vertices.
        int perMesh = 65535 / unit.Vertices.Length;
        foreach (var boxes in cells.Values)
        {
            for (int start = 0; start < boxes.Count; start += perMesh)
                chunks.Add(BuildMesh(unit, boxes.GetRange(start, Math.Min(perMesh, boxes.Count - start))));
        }
    }

    private static (RlMesh, Vector3, Vector3) BuildMesh(CityDrive.Engine.Rendering.Mesh unit, List<City.Box> boxes)
    {
        int nv = unit.Vertices.Length, nt = unit.Triangles.Length;
        var mesh = new RlMesh(boxes.Count * nv, boxes.Count * nt / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        // These spans write straight into the native buffers, so the Alloc calls must come first
        // and the upload last.
        var pos = new Span<Vector3>(mesh.Vertices, mesh.VertexCount);
        var nrm = new Span<Vector3>(mesh.Normals, mesh.VertexCount);
        var col = new Span<Color>(mesh.Colors, mesh.VertexCount);
        var idx = new Span<ushort>(mesh.Indices, boxes.Count * nt);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int b = 0; b < boxes.Count; b++)
        {
            var box = boxes[b];
            var c = SceneRenderer.ToRl(box.Color);
            for (int i = 0; i < nv; i++)
            {
                var p = box.Center + (unit.Vertices[i] * box.Size);
                pos[(b * nv) + i] = p;
                // Normals need no adjustment, since boxes are only scaled along their axes and
                // moved, never rotated.
                nrm[(b * nv) + i] = unit.Normals[i];
                col[(b * nv) + i] = c;
            }
            for (int i = 0; i < nt; i++)
                idx[(b * nt) + i] = (ushort)((b * nv) + unit.Triangles[i]);
            min = Vector3.Min(min, box.Center - (box.Size * 0.5f));
            max = Vector3.Max(max, box.Center + (box.Size * 0.5f));
        }
        // Upload stores the GPU handles in the struct, so it must precede the copy returned here,
        // which Dispose later unloads.
        UploadMesh(ref mesh, false);
        return (mesh, min, max);
    }
}
