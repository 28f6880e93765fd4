using System.Numerics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// What static pieces must share to be merged: their ground cell, the parts of the material that vertex colours
/// cannot carry (with whether it is lit once a pixel), and the distance beyond which they are left out (0: none).
/// </summary>
internal readonly record struct StaticBatchKey(int CellX, int CellZ, Texture? MainTexture, Color Emission, Texture? EmissionMap, float CullDistance = 0f, bool LitPerPixel = false);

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
    private readonly List<Corner> piece = [];
    private readonly List<int> pieceTriangles = [];
    private readonly Dictionary<long, int> midpoints = [];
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

    /// <summary>
    /// Triangles with an edge longer than this (metres) are cut in smaller ones, 0 for none. The untextured city is lit
    /// and fogged once a vertex, and fog worked out at the corners of a triangle much bigger than its distance from the
    /// eye (the road under the car) is too thick across it. Edges are halved by their own length alone, so two pieces
    /// sharing an edge cut it at the same points and no crack opens between them.
    /// </summary>
    public float MaxEdge { get; init; }

    /// <summary>Bakes one piece of scenery into the batch of its cell, material and cull distance.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Material? material, float cullDistance = 0f)
    {
        int n = mesh.Vertices.Length;
        if (n == 0 || mesh.Triangles.Length < 3)
            return;
        PieceCount++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var tint = material?.Color ?? Color.White;
        piece.Clear();
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var normal = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            piece.Add(new Corner(p, normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY,
                i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero, i < mesh.Colors.Length ? tint * mesh.Colors[i] : tint));
        }
        pieceTriangles.Clear();
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (MaxEdge > 0f)
                Refine(t[i], t[i + 1], t[i + 2], 0);
            else
                AddTriangle(t[i], t[i + 1], t[i + 2]);
        }
        midpoints.Clear();
        n = piece.Count;

        var centre = (min + max) * 0.5f;
        var key = new StaticBatchKey(
            (int)MathF.Floor(centre.X / cellSize),
            (int)MathF.Floor(centre.Z / cellSize),
            material?.GetTexture(Material.MainTexture),
            material?.EffectiveEmission ?? Color.Black,
            material is not null && material.IsKeywordEnabled(Material.EmissionKeyword) ? material.GetTexture(Material.EmissionMap) : null,
            MathF.Max(cullDistance, 0f),
            material?.LitPerPixel ?? false);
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
                AppendVertex(batch, piece[i]);
            for (int i = 0; i + 2 < pieceTriangles.Count; i += 3)
                AppendTriangle(batch, baseIndex + pieceTriangles[i], baseIndex + pieceTriangles[i + 1], baseIndex + pieceTriangles[i + 2], mirrored);
            batch.Grow(min, max);
            return;
        }
        // The piece is bigger than a batch: add it triangle by triangle, opening a new batch whenever one fills up.
        if (remap.Length < n)
            remap = new int[Math.Max(n, remap.Length * 2)];
        Array.Fill(remap, -1, 0, n);
        for (int i = 0; i + 2 < pieceTriangles.Count; i += 3)
        {
            if (batch.VertexCount + 3 > maxVertices)
            {
                Close(key);
                batch = OpenBatch(key);
                Array.Fill(remap, -1, 0, n);
            }
            int a = Index(batch, pieceTriangles[i]);
            int b = Index(batch, pieceTriangles[i + 1]);
            int c = Index(batch, pieceTriangles[i + 2]);
            AppendTriangle(batch, a, b, c, mirrored);
            for (int k = 0; k < 3; k++)
            {
                var p = piece[pieceTriangles[i + k]].Position;
                batch.Grow(p, p);
            }
        }
    }

    /// <summary>Adds triangle a, b, c of the piece, halving every edge longer than <see cref="MaxEdge"/> until none is.</summary>
    private void Refine(int a, int b, int c, int depth)
    {
        bool ab = Long(a, b), bc = Long(b, c), ca = Long(c, a);
        // Depth 16 halves an edge 65,536 times: far past any piece of a city.
        if (depth >= 16 || !(ab || bc || ca))
        {
            AddTriangle(a, b, c);
            return;
        }
        depth++;
        switch ((ab ? 1 : 0) + (bc ? 1 : 0) + (ca ? 1 : 0))
        {
            case 3:
                int mab = Midpoint(a, b), mbc = Midpoint(b, c), mca = Midpoint(c, a);
                Refine(a, mab, mca, depth);
                Refine(mab, b, mbc, depth);
                Refine(mca, mbc, c, depth);
                Refine(mab, mbc, mca, depth);
                break;
            case 1:
                // Turn the corners round so the long edge is a-b.
                if (bc)
                    (a, b, c) = (b, c, a);
                else if (ca)
                    (a, b, c) = (c, a, b);
                int m = Midpoint(a, b);
                Refine(a, m, c, depth);
                Refine(m, b, c, depth);
                break;
            default:
                // Two long edges: turn the corners round so c-a is the short one, then a corner triangle and a quad.
                if (!ab)
                    (a, b, c) = (b, c, a);
                else if (!bc)
                    (a, b, c) = (c, a, b);
                int m1 = Midpoint(a, b), m2 = Midpoint(b, c);
                Refine(m1, b, m2, depth);
                Refine(a, m1, m2, depth);
                Refine(a, m2, c, depth);
                break;
        }
    }

    private void AddTriangle(int a, int b, int c)
    {
        pieceTriangles.Add(a);
        pieceTriangles.Add(b);
        pieceTriangles.Add(c);
    }

    private bool Long(int a, int b) => Vector3.DistanceSquared(piece[a].Position, piece[b].Position) > MaxEdge * MaxEdge;

    /// <summary>The corner halfway along edge a-b, made once per edge of the piece.</summary>
    private int Midpoint(int a, int b)
    {
        long edge = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (midpoints.TryGetValue(edge, out int m))
            return m;
        var (p, q) = (piece[a], piece[b]);
        var normal = p.Normal + q.Normal;
        piece.Add(new Corner((p.Position + q.Position) * 0.5f, normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : p.Normal,
            (p.Uv + q.Uv) * 0.5f, Color.Lerp(p.Color, q.Color, 0.5f)));
        midpoints[edge] = piece.Count - 1;
        return piece.Count - 1;
    }

    private int Index(StaticBatch batch, int source)
    {
        if (remap[source] < 0)
        {
            remap[source] = batch.VertexCount;
            AppendVertex(batch, piece[source]);
        }
        return remap[source];
    }

    private static void AppendVertex(StaticBatch batch, in Corner v)
    {
        batch.Positions.Add(v.Position);
        batch.Normals.Add(v.Normal);
        batch.UVs.Add(v.Uv);
        var c = v.Color;
        batch.Colors.Add(c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | ((uint)c.A8 << 24));
    }

    /// <summary>A vertex of the piece being added, in world space, with the material colour in its colour.</summary>
    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, Color Color);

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
