using CityDrive.Engine.Input;

namespace CityDrive.Platform.Character;

/// <summary>
/// The camera behind a walking character: it orbits the character at a distance (the turn-view keys, Q/E at first, and the pad's right stick),
/// drifts back behind the character while it walks, and keeps out of walls by pulling in along a ray.
/// Put it on any object; it moves the <see cref="Camera"/> transform it is given.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target { get; set; }

    /// <summary>The transform that carries the camera.</summary>
    public Transform? CameraTransform { get; set; }

    /// <summary>The view-turning keys (the game's controls table); none, only the pad's right stick turns the view.</summary>
    public IActionInput<WalkControl>? Keys { get; set; }

    public float Distance { get; set; } = 4.2f;
    public float Height { get; set; } = 1.9f;
    public float LookHeight { get; set; } = 1.4f;

    /// <summary>Degrees a second of orbit at full input.</summary>
    public float OrbitRate { get; set; } = 120f;

    /// <summary>Per second: how fast the camera swings back behind a walking character.</summary>
    public float FollowRate { get; set; } = 2.5f;

    public Engine.Physics.Rigidbody? Ignore { get; set; }

    /// <summary>Heading of the camera about the vertical, degrees (0 looks along +z).</summary>
    public float Yaw { get; set; }

    protected override void OnEnable() => Snap();

    /// <summary>Straight behind the target, at once.</summary>
    public void Snap()
    {
        if (Target is null)
            return;
        var f = Target.Forward;
        Yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        Place();
    }

    protected override void OnFrame()
    {
        if (Target is null)
            return;
        float dt = Runtime.Time.FrameDelta;
        if (dt <= 0f)
            return;
        var input = Runtime.Input;
        float orbit = ThirdPersonCharacter.Axis(input, Keys, WalkControl.LookRight, WalkControl.LookLeft) + input.GetPadAxis(PadAxis.RightX);
        Yaw += orbit * OrbitRate * dt;
        if (MathF.Abs(orbit) < 0.05f && ThirdPersonCharacter.Move(input, Keys).Y > 0.1f)
        {
            var f = Target.Forward;
            float behind = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            float delta = ((behind - Yaw + 540f) % 360f) - 180f;
            Yaw += delta * (1f - MathF.Exp(-FollowRate * dt));
        }
        Place();
    }

    private void Place()
    {
        var cam = CameraTransform;
        if (Target is null || cam is null)
            return;
        float r = Yaw * MathUtil.Deg2Rad;
        var back = -new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var look = Target.Position + (Vector3.UnitY * LookHeight);
        var want = Target.Position + (back * Distance) + (Vector3.UnitY * Height);
        var ray = want - look;
        float length = ray.Length();
        if (Runtime.Physics is { } physics && length > 1e-3f && physics.Raycast(look, ray / length, length, out var hit, ignore: Ignore))
            want = look + (ray / length * MathF.Max(0.5f, hit.Distance - 0.3f));
        cam.Position = want;
        cam.LookAt(look);
    }
}
