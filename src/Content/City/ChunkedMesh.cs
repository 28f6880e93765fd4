namespace CityDrive.Content.City;

/// <summary>
/// Collects flat-shaded, vertex-coloured scenery in world space, one mesh per square ground cell, so that the
/// renderer gets a few big static pieces that it merges and culls by cell. Each shape goes to the cell of an
/// anchor point the caller gives (a building's centre), so one building never straddles two pieces.
/// Triangles are counter-clockwise seen from the front.
/// </summary>
internal sealed class ChunkedMesh(float cellSize = 64f)
{
    private readonly Dictionary<(int X, int Z), Part> parts = [];
    private Part current = null!;

    public int TriangleCount => parts.Values.Sum(p => p.Triangles.Count / 3);

    /// <summary>Sends the next shapes to the cell holding this ground point.</summary>
    public void Anchor(Vector2 p)
    {
        var key = ((int)MathF.Floor(p.X / cellSize), (int)MathF.Floor(p.Y / cellSize));
        if (!parts.TryGetValue(key, out var part))
            parts[key] = part = new Part();
        current = part;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side it faces, with texture coordinates per corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        int i = current.Vertices.Count;
        Quad(a, b, c, d, color);
        current.UVs[i] = ua;
        current.UVs[i + 1] = ub;
        current.UVs[i + 2] = uc;
        current.UVs[i + 3] = ud;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side it faces.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
            n = Vector3.Cross(c - a, d - a);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = current.Vertices.Count;
        current.Add(a, n, color);
        current.Add(b, n, color);
        current.Add(c, n, color);
        current.Add(d, n, color);
        current.Triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = current.Vertices.Count;
        current.Add(a, n, color);
        current.Add(b, n, color);
        current.Add(c, n, color);
        current.Triangles.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>A flat rectangle facing up at height y.</summary>
    public void Flat(Rect2 r, float y, Color color)
    {
        var c = r.Corners();
        // Corners run counter-clockwise seen from +y in x/z: (-x,-z), (-x,+z), (+x,+z), (+x,-z) of the rectangle.
        Quad(Geometry.At(c[0], y), Geometry.At(c[1], y), Geometry.At(c[2], y), Geometry.At(c[3], y), color);
    }

    /// <summary>A flat strip from a to b on the ground, <paramref name="width"/> wide, at height y.</summary>
    public void Strip(Vector2 a, Vector2 b, float width, float y, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f)
            return;
        Flat(new Rect2((a + b) * 0.5f, new Vector2(width * 0.5f, len * 0.5f), Geometry.YawOf(d / len)), y, color);
    }

    /// <summary>An upright box on a footprint from y0 to y1: sides in one colour, the top in another, no bottom.</summary>
    public void Box(Rect2 r, float y0, float y1, Color side, Color top)
    {
        var c = r.Corners();
        Walls(c, y0, y1, side);
        Quad(Geometry.At(c[0], y1), Geometry.At(c[1], y1), Geometry.At(c[2], y1), Geometry.At(c[3], y1), top);
    }

    /// <summary>The four outward walls of a footprint (corners counter-clockwise from above), from y0 to y1.</summary>
    public void Walls(Vector2[] c, float y0, float y1, Color color)
    {
        for (int k = 0; k < 4; k++)
            Wall(c[k], c[(k + 1) % 4], y0, y1, color);
    }

    /// <summary>One wall from ground point a to b, from y0 to y1, facing out of a footprint whose corners run a→b in the order <see cref="Rect2.Corners"/> gives.</summary>
    public void Wall(Vector2 a, Vector2 b, float y0, float y1, Color color) =>
        Quad(Geometry.At(a, y0), Geometry.At(b, y0), Geometry.At(b, y1), Geometry.At(a, y1), color);

    /// <summary>An upright prism with <paramref name="sides"/> faces round a centre, flat shaded, with a top cap.</summary>
    public void Prism(Vector2 centre, float radius, float y0, float y1, int sides, Color color, bool cap = true)
    {
        for (int k = 0; k < sides; k++)
        {
            var a = centre + Dir(k, sides) * radius;
            var b = centre + Dir(k + 1, sides) * radius;
            Wall(a, b, y0, y1, color);
            if (cap)
                Triangle(Geometry.At(centre, y1), Geometry.At(a, y1), Geometry.At(b, y1), color);
        }
    }

