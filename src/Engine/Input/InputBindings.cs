using System.Runtime.CompilerServices;
using System.Text;

namespace CityDrive.Engine.Input;

/// <summary>Whether an action's controls are held, or went down this frame.</summary>
/// <typeparam name="TAction">The actions, an enum.</typeparam>
public interface IActionInput<in TAction>
    where TAction : struct, Enum
{
    /// <summary>True while any of the action's keys or its pad button is held.</summary>
    bool IsHeld(InputState input, TAction action);

    /// <summary>True in the frame one of the action's keys or its pad button went down.</summary>
    bool WasPressed(InputState input, TAction action);
}

/// <summary>A binding that an action already holds: the action and its key slot (-1 for the pad button).</summary>
public readonly record struct BindingClash<TAction>(TAction Action, int Slot)
    where TAction : struct, Enum;

/// <summary>
/// A table of controls: every action of <typeparamref name="TAction"/> with up to two keys and one game pad button. A
/// key or button belongs to one action at a time among the actions that may be live at once (the game says which, by
/// the clash rule it gives): binding it elsewhere first reports the clash, and the player chooses. Actions that never
/// run at once may share a key.
/// </summary>
/// <typeparam name="TAction">The actions: an enum whose values are 0, 1, 2 ... in the order a controls page shows them.</typeparam>
public sealed class InputBindings<TAction> : IActionInput<TAction>
    where TAction : struct, Enum
{
    public const int KeySlots = 2;

    private readonly IReadOnlyDictionary<TAction, (Key[] Keys, PadButton? Pad)> defaults;
    private readonly Func<TAction, TAction, bool> canClash;
    private readonly Key[,] keys = new Key[Actions.Count, KeySlots];
    private readonly PadButton?[] pads = new PadButton?[Actions.Count];

    static InputBindings()
    {
        var values = Enum.GetValues<TAction>();
        if (Enum.GetUnderlyingType(typeof(TAction)) != typeof(int) || values.Where((v, i) => Index(v) != i).Any())
            throw new InvalidOperationException($"{typeof(TAction).Name}: the actions must be the ints 0, 1, 2 ... in order.");
    }

    /// <summary>A table holding <paramref name="defaults"/> (the game's own keys, two per action, <see cref="Key.None"/> for none).</summary>
    /// <param name="canClash">Whether two actions may be live in the same moment, so they cannot share a key or button.</param>
    public InputBindings(IReadOnlyDictionary<TAction, (Key[] Keys, PadButton? Pad)> defaults, Func<TAction, TAction, bool> canClash)
    {
        this.defaults = defaults;
        this.canClash = canClash;
        ResetToDefaults();
    }

    /// <summary>Every action, in the order of the enum.</summary>
    public static IReadOnlyList<TAction> Actions { get; } = Enum.GetValues<TAction>();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public Key GetKey(TAction action, int slot) => keys[Index(action), slot];

    public PadButton? GetPad(TAction action) => pads[Index(action)];

    /// <summary>True while any of the action's keys or its pad button is held.</summary>
    public bool IsHeld(InputState input, TAction action)
    {
        int a = Index(action);
        for (int s = 0; s < KeySlots; s++)
        {
            if (keys[a, s] != Key.None && input.GetKey(keys[a, s]))
                return true;
        }
        return input.PadConnected && pads[a] is PadButton p && input.GetPadButton(p);
    }

    /// <summary>True in the frame one of the action's keys or its pad button went down.</summary>
    public bool WasPressed(InputState input, TAction action)
    {
        int a = Index(action);
        for (int s = 0; s < KeySlots; s++)
        {
            if (keys[a, s] != Key.None && input.GetKeyDown(keys[a, s]))
                return true;
        }
        return input.PadConnected && pads[a] is PadButton p && input.GetPadButtonDown(p);
    }

    /// <summary>The other binding that holds <paramref name="key"/> now, or null when it is free (or already this slot's).</summary>
    public BindingClash<TAction>? ClashFor(TAction action, int slot, Key key)
    {
        if (key == Key.None)
            return null;
        int a = Index(action);
        foreach (var other in Actions)
        {
            int o = Index(other);
            for (int s = 0; s < KeySlots; s++)
            {
                if (keys[o, s] == key && (o != a || s != slot) && (o == a || canClash(action, other)))
                    return new BindingClash<TAction>(other, s);
            }
        }
        return null;
    }

    /// <summary>The other action that holds pad button <paramref name="button"/>, or null.</summary>
    public BindingClash<TAction>? ClashFor(TAction action, PadButton button)
    {
        int a = Index(action);
        foreach (var other in Actions)
        {
            int o = Index(other);
            if (o != a && pads[o] == button && canClash(action, other))
                return new BindingClash<TAction>(other, -1);
        }
        return null;
    }

    /// <summary>Binds the key to the slot; an action that held it loses it (the player chose to keep the new one).</summary>
    public void SetKey(TAction action, int slot, Key key)
    {
        if (ClashFor(action, slot, key) is { } clash)
            keys[Index(clash.Action), clash.Slot] = Key.None;
        keys[Index(action), slot] = key;
        Changed?.Invoke();
    }

    /// <summary>Binds the pad button to the action; an action that held it loses it.</summary>
    public void SetPad(TAction action, PadButton? button)
    {
        if (button is PadButton b && ClashFor(action, b) is { } clash)
            pads[Index(clash.Action)] = null;
        pads[Index(action)] = button;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        foreach (var action in defaults.Keys)
            PutDefault(action);
        Changed?.Invoke();
    }

    /// <summary>Puts one action's keys and pad button back to the game's own.</summary>
    public void ResetToDefault(TAction action)
    {
        PutDefault(action);
        Changed?.Invoke();
    }

    /// <summary>
    /// Pairs of actions that hold the same key or pad button although they may be live at once (bindings read from a
    /// file can; a controls page never makes one), each pair once, with the key or button they share.
    /// </summary>
    public List<(TAction First, TAction Second, string Shared)> Clashes()
    {
        var found = new List<(TAction, TAction, string)>();
        foreach (var a in Actions)
        {
            int ia = Index(a);
            foreach (var b in Actions)
            {
                int ib = Index(b);
                if (ib <= ia || !canClash(a, b))
                    continue;
                string? shared = null;
                for (int s = 0; s < KeySlots && shared is null; s++)
                {
                    Key key = keys[ia, s];
                    for (int t = 0; t < KeySlots && shared is null; t++)
                    {
                        if (key != Key.None && keys[ib, t] == key)
                            shared = key.ToString();
                    }
                }
                if (shared is null && pads[ia] is PadButton pad && pads[ib] == pad)
                    shared = $"the pad's {pad}";
                if (shared is not null)
                    found.Add((a, b, shared));
            }
        }
        return found;
    }

    /// <summary>The action's bindings as text for a settings file: "W Up | South" (keys, a bar, the pad button; "-" for none).</summary>
    public string Format(TAction action)
    {
        int a = Index(action);
        var sb = new StringBuilder();
        for (int s = 0; s < KeySlots; s++)
        {
            if (keys[a, s] != Key.None)
                sb.Append(sb.Length > 0 ? " " : "").Append(keys[a, s]);
        }
        if (sb.Length == 0)
            sb.Append('-');
        sb.Append(" | ").Append(pads[a]?.ToString() ?? "-");
        return sb.ToString();
    }

    /// <summary>Reads text written by <see cref="Format"/> into the action; false (nothing changed) when it does not read.</summary>
    public bool TryParse(TAction action, string text)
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
        int a = Index(action);
        for (int s = 0; s < KeySlots; s++)
            keys[a, s] = found[s];
        pads[a] = pad;
        return true;
    }

    private static int Index(TAction action) => Unsafe.As<TAction, int>(ref action);

    private void PutDefault(TAction action)
    {
        var (k, pad) = defaults[action];
        int a = Index(action);
        for (int s = 0; s < KeySlots; s++)
            keys[a, s] = k[s];
        pads[a] = pad;
    }
}

/// <summary>The names a controls page shows for keys and pad buttons.</summary>
public static class InputNames
{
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
