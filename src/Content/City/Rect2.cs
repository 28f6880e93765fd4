namespace CityDrive.Content.City;

/// <summary>
/// A rectangle on the ground plane (x, z), turned about +y by a yaw in degrees the way a transform turns:
/// its local +z axis points along (sin yaw, cos yaw). Two-dimensional points keep the world z in Y.
/// </summary>
public readonly record struct Rect2(Vector2 Center, Vector2 HalfSize, float YawDegrees = 0f)
{
    /// <summary>The rectangle's local x axis on the ground.</summary>
    public Vector2 AxisX
    {
        get
        {
            float a = YawDegrees * MathF.PI / 180f;
            return new Vector2(MathF.Cos(a), -MathF.Sin(a));
        }
    }

    /// <summary>The rectangle's local z axis (its front) on the ground.</summary>
    public Vector2 AxisZ
    {
        get
        {
            float a = YawDegrees * MathF.PI / 180f;
            return new Vector2(MathF.Sin(a), MathF.Cos(a));
        }
    }

    public Vector2 Size => HalfSize * 2f;

    /// <summary>Corners counter-clockwise seen from above (+y), starting at local (-x, -z).</summary>
    public Vector2[] Corners()
    {
        var ax = AxisX * HalfSize.X;
        var az = AxisZ * HalfSize.Y;
        return [Center - ax - az, Center - ax + az, Center + ax + az, Center + ax - az];
    }

    /// <summary>A point given in the rectangle's own axes, in world x/z.</summary>
    public Vector2 ToWorld(Vector2 local) => Center + (AxisX * local.X) + (AxisZ * local.Y);

    public Vector2 ToLocal(Vector2 world)
    {
        var d = world - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisZ));
    }

    public bool Contains(Vector2 p, float margin = 0f)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= HalfSize.X + margin && MathF.Abs(l.Y) <= HalfSize.Y + margin;
    }

    /// <summary>Distance from a point to the rectangle (0 inside).</summary>
    public float Distance(Vector2 p)
    {
        var l = Vector2.Abs(ToLocal(p)) - HalfSize;
        return Vector2.Max(l, Vector2.Zero).Length();
    }

    /// <summary>Distance from a segment to the rectangle (0 when they touch).</summary>
    public float DistanceToSegment(Vector2 a, Vector2 b)
    {
        // In local axes the rectangle is axis-aligned; clip the segment against it first.
        var la = ToLocal(a);
        var lb = ToLocal(b);
        if (SegmentHitsBox(la, lb, HalfSize))
            return 0f;
        float d = MathF.Min(Distance(a), Distance(b));
        foreach (var c in Corners())
            d = MathF.Min(d, Geometry.PointSegmentDistance(c, a, b));
        return d;
    }

    /// <summary>True when the two rectangles overlap (separating axis test), each grown by the margin.</summary>
    public bool Overlaps(Rect2 other, float margin = 0f)
    {
        ReadOnlySpan<Vector2> axes = [AxisX, AxisZ, other.AxisX, other.AxisZ];
        var d = other.Center - Center;
        foreach (var axis in axes)
        {
            float r1 = Extent(this, axis) + margin;
            float r2 = Extent(other, axis);
            if (MathF.Abs(Vector2.Dot(d, axis)) > r1 + r2)
                return false;
        }
        return true;
    }

    /// <summary>The rectangle grown by a margin on every side.</summary>
    public Rect2 Grown(float margin) => this with { HalfSize = HalfSize + new Vector2(margin) };

    private static float Extent(Rect2 r, Vector2 axis) =>
        (MathF.Abs(Vector2.Dot(r.AxisX, axis)) * r.HalfSize.X) + (MathF.Abs(Vector2.Dot(r.AxisZ, axis)) * r.HalfSize.Y);

    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 half)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y;
            float v = axis == 0 ? d.X : d.Y;
            float h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (p < -h || p > h)
                    return false;
                continue;
            }
            float ta = (-h - p) / v, tb = (h - p) / v;
            if (ta > tb)
                (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
                return false;
        }
        return true;
    }
}

/// <summary>Small plane-geometry helpers on x/z points.</summary>
public static class Geometry
{
    public static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>Where two segments cross, as fractions along each; false when they do not (parallel ones never do).</summary>
    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float t, out float u)
    {
        var r = b - a;
        var s = d - c;
        float den = Cross(r, s);
        t = u = 0f;
        if (MathF.Abs(den) < 1e-9f)
            return false;
        var ac = c - a;
        t = Cross(ac, s) / den;
        u = Cross(ac, r) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    public static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>The driver's right of a ground direction: facing +z, the right is -x (a right-handed world, y up).</summary>
    public static Vector2 RightOf(Vector2 d) => new(-d.Y, d.X);

    /// <summary>Yaw in degrees of a ground direction (0 = +z, 90 = +x), as a transform's Euler y.</summary>
    public static float YawOf(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    public static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);
}
