using System.Numerics;

namespace CityDrive.Game.Tests.Traffic;

/// <summary>Footprints of movers on the ground, for tests that look for two things in one place.</summary>
internal static class GroundRects
{
    /// <summary>Do two rectangles on the ground (middle, facing, half length and half width) overlap?</summary>
    public static bool Overlap(Vector3 pa, Vector3 ha, float la, float wa, Vector3 pb, Vector3 hb, float lb, float wb)
    {
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        Span<Vector2> axes = [new(ha.X, ha.Z), new(-ha.Z, ha.X), new(hb.X, hb.Z), new(-hb.Z, hb.X)];
        foreach (var ax in axes)
        {
            float ra = (la * MathF.Abs(Vector2.Dot(axes[0], ax))) + (wa * MathF.Abs(Vector2.Dot(axes[1], ax)));
            float rb = (lb * MathF.Abs(Vector2.Dot(axes[2], ax))) + (wb * MathF.Abs(Vector2.Dot(axes[3], ax)));
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb)
                return false;
        }
        return true;
    }
}
