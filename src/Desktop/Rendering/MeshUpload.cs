using System.Numerics;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using EngineMesh = CityDrive.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace CityDrive.Desktop.Rendering;

/// <summary>The buffer layout of an uploaded mesh; a dynamic mesh can be updated in place while it keeps the same shape.</summary>
internal readonly record struct MeshShape(int Vertices, int Indices, bool Colors, bool Expanded);

/// <summary>
/// Copies engine meshes and merged batches into raylib meshes and uploads them. raylib indexes with 16 bits,
/// so a mesh of more than 65,535 vertices is expanded into a plain triangle list instead.
/// </summary>
internal static unsafe class MeshUpload
{
    public static MeshShape Shape(EngineMesh m)
    {
        int indices = m.Triangles.Length - (m.Triangles.Length % 3);
        return new MeshShape(m.Vertices.Length, indices, m.Colors.Length == m.Vertices.Length, m.Vertices.Length > StaticBatchBuilder.MaxVertices);
    }

    /// <summary>Builds and uploads a raylib mesh (which owns its arrays: free it with UnloadMesh).</summary>
    public static RlMesh Create(EngineMesh m, bool dynamic, out MeshShape shape)
    {
        shape = Shape(m);
        int vertexCount = shape.Expanded ? shape.Indices : shape.Vertices;
        var gpu = new RlMesh(vertexCount, shape.Indices / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        if (shape.Colors)
            gpu.AllocColors();
        if (!shape.Expanded)
            gpu.AllocIndices();
        Write(gpu, m, shape, shape.Expanded ? shape.Indices : shape.Vertices, writeIndices: true);
        UploadMesh(ref gpu, dynamic);
        return gpu;
    }

    /// <summary>
    /// Rewrites a dynamic mesh's buffers from the engine mesh, which must still have the same shape. A mesh that
    /// draws only the front of its triangles (<see cref="EngineMesh.DrawTriangleCount"/>, a batch with spare room)
    /// sends only that front and the vertices it uses, and its indices only when they changed.
    /// </summary>
    /// <returns>How many of the mesh's vertices the drawn triangles use (all of them unless it draws only a front).</returns>
    public static int Update(ref RlMesh gpu, EngineMesh m, MeshShape shape)
    {
        int triangles = shape.Indices / 3;
        if (m.DrawTriangleCount >= 0 && m.DrawTriangleCount < triangles)
            triangles = m.DrawTriangleCount;
        int indexCount = triangles * 3;
        int vertexCount;
        bool indicesChanged = false;
        if (shape.Expanded)
        {
            vertexCount = indexCount;
        }
        else
        {
            (indicesChanged, vertexCount) = SyncIndices(m.Triangles, shape.Vertices, new Span<ushort>(gpu.Indices, shape.Indices)[..indexCount]);
        }
        if (vertexCount == 0)
            return 0;
        Write(gpu, m, shape, vertexCount, writeIndices: false);
        UpdateMeshBuffer(gpu, RlMesh.VboIdIndexVertices, gpu.Vertices, vertexCount * 3 * sizeof(float), 0);
        UpdateMeshBuffer(gpu, RlMesh.VboIdIndexTexCoords, gpu.TexCoords, vertexCount * 2 * sizeof(float), 0);
        UpdateMeshBuffer(gpu, RlMesh.VboIdIndexNormals, gpu.Normals, vertexCount * 3 * sizeof(float), 0);
        if (shape.Colors)
            UpdateMeshBuffer(gpu, RlMesh.VboIdIndexColors, gpu.Colors, vertexCount * 4, 0);
        if (indicesChanged)
            UpdateMeshBuffer(gpu, RlMesh.VboIdIndexIndices, gpu.Indices, indexCount * sizeof(ushort), 0);
        return shape.Expanded ? shape.Vertices : vertexCount;
    }

    /// <summary>
    /// Copies the first <c>held.Length</c> triangle indices into the 16-bit copy the GPU holds (an index outside the
    /// vertices becomes 0); returns whether any changed and how many vertices those indices reach.
    /// </summary>
    internal static (bool Changed, int VerticesUsed) SyncIndices(ReadOnlySpan<int> triangles, int vertexCount, Span<ushort> held)
    {
        bool changed = false;
        int highest = -1;
        for (int i = 0; i < held.Length; i++)
        {
            int t = triangles[i];
            var index = (ushort)((uint)t < (uint)vertexCount ? t : 0);
            if (held[i] != index)
            {
                held[i] = index;
                changed = true;
            }
            highest = Math.Max(highest, index);
        }
        return (changed, highest + 1);
    }

    /// <summary>Builds and uploads the mesh of a merged static batch.</summary>
    public static RlMesh Create(StaticBatch batch)
    {
        int n = batch.VertexCount;
        var gpu = new RlMesh(n, batch.Indices.Count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        CollectionsMarshal.AsSpan(batch.Positions).CopyTo(new Span<Vector3>(gpu.Vertices, n));
        CollectionsMarshal.AsSpan(batch.Normals).CopyTo(new Span<Vector3>(gpu.Normals, n));
        CollectionsMarshal.AsSpan(batch.UVs).CopyTo(new Span<Vector2>(gpu.TexCoords, n));
        CollectionsMarshal.AsSpan(batch.Colors).CopyTo(new Span<uint>(gpu.Colors, n));
        CollectionsMarshal.AsSpan(batch.Indices).CopyTo(new Span<ushort>(gpu.Indices, batch.Indices.Count));
        UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// The cone holding every face's normal (by its winding, the side that is drawn): its axis and the sine and cosine
    /// of its half angle; null when the faces turn more than a quarter turn from any one direction (a closed shape, a
    /// batch of many), so that no eye sees only their backs.
    /// </summary>
    public static NormalCone? FaceCone(EngineMesh m, int triangleCount = -1)
    {
        var v = m.Vertices;
        var t = m.Triangles.AsSpan(0, triangleCount < 0 ? m.Triangles.Length : Math.Min(triangleCount * 3, m.Triangles.Length));
        var sum = Vector3.Zero;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var n = FaceNormal(v, t[i], t[i + 1], t[i + 2]);
            sum += n;
        }
        if (sum.LengthSquared() < 1e-12f)
            return null;
        var axis = Vector3.Normalize(sum);
        float cos = 1f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var n = FaceNormal(v, t[i], t[i + 1], t[i + 2]);
            if (n != Vector3.Zero)
                cos = MathF.Min(cos, Vector3.Dot(n, axis));
        }
        // A little looser than the faces, for rounding; wider than 80 degrees culls too rarely to be worth a test.
        cos -= 1e-3f;
        if (cos < 0.17f)
            return null;
        return new NormalCone(axis, MathF.Sqrt(1f - (cos * cos)), cos);
    }

    private static Vector3 FaceNormal(Vector3[] v, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.Zero;
    }

    /// <summary>A sphere round the mesh's first <paramref name="count"/> vertices (all by default), in its own space.</summary>
    public static (Vector3 Centre, float Radius) Sphere(EngineMesh m, int count = -1)
    {
        var vertices = m.Vertices.AsSpan(0, count < 0 ? m.Vertices.Length : Math.Min(count, m.Vertices.Length));
        if (vertices.Length == 0)
            return (Vector3.Zero, 0f);
        var min = vertices[0];
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return ((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    /// <summary>Writes the first <paramref name="count"/> vertices (of the expanded list, for an expanded mesh).</summary>
    private static void Write(RlMesh gpu, EngineMesh m, MeshShape shape, int count, bool writeIndices)
    {
        int n = shape.Vertices;
        var normals = m.Normals.Length == n ? m.Normals : FaceNormals(m);
        var positions = new Span<Vector3>(gpu.Vertices, count);
        var outNormals = new Span<Vector3>(gpu.Normals, count);
        var uvs = new Span<Vector2>(gpu.TexCoords, count);
        var colors = shape.Colors ? new Span<uint>(gpu.Colors, count) : default;
        bool hasUvs = m.UVs.Length == n;
        if (!shape.Expanded)
        {
            m.Vertices.AsSpan(0, count).CopyTo(positions);
            normals.AsSpan(0, count).CopyTo(outNormals);
            if (hasUvs)
                m.UVs.AsSpan(0, count).CopyTo(uvs);
            else
                uvs.Clear();
            for (int i = 0; i < count && shape.Colors; i++)
                colors[i] = Pack(m.Colors[i]);
            if (!writeIndices)
                return;
            var indices = new Span<ushort>(gpu.Indices, shape.Indices);
            for (int i = 0; i < shape.Indices; i++)
            {
                int t = m.Triangles[i];
                indices[i] = (ushort)((uint)t < (uint)n ? t : 0); // a bad index draws a degenerate corner, not garbage
            }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            int t = m.Triangles[i];
            if ((uint)t >= (uint)n)
                t = 0;
            positions[i] = m.Vertices[t];
            outNormals[i] = normals[t];
            uvs[i] = hasUvs ? m.UVs[t] : Vector2.Zero;
            if (shape.Colors)
                colors[i] = Pack(m.Colors[t]);
        }
    }

    private static uint Pack(Engine.Rendering.Color c) => c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | ((uint)c.A8 << 24);

    /// <summary>Area-weighted normals for a mesh that has none, without touching the engine mesh.</summary>
    private static Vector3[] FaceNormals(EngineMesh m)
    {
        var n = new Vector3[m.Vertices.Length];
        EngineMesh.ComputeNormals(m.Vertices, m.Triangles, n);
        return n;
    }
}

/// <summary>The directions a mesh's faces point in: every face normal lies within the half angle of the axis.</summary>
internal readonly record struct NormalCone(Vector3 Axis, float Sin, float Cos)
{
    /// <summary>
    /// True when an eye at <paramref name="eye"/> sees only the backs of the faces of a mesh within the sphere at
    /// <paramref name="centre"/> (all in the same space, the axis a unit vector there): the way from any point of the
    /// sphere to the eye is more than a quarter turn from every normal in the cone.
    /// </summary>
    public bool OnlyBacksSeenFrom(Vector3 eye, Vector3 centre, float radius, Vector3 axis)
    {
        var toEye = eye - centre;
        float d = toEye.Length();
        if (d <= radius || d < 1e-6f)
            return false;
        float sinPhi = radius / d, cosPhi = MathF.Sqrt(1f - (sinPhi * sinPhi));
        // The cone widened by the sphere's size must stay under a quarter turn for the test below.
        if ((Cos * cosPhi) - (Sin * sinPhi) <= 0f)
            return false;
        float sinWidest = (Sin * cosPhi) + (Cos * sinPhi);
        return Vector3.Dot(axis, toEye / d) < -sinWidest;
    }
}
