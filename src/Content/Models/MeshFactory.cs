namespace CityDrive.Content.Models;

/// <summary>
/// Low-poly meshes built in code: boxes, planes, cylinders, and a merge of several into one. Triangles are
/// counter-clockwise seen from the front (the side the normal points to). Texture coordinates have v = 0 at
/// the top edge of the image, the way textures store their rows.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box of the given size centred on <paramref name="center"/>: 24 vertices (4 per face, flat normals), 12 triangles.</summary>
    public static Mesh Box(Vector3 size, Color? color = null, Vector3 center = default, string name = "box")
    {
        var h = size * 0.5f;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var triangles = new int[36];
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            // v runs up the face (towards -z on the top, +z on the bottom); u = v × n, so u × v = n.
            var v = n.Y > 0.5f ? -Vector3.UnitZ : n.Y < -0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, n);
            var c = center + (n * h);
            var du = u * h;
            var dv = v * h;
            int b = f * 4;
            vertices[b] = c - du - dv;
            vertices[b + 1] = c + du - dv;
            vertices[b + 2] = c + du + dv;
            vertices[b + 3] = c - du + dv;
            uvs[b] = new Vector2(0, 1);
            uvs[b + 1] = new Vector2(1, 1);
            uvs[b + 2] = new Vector2(1, 0);
            uvs[b + 3] = new Vector2(0, 0);
            for (int k = 0; k < 4; k++)
                normals[b + k] = n;
            int t = f * 6;
            triangles[t] = b;
            triangles[t + 1] = b + 1;
            triangles[t + 2] = b + 2;
            triangles[t + 3] = b;
            triangles[t + 4] = b + 2;
            triangles[t + 5] = b + 3;
        }
        return Finish(name, vertices, normals, uvs, triangles, color);
    }

    /// <summary>A flat rectangle in the XZ plane facing +y, centred on the origin, split into cells (1 × 1 by default).</summary>
    public static Mesh Plane(float width, float depth, Color? color = null, int cellsX = 1, int cellsZ = 1, string name = "plane")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cellsX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cellsZ, 1);
        int columns = cellsX + 1;
        var vertices = new Vector3[columns * (cellsZ + 1)];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                int i = (z * columns) + x;
                float u = x / (float)cellsX;
                float v = z / (float)cellsZ;
                vertices[i] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
                normals[i] = Vector3.UnitY;
                uvs[i] = new Vector2(u, v);
            }
        }
        var triangles = new int[cellsX * cellsZ * 6];
        int t = 0;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int a = (z * columns) + x; // (x0, z0)
                int b = a + columns;       // (x0, z1)
                int c = b + 1;             // (x1, z1)
                int d = a + 1;             // (x1, z0)
                triangles[t++] = a;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = d;
            }
        }
        return Finish(name, vertices, normals, uvs, triangles, color);
    }

    /// <summary>
    /// An upright cylinder centred on the origin (from y = -height/2 to +height/2) with smooth sides and flat
    /// caps; lay it on its side with a rotation for a wheel.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null, string name = "cylinder")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        int ring = segments + 1; // the seam vertex is doubled so the texture wraps
        var vertices = new List<Vector3>((ring * 2) + ((segments + 1) * 2));
        var normals = new List<Vector3>(vertices.Capacity);
        var uvs = new List<Vector2>(vertices.Capacity);
        var triangles = new List<int>(segments * 12);

        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float u = i / (float)segments;
            Add(n * radius + new Vector3(0, y0, 0), n, new Vector2(u, 1));
            Add(n * radius + new Vector3(0, y1, 0), n, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            triangles.AddRange([b0, t0, t1, b0, t1, b1]);
        }
        Cap(y1, Vector3.UnitY, top: true);
        Cap(y0, -Vector3.UnitY, top: false);
        return Finish(name, [.. vertices], [.. normals], [.. uvs], [.. triangles], color);

        void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            vertices.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        void Cap(float y, Vector3 n, bool top)
        {
            int centre = vertices.Count;
            Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + (MathF.Cos(a) * 0.5f), 0.5f + (MathF.Sin(a) * 0.5f)));
            }
            for (int i = 0; i < segments; i++)
            {
                int p = centre + 1 + i, q = centre + 1 + ((i + 1) % segments);
                // Seen from above the ring runs clockwise, so the top cap takes it backwards.
                triangles.AddRange(top ? [centre, q, p] : [centre, p, q]);
            }
        }
    }

    /// <summary>One part of a <see cref="Merge"/>: a mesh placed by a matrix (System.Numerics order) and tinted by a colour.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color Color);

    /// <summary>
    /// Bakes several meshes into one: positions and normals through each part's matrix, the part's colour
    /// multiplied into its vertex colours. Use it for a model made of many pieces that move together.
    /// </summary>
    public static Mesh Merge(IEnumerable<Part> parts, string name = "merged")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var part in parts)
        {
            var m = part.Mesh;
            int b = vertices.Count;
            var normalMatrix = Matrix4x4.Invert(part.Transform, out var inv) ? Matrix4x4.Transpose(inv) : part.Transform;
            bool mirrored = part.Transform.GetDeterminant() < 0f;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(m.Vertices[i], part.Transform));
                var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
                colors.Add(part.Color * (i < m.Colors.Length ? m.Colors[i] : Color.White));
                uvs.Add(i < m.UVs.Length ? m.UVs[i] : Vector2.Zero);
            }
            for (int t = 0; t + 2 < m.Triangles.Length; t += 3)
            {
                // A mirroring matrix turns the winding around; swap two corners to keep fronts facing out.
                triangles.Add(b + m.Triangles[t]);
                triangles.Add(b + m.Triangles[mirrored ? t + 2 : t + 1]);
                triangles.Add(b + m.Triangles[mirrored ? t + 1 : t + 2]);
            }
        }
        var mesh = new Mesh(name)
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
            Colors = [.. colors],
            UVs = [.. uvs],
            Triangles = [.. triangles],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Finish(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, Color? color)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices,
            Normals = normals,
            UVs = uvs,
            Triangles = triangles,
        };
        if (color is { } c)
            mesh.Colors = Enumerable.Repeat(c, vertices.Length).ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
