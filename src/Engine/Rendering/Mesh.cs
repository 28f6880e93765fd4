using System.Numerics;

namespace CityDrive.Engine.Rendering;

/// <summary>Axis-aligned box in a mesh's own space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));
}

/// <summary>
/// Editable triangle mesh: vertices, normals, optional colours and texture coordinates, triangle indices.
/// After editing, call <see cref="MarkChanged"/> (and <see cref="RecalculateNormals"/> / <see cref="RecalculateBounds"/>
/// where the shape changed) so the renderer uploads it again.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; set; } = [];

    public Vector2[] UVs { get; set; } = [];

    /// <summary>Three indices per triangle, counter-clockwise seen from the front.</summary>
    public int[] Triangles { get; set; } = [];

    public Bounds Bounds { get; private set; }

    /// <summary>A hint that the mesh changes often (a denting car body), so the renderer keeps it in a dynamic buffer.</summary>
    public bool IsDynamic { get; set; }

    public int Version { get; private set; }

    /// <summary>
    /// How many of the first triangles to draw, or -1 for all. A batch that keeps room for more than it holds this
    /// frame (the traffic) draws only what it filled, without reallocating its lists.
    /// </summary>
    public int DrawTriangleCount { get; set; } = -1;

    public void MarkChanged() => Version++;

    /// <summary>Sets the bounds a caller worked out as it wrote the vertices (the same box <see cref="RecalculateBounds"/> would find).</summary>
    public void SetBounds(Bounds bounds) => Bounds = bounds;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var b = new Bounds(Vertices[0], Vertices[0]);
        foreach (var v in Vertices)
            b = b.Encapsulate(v);
        Bounds = b;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        ComputeNormals(Vertices, Triangles, n);
        Normals = n;
    }

    /// <summary>
    /// Writes area-weighted vertex normals of the triangles into <paramref name="normals"/> (one per vertex);
    /// a triangle with an index outside the vertices is skipped, a vertex in no triangle gets +y.
    /// </summary>
    public static void ComputeNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Span<Vector3> normals)
    {
        normals.Clear();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
    }
}
