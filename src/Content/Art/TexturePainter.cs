namespace CityDrive.Content.Art;

/// <summary>
/// Paints antialiased shapes into a texture from signed distances: each pixel's coverage comes from how far
/// its centre lies inside the shape. Coordinates are in a unit square (0,0 top left to 1,1 bottom right),
/// so the same icon paints at any resolution.
/// </summary>
public sealed class TexturePainter
{
    private readonly Texture texture;
    private readonly float scale;

    public TexturePainter(Texture texture)
    {
        this.texture = texture;
        scale = Math.Min(texture.Width, texture.Height);
    }

    public Texture Texture => texture;

    /// <summary>Blends a shape given by its signed distance (negative inside, unit-square units) over the texture.</summary>
    public void Fill(Func<Vector2, float> distance, Color color) =>
        Fill(distance, color, Vector2.Zero, new Vector2(texture.Width / scale, texture.Height / scale));

    /// <summary>
    /// As <see cref="Fill(Func{Vector2, float}, Color)"/> for a shape known to lie inside the box from
    /// <paramref name="min"/> to <paramref name="max"/> (unit-square units): only the pixels there are visited.
    /// </summary>
    public void Fill(Func<Vector2, float> distance, Color color, Vector2 min, Vector2 max)
    {
        float px = 1f / scale;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * scale) - 1), x1 = Math.Min(texture.Width, (int)MathF.Ceiling(max.X * scale) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y * scale) - 1), y1 = Math.Min(texture.Height, (int)MathF.Ceiling(max.Y * scale) + 1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                float d = distance(p) / px;
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f)
                    Blend(x, y, color, coverage);
            }
        }
    }

    /// <summary>Clears pixels inside the shape (cuts a hole), with soft edges.</summary>
    public void Erase(Func<Vector2, float> distance)
    {
        float px = 1f / scale;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                float coverage = Math.Clamp(0.5f - (distance(p) / px), 0f, 1f);
                if (coverage <= 0f)
                    continue;
                int i = ((y * texture.Width) + x) * 4;
                texture.Pixels[i + 3] = (byte)(texture.Pixels[i + 3] * (1f - coverage));
            }
        }
    }

    public void Circle(Vector2 centre, float radius, Color color) =>
        Fill(Sdf.Circle(centre, radius), color, centre - new Vector2(radius), centre + new Vector2(radius));

    public void Ring(Vector2 centre, float radius, float width, Color color)
    {
        var reach = new Vector2(radius + (width * 0.5f));
        Fill(Sdf.Ring(centre, radius, width), color, centre - reach, centre + reach);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var half = new Vector2(width * 0.5f);
        Fill(Sdf.Segment(a, b, width * 0.5f), color, Vector2.Min(a, b) - half, Vector2.Max(a, b) + half);
    }

    public void RoundedRect(Vector2 min, Vector2 max, float radius, Color color) => Fill(Sdf.RoundedBox(min, max, radius), color, min, max);

    public void Polygon(Color color, params Vector2[] points)
    {
        var lo = points[0];
        var hi = points[0];
        foreach (var p in points)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        Fill(Sdf.Polygon(points), color, lo, hi);
    }

    /// <summary>Marks the texture changed so the renderer uploads it.</summary>
    public Texture Done()
    {
        texture.Changed();
        return texture;
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        int i = ((y * texture.Width) + x) * 4;
        var px = texture.Pixels;
        float srcA = c.A * coverage;
        float dstA = px[i + 3] / 255f;
        float outA = srcA + (dstA * (1f - srcA));
        if (outA <= 0f)
            return;
        px[i] = Mix(px[i], c.R, srcA, dstA, outA);
        px[i + 1] = Mix(px[i + 1], c.G, srcA, dstA, outA);
        px[i + 2] = Mix(px[i + 2], c.B, srcA, dstA, outA);
        px[i + 3] = (byte)Math.Clamp(MathF.Round(outA * 255f), 0, 255);
    }

    private static byte Mix(byte dst, float src, float srcA, float dstA, float outA)
    {
        float v = ((src * srcA) + (dst / 255f * dstA * (1f - srcA))) / outA;
        return (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
    }
}

/// <summary>Signed distance functions in the unit square: negative inside, positive outside.</summary>
public static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - (width * 0.5f);

    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float halfWidth) => p =>
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-8f), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - halfWidth;
    };

    public static Func<Vector2, float> RoundedBox(Vector2 min, Vector2 max, float r) => p =>
    {
        var c = (min + max) * 0.5f;
        var half = ((max - min) * 0.5f) - new Vector2(r);
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    /// <summary>A closed polygon (any winding).</summary>
    public static Func<Vector2, float> Polygon(Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>The part of a ring between two angles in degrees, clockwise from the top.</summary>
    public static Func<Vector2, float> Arc(Vector2 c, float r, float width, float fromDeg, float toDeg) => p =>
    {
        var d = p - c;
        float ang = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
        if (ang < 0f)
            ang += 360f;
        float ring = MathF.Abs(d.Length() - r) - (width * 0.5f);
        if (ang >= fromDeg && ang <= toDeg)
            return ring;
        // Outside the sweep: distance to the nearer round end cap.
        Vector2 End(float deg) => c + (new Vector2(MathF.Sin(deg * MathF.PI / 180f), -MathF.Cos(deg * MathF.PI / 180f)) * r);
        return MathF.Min(Vector2.Distance(p, End(fromDeg)), Vector2.Distance(p, End(toDeg))) - (width * 0.5f);
    };
}
