using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = CityDrive.Engine.Rendering.Mesh;
using EngineTexture = CityDrive.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes and textures, keyed by the engine object. A copy is made on first use and made
/// again when the object's version changes (dynamic meshes update their buffers in place). Copies unused for a
/// while are freed, and <see cref="Clear"/> frees all of them (after a scene switch).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Frames a copy may go unused before it is freed.</summary>
    private const int MaxIdleFrames = 600;

    private readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    // Made with room, and entries of freed copies kept for the next upload: a mesh out of sight for a while is freed
    // and uploaded again when it comes back, which in steady driving happens all the time.
    private readonly List<object> stale = new(64);
    private const int SpareEntries = 64;
    private readonly Stack<MeshEntry> spareEntries = new(SpareEntries);
    private long frame;

    /// <summary>raylib's 1×1 white texture, for materials without one.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    /// <summary>Counts frames and, now and then, frees copies nobody drew for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 120 != 0)
            return;
        foreach (var (m, e) in meshes)
        {
            if (frame - e.LastUsed > MaxIdleFrames)
                stale.Add(m);
        }
        foreach (var (t, e) in textures)
        {
            if (frame - e.LastUsed > MaxIdleFrames)
                stale.Add(t);
        }
        foreach (var key in stale)
        {
            if (key is EngineMesh m && meshes.Remove(m, out var me))
            {
                UnloadMesh(me.Gpu);
                me.Cone = null;
                if (spareEntries.Count < SpareEntries)
                    spareEntries.Push(me);
            }
            else if (key is EngineTexture t && textures.Remove(t, out var te))
                UnloadTexture(te.Gpu);
        }
        stale.Clear();
    }

    /// <summary>The GPU mesh for an engine mesh, with its bounding sphere in the mesh's own space; false for an empty mesh.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu, out Vector3 centre, out float radius) => TryGetMesh(mesh, out gpu, out centre, out radius, out _);

    /// <summary>As above, with the cone of its face normals (<see cref="MeshUpload.FaceCone"/>) in the mesh's own space.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu, out Vector3 centre, out float radius, out NormalCone? cone)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3)
            {
                gpu = default;
                centre = default;
                radius = 0f;
                cone = null;
                return false;
            }
            e = spareEntries.TryPop(out var spare) ? spare : new MeshEntry();
            Upload(e, mesh);
            meshes[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            Refresh(e, mesh);
        }
        e.LastUsed = frame;
        gpu = e.Gpu;
        centre = e.Centre;
        radius = e.Radius;
        cone = e.Cone;
        return e.Gpu.VertexCount > 0;
    }

    /// <summary>
    /// The GPU texture for an engine texture, uploaded on first use and again when it changed. On a mesh it
    /// repeats past the edges (tiling UVs); in the UI it is clamped, so that smoothing at one edge does not pick
    /// up the opposite edge (a dark seam at the end of a fading shade). The UI draws after the 3D view and is
    /// flushed before the next frame's 3D view, so one texture can serve both in a frame.
    /// </summary>
    public Texture2D GetTexture(EngineTexture texture, bool forUi = false)
    {
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Gpu = UploadTexture(texture), Version = texture.Version, Smooth = texture.Smooth, Mipmaps = texture.Mipmaps, Clamped = false };
            textures[texture] = e;
        }
        else if (e.Mipmaps != texture.Mipmaps)
        {
            // The level count is fixed when a texture is made, so a change of mind uploads it again.
            UnloadTexture(e.Gpu);
            e.Gpu = UploadTexture(texture);
            (e.Version, e.Smooth, e.Mipmaps, e.Clamped) = (texture.Version, texture.Smooth, texture.Mipmaps, false);
        }
        else if (e.Version != texture.Version || e.Smooth != texture.Smooth)
        {
            fixed (byte* p = texture.Pixels)
                UpdateTexture(e.Gpu, p);
            if (e.Mipmaps)
                GenTextureMipmaps(ref e.Gpu); // the smaller levels from the new pixels
            SetTextureFilter(e.Gpu, FilterOf(texture));
            e.Version = texture.Version;
            e.Smooth = texture.Smooth;
        }
        if (e.Clamped != forUi)
        {
            SetTextureWrap(e.Gpu, forUi ? TextureWrap.Clamp : TextureWrap.Repeat);
            e.Clamped = forUi;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>Frees every copy (the window must still be open).</summary>
    public void Clear()
    {
        foreach (var e in meshes.Values)
            UnloadMesh(e.Gpu);
        foreach (var e in textures.Values)
            UnloadTexture(e.Gpu);
        meshes.Clear();
        textures.Clear();
    }

    public void Dispose() => Clear();

    private static Texture2D UploadTexture(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = LoadTextureFromImage(image);
        }
        if (texture.Mipmaps)
            GenTextureMipmaps(ref gpu);
        SetTextureFilter(gpu, FilterOf(texture));
        return gpu;
    }

    // Bilinear within the nearest mipmap level (raylib's bilinear on a mipmapped texture): the levels keep far
    // walls from shimmering, and blending two levels (trilinear) doubles the texture reads a software GL pays for.
    // Never anisotropic, which stalls it.
    private static TextureFilter FilterOf(EngineTexture texture) => !texture.Smooth ? TextureFilter.Point : TextureFilter.Bilinear;

    private static void Upload(MeshEntry e, EngineMesh mesh)
    {
        e.Dynamic = mesh.IsDynamic;
        e.Gpu = MeshUpload.Create(mesh, e.Dynamic, out e.Shape);
        e.Version = mesh.Version;
        (e.Centre, e.Radius) = MeshUpload.Sphere(mesh);
        e.Cone = MeshUpload.FaceCone(mesh, mesh.DrawTriangleCount);
    }

    private static void Refresh(MeshEntry e, EngineMesh mesh)
    {
        if (e.Dynamic && mesh.IsDynamic && MeshUpload.Shape(mesh) == e.Shape)
        {
            int used = MeshUpload.Update(ref e.Gpu, mesh, e.Shape);
            e.Version = mesh.Version;
            (e.Centre, e.Radius) = MeshUpload.Sphere(mesh, used);
            // A mesh facing one way (a lamp, a plate) may have turned (a dent): its cone again. One facing every way
            // (a batch of movers, a whole panel) is not looked at again: that would cost every change, for nothing.
            if (e.Cone is not null)
                e.Cone = MeshUpload.FaceCone(mesh, mesh.DrawTriangleCount);
            return;
        }
        UnloadMesh(e.Gpu);
        Upload(e, mesh);
    }

    private sealed class MeshEntry
    {
        public RlMesh Gpu;
        public MeshShape Shape;
        public int Version;
        public bool Dynamic;
        public Vector3 Centre;
        public float Radius;
        public NormalCone? Cone;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public bool Mipmaps;
        public bool Clamped;
        public long LastUsed;
    }
}
