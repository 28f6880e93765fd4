using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Game.Missions;
using CityDrive.Game.Settings;

namespace CityDrive.Content.Features.Cameras;

/// <summary>
/// The driving camera's four views: chase near, chase far, hood and a free orbit round the car, cycled with the
/// camera key (C) or pad button (Y) and kept in the settings, so the next drive starts in the same view. The
/// chase views use the <see cref="ChaseCamera"/> and its <see cref="CameraClearance"/>; the orbit pulls itself in
/// front of walls the same way. Put it on the camera object after those two.
/// </summary>
public sealed class CarCameraRig : Behaviour
{
    private CameraView applied = (CameraView)(-1);
    private float orbitYaw;

    public ChaseCamera? Chase { get; set; }

    public CameraClearance? Clearance { get; set; }

    /// <summary>The car's body, which the orbit's wall ray passes through.</summary>
    public Rigidbody? Ignore { get; set; }

    /// <summary>
    /// While this holds (the driver is out walking), the camera key does nothing and the view stays remembered. Unset, it
    /// is the get-out component's walking flag on the car the chase follows, when the car has one.
    /// </summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>The view in force now.</summary>
    public CameraView View => applied;

    /// <summary>Degrees per second the orbit turns while its key is held.</summary>
    public float OrbitSpeed { get; set; } = 90f;

    /// <summary>Metres from the car's origin to the driver's eye over the hood (local to the car).</summary>
    public Vector3 HoodPoint { get; set; } = new(0f, 1.22f, 0.35f);

    protected override void OnStart()
    {
        if (Suspended is null && Chase?.Target?.GameObject.GetComponent<TPS_Enter_Manager>() is { } driver)
            Suspended = () => driver.IsWalking;
        Apply(Runtime.Get<GameSettings>().Camera);
    }

    protected override void OnFrame()
    {
        var settings = Runtime.Get<GameSettings>();
        // Not while paused: the keys then belong to the menus (rebinding one, say).
        if (Runtime.Time.TimeScale > 0f && Suspended?.Invoke() != true && settings.Bindings.WasPressed(Runtime.Input, InputAction.CameraCycle))
            settings.Camera = GameSettings.Next(settings.Camera);
        if (settings.Camera != applied)
            Apply(settings.Camera);
        if (Chase?.Target is not { } target)
            return;
        switch (applied)
        {
            case CameraView.Hood:
                Transform.Position = Vector3.Transform(HoodPoint, target.LocalToWorld);
                Transform.LookAt(Transform.Position + (target.Forward * 20f) - (target.Up * 0.6f));
                break;
            case CameraView.Orbit:
                Orbit(target, settings);
                break;
        }
    }

    private void Orbit(Transform target, GameSettings settings)
    {
        var input = Runtime.Input;
        float turn = (settings.Bindings.IsHeld(input, InputAction.OrbitRight) ? 1f : 0f) - (settings.Bindings.IsHeld(input, InputAction.OrbitLeft) ? 1f : 0f);
        if (input.PadConnected && MathF.Abs(input.GetPadAxis(PadAxis.RightX)) > 0.2f)
            turn += input.GetPadAxis(PadAxis.RightX);
        orbitYaw += turn * OrbitSpeed * Runtime.Time.UnscaledDeltaTime;
        var heading = Vector3.Normalize(new Vector3(target.Forward.X, 0f, target.Forward.Z) + new Vector3(0f, 0f, 1e-4f));
        var around = Vector3.Transform(-heading, Quaternion.CreateFromAxisAngle(Vector3.UnitY, orbitYaw * MathF.PI / 180f));
        var pivot = target.Position + (Vector3.UnitY * 1.2f);
        var eye = pivot + (around * 7.5f) + (Vector3.UnitY * 1.6f);
        if (Runtime.Physics is { } world)
        {
            var offset = eye - pivot;
            float distance = offset.Length();
            if (world.Raycast(pivot, offset / distance, distance + 0.35f, out var hit, ignore: Ignore))
                eye = pivot + (offset / distance * MathF.Max(0.5f, hit.Distance - 0.35f));
        }
        Transform.Position = eye;
        Transform.LookAt(pivot);
    }

    private void Apply(CameraView view)
    {
        applied = view;
        bool chase = view is CameraView.ChaseNear or CameraView.ChaseFar;
        if (Chase is not null)
        {
            Chase.Enabled = chase;
            if (chase)
            {
                Chase.Distance = view == CameraView.ChaseNear ? 7f : 11f;
                Chase.Height = view == CameraView.ChaseNear ? 3f : 4.4f;
                if (Chase.Target is not null)
                    Chase.Snap();
            }
        }
        Clearance?.Enabled = chase;
        orbitYaw = 0f;
    }
}
