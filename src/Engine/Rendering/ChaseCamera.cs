using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Rendering;

/// <summary>
/// Follows a target from behind and above, looking a little ahead of it. Put it on the object that holds the
/// <see cref="Camera"/>. It snaps into place when it starts, when the target jumps further than
/// <see cref="SnapDistance"/> in one frame (a teleport), and on <see cref="Snap"/>; otherwise it eases towards its
/// spot each frame at a rate that does not depend on the frame rate. Game-time based: it holds still while the time
/// scale is 0.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The object to follow; nothing moves while it is null.</summary>
    public Transform? Target { get; set; }

    /// <summary>Metres behind the target, along its heading on the ground.</summary>
    public float Distance { get; set; } = 7f;

    /// <summary>Metres above the target.</summary>
    public float Height { get; set; } = 2.8f;

    /// <summary>Metres ahead of the target that the camera looks at.</summary>
    public float LookAhead { get; set; } = 4f;

    /// <summary>Metres above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1f;

    /// <summary>How fast the camera closes in on its spot, per second: after 1/rate seconds about 63 % of the gap is gone. 0 snaps every frame.</summary>
    public float PositionSmoothing { get; set; } = 6f;

    /// <summary>How fast the look point follows, per second; 0 snaps every frame.</summary>
    public float LookSmoothing { get; set; } = 10f;

    /// <summary>
    /// A target that moves further than this (metres) between two frames was put somewhere new, not driven there: the
    /// camera snaps behind it instead of flying after it through whatever lies between.
    /// </summary>
    public float SnapDistance { get; set; } = 25f;

    private Vector3 lastTarget;

    /// <summary>The point the camera looks at now (smoothed).</summary>
    public Vector3 LookPoint { get; private set; }

    /// <summary>Where the camera wants to be for the target's current pose.</summary>
    public Vector3 DesiredPosition => Target is null ? Transform.Position : Target.Position - (Heading(Target) * Distance) + (Vector3.UnitY * Height);

    /// <summary>What the camera wants to look at for the target's current pose.</summary>
    public Vector3 DesiredLookPoint => Target is null ? LookPoint : Target.Position + (Heading(Target) * LookAhead) + (Vector3.UnitY * LookHeight);

    /// <summary>Jumps straight to the desired spot, with no easing (after a teleport or a scene start).</summary>
    public void Snap()
    {
        if (Target is null)
            return;
        LookPoint = DesiredLookPoint;
        Transform.Position = DesiredPosition;
        Transform.LookAt(LookPoint);
        lastTarget = Target.Position;
    }

    protected internal override void OnStart() => Snap();

    protected internal override void OnFrame()
    {
        if (Target is null)
            return;
        float dt = Runtime.Time.FrameDelta;
        if (dt <= 0f)
            return;
        var at = Target.Position;
        if (Vector3.DistanceSquared(at, lastTarget) > SnapDistance * SnapDistance)
        {
            Snap();
            return;
        }
        lastTarget = at;
        Transform.Position = Vector3.Lerp(Transform.Position, DesiredPosition, Blend(PositionSmoothing, dt));
        LookPoint = Vector3.Lerp(LookPoint, DesiredLookPoint, Blend(LookSmoothing, dt));
        Transform.LookAt(LookPoint);
    }

    /// <summary>The share of the gap to close this frame: 1 - e^(-rate·dt), so two half frames equal one whole.</summary>
    private static float Blend(float rate, float dt) => rate <= 0f ? 1f : 1f - MathF.Exp(-rate * dt);

    /// <summary>The target's forward axis flattened onto the ground; its own forward when it points straight up or down.</summary>
    private static Vector3 Heading(Transform target)
    {
        var f = target.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : f;
    }
}
