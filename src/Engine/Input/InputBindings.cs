using System.Text;

namespace CityDrive.Engine.Input;

/// <summary>What the player can do with a key or a pad button, driving or on foot.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    CameraCycle,
    OrbitLeft,
    OrbitRight,
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    Run,
    LookLeft,
    LookRight,
    EnterExit,
    Minimap,
}

/// <summary>When an action is used: in the car, on foot, or in both.</summary>
public enum ControlMode
{
    Driving,
    OnFoot,
    Both,
}

/// <summary>A binding that an action already holds: the action and its key slot (-1 for the pad button).</summary>
public readonly record struct BindingClash(InputAction Action, int Slot);

/// <summary>
/// The one table of controls: every action with up to two keys and one game pad button. The pad's left stick
/// always steers and its triggers always work the gas and the brake; the table adds the buttons. A key or button
/// belongs to one action at a time: binding it elsewhere first reports the clash, and the player chooses. Driving
/// and on-foot actions never run at once, so one key may serve a driving action and an on-foot action (W drives
/// and walks); actions used in both modes share their keys with nothing.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 2;

    /// <summary>Every action, in the order the controls page shows them.</summary>
    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>();

    private static readonly Dictionary<InputAction, (Key[] Keys, PadButton? Pad)> Defaults = new()
    {
        [InputAction.Throttle] = ([Key.W, Key.Up], PadButton.South),
        [InputAction.Brake] = ([Key.S, Key.Down], PadButton.West),
        [InputAction.SteerLeft] = ([Key.A, Key.Left], PadButton.DpadLeft),
        [InputAction.SteerRight] = ([Key.D, Key.Right], PadButton.DpadRight),
        [InputAction.Handbrake] = ([Key.Space, Key.None], PadButton.East),
        [InputAction.CameraCycle] = ([Key.C, Key.None], PadButton.North),
        [InputAction.OrbitLeft] = ([Key.Q, Key.None], PadButton.LeftBumper),
        [InputAction.OrbitRight] = ([Key.E, Key.None], PadButton.RightBumper),
        [InputAction.WalkForward] = ([Key.W, Key.Up], null),
        [InputAction.WalkBack] = ([Key.S, Key.Down], null),
        [InputAction.WalkLeft] = ([Key.A, Key.Left], null),
        [InputAction.WalkRight] = ([Key.D, Key.Right], null),
        [InputAction.Run] = ([Key.LeftShift, Key.RightShift], PadButton.LeftBumper),
        [InputAction.LookLeft] = ([Key.Q, Key.None], null),
        [InputAction.LookRight] = ([Key.E, Key.None], null),
        // Pad Y changes the camera in the car, so getting in and out has the D-pad's up.
        [InputAction.EnterExit] = ([Key.F, Key.None], PadButton.DpadUp),
        [InputAction.Minimap] = ([Key.M, Key.None], null),
    };

    private readonly Key[,] keys = new Key[Actions.Count, KeySlots];
    private readonly PadButton?[] pads = new PadButton?[Actions.Count];

    public InputBindings() => ResetToDefaults();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public static ControlMode ModeOf(InputAction action) => action switch
    {
        >= InputAction.WalkForward and <= InputAction.LookRight => ControlMode.OnFoot,
        InputAction.EnterExit or InputAction.Minimap => ControlMode.Both,
        _ => ControlMode.Driving,
    };

    /// <summary>Whether two actions may be live in the same moment, so they cannot share a key or button.</summary>
    public static bool CanClash(InputAction a, InputAction b)
    {
        var ma = ModeOf(a);
        var mb = ModeOf(b);
        return ma == mb || ma == ControlMode.Both || mb == ControlMode.Both;
    }

    public static string Label(InputAction action) => action switch
    {
        InputAction.Throttle => "Accelerate",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.CameraCycle => "Change camera",
        InputAction.OrbitLeft => "Orbit camera left",
        InputAction.OrbitRight => "Orbit camera right",
        InputAction.WalkForward => "Walk forward",
        InputAction.WalkBack => "Walk back",
        InputAction.WalkLeft => "Walk left",
        InputAction.WalkRight => "Walk right",
        InputAction.Run => "Run",
        InputAction.LookLeft => "Turn view left",
        InputAction.LookRight => "Turn view right",
        InputAction.EnterExit => "Get in / get out",
        InputAction.Minimap => "Show / hide map",
        _ => action.ToString(),
    };

    public Key GetKey(InputAction action, int slot) => keys[(int)action, slot];

    public PadButton? GetPad(InputAction action) => pads[(int)action];

    /// <summary>True while any of the action's keys or its pad button is held.</summary>
    public bool IsHeld(InputState input, InputAction action)
    {
        int a = (int)action;
        for (int s = 0; s < KeySlots; s++)
        {
            if (keys[a, s] != Key.None && input.GetKey(keys[a, s]))
                return true;
        }
        return input.PadConnected && pads[a] is PadButton p && input.GetPadButton(p);
    }

    /// <summary>True in the frame one of the action's keys or its pad button went down.</summary>
    public bool WasPressed(InputState input, InputAction action)
    {
        int a = (int)action;
        for (int s = 0; s < KeySlots; s++)
        {
            if (keys[a, s] != Key.None && input.GetKeyDown(keys[a, s]))
                return true;
        }
        return input.PadConnected && pads[a] is PadButton p && input.GetPadButtonDown(p);
    }

    /// <summary>The other binding that holds <paramref name="key"/> now, or null when it is free (or already this slot's).</summary>
    public BindingClash? ClashFor(InputAction action, int slot, Key key)
    {
        if (key == Key.None)
            return null;
        foreach (var other in Actions)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                if (keys[(int)other, s] == key && (other != action || s != slot) && (other == action || CanClash(action, other)))
                    return new BindingClash(other, s);
            }
        }
        return null;
    }

    /// <summary>The other action that holds pad button <paramref name="button"/>, or null.</summary>
    public BindingClash? ClashFor(InputAction action, PadButton button)
    {
        foreach (var other in Actions)
        {
            if (other != action && pads[(int)other] == button && CanClash(action, other))
                return new BindingClash(other, -1);
        }
        return null;
    }

    /// <summary>Binds the key to the slot; an action that held it loses it (the player chose to keep the new one).</summary>
    public void SetKey(InputAction action, int slot, Key key)
    {
        if (ClashFor(action, slot, key) is { } clash)
            keys[(int)clash.Action, clash.Slot] = Key.None;
        keys[(int)action, slot] = key;
        Changed?.Invoke();
    }

    /// <summary>Binds the pad button to the action; an action that held it loses it.</summary>
    public void SetPad(InputAction action, PadButton? button)
    {
        if (button is PadButton b && ClashFor(action, b) is { } clash)
            pads[(int)clash.Action] = null;
        pads[(int)action] = button;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        foreach (var (action, (k, pad)) in Defaults)
        {
            for (int s = 0; s < KeySlots; s++)
                keys[(int)action, s] = k[s];
            pads[(int)action] = pad;
        }
        Changed?.Invoke();
    }

    /// <summary>Puts one action's keys and pad button back to the game's own.</summary>
    public void ResetToDefault(InputAction action)
    {
        var (k, pad) = Defaults[action];
        for (int s = 0; s < KeySlots; s++)
            keys[(int)action, s] = k[s];
        pads[(int)action] = pad;
        Changed?.Invoke();
    }

    /// <summary>
    /// Pairs of actions that hold the same key or pad button although they may be live at once (bindings read from a
    /// file can; the controls page never makes one), each pair once, with the key or button they share.
    /// </summary>
    public List<(InputAction First, InputAction Second, string Shared)> Clashes()
    {
        var found = new List<(InputAction, InputAction, string)>();
        foreach (var a in Actions)
        {
            foreach (var b in Actions)
            {
                if (b <= a || !CanClash(a, b))
                    continue;
                string? shared = null;
                for (int s = 0; s < KeySlots && shared is null; s++)
                {
                    Key key = keys[(int)a, s];
                    for (int t = 0; t < KeySlots && shared is null; t++)
                    {
                        if (key != Key.None && keys[(int)b, t] == key)
                            shared = key.ToString();
                    }
                }
                if (shared is null && pads[(int)a] is PadButton pad && pads[(int)b] == pad)
                    shared = $"the pad's {pad}";
                if (shared is not null)
                    found.Add((a, b, shared));
            }
        }
        return found;
    }

    /// <summary>The action's bindings as text for the settings file: "W Up | South" (keys, a bar, the pad button; "-" for none).</summary>
    public string Format(InputAction action)
    {
        var sb = new StringBuilder();
        for (int s = 0; s < KeySlots; s++)
        {
            if (keys[(int)action, s] != Key.None)
                sb.Append(sb.Length > 0 ? " " : "").Append(keys[(int)action, s]);
        }
        if (sb.Length == 0)
            sb.Append('-');
        sb.Append(" | ").Append(pads[(int)action]?.ToString() ?? "-");
        return sb.ToString();
    }

    /// <summary>Reads text written by <see cref="Format"/> into the action; false (nothing changed) when it does not read.</summary>
    public bool TryParse(InputAction action, string text)
    {
        var halves = text.Split('|');
        if (halves.Length != 2)
            return false;
        var names = halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var found = new Key[KeySlots];
        int n = 0;
        foreach (var name in names)
        {
            if (name == "-")
                continue;
            if (n >= KeySlots || !Enum.TryParse(name, ignoreCase: false, out Key k) || k == Key.None || !Enum.IsDefined(k))
                return false;
            found[n++] = k;
        }
        string padName = halves[1].Trim();
        PadButton? pad = null;
        if (padName != "-")
        {
            if (!Enum.TryParse(padName, ignoreCase: false, out PadButton p) || !Enum.IsDefined(p))
                return false;
            pad = p;
        }
        for (int s = 0; s < KeySlots; s++)
            keys[(int)action, s] = found[s];
        pads[(int)action] = pad;
        return true;
    }

    /// <summary>The key names shown on the controls page.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    public static string PadName(PadButton? button) => button switch
    {
        null => "—",
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.Back => "BACK",
        PadButton.Start => "START",
        PadButton.LeftStick => "L-STICK",
        PadButton.RightStick => "R-STICK",
        PadButton.DpadUp => "D-UP",
        PadButton.DpadDown => "D-DOWN",
        PadButton.DpadLeft => "D-LEFT",
        PadButton.DpadRight => "D-RIGHT",
        _ => button.ToString()!,
    };
}
