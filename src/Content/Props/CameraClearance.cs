using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Content.Props;

/// <summary>
/// Keeps the chase camera out of walls: after the chase camera has placed itself this frame, a ray from just above
/// the car to the camera finds anything solid in between, and the camera is pulled in front of it. Add it after the
/// <see cref="ChaseCamera"/> on the same object so it runs after it.
/// </summary>
public sealed class CameraClearance : Behaviour
{
    public ChaseCamera? Chase { get; set; }

    /// <summary>The car's body, which the ray passes through.</summary>
    public Rigidbody? Ignore { get; set; }

    /// <summary>Metres kept between the camera and the wall it would have been behind.</summary>
    public float Margin { get; set; } = 0.35f;

    /// <summary>Metres above the car's origin the ray starts from.</summary>
    public float PivotHeight { get; set; } = 1.6f;

    protected override void OnFrame()
    {
        if (Chase?.Target is not { } target || Runtime.Physics is not { } world)
            return;
        var pivot = target.Position + (Vector3.UnitY * PivotHeight);
        var offset = Transform.Position - pivot;
        float distance = offset.Length();
        if (distance < 1e-3f)
            return;
        var direction = offset / distance;
        if (!world.Raycast(pivot, direction, distance + Margin, out var hit, ignore: Ignore))
            return;
        Transform.Position = pivot + (direction * MathF.Max(0.5f, hit.Distance - Margin));
        Transform.LookAt(Chase.LookPoint);
    }
}
