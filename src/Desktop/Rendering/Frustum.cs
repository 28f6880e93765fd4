using System.Numerics;

namespace CityDrive.Desktop.Rendering;

/// <summary>The six planes of a perspective camera's view volume, for culling boxes and spheres in world space.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    private Frustum(in Matrix4x4 viewProjection)
    {
        // Row vectors (System.Numerics): clip = v * M, so each clip coordinate is v dotted with a column.
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalise(c4 + c1);
        right = Normalise(c4 - c1);
        bottom = Normalise(c4 + c2);
        top = Normalise(c4 - c2);
        near = Normalise(c3); // System.Numerics projections map depth to 0..1
        far = Normalise(c4 - c3);
    }

    /// <summary>The view volume of a camera at <paramref name="position"/> looking at <paramref name="target"/>; the field of view is vertical, in degrees.</summary>
    public static Frustum FromCamera(Vector3 position, Vector3 target, Vector3 up, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(position, target, up);
        float fov = Math.Clamp(fieldOfViewDegrees, 1f, 179f) * (MathF.PI / 180f);
        near = MathF.Max(near, 1e-4f);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, MathF.Max(aspect, 1e-4f), near, MathF.Max(far, near * 1.001f));
        return new Frustum(view * projection);
    }

    /// <summary>False only when the box lies wholly outside one of the planes (a conservative test).</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(left, min, max) && Inside(right, min, max) && Inside(bottom, min, max)
        && Inside(top, min, max) && Inside(near, min, max) && Inside(far, min, max);

    public bool Intersects(Vector3 centre, float radius) =>
        Dist(left, centre) >= -radius && Dist(right, centre) >= -radius && Dist(bottom, centre) >= -radius
        && Dist(top, centre) >= -radius && Dist(near, centre) >= -radius && Dist(far, centre) >= -radius;

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        // The corner furthest along the plane's normal: if even it is behind, the whole box is.
        var corner = new Vector3(p.X >= 0f ? max.X : min.X, p.Y >= 0f ? max.Y : min.Y, p.Z >= 0f ? max.Z : min.Z);
        return Dist(p, corner) >= 0f;
    }

    private static float Dist(Vector4 p, Vector3 v) => (p.X * v.X) + (p.Y * v.Y) + (p.Z * v.Z) + p.W;

    private static Vector4 Normalise(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0f ? p / len : p;
    }
}
