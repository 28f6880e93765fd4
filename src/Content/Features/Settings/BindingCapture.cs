using CityDrive.Engine.Input;
using CityDrive.Game.Settings;

namespace CityDrive.Content.Features.Settings;

/// <summary>
/// Waits for the key or pad button the player wants for an action, then binds it; when another action holds it,
/// asks which to keep. Runs on real time, so it works while the game is paused.
/// </summary>
public sealed class BindingCapture : Behaviour
{
    private InputAction action;
    private int slot;
    private bool waiting;
    private Key pendingKey;
    private PadButton? pendingPad;
    private BindingClash<InputAction>? clash;
    private int cancelledFrame = -1;

    public InputBindings<InputAction>? Bindings { get; set; }

    public GameObject? Prompt { get; set; }

    public Text? Line { get; set; }

    public GameObject[] ClashButtons { get; set; } = [];

    /// <summary>Starts waiting for a key (slot 0 or 1) or a pad button (slot -1).</summary>
    public void Begin(InputAction forAction, int forSlot)
    {
        action = forAction;
        slot = forSlot;
        waiting = true;
        clash = null;
        Prompt?.SetActive(true);
        foreach (var b in ClashButtons)
            b.SetActive(false);
        Line?.Value = slot < 0
            ? $"Press a pad button for {Controls.Label(action).ToUpperInvariant()}"
            : $"Press a key for {Controls.Label(action).ToUpperInvariant()}";
    }

    /// <summary>The clash's answer: the new action takes the key or button.</summary>
    public void TakeNew()
    {
        if (clash is null || Bindings is null)
            return;
        if (slot < 0)
            Bindings.SetPad(action, pendingPad);
        else
            Bindings.SetKey(action, slot, pendingKey);
        Cancel();
    }

    /// <summary>The clash's answer: the other action keeps it, nothing changes.</summary>
    public void KeepOld() => Cancel();

    /// <summary>Asking for a key now, or it stopped asking in this frame (an Esc that cancelled it is spent).</summary>
    public bool Busy => waiting || cancelledFrame == Runtime.Time.FrameCount;

    public void Cancel()
    {
        if (waiting)
            cancelledFrame = Runtime.Time.FrameCount;
        waiting = false;
        clash = null;
        Prompt?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!waiting || clash is not null || Bindings is null)
            return;
        var input = Runtime.Input;
        if (slot >= 0)
        {
            for (var k = Key.A; k <= Key.F12; k++)
            {
                if (!input.GetKeyDown(k))
                    continue;
                if (k == Key.Escape)
                {
                    Cancel();
                    return;
                }
                pendingKey = k;
                clash = Bindings.ClashFor(action, slot, k);
                if (clash is null)
                {
                    Bindings.SetKey(action, slot, k);
                    Cancel();
                }
                else
                {
                    Ask(InputNames.KeyName(k), clash.Value);
                }
                return;
            }
        }
        else
        {
            for (var p = PadButton.South; p <= PadButton.DpadRight; p++)
            {
                if (!input.GetPadButtonDown(p) || p == PadButton.Start)
                    continue;
                pendingPad = p;
                clash = Bindings.ClashFor(action, p);
                if (clash is null)
                {
                    Bindings.SetPad(action, p);
                    Cancel();
                }
                else
                {
                    Ask(InputNames.PadName(p), clash.Value);
                }
                return;
            }
            if (input.GetKeyDown(Key.Escape))
                Cancel();
        }
    }

    private void Ask(string name, BindingClash<InputAction> other)
    {
        Line?.Value = $"{name} is already {Controls.Label(other.Action).ToUpperInvariant()}.\nUse it for {Controls.Label(action).ToUpperInvariant()}?";
        foreach (var b in ClashButtons)
            b.SetActive(true);
    }
}
