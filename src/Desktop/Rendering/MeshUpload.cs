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
        Write(gpu, m, shape);
        UploadMesh(ref gpu, dynamic);
        return gpu;
    }

    /// <summary>Rewrites a dynamic mesh's buffers from the engine mesh, which must still have the same shape.</summary>
    public static void Update(ref RlMesh gpu, EngineMesh m, MeshShape shape)
    {
        Write(gpu, m, shape);
        int n = gpu.VertexCount;
        UpdateMeshBuffer(gpu, RlMesh.VboIdIndexVertices, gpu.Vertices, n * 3 * sizeof(float), 0);
        UpdateMeshBuffer(gpu, RlMesh.VboIdIndexTexCoords, gpu.TexCoords, n * 2 * sizeof(float), 0);
        UpdateMeshBuffer(gpu, RlMesh.VboIdIndexNormals, gpu.Normals, n * 3 * sizeof(float), 0);
        if (shape.Colors)
            UpdateMeshBuffer(gpu, RlMesh.VboIdIndexColors, gpu.Colors, n * 4, 0);
        if (!shape.Expanded)
            UpdateMeshBuffer(gpu, RlMesh.VboIdIndexIndices, gpu.Indices, shape.Indices * sizeof(ushort), 0);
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

    /// <summary>A sphere round the mesh's vertices, in its own space.</summary>
    public static (Vector3 Centre, float Radius) Sphere(EngineMesh m)
    {
        if (m.Vertices.Length == 0)
            return (Vector3.Zero, 0f);
        var min = m.Vertices[0];
        var max = min;
        foreach (var v in m.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return ((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    private static void Write(RlMesh gpu, EngineMesh m, MeshShape shape)
    {
        int n = shape.Vertices;
        var normals = m.Normals.Length == n ? m.Normals : FaceNormals(m);
        var positions = new Span<Vector3>(gpu.Vertices, gpu.VertexCount);
        var outNormals = new Span<Vector3>(gpu.Normals, gpu.VertexCount);
        var uvs = new Span<Vector2>(gpu.TexCoords, gpu.VertexCount);
        var colors = shape.Colors ? new Span<uint>(gpu.Colors, gpu.VertexCount) : default;
        bool hasUvs = m.UVs.Length == n;
        if (!shape.Expanded)
        {
            m.Vertices.AsSpan().CopyTo(positions);
            normals.AsSpan().CopyTo(outNormals);
            if (hasUvs)
                m.UVs.AsSpan().CopyTo(uvs);
            else
                uvs.Clear();
            for (int i = 0; i < n && shape.Colors; i++)
                colors[i] = Pack(m.Colors[i]);
            var indices = new Span<ushort>(gpu.Indices, shape.Indices);
            for (int i = 0; i < shape.Indices; i++)
            {
                int t = m.Triangles[i];
                indices[i] = (ushort)((uint)t < (uint)n ? t : 0); // a bad index draws a degenerate corner, not garbage
            }
            return;
        }
        for (int i = 0; i < shape.Indices; i++)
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
