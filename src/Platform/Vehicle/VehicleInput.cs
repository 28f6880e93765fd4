using CityDrive.Engine.Input;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// Drives a <see cref="VehicleController"/> from the player: the keys and pad buttons of the game's controls table
/// (<see cref="Keys"/>; by default W/Up gas, S/Down brake and reverse, A/D or Left/Right steer, Space handbrake; pad
/// A gas, X brake, B handbrake), the pad's left stick
/// and analog triggers (right gas, left brake), and the on-screen controls all add up.
/// Raises <see cref="AcceleratorPressed"/> / <see cref="AcceleratorReleased"/> when the player starts and stops
/// holding the gas.
/// </summary>
public sealed class VehicleInput : Behaviour
{
    private const float PedalThreshold = 0.1f;
    private const float StickDeadZone = 0.15f;

    public VehicleController? Controller { get; set; }

    /// <summary>The keys and pad buttons of the car's controls; none, only the pad's stick and triggers and the screen drive.</summary>
    public IActionInput<VehicleControl>? Keys { get; set; }

    /// <summary>The on-screen controls of the HUD, if there are any.</summary>
    public OnScreenControls? OnScreen { get; set; }

    /// <summary>The player starts holding the accelerator.</summary>
    public GameEvent AcceleratorPressed { get; } = new();

    /// <summary>The player stops holding the accelerator.</summary>
    public GameEvent AcceleratorReleased { get; } = new();

    public bool AcceleratorHeld { get; private set; }

    /// <summary>The values sent to the controller this frame (before its physics steps).</summary>
    public float Steer { get; private set; }

    public float Throttle { get; private set; }

    public float Brake { get; private set; }

    public float Handbrake { get; private set; }

    /// <summary>
    /// While this says true the player's controls do nothing: no gas, brake, steering or handbrake reach the
    /// controller, so the car rolls to a stop (the run is over and a popup asks what next).
    /// </summary>
    public Func<bool>? Held { get; set; }

    /// <summary>Before the frame's physics steps, so the steps of the frame a key goes down already drive with it.</summary>
    protected override void OnInput()
    {
        if (Held?.Invoke() == true)
        {
            OnScreen?.NoteKeysOrPad(false);
            Send(0f, 0f, 0f, 0f);
            return;
        }
        var input = Runtime.Input;
        float steer = KeyHeld(input, VehicleControl.SteerRight) - KeyHeld(input, VehicleControl.SteerLeft);
        float throttle = KeyHeld(input, VehicleControl.Throttle);
        float brake = KeyHeld(input, VehicleControl.Brake);
        float handbrake = KeyHeld(input, VehicleControl.Handbrake);
        if (input.PadConnected)
        {
            float stick = input.GetPadAxis(PadAxis.LeftX);
            if (MathF.Abs(stick) >= StickDeadZone)
                steer = Math.Clamp(steer + stick, -1f, 1f);
            throttle = MathF.Max(throttle, input.GetPadAxis(PadAxis.RightTrigger));
            brake = MathF.Max(brake, input.GetPadAxis(PadAxis.LeftTrigger));
        }
        OnScreen?.NoteKeysOrPad(steer != 0f || throttle > 0f || brake > 0f || handbrake > 0f);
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

    private float KeyHeld(InputState input, VehicleControl control) => Keys?.IsHeld(input, control) == true ? 1f : 0f;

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
