namespace CityDrive.Content.Models;

/// <summary>A smooth surface given by two parameters, both running 0 to 1 over the patch.</summary>
public delegate Vector3 Surface(float u, float v);

/// <summary>Ends of a patch's parameters (u = 0, u = 1, v = 0, v = 1).</summary>
[Flags]
public enum PatchEdges
{
    None = 0,
    UStart = 1,
    UEnd = 2,
    VStart = 4,
    VEnd = 8,
    All = UStart | UEnd | VStart | VEnd,
}

/// <summary>
/// Builds a mesh out of parametric patches and plain pieces. A patch is sampled on a grid whose spacing is even in
/// arc length (so a curved panel has no long thin triangles), gets normals from the surface itself (smooth across
/// the whole patch, and across neighbouring patches of the same surface), and faces the side that
/// ∂P/∂u × ∂P/∂v points to unless told to flip. Vertex colours can be painted per vertex from position and normal.
/// </summary>
public sealed class SurfaceBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];

    public int VertexCount => vertices.Count;

    /// <summary>
    /// Samples the surface over u, v ∈ [0, 1] with about <paramref name="edge"/> metres between neighbours (at least
    /// two cells each way). <paramref name="flip"/> turns the front to the other side; <paramref name="uv"/> maps the
    /// parameters to texture coordinates (the parameters themselves by default).
    /// </summary>
    public void Patch(Surface surface, float edge, Color color, bool flip = false, Func<float, float, Vector2>? uv = null,
        Func<Vector3, Vector3, Color>? shade = null, int minCells = 2, float offset = 0f, float edgeRow = 0f, PatchEdges edgeRows = PatchEdges.None,
        Func<float, float, float>? edgeShade = null)
    {
        var us = EvenSteps(surface, edge, minCells, alongU: true, edgeRow, edgeRows.HasFlag(PatchEdges.UStart), edgeRows.HasFlag(PatchEdges.UEnd));
        var vs = EvenSteps(surface, edge, minCells, alongU: false, edgeRow, edgeRows.HasFlag(PatchEdges.VStart), edgeRows.HasFlag(PatchEdges.VEnd));
        Grid(surface, us, vs, color, flip, uv, shade, offset, edgeShade);
    }

    /// <summary>
    /// Samples the surface at the given parameter values (both ascending). <paramref name="edgeShade"/> darkens vertices
    /// by their parameters (a shut line along a panel's border).
    /// </summary>
    public void Grid(Surface surface, float[] us, float[] vs, Color color, bool flip = false, Func<float, float, Vector2>? uv = null,
        Func<Vector3, Vector3, Color>? shade = null, float offset = 0f, Func<float, float, float>? edgeShade = null)
    {
        int b = vertices.Count;
        int cols = us.Length;
        for (int j = 0; j < vs.Length; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                float u = us[i], v = vs[j];
                var p = surface(u, v);
                var n = NormalAt(surface, u, v);
                if (flip)
                    n = -n;
                p += n * offset;
                vertices.Add(p);
                normals.Add(n);
                uvs.Add(uv?.Invoke(u, v) ?? new Vector2(u, v));
                var c = shade is null ? color : color * shade(p, n);
                if (edgeShade is not null)
                {
                    float k = edgeShade(u, v);
                    c = new Color(c.R * k, c.G * k, c.B * k, c.A);
                }
                colors.Add(c);
            }
        }
        for (int j = 0; j + 1 < vs.Length; j++)
        {
            for (int i = 0; i + 1 < cols; i++)
            {
                int a = b + (j * cols) + i, c = a + 1, d = a + cols, e = d + 1;
                // Split each cell along its shorter diagonal: flatter triangles, better shading on a curve.
                // (a, c, e), (a, e, d), (a, c, d) and (c, e, d) all face ∂u × ∂v.
                if (Vector3.DistanceSquared(vertices[a], vertices[e]) <= Vector3.DistanceSquared(vertices[c], vertices[d]))
                {
                    Add(a, c, e, flip);
                    Add(a, e, d, flip);
                }
                else
                {
                    Add(a, c, d, flip);
                    Add(c, e, d, flip);
                }
            }
        }
    }

    private void Add(int a, int b, int c, bool flip)
    {
        triangles.Add(a);
        triangles.Add(flip ? c : b);
        triangles.Add(flip ? b : c);
    }

    /// <summary>Adds a finished mesh placed by a matrix, its colours tinted (flat pieces: boxes, cylinders).</summary>
    public void Add(Mesh mesh, Matrix4x4 transform, Color color)
    {
        int b = vertices.Count;
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(mesh.Vertices[i], transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero);
            colors.Add(color * (i < mesh.Colors.Length ? mesh.Colors[i] : Color.White));
        }
        for (int t = 0; t + 2 < mesh.Triangles.Length; t += 3)
            Add(b + mesh.Triangles[t], b + mesh.Triangles[t + 1], b + mesh.Triangles[t + 2], mirrored);
    }

    /// <summary>Adds a copy of everything built so far mirrored through x = 0 (the other side of the car), fronts kept outside.</summary>
    public void MirrorX()
    {
        int count = vertices.Count, tris = triangles.Count;
        for (int i = 0; i < count; i++)
        {
            var p = vertices[i];
            var n = normals[i];
            vertices.Add(p with { X = -p.X });
            normals.Add(n with { X = -n.X });
            uvs.Add(uvs[i]);
            colors.Add(colors[i]);
        }
        for (int t = 0; t < tris; t += 3)
            Add(count + triangles[t], count + triangles[t + 1], count + triangles[t + 2], flip: true);
    }

    /// <summary>
    /// The finished mesh. Vertices at the same place with the same normal (seams between patches of one surface,
    /// the centre line of a mirrored panel) are merged, so a dent pulls them together and the panel never tears.
    /// </summary>
    public Mesh Build(string name, bool weld = true)
    {
        var map = new int[vertices.Count];
        var outV = new List<Vector3>(vertices.Count);
        var outN = new List<Vector3>(vertices.Count);
        var outUv = new List<Vector2>(vertices.Count);
        var outC = new List<Color>(vertices.Count);
        var seen = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < vertices.Count; i++)
        {
            var p = vertices[i];
            var key = ((int)MathF.Round(p.X * 2000f), (int)MathF.Round(p.Y * 2000f), (int)MathF.Round(p.Z * 2000f));
            int found = -1;
            if (weld && seen.TryGetValue(key, out var list))
            {
                foreach (int k in list)
                {
                    if (Vector3.Dot(outN[k], normals[i]) > 0.985f)
                    {
                        found = k;
                        break;
                    }
                }
            }
            if (found < 0)
            {
                found = outV.Count;
                outV.Add(p);
                outN.Add(normals[i]);
                outUv.Add(uvs[i]);
                outC.Add(colors[i]);
                if (!seen.TryGetValue(key, out list))
                    seen[key] = list = [];
                list.Add(found);
            }
            else
            {
                outN[found] = Vector3.Normalize(outN[found] + normals[i]);
            }
            map[i] = found;
        }
        var tris = new List<int>(triangles.Count);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = map[triangles[t]], b = map[triangles[t + 1]], c = map[triangles[t + 2]];
            if (a == b || b == c || a == c)
                continue; // collapsed by the weld (a pole of a surface)
            tris.Add(a);
            tris.Add(b);
            tris.Add(c);
        }
        var mesh = new Mesh(name)
        {
            Vertices = [.. outV],
            Normals = [.. outN],
            UVs = [.. outUv],
            Colors = [.. outC],
            Triangles = [.. tris],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Unit normal ∂P/∂u × ∂P/∂v by central differences (one-sided at the patch edges, and past a pole).</summary>
    public static Vector3 NormalAt(Surface s, float u, float v)
    {
        const float h = 1e-3f;
        float u0 = MathF.Max(u - h, 0f), u1 = MathF.Min(u + h, 1f);
        float v0 = MathF.Max(v - h, 0f), v1 = MathF.Min(v + h, 1f);
        var du = s(u1, v) - s(u0, v);
        var dv = s(u, v1) - s(u, v0);
        var n = Vector3.Cross(du, dv);
        // Relative test: a tiny but sound patch (a thin lip) is not a pole.
        if (n.LengthSquared() <= du.LengthSquared() * dv.LengthSquared() * 1e-8f)
        {
            // A pole (the tip of a cone, the centre of a disc): step a little inward and try again.
            float vv = v < 0.5f ? v + 0.01f : v - 0.01f;
            float uu = u < 0.5f ? u + 0.01f : u - 0.01f;
            du = s(u1, vv) - s(u0, vv);
            dv = s(uu, v1) - s(uu, v0);
            n = Vector3.Cross(du, dv);
            if (n.LengthSquared() <= du.LengthSquared() * dv.LengthSquared() * 1e-8f)
                return Vector3.UnitY;
        }
        return Vector3.Normalize(n);
    }

    /// <summary>
    /// Parameter values 0..1 spaced evenly by arc length along the worst (longest) of three lines across the patch;
    /// <paramref name="edgeRow"/> (metres) adds a row that close to the chosen ends, so shading can change sharply there.
    /// </summary>
    private static float[] EvenSteps(Surface surface, float edge, int minCells, bool alongU, float edgeRow = 0f, bool atStart = false, bool atEnd = false)
    {
        const int Samples = 48;
        Span<float> lengths = stackalloc float[Samples + 1];
        float best = -1f;
        float[] bestCum = new float[Samples + 1];
        foreach (float across in (ReadOnlySpan<float>)[0.02f, 0.5f, 0.98f])
        {
            lengths[0] = 0f;
            var prev = alongU ? surface(0f, across) : surface(across, 0f);
            for (int k = 1; k <= Samples; k++)
            {
                float t = k / (float)Samples;
                var p = alongU ? surface(t, across) : surface(across, t);
                lengths[k] = lengths[k - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
            if (lengths[Samples] > best)
            {
                best = lengths[Samples];
                lengths.CopyTo(bestCum);
            }
        }
        int cells = Math.Max(minCells, (int)MathF.Ceiling(best / MathF.Max(edge, 1e-4f)));
        var steps = new float[cells + 1];
        if (best <= 1e-6f)
        {
            for (int i = 0; i <= cells; i++)
                steps[i] = i / (float)cells;
            return steps;
        }
        float At(float target)
        {
            int seg = 0;
            while (seg < Samples - 1 && bestCum[seg + 1] < target)
                seg++;
            float span = bestCum[seg + 1] - bestCum[seg];
            float f = span > 1e-9f ? (target - bestCum[seg]) / span : 0f;
            return Math.Clamp((seg + f) / Samples, 0f, 1f);
        }
        for (int i = 0; i <= cells; i++)
            steps[i] = At(best * i / cells);
        steps[0] = 0f;
        steps[cells] = 1f;
        if (edgeRow <= 0f || best < edgeRow * 4f || !(atStart || atEnd))
            return steps;
        // Rows just inside the chosen ends, unless a row is already about that close.
        var list = new List<float>(steps);
        float near = At(edgeRow), far = At(best - edgeRow);
        if (atStart && (steps.Length < 3 || steps[1] > near * 1.5f))
            list.Insert(1, near);
        if (atEnd && (steps.Length < 3 || steps[^2] < 1f - ((1f - far) * 1.5f)))
            list.Insert(list.Count - 1, far);
        return [.. list];
    }
}
