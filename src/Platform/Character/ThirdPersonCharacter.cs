using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;

namespace CityDrive.Platform.Character;

/// <summary>
/// A walking character as an upright capsule moved by hand, not by the physics solver: it walks (the controls table's
/// walking keys, W/S/A/D and arrows at first, and the left stick) relative to the camera's heading, runs while
/// the run key (Shift, pad LB) is held, turns to
/// face where it goes, keeps its feet on the ground (steps up kerbs, falls off edges) and stops at walls. The
/// limbs (optional) swing with its pace.
/// </summary>
public sealed class ThirdPersonCharacter : Behaviour
{
    public float WalkSpeed { get; set; } = 2.2f;
    public float RunSpeed { get; set; } = 5.5f;
    public float Radius { get; set; } = 0.3f;
    public float Height { get; set; } = 1.8f;

    /// <summary>Highest ledge the character walks up, metres.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Degrees a second the character turns toward its walking direction.</summary>
    public float TurnRate { get; set; } = 540f;

    /// <summary>The camera whose heading "forward" follows; null: the world's +z.</summary>
    public Transform? View { get; set; }

    /// <summary>The walking keys and buttons (the game's controls table); none, only the pad's stick walks.</summary>
    public IActionInput<WalkControl>? Keys { get; set; }

    /// <summary>Colliders to walk through (the character's own car while getting in, for one).</summary>
    public Rigidbody? Ignore { get; set; }

    public Transform? LeftArm { get; set; }
    public Transform? RightArm { get; set; }
    public Transform? LeftLeg { get; set; }
    public Transform? RightLeg { get; set; }

    /// <summary>Ground speed this frame, m/s.</summary>
    public float Speed { get; private set; }

    public bool IsRunning { get; private set; }

    public bool IsGrounded { get; private set; } = true;

    private float verticalSpeed;
    private float stride;

    protected override void OnFrame()
    {
        float dt = Runtime.Time.FrameDelta;
        if (dt <= 0f)
            return;
        var input = Runtime.Input;
        var move = Move(input, Keys);
        if (move.LengthSquared() > 1f)
            move = Vector2.Normalize(move);
        IsRunning = Keys?.IsHeld(input, WalkControl.Run) == true;

        var forward = View is null ? Vector3.UnitZ : Flat(View.Forward);
        // A viewer's right is local -x: right = up × forward.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var wish = (forward * move.Y) + (right * move.X);
        float speed = (IsRunning ? RunSpeed : WalkSpeed) * MathF.Min(1f, wish.Length());
        var step = wish.LengthSquared() > 1e-4f ? Vector3.Normalize(wish) * (speed * dt) : Vector3.Zero;

        var p = Transform.Position;
        if (step != Vector3.Zero)
        {
            FaceToward(Vector3.Normalize(step), dt);
            if (Blocked(p, step))
                step = Slide(p, step);
        }
        p += step;
        Speed = step.Length() / dt;

        // Feet on the ground: cast down from knee height; fall when nothing is under the feet.
        var physics = Runtime.Physics;
        if (physics is not null && physics.Raycast(p + (Vector3.UnitY * StepHeight), -Vector3.UnitY, StepHeight + 0.5f, out var hit, ignore: Ignore) && verticalSpeed <= 0f)
        {
            p.Y = hit.Point.Y;
            verticalSpeed = 0f;
            IsGrounded = true;
        }
        else
        {
            verticalSpeed -= 9.81f * dt;
            p.Y += verticalSpeed * dt;
            IsGrounded = false;
        }
        Transform.Position = p;
        Animate(dt);
    }

    /// <summary>The walking keys plus the left stick: x right, y forward, each -1..1.</summary>
    public static Vector2 Move(InputState input, IActionInput<WalkControl>? keys)
    {
        const float deadZone = 0.15f;
        float sx = input.PadConnected ? input.GetPadAxis(PadAxis.LeftX) : 0f;
        float sy = input.PadConnected ? -input.GetPadAxis(PadAxis.LeftY) : 0f;
        float x = Axis(input, keys, WalkControl.Right, WalkControl.Left) + (MathF.Abs(sx) < deadZone ? 0f : sx);
        float y = Axis(input, keys, WalkControl.Forward, WalkControl.Back) + (MathF.Abs(sy) < deadZone ? 0f : sy);
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    /// <summary>+1 while the first control's keys are held, -1 for the second's, 0 for both or neither.</summary>
    internal static float Axis(InputState input, IActionInput<WalkControl>? keys, WalkControl plus, WalkControl minus) =>
        keys is null ? 0f : (keys.IsHeld(input, plus) ? 1f : 0f) - (keys.IsHeld(input, minus) ? 1f : 0f);

    /// <summary>Puts the character somewhere at once, standing still.</summary>
    public void Place(Vector3 position, float yawDegrees)
    {
        Transform.Position = position;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        verticalSpeed = 0f;
    }

    private bool Blocked(Vector3 p, Vector3 step)
    {
        var physics = Runtime.Physics;
        if (physics is null)
            return false;
        var dir = Vector3.Normalize(step);
        float reach = step.Length() + Radius;
        // Knee and chest height: kerbs below the knee are stepped over.
        return physics.Raycast(p + (Vector3.UnitY * (StepHeight + 0.05f)), dir, reach, out _, ignore: Ignore)
            || physics.Raycast(p + (Vector3.UnitY * (Height * 0.75f)), dir, reach, out _, ignore: Ignore);
    }

    /// <summary>Along the wall instead of into it: try the step's two ground axes one at a time.</summary>
    private Vector3 Slide(Vector3 p, Vector3 step)
    {
        var x = new Vector3(step.X, 0f, 0f);
        var z = new Vector3(0f, 0f, step.Z);
        if (x.LengthSquared() > 1e-8f && !Blocked(p, x))
            return x;
        if (z.LengthSquared() > 1e-8f && !Blocked(p, z))
            return z;
        return Vector3.Zero;
    }

    private void FaceToward(Vector3 dir, float dt)
    {
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        var current = Transform.Rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, target)), 0f, 1f)) * MathUtil.Rad2Deg;
        float t = angle < 1e-3f ? 1f : MathF.Min(1f, TurnRate * dt / angle);
        Transform.Rotation = Quaternion.Slerp(current, target, t);
    }

    /// <summary>Arms and legs swing about their shoulder and hip pivots, wider and faster when running; at rest they settle.</summary>
    private void Animate(float dt)
    {
        if (Speed > 0.05f)
            stride += Speed * dt * 2.2f;
        else
            stride = MathUtil.MoveTowards(stride % MathF.PI, stride % MathF.PI < MathF.PI / 2f ? 0f : MathF.PI, dt * 6f);
        float amplitude = Speed < 0.05f ? 0f : IsRunning ? 50f : 30f;
        float swing = MathF.Sin(stride) * amplitude * MathUtil.Deg2Rad;
        Swing(LeftLeg, swing);
        Swing(RightLeg, -swing);
        Swing(LeftArm, -swing * 0.8f);
        Swing(RightArm, swing * 0.8f);
    }

    private static void Swing(Transform? limb, float radians)
    {
        limb?.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
