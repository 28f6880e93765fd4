using CityDrive.Engine.Core;
using CityDrive.Engine.Input;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// Drives a <see cref="VehicleController"/> from the player: the keyboard (W/Up gas, S/Down brake and reverse,
/// A/D or Left/Right steer, Space handbrake) and a game pad (left stick steers, right trigger or A gas, left
/// trigger or X brake, B or the right bumper handbrake) always work, and the on-screen controls add to them.
/// Raises <see cref="AcceleratorPressed"/> / <see cref="AcceleratorReleased"/> when the player starts and stops
/// holding the gas.
/// </summary>
public sealed class VehicleInput : Behaviour
{
    private const float PedalThreshold = 0.1f;

    public VehicleController? Controller { get; set; }

    /// <summary>The on-screen controls of the HUD, if there are any.</summary>
    public OnScreenControls? OnScreen { get; set; }

    /// <summary>The player starts holding the accelerator.</summary>
    public GameEvent AcceleratorPressed { get; } = new();

    /// <summary>The player stops holding the accelerator.</summary>
    public GameEvent AcceleratorReleased { get; } = new();

    public bool AcceleratorHeld { get; private set; }

    /// <summary>The values sent to the controller on the last frame.</summary>
    public float Steer { get; private set; }

    public float Throttle { get; private set; }

    public float Brake { get; private set; }

    public float Handbrake { get; private set; }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        bool pad = input.PadConnected;

        float steer = input.GetAxis("Horizontal");
        float throttle = input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f;
        float brake = input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f;
        float handbrake = input.GetKey(Key.Space) ? 1f : 0f;
        if (pad)
        {
            throttle = MathF.Max(throttle, MathF.Max(input.GetPadAxis(PadAxis.RightTrigger), input.GetPadButton(PadButton.South) ? 1f : 0f));
            brake = MathF.Max(brake, MathF.Max(input.GetPadAxis(PadAxis.LeftTrigger), input.GetPadButton(PadButton.West) ? 1f : 0f));
            if (input.GetPadButton(PadButton.East) || input.GetPadButton(PadButton.RightBumper))
                handbrake = 1f;
        }
        if (OnScreen is { IsActiveAndEnabled: true } screen)
        {
            steer = Math.Clamp(steer + screen.Steer, -1f, 1f);
            throttle = MathF.Max(throttle, screen.Throttle);
            brake = MathF.Max(brake, screen.Brake);
            handbrake = MathF.Max(handbrake, screen.HandbrakeValue);
        }
        Send(steer, throttle, brake, handbrake);
    }

    protected override void OnDisable() => Send(0f, 0f, 0f, 0f);

    private void Send(float steer, float throttle, float brake, float handbrake)
    {
        Steer = steer;
        Throttle = throttle;
        Brake = brake;
        Handbrake = handbrake;
        if (Controller is { } c)
        {
            c.Steer = steer;
            c.Throttle = throttle;
            c.Brake = brake;
            c.Handbrake = handbrake;
        }
        bool held = throttle > PedalThreshold;
        if (held == AcceleratorHeld)
            return;
        AcceleratorHeld = held;
        if (held)
            AcceleratorPressed.Invoke();
        else
            AcceleratorReleased.Invoke();
    }
}
