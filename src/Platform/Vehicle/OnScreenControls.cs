using CityDrive.Engine.UI;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// The on-screen driving controls: one group of widgets per scheme (0 buttons, 1 tilt, 2 steering wheel,
/// 3 joystick), of which only the one chosen in <see cref="VehicleHandling.ControlScheme"/> is shown, and the
/// pedals that the first three share. <see cref="VehicleInput"/> reads the values from here.
/// On a desktop they step aside for a player on the keyboard or a pad: after <see cref="FadeAfterSeconds"/> of
/// driving by keys or pad with the mouse left alone they fade out, and they come back as soon as the mouse moves,
/// presses or holds one of them. The chosen scheme stays as it is either way.
/// </summary>
public sealed class OnScreenControls : Behaviour
{
    private VehicleHandling? handling;
    private int shownScheme = -1;
    private CanvasGroup? group;
    private float keyDriving;
    private Vector2 lastPointer;
    private bool pointerSeen;
    private bool keysOrPadThisFrame;

    /// <summary>Seconds of keyboard or pad driving, without the mouse, after which the controls fade out.</summary>
    public float FadeAfterSeconds { get; set; } = 4f;

    /// <summary>Seconds a fade out or in takes.</summary>
    public float FadeSeconds { get; set; } = 0.4f;

    /// <summary>1 while the controls are on screen, 0 once faded out.</summary>
    public float Visibility => group?.Alpha ?? 1f;

    /// <summary>Told by <see cref="VehicleInput"/> each frame whether keys or a pad drove the car in it.</summary>
    public void NoteKeysOrPad(bool driving) => keysOrPadThisFrame = driving;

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
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent(new CanvasGroup());
        Show(handling.ControlScheme);
    }

    protected override void OnFrame()
    {
        if (handling is not null && handling.ControlScheme != shownScheme)
            Show(handling.ControlScheme);
        Fade(Runtime.Time.UnscaledDeltaTime);
    }

    private void Fade(float dt)
    {
        if (group is null)
            return;
        var input = Runtime.Input;
        var pointer = input.PointerPosition;
        bool moved = pointerSeen && Vector2.DistanceSquared(pointer, lastPointer) > 16f;
        lastPointer = pointer;
        pointerSeen = true;
        if (moved || input.PointerEvents.Count > 0 || AnyHeld())
            keyDriving = 0f;
        else if (keysOrPadThisFrame)
            keyDriving += dt;
        float target = keyDriving >= FadeAfterSeconds ? 0f : 1f;
        float step = FadeSeconds <= 0f ? 1f : dt / FadeSeconds;
        group.Alpha = target > group.Alpha ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
    }

    private bool AnyHeld() => Held(Gas) || Held(BrakePedal) || Held(Handbrake) || Held(JoystickHandbrake) || Held(Left) || Held(Right)
        || Tilt is { IsActiveAndEnabled: true, IsHeld: true } || Wheel is { IsActiveAndEnabled: true, IsHeld: true } || Joystick is { IsActiveAndEnabled: true, IsHeld: true };

    private static bool Held(HoldButton? b) => b is { IsActiveAndEnabled: true, IsHeld: true };
}
