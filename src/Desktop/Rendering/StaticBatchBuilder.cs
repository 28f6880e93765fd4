using System.Numerics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// What static pieces must share to be merged: their ground cell, the parts of the material that vertex colours
/// cannot carry, and the distance beyond which they are left out (0: none).
/// </summary>
internal readonly record struct StaticBatchKey(int CellX, int CellZ, Texture? MainTexture, Color Emission, Texture? EmissionMap, float CullDistance = 0f);

/// <summary>One merged mesh of static scenery in world space, at most <see cref="StaticBatchBuilder.MaxVertices"/> vertices, indexed with 16 bits.</summary>
internal sealed class StaticBatch(StaticBatchKey key)
{
    public StaticBatchKey Key { get; } = key;

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> UVs { get; } = [];

    /// <summary>RGBA bytes per vertex: the material colour times the vertex colour.</summary>
    public List<uint> Colors { get; } = [];

    public List<ushort> Indices { get; } = [];

    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    public int VertexCount => Positions.Count;

    internal void Grow(Vector3 min, Vector3 max)
    {
        Min = Vector3.Min(Min, min);
        Max = Vector3.Max(Max, max);
    }
}

/// <summary>
/// Merges static scenery into a few large meshes per square ground cell, so the city draws in a handful of
/// calls and whole cells can be culled. Each piece is baked: positions and normals through its world matrix,
/// its material colour into the vertex colours. Pieces whose material has a texture or an emission go into
/// batches of their own, per cell, because those cannot ride on vertex colours. Pure CPU work; the renderer
/// uploads the result.
/// </summary>
internal sealed class StaticBatchBuilder
{
    /// <summary>The most vertices a batch may hold, so its indices fit in 16 bits.</summary>
    public const int MaxVertices = 65535;

    private readonly float cellSize;
    private readonly int maxVertices;
    private readonly Dictionary<StaticBatchKey, StaticBatch> open = [];
    private readonly List<StaticBatch> batches = [];
    private Vector3[] worldPositions = new Vector3[256];
    private int[] remap = new int[256];

    public StaticBatchBuilder(float cellSize = 64f, int maxVertices = MaxVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(cellSize, 0f);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxVertices, MaxVertices);
        this.cellSize = cellSize;
        this.maxVertices = maxVertices;
    }

    /// <summary>Every batch made so far, in the order they were opened.</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    public int PieceCount { get; private set; }

    /// <summary>Bakes one piece of scenery into the batch of its cell, material and cull distance.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Material? material, float cullDistance = 0f)
    {
        int n = mesh.Vertices.Length;
        if (n == 0 || mesh.Triangles.Length < 3)
            return;
        PieceCount++;
        if (worldPositions.Length < n)
        {
            worldPositions = new Vector3[Math.Max(n, worldPositions.Length * 2)];
            remap = new int[worldPositions.Length];
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], world);
            worldPositions[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) * 0.5f;
        var key = new StaticBatchKey(
            (int)MathF.Floor(centre.X / cellSize),
            (int)MathF.Floor(centre.Z / cellSize),
            material?.GetTexture(Material.MainTexture),
            material?.EffectiveEmission ?? Color.Black,
            material is not null && material.IsKeywordEnabled(Material.EmissionKeyword) ? material.GetTexture(Material.EmissionMap) : null,
            MathF.Max(cullDistance, 0f));
        var tint = material?.Color ?? Color.White;
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        bool mirrored = world.GetDeterminant() < 0f;

        var batch = OpenBatch(key);
        if (batch.VertexCount + n > maxVertices && n <= maxVertices)
        {
            // Start a fresh batch rather than cut a piece that fits in one.
            Close(key);
            batch = OpenBatch(key);
        }
        if (batch.VertexCount + n <= maxVertices)
        {
            // The common case: the whole piece fits, so copy every vertex once and offset its indices.
            int baseIndex = batch.VertexCount;
            for (int i = 0; i < n; i++)
                AppendVertex(batch, mesh, i, normalMatrix, tint);
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                AppendTriangle(batch, baseIndex + t[i], baseIndex + t[i + 1], baseIndex + t[i + 2], mirrored);
            batch.Grow(min, max);
            return;
        }
        // The piece is bigger than a batch: add it triangle by triangle, opening a new batch whenever one fills up.
        Array.Fill(remap, -1, 0, n);
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (batch.VertexCount + 3 > maxVertices)
            {
                Close(key);
                batch = OpenBatch(key);
                Array.Fill(remap, -1, 0, n);
            }
            int a = Index(batch, mesh, tris[i], normalMatrix, tint);
            int b = Index(batch, mesh, tris[i + 1], normalMatrix, tint);
            int c = Index(batch, mesh, tris[i + 2], normalMatrix, tint);
            AppendTriangle(batch, a, b, c, mirrored);
            for (int k = 0; k < 3; k++)
            {
                var p = worldPositions[tris[i + k]];
                batch.Grow(p, p);
            }
        }
    }

    private int Index(StaticBatch batch, Mesh mesh, int source, in Matrix4x4 normalMatrix, Color tint)
    {
        if (remap[source] < 0)
        {
            remap[source] = batch.VertexCount;
            AppendVertex(batch, mesh, source, normalMatrix, tint);
        }
        return remap[source];
    }

    private void AppendVertex(StaticBatch batch, Mesh mesh, int i, in Matrix4x4 normalMatrix, Color tint)
    {
        batch.Positions.Add(worldPositions[i]);
        var normal = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
        batch.Normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        batch.UVs.Add(i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero);
        var c = i < mesh.Colors.Length ? tint * mesh.Colors[i] : tint;
        batch.Colors.Add(c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | ((uint)c.A8 << 24));
    }

    private static void AppendTriangle(StaticBatch batch, int a, int b, int c, bool mirrored)
    {
        // A mirroring matrix turns the winding around; swap two corners to keep the fronts outside.
        batch.Indices.Add((ushort)a);
        batch.Indices.Add((ushort)(mirrored ? c : b));
        batch.Indices.Add((ushort)(mirrored ? b : c));
    }

    private StaticBatch OpenBatch(StaticBatchKey key)
    {
        if (!open.TryGetValue(key, out var batch) || batch.VertexCount >= maxVertices)
        {
            batch = new StaticBatch(key);
            open[key] = batch;
            batches.Add(batch);
        }
        return batch;
    }

    private void Close(StaticBatchKey key) => open.Remove(key);
}
