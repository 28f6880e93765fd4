using Jitter2.LinearMath;

namespace CityDrive.Engine.Physics;

/// <summary>
/// Thins a vertex cloud for a convex hull. The hull shape searches all its points for every support query, and
/// building it costs about 10 ms per thousand points, so a detailed render mesh is reduced to the points that lie
/// furthest out along a fixed set of directions spread over the sphere: the hull keeps its extremes.
/// </summary>
internal static class HullPoints
{
    /// <summary>Most points a hull keeps.</summary>
    public const int MaxPoints = 128;

    private static readonly JVector[] directions = Directions(MaxPoints);

    /// <summary>Leaves at most <see cref="MaxPoints"/> of the points in the list (all of them when there are few).</summary>
    public static void Reduce(List<JVector> points)
    {
        if (points.Count <= MaxPoints)
            return;
        var keep = new HashSet<int>();
        foreach (var d in directions)
        {
            int best = 0;
            float bestDot = float.NegativeInfinity;
            for (int i = 0; i < points.Count; i++)
            {
                float dot = JVector.Dot(points[i], d);
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = i;
                }
            }
            keep.Add(best);
        }
        var kept = new List<JVector>(keep.Count);
        foreach (int i in keep)
            kept.Add(points[i]);
        points.Clear();
        points.AddRange(kept);
    }

    /// <summary>Directions spread evenly over the sphere (a Fibonacci spiral).</summary>
    private static JVector[] Directions(int n)
    {
        var result = new JVector[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - (2f * (i + 0.5f) / n);
            float r = MathF.Sqrt(1f - (y * y));
            float a = golden * i;
            result[i] = new JVector(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        return result;
    }
}
