using CityDrive.Engine.Input;

namespace CityDrive.Content.Ui;

/// <summary>
/// Keyboard and pad use of a screen built for the pointer: Up/Down (and Tab, Left/Right, the D-pad or the left stick)
/// move a highlight through the screen's controls in order, Enter, Space or the pad's south button presses the
/// highlighted one (a text field takes the typing until Enter or Esc), and Esc or the pad's east button goes back.
/// The mouse keeps working: pointing at a control moves the highlight there.
/// </summary>
public sealed class KeyNavigation : Behaviour
{
    private const float StickDeadZone = 0.6f;

    private Selectable? highlighted;
    private float savedOutline;
    private Color savedOutlineColor;
    private bool typedLastFrame;
    private int stickHeld;
    private System.Numerics.Vector2 lastPointer;

    /// <summary>The screen's controls in the order the highlight walks them (hidden or disabled ones are skipped).</summary>
    public Func<IReadOnlyList<Selectable>>? Items { get; set; }

    /// <summary>What Esc or the pad's east button does.</summary>
    public Action? Back { get; set; }

    /// <summary>The control the highlight is on.</summary>
    public Selectable? Highlighted => highlighted;

    protected override void OnDisable() => Highlight(null);

    protected override void OnFrame()
    {
        var ui = Runtime.Ui;
        bool typing = ui.FocusedField is not null || ui.FieldHadFocusThisFrame;
        if (typing || typedLastFrame)
        {
            // The Enter or Esc that ended typing belongs to the field, not to this screen.
            typedLastFrame = typing;
            return;
        }
        var items = Usable();
        if (items.Count == 0)
        {
            Highlight(null);
            return;
        }
        var input = Runtime.Input;
        bool pointerMoved = input.PointerPosition != lastPointer;
        lastPointer = input.PointerPosition;
        if (pointerMoved && ui.PointerOver is { } over && items.FirstOrDefault(s => IsUnder(over, s)) is { } pointed)
            Highlight(pointed);
        int at = highlighted is null ? -1 : IndexOf(items, highlighted);
        int step = Step(input);
        if (step != 0)
        {
            at = at < 0 ? (step > 0 ? 0 : items.Count - 1) : (at + step + items.Count) % items.Count;
            Highlight(items[at]);
        }
        else if (at < 0 && highlighted is not null)
        {
            Highlight(null);
        }
        if (Pressed(input) && highlighted is { } target)
            Press(target);
        else if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East))
            Back?.Invoke();
    }

    private List<Selectable> Usable()
    {
        var list = new List<Selectable>();
        foreach (var s in Items?.Invoke() ?? [])
        {
            if (s is { IsDestroyed: false } && s.IsInteractable())
                list.Add(s);
        }
        return list;
    }

    private static int IndexOf(List<Selectable> items, Selectable s)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == s)
                return i;
        }
        return -1;
    }

    private static bool IsUnder(GameObject over, Selectable s)
    {
        for (var t = over.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == s.GameObject)
                return true;
        }
        return false;
    }

    private int Step(InputState input)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyRepeat(Key.Down) || input.GetKeyRepeat(Key.Right) || (input.GetKeyRepeat(Key.Tab) && !shift)
            || input.GetPadButtonDown(PadButton.DpadDown) || input.GetPadButtonDown(PadButton.DpadRight))
            return 1;
        if (input.GetKeyRepeat(Key.Up) || input.GetKeyRepeat(Key.Left) || (input.GetKeyRepeat(Key.Tab) && shift)
            || input.GetPadButtonDown(PadButton.DpadUp) || input.GetPadButtonDown(PadButton.DpadLeft))
            return -1;
        // The stick moves one step per push.
        float y = input.GetPadAxis(PadAxis.LeftY);
        int held = y > StickDeadZone ? 1 : y < -StickDeadZone ? -1 : 0;
        int step = held != 0 && held != stickHeld ? held : 0;
        stickHeld = held;
        return step;
    }

    private static bool Pressed(InputState input) =>
        input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South);

    private static void Press(Selectable target)
    {
        switch (target)
        {
            case InputField field:
                field.ActivateInputField();
                break;
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
            case Button button:
                button.OnClick.Invoke();
                break;
        }
    }

    private void Highlight(Selectable? target)
    {
        if (target == highlighted)
            return;
        if (highlighted?.TargetGraphic is Image old && !highlighted.IsDestroyed)
        {
            old.OutlineWidth = savedOutline;
            old.OutlineColor = savedOutlineColor;
        }
        highlighted = target;
        if (target?.TargetGraphic is Image image)
        {
            savedOutline = image.OutlineWidth;
            savedOutlineColor = image.OutlineColor;
            image.OutlineWidth = 5f;
            image.OutlineColor = UiStyle.Gold;
        }
    }
}
