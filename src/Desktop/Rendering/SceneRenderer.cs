using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = CityDrive.Engine.Rendering.Camera;
using EngineColor = CityDrive.Engine.Rendering.Color;
using EngineMaterial = CityDrive.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// Draws the live scene's 3D view in one forward pass with the lit shader, from the active camera with the
/// highest depth. Static scenery is merged per ground cell when the scene goes live (and again only when
/// static renderers come or go) and culled by cell, nearest first; everything else is drawn one mesh at a
/// time from cached GPU copies.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly ILog log;
    private readonly LitShader shader;
    private readonly GpuResources gpu;
    private RlMaterial material;
    private readonly List<MeshRenderer> statics = [];
    private readonly List<MeshRenderer> dynamics = [];
    private readonly List<Drawn> opaqueDynamics = [];
    private readonly List<Drawn> lateDynamics = [];
    private readonly List<Chunk> chunks = [];
    private readonly List<(float Distance, int Index)> visible = [];
    private readonly List<Occluder> occluders = [];
    private readonly List<(float Distance, int Index)> nearOccluders = [];
    private readonly OcclusionBuffer occlusion = new();
    private Scene? mergedScene;
    private int mergedCount = -1;
    private long mergedSignature;

    public SceneRenderer(LitShader shader, GpuResources gpu, ILog log)
    {
        this.shader = shader;
        this.gpu = gpu;
        this.log = log;
        // One material whose maps are rewritten before each draw: DrawMesh draws at once, so that is safe.
        material = LoadMaterialDefault();
        material.Shader = shader.Plain;
        material.Maps[(int)MaterialMapIndex.Specular].Texture = GpuResources.White;
    }

    /// <summary>Side of the square ground cells that static scenery is merged and culled by, metres.</summary>
    public float CellSize { get; init; } = 64f;

    /// <summary>
    /// The longest triangle edge of merged scenery, metres (<see cref="StaticBatchBuilder.MaxEdge"/>): short enough that
    /// fog worked out at the corners stays within a level or two of fog worked out per pixel, even on the road under
    /// the car, for about 14 % more triangles drawn.
    /// </summary>
    public float MaxEdge { get; init; } = PixelLightingOnly ? 0f : 24f;

    /// <summary>
    /// For judging the per-vertex lighting side by side: with the environment variable CITYDRIVE_PIXEL_LIGHTING=1
    /// every surface is lit and fogged per pixel and merged scenery is not cut, as the first design drew it.
    /// </summary>
    internal static bool PixelLightingOnly { get; } = Environment.GetEnvironmentVariable("CITYDRIVE_PIXEL_LIGHTING") == "1";

    // Only the nearest buildings hide much: a few dozen of them within this range fill the occlusion buffer.
    private const float OccluderRange = 160f;
    private const int MaxOccluders = 48;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Merged static meshes, all of them and those drawn in the last frame.</summary>
    public int ChunkCount => chunks.Count;

    public int ChunksDrawn { get; private set; }

    /// <summary>Milliseconds the last frame spent issuing the merged scenery's draw calls.</summary>
    public double ScenerySubmitMs { get; private set; }

    /// <summary>Milliseconds the last frame spent on the moving meshes: refreshing changed ones and drawing them.</summary>
    public double DynamicSubmitMs { get; private set; }

    /// <summary>Milliseconds the last frame spent choosing and drawing the occluders.</summary>
    public double OcclusionMs { get; private set; }

    /// <summary>Merged meshes in view that the occluders hid in the last frame.</summary>
    public int ChunksOccluded { get; private set; }

    /// <summary>Moving meshes in view left out in the last frame because all their faces were turned away.</summary>
    public int FacingAway { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Forgets the old scene's merged scenery and frees every GPU copy made for it.</summary>
    public void SceneChanged()
    {
        FreeChunks();
        gpu.Clear();
        mergedScene = null;
        mergedCount = -1;
    }

    /// <summary>Draws the scene's 3D view; call between BeginDrawing and the UI.</summary>
    public void Draw(Scene? scene)
    {
        gpu.BeginFrame();
        DrawCalls = 0;
        ChunksDrawn = 0;
        ChunksOccluded = 0;
        FacingAway = 0;
        TrianglesDrawn = 0;
        if (scene is null || !scene.IsLive)
        {
            ClearBackground(RlColor.Black);
            return;
        }
        var (camera, light, staticCount, signature) = Collect(scene);
        if (scene != mergedScene || staticCount != mergedCount || signature != mergedSignature)
            Merge(scene, staticCount, signature);
        if (camera is null)
        {
            ClearBackground(RlColor.Black);
            return;
        }
        ClearBackground(ToRl(camera.Background));

        var t = camera.Transform;
        var position = t.Position;
        var target = position + t.Forward;
        var up = t.Up;
        float near = MathF.Max(camera.Near, 0.01f), far = MathF.Max(camera.Far, near + 0.1f);
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(new Camera3D(position, target, up, camera.FieldOfView, CameraProjection.Perspective));

        var sunTravel = light?.Transform.Forward ?? -Vector3.UnitY;
        var sun = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        var ambient = light is null ? Vector3.One : Rgb(light.Ambient);
        shader.SetFrame(sunTravel, sun, ambient, position, Rgb(camera.FogColor), camera.FogDensity, light?.Wetness ?? 0f, light?.NightGlow ?? 0f);

        float aspect = GetScreenHeight() > 0 ? GetScreenWidth() / (float)GetScreenHeight() : 1f;
        var frustum = Frustum.FromCamera(position, target, up, camera.FieldOfView, aspect, near, far);
        var viewProjection = Matrix4x4.CreateLookAt(position, target, up) * Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, aspect, near, far);
        long tOcclusion = Stopwatch.GetTimestamp();
        DrawOccluders(frustum, viewProjection, position, near);
        OcclusionMs = Stopwatch.GetElapsedTime(tOcclusion).TotalMilliseconds;
        long t0 = Stopwatch.GetTimestamp();
        CullDynamics(frustum, position);
        DrawDynamics(opaqueDynamics);
        long t1 = Stopwatch.GetTimestamp();
        DrawChunks(frustum, position);
        long t2 = Stopwatch.GetTimestamp();
        DrawDynamics(lateDynamics);
        EndMode3D();
        ScenerySubmitMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        DynamicSubmitMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
    }

    public void Dispose()
    {
        FreeChunks();
        // The shader belongs to LitShader, so free only the maps rather than UnloadMaterial.
        MemFree(material.Maps);
    }

    private (EngineCamera? Camera, Light? Light, int StaticCount, long Signature) Collect(Scene scene)
    {
        statics.Clear();
        dynamics.Clear();
        occluders.Clear();
        EngineCamera? camera = null;
        Light? light = null;
        long signature = 0;
        var all = scene.DrawnComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var component = all[i];
            if (component.IsDestroyed || !component.GameObject.ActiveInHierarchy)
                continue;
            switch (component)
            {
                case MeshRenderer r when r.Enabled && r.Mesh is not null:
                    if (r.IsStatic)
                    {
                        statics.Add(r);
                        signature += RuntimeHelpers.GetHashCode(r);
                    }
                    else
                    {
                        dynamics.Add(r);
                    }
                    break;
                case Occluder o:
                    occluders.Add(o);
                    break;
                case EngineCamera cam when cam.IsActiveAndEnabled && (camera is null || cam.Depth > camera.Depth):
                    camera = cam;
                    break;
                case Light l when light is null && l.IsActiveAndEnabled:
                    light = l;
                    break;
            }
        }
        return (camera, light, statics.Count, signature);
    }

    private void Merge(Scene scene, int count, long signature)
    {
        long start = Stopwatch.GetTimestamp();
        FreeChunks();
        var builder = new StaticBatchBuilder(CellSize) { MaxEdge = MaxEdge };
        foreach (var r in statics)
            builder.Add(r.Mesh!, r.Transform.LocalToWorld, r.SharedMaterials.Length > 0 ? r.SharedMaterials[0] : null, r.CullDistance);
        foreach (var b in builder.Batches)
            chunks.Add(new Chunk(MeshUpload.Create(b), b.Min, b.Max, b.Key));
        // Room for every chunk in view, so that a frame that sees more of them than before allocates nothing.
        visible.EnsureCapacity(chunks.Count);
        mergedScene = scene;
        mergedCount = count;
        mergedSignature = signature;
        if (count > 0)
            log.Info($"Render: merged {builder.PieceCount} static pieces of \"{scene.Name}\" into {chunks.Count} meshes in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms.");
    }

    private void DrawChunks(in Frustum frustum, Vector3 eye)
    {
        visible.Clear();
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!frustum.Intersects(c.Min, c.Max))
                continue;
            if (BeyondCullDistance(eye, c.Min, c.Max, c.Key.CullDistance))
                continue;
            if (occlusion.IsHidden(c.Min, c.Max))
            {
                ChunksOccluded++;
                continue;
            }
            visible.Add((Vector3.DistanceSquared(eye, (c.Min + c.Max) * 0.5f), i));
        }
        // Nearest first, so hidden pixels fail the depth test before they are shaded. By centre, so that a piece
        // spanning the whole map (the ground) comes late, behind the buildings that cover most of it.
        visible.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, index) in visible)
        {
            var c = chunks[index];
            SetMaps(RlColor.White, c.Key.MainTexture, c.Key.Emission, c.Key.EmissionMap, c.Key.LitPerPixel, false);
            DrawMesh(c.Mesh, material, Matrix4x4.Identity);
            DrawCalls++;
            ChunksDrawn++;
            TrianglesDrawn += c.Mesh.TriangleCount;
        }
    }

    /// <summary>Fills the occlusion buffer with the nearest occluders in view (the buildings round the camera).</summary>
    private void DrawOccluders(in Frustum frustum, in Matrix4x4 viewProjection, Vector3 eye, float near)
    {
        occlusion.Begin(viewProjection, near);
        nearOccluders.Clear();
        for (int i = 0; i < occluders.Count; i++)
        {
            var o = occluders[i];
            var centre = Vector3.Transform(o.Center, o.Transform.LocalToWorld);
            float d = Vector3.Distance(centre, eye);
            float radius = o.Size.Length() * 0.5f;
            if (d - radius < OccluderRange && frustum.Intersects(centre, radius))
                nearOccluders.Add((d, i));
        }
        nearOccluders.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        for (int k = 0; k < nearOccluders.Count && k < MaxOccluders; k++)
        {
            var o = occluders[nearOccluders[k].Index];
            occlusion.AddBox(o.Transform.LocalToWorld, o.Center, o.Size, eye);
        }
    }

    /// <summary>True when every axis of the matrix is stretched alike (to within a thousandth of <paramref name="scale"/>, the largest).</summary>
    private static bool IsEvenScale(in Matrix4x4 m, float scale)
    {
        float tolerance = scale * scale * 2e-3f;
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared(), y = new Vector3(m.M21, m.M22, m.M23).LengthSquared(), z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Abs(x - (scale * scale)) < tolerance && MathF.Abs(y - (scale * scale)) < tolerance && MathF.Abs(z - (scale * scale)) < tolerance;
    }

    /// <summary>True when the nearest point of the box is further from the eye than a cull distance above 0.</summary>
    internal static bool BeyondCullDistance(Vector3 eye, Vector3 min, Vector3 max, float cullDistance) =>
        cullDistance > 0f && Vector3.DistanceSquared(eye, Vector3.Clamp(eye, min, max)) > cullDistance * cullDistance;

    /// <summary>
    /// Culls the moving meshes and sorts those in view into the opaque ones (untextured, opaque colour: cars, people),
    /// nearest first, and the rest (decals, shadows, glows, rain), which keep the scene's order.
    /// </summary>
    private void CullDynamics(in Frustum frustum, Vector3 eye)
    {
        opaqueDynamics.Clear();
        lateDynamics.Clear();
        for (int i = 0; i < dynamics.Count; i++)
        {
            var r = dynamics[i];
            if (!gpu.TryGetMesh(r.Mesh!, out var mesh, out var centre, out var radius, out var cone))
                continue;
            int part = r.Mesh!.DrawTriangleCount;
            if (part == 0 && mesh.TriangleCount > 0)
                continue;
            var world = r.Transform.LocalToWorld;
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            var worldCentre = Vector3.Transform(centre, world);
            if (!frustum.Intersects(worldCentre, radius * scale))
                continue;
            float distance = Vector3.Distance(eye, worldCentre) - (radius * scale);
            if (r.CullDistance > 0f && distance > r.CullDistance)
                continue;
            // Faces all turned away (the head lamps seen from the chase camera, a plate from behind): the GPU would
            // cull every triangle, so the draw is left out. Only under a turn and an even scale, which keep angles.
            if (cone is { } c && world.GetDeterminant() > 0f && IsEvenScale(world, scale)
                && c.OnlyBacksSeenFrom(eye, worldCentre, radius * scale, Vector3.Normalize(Vector3.TransformNormal(c.Axis, world))))
            {
                FacingAway++;
                continue;
            }
            var mats = r.SharedMaterials;
            var m = mats.Length > 0 ? mats[0] : null;
            bool opaque = m is null || (m.Color.A >= 1f && m.GetTexture(EngineMaterial.MainTexture) is null && !m.IsEmissionEnabled);
            // Fog is worked out per vertex, which holds for triangles no longer than the merged scenery's; a mesh
            // bigger than that (a ground plane) might hold longer ones, so it is fogged per pixel.
            (opaque ? opaqueDynamics : lateDynamics).Add(new Drawn(distance, i, radius * scale * 2f > MaxEdge));
        }
        // Opaque meshes go before the scenery, nearest first: the road under a car is then hidden before it is shaded.
        opaqueDynamics.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private void DrawDynamics(List<Drawn> list)
    {
        foreach (var (_, index, large) in list)
        {
            var r = dynamics[index];
            if (!gpu.TryGetMesh(r.Mesh!, out var mesh, out _, out _))
                continue;
            int part = r.Mesh!.DrawTriangleCount;
            if (part >= 0 && part < mesh.TriangleCount)
            {
                // Only the filled front of a batch with spare room: raylib draws triangleCount × 3 indices, or
                // vertexCount vertices when the mesh was expanded into a plain list.
                mesh.TriangleCount = part;
                if (mesh.Indices == null)
                    mesh.VertexCount = part * 3;
            }
            var world = r.Transform.LocalToWorld;
            var mats = r.SharedMaterials;
            var m = mats.Length > 0 ? mats[0] : null;
            if (m is null)
                SetMaps(new RlColor(200, 200, 200, 255), null, EngineColor.Black, null, false, large);
            else
                SetMaps(ToRl(m.Color), m.GetTexture(EngineMaterial.MainTexture), m.EffectiveEmission,
                    m.IsKeywordEnabled(EngineMaterial.EmissionKeyword) ? m.GetTexture(EngineMaterial.EmissionMap) : null, m.LitPerPixel, large);
            // A mirroring transform turns the triangles around; draw both sides rather than lose the fronts.
            bool mirrored = world.GetDeterminant() < 0f;
            if (mirrored)
                Rlgl.DisableBackfaceCulling();
            DrawMesh(mesh, material, Matrix4x4.Transpose(world));
            TrianglesDrawn += mesh.TriangleCount;
            if (mirrored)
                Rlgl.EnableBackfaceCulling();
            DrawCalls++;
        }
    }

    /// <summary>Sets the material for a draw; <paramref name="fogPerPixel"/> for a mesh that may hold triangles longer than <see cref="MaxEdge"/>.</summary>
    private void SetMaps(RlColor colour, Texture? main, EngineColor emission, Texture? emissionMap, bool perPixel, bool fogPerPixel)
    {
        // Night-only emission is black by day: then neither it nor its map is read.
        if (emission.A < 0.99f && !shader.IsNight)
        {
            emission = EngineColor.Black;
            emissionMap = null;
        }
        bool plain = main is null && emissionMap is null;
        material.Shader = shader.Pick(!plain, emissionMap is not null, perPixel, fogPerPixel || PixelLightingOnly);
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Diffuse].Color = colour;
        maps[(int)MaterialMapIndex.Specular].Color = ToRl(emission);
        // The plain shader samples nothing: with no texture ids raylib binds and unbinds none around the draw.
        maps[(int)MaterialMapIndex.Diffuse].Texture = plain ? default : main is null ? GpuResources.White : gpu.GetTexture(main);
        maps[(int)MaterialMapIndex.Specular].Texture = emissionMap is null ? default : gpu.GetTexture(emissionMap);
    }

    private void FreeChunks()
    {
        foreach (var c in chunks)
            UnloadMesh(c.Mesh);
        chunks.Clear();
    }

    internal static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>A moving mesh in view: its distance, its index in the frame's list, and whether it is larger than <see cref="MaxEdge"/>.</summary>
    private readonly record struct Drawn(float Distance, int Index, bool Large);

    private readonly record struct Chunk(RlMesh Mesh, Vector3 Min, Vector3 Max, StaticBatchKey Key);
}
