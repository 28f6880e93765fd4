using CityDrive.Engine.Core;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// The on-screen driving controls: one group of widgets per scheme (0 buttons, 1 tilt, 2 steering wheel,
/// 3 joystick), of which only the one chosen in <see cref="VehicleHandling.ControlScheme"/> is shown, and the
/// pedals that the first three share. <see cref="VehicleInput"/> reads the values from here.
/// </summary>
public sealed class OnScreenControls : Behaviour
{
    private VehicleHandling? handling;
    private int shownScheme = -1;

    /// <summary>The root object of each scheme's own widgets, by scheme index (entries may be null).</summary>
    public GameObject?[] SchemeRoots { get; set; } = new GameObject?[VehicleHandling.SchemeCount];

    /// <summary>The gas, brake and handbrake pedals, shown for schemes 0 to 2 (the joystick has its own handbrake).</summary>
    public GameObject? PedalRoot { get; set; }

    public HoldButton? Gas { get; set; }

    public HoldButton? BrakePedal { get; set; }

    public HoldButton? Handbrake { get; set; }

    /// <summary>The joystick scheme's handbrake.</summary>
    public HoldButton? JoystickHandbrake { get; set; }

    public HoldButton? Left { get; set; }

    public HoldButton? Right { get; set; }

    public TiltSteer? Tilt { get; set; }

    public SteeringWheelControl? Wheel { get; set; }

    public TouchJoystick? Joystick { get; set; }

    /// <summary>The scheme on screen now.</summary>
    public int ShownScheme => shownScheme;

    /// <summary>-1 to 1 from whichever steering widget is on screen.</summary>
    public float Steer
    {
        get
        {
            float s = 0f;
            if (Held(Right))
                s += 1f;
            if (Held(Left))
                s -= 1f;
            if (Tilt is { IsActiveAndEnabled: true })
                s += Tilt.Value;
            if (Wheel is { IsActiveAndEnabled: true })
                s += Wheel.Value;
            if (Joystick is { IsActiveAndEnabled: true })
                s += Joystick.Value.X;
            return Math.Clamp(s, -1f, 1f);
        }
    }

    public float Throttle => MathF.Max(Held(Gas) ? 1f : 0f, Joystick is { IsActiveAndEnabled: true } j ? MathF.Max(0f, j.Value.Y) : 0f);

    public float Brake => MathF.Max(Held(BrakePedal) ? 1f : 0f, Joystick is { IsActiveAndEnabled: true } j ? MathF.Max(0f, -j.Value.Y) : 0f);

    public float HandbrakeValue => Held(Handbrake) || Held(JoystickHandbrake) ? 1f : 0f;

    /// <summary>Shows the widgets of a scheme and hides the others.</summary>
    public void Show(int scheme)
    {
        shownScheme = scheme;
        for (int i = 0; i < SchemeRoots.Length; i++)
            SchemeRoots[i]?.SetActive(i == scheme);
        PedalRoot?.SetActive(scheme is >= 0 and < VehicleHandling.Joystick);
    }

    protected override void OnLoad()
    {
        handling = Runtime.Get<VehicleHandling>();
        Show(handling.ControlScheme);
    }

    protected override void OnFrame()
    {
        if (handling is not null && handling.ControlScheme != shownScheme)
            Show(handling.ControlScheme);
    }

    private static bool Held(HoldButton? b) => b is { IsActiveAndEnabled: true, IsHeld: true };
}
