namespace CityDrive.Content.Models;

/// <summary>
/// A coarser copy of a mesh for drawing far away: vertices in the same cube of <c>cell</c> metres are merged into one
/// (their average position, normal, colour and texture point) and the triangles that collapse are dropped
/// (vertex clustering). The shape keeps its outline to within a cell, which from a distance is less than a pixel.
/// </summary>
public static class MeshSimplifier
{
    public static Mesh Cluster(Mesh source, float cell, string? name = null) => Cluster(source, cell, name, [], out _);

    /// <summary>
    /// The same coarser copy, also giving what its colours would be had the source's vertices had
    /// <paramref name="otherColors"/> (one a vertex) instead: a part that changes colour (a lamp lighting up) recoloured
    /// on the coarse copy by swapping its colours, with no clustering again.
    /// </summary>
    public static Mesh Cluster(Mesh source, float cell, string? name, Color[] otherColors, out Color[] otherClustered)
    {
        var v = source.Vertices;
        var n = source.Normals;
        var c = source.Colors;
        var uv = source.UVs;
        var cells = new Dictionary<(int, int, int), int>();
        var remap = new int[v.Length];
        var sumP = new List<Vector3>();
        var sumN = new List<Vector3>();
        var sumC = new List<Vector4>();
        var sumUv = new List<Vector2>();
        var count = new List<int>();
        float inv = 1f / cell;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // Vertices facing apart (the two sides of a thin edge) stay apart, so the shading keeps its sides: a cell keeps
            // a vertex for each of the six ways along the axes a face mostly looks (by octants, a gently curved roof
            // would split along its crown).
            var normal = i < n.Length ? n[i] : Vector3.UnitY;
            var a = Vector3.Abs(normal);
            int side = a.X >= a.Y && a.X >= a.Z ? (normal.X >= 0 ? 0 : 1) : a.Y >= a.Z ? (normal.Y >= 0 ? 2 : 3) : (normal.Z >= 0 ? 4 : 5);
            var key = ((int)MathF.Floor(p.X * inv) * 8 + side, (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));
            if (!cells.TryGetValue(key, out int at))
            {
                at = sumP.Count;
                cells[key] = at;
                sumP.Add(Vector3.Zero);
                sumN.Add(Vector3.Zero);
                sumC.Add(Vector4.Zero);
                sumUv.Add(Vector2.Zero);
                count.Add(0);
            }
            remap[i] = at;
            sumP[at] += p;
            sumN[at] += normal;
            if (i < c.Length)
                sumC[at] += new Vector4(c[i].R, c[i].G, c[i].B, c[i].A);
            if (i < uv.Length)
                sumUv[at] += uv[i];
            count[at]++;
        }
        var triangles = new List<int>();
        var seen = new HashSet<(int, int, int)>();
        var t = source.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = remap[t[i]], b = remap[t[i + 1]], d = remap[t[i + 2]];
            if (a == b || b == d || a == d)
                continue;
            // The same triangle twice (from neighbouring cells folding together) is drawn once.
            var k = Sorted(a, b, d);
            if (!seen.Add(k))
                continue;
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(d);
        }
        int m = sumP.Count;
        var mesh = new Mesh(name ?? source.Name + " far")
        {
            Vertices = new Vector3[m],
            Normals = new Vector3[m],
            Colors = c.Length > 0 ? new Color[m] : [],
            UVs = uv.Length > 0 ? new Vector2[m] : [],
            Triangles = [.. triangles],
        };
        for (int i = 0; i < m; i++)
        {
            float k = 1f / count[i];
            mesh.Vertices[i] = sumP[i] * k;
            mesh.Normals[i] = sumN[i].LengthSquared() > 1e-12f ? Vector3.Normalize(sumN[i]) : Vector3.UnitY;
            if (c.Length > 0)
            {
                var s = sumC[i] * k;
                mesh.Colors[i] = new Color(s.X, s.Y, s.Z, s.W);
            }
            if (uv.Length > 0)
                mesh.UVs[i] = sumUv[i] * k;
        }
        otherClustered = otherColors.Length == v.Length ? new Color[m] : [];
        if (otherClustered.Length > 0)
        {
            var sums = new Vector4[m];
            for (int i = 0; i < v.Length; i++)
                sums[remap[i]] += new Vector4(otherColors[i].R, otherColors[i].G, otherColors[i].B, otherColors[i].A);
            for (int i = 0; i < m; i++)
            {
                var s = sums[i] / count[i];
                otherClustered[i] = new Color(s.X, s.Y, s.Z, s.W);
            }
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private static (int, int, int) Sorted(int a, int b, int c)
    {
        if (a > b)
            (a, b) = (b, a);
        if (b > c)
            (b, c) = (c, b);
        if (a > b)
            (a, b) = (b, a);
        return (a, b, c);
    }
}