    /// <summary>A cone from a ring at y0 up to a tip at y1.</summary>
    public void Cone(Vector2 centre, float radius, float y0, float y1, int sides, Color color, Color? shade = null)
    {
        var tip = Geometry.At(centre, y1);
        for (int k = 0; k < sides; k++)
        {
            var a = Geometry.At(centre + Dir(k, sides) * radius, y0);
            var b = Geometry.At(centre + Dir(k + 1, sides) * radius, y0);
            Triangle(a, b, tip, k % 2 == 0 || shade is null ? color : shade.Value);
        }
    }

    /// <summary>A faceted blob: a ring of radius r at y, a cone up to y + up and one down to y - down.</summary>
    public void Blob(Vector2 centre, float radius, float y, float up, float down, int sides, Color top, Color bottom, float twist = 0f)
    {
        var tip = Geometry.At(centre, y + up);
        var foot = Geometry.At(centre, y - down);
        for (int k = 0; k < sides; k++)
        {
            var a = Geometry.At(centre + Dir(k + twist, sides) * radius, y);
            var b = Geometry.At(centre + Dir(k + 1 + twist, sides) * radius, y);
            Triangle(a, b, tip, k % 2 == 0 ? top : Color.Lerp(top, bottom, 0.25f));
            Triangle(b, a, foot, bottom);
        }
    }

    /// <summary>
    /// A rounded, faceted tree crown from y0 to y1: a short cone under a ring of full width, a slightly narrower ring
    /// above it, and a cone up to the top. Lit faces get the light colour, the underside the dark one.
    /// </summary>
    public void Crown(Vector2 centre, float radius, float y0, float y1, int sides, Color light, Color dark, float twist)
    {
        float h = y1 - y0;
        float ya = y0 + (h * 0.28f), yb = y0 + (h * 0.62f);
        var foot = Geometry.At(centre, y0);
        var tip = Geometry.At(centre, y1);
        var mid = Color.Lerp(light, dark, 0.35f);
        for (int k = 0; k < sides; k++)
        {
            var a = centre + Dir(k + twist, sides) * radius;
            var b = centre + Dir(k + 1 + twist, sides) * radius;
            var a2 = centre + Dir(k + 0.5f + twist, sides) * (radius * 0.86f);
            var b2 = centre + Dir(k + 1.5f + twist, sides) * (radius * 0.86f);
            Triangle(Geometry.At(b, ya), Geometry.At(a, ya), foot, dark);
            Triangle(Geometry.At(a, ya), Geometry.At(b, ya), Geometry.At(a2, yb), k % 2 == 0 ? mid : Color.Lerp(mid, light, 0.4f));
            Triangle(Geometry.At(b, ya), Geometry.At(b2, yb), Geometry.At(a2, yb), Color.Lerp(mid, light, 0.6f));
            Triangle(Geometry.At(a2, yb), Geometry.At(b2, yb), tip, k % 2 == 0 ? light : Color.Lerp(light, mid, 0.3f));
        }
    }

    /// <summary>A unit direction on the ground for corner k of n, counter-clockwise seen from above.</summary>
    private static Vector2 Dir(float k, int n)
    {
        float a = MathF.Tau * k / n;
        // x/z seen from +y: counter-clockwise goes from +x towards -z.
        return new Vector2(MathF.Cos(a), -MathF.Sin(a));
    }

    /// <summary>The collected pieces, one mesh per cell, with the cell's key; meshes over the 16-bit limit are split by the renderer.</summary>
    public IEnumerable<((int X, int Z) Cell, Mesh Mesh)> Meshes(string name)
    {
        foreach (var (key, part) in parts.OrderBy(p => p.Key.X).ThenBy(p => p.Key.Z))
        {
            if (part.Triangles.Count == 0)
                continue;
            var mesh = new Mesh($"{name} {key.X},{key.Z}")
            {
                Vertices = [.. part.Vertices],
                Normals = [.. part.Normals],
                Colors = [.. part.Colors],
                UVs = [.. part.UVs],
                Triangles = [.. part.Triangles],
            };
            mesh.RecalculateBounds();
            yield return (key, mesh);
        }
    }

    private sealed class Part
    {
        public List<Vector3> Vertices { get; } = [];

        public List<Vector3> Normals { get; } = [];

        public List<Color> Colors { get; } = [];

        public List<int> Triangles { get; } = [];

        public List<Vector2> UVs { get; } = [];

        public void Add(Vector3 p, Vector3 n, Color c)
        {
            UVs.Add(Vector2.Zero);
            Vertices.Add(p);
            Normals.Add(n);
            Colors.Add(c);
        }
    }
}
