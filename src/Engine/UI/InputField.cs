using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Input;

namespace CityDrive.Engine.UI;

/// <summary>
/// A one-line text box. Clicking it focuses it; while focused, typed characters go in at the caret, Backspace and
/// Delete remove, Left/Right/Home/End move the caret, Enter submits. Editing ends once, with the final text, on
/// Enter, Escape, a click elsewhere, <see cref="DeactivateInputField"/> or when the field is switched off.
/// </summary>
public class InputField : Selectable
{
    private const double BlinkPeriod = 1.0;

    private string text = "";
    private int characterLimit;
    private int caret;
    private double blinkStart;
    private Text? textComponent;
    private Text? placeholder;

    // The caret's offset is measured again only when what it depends on changes.
    private string? measuredText;
    private int measuredCaret = -1;
    private float measuredFontPx = -1f;
    private bool measuredBold;
    private ITextMeasurer? measuredWith;
    private Vector2 measuredPx;

    /// <summary>Raised with the new text whenever it changes (not by <see cref="SetTextWithoutNotify"/>).</summary>
    public GameEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised once when editing ends (Enter, Escape or focus loss), with the final text.</summary>
    public GameEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised on Enter, after <see cref="OnEndEdit"/>.</summary>
    public GameEvent<string> OnSubmit { get; } = new();

    /// <summary>The text, cut to <see cref="CharacterLimit"/>; listeners hear it if it changed.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the field holds; 0 for no limit. Typing beyond it is ignored.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    /// <summary>Shows the text being edited; the caret is drawn over it.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent is not null && textComponent.OwnerField == this)
                textComponent.OwnerField = null;
            textComponent = value;
            if (value is not null)
            {
                value.OwnerField = this;
                value.Value = text;
            }
        }
    }

    /// <summary>Shown instead of the text while the field is empty and not focused.</summary>
    public Text? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            RefreshPlaceholder();
        }
    }

    public bool IsFocused { get; private set; }

    /// <summary>Caret index in the text, 0 to its length.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            blinkStart = Now;
        }
    }

    private double Now => GameObject.Scene.Runtime.Time.UnscaledTime;

    /// <summary>Sets the text (cut to the limit) without telling listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field (ending the edit of any other) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
            return;
        IsFocused = true;
        Runtime.Ui.Focus(this);
        CaretPosition = text.Length;
        RefreshPlaceholder();
    }

    /// <summary>Ends editing if focused, raising <see cref="OnEndEdit"/> with the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        Runtime.Ui.Unfocus(this);
        RefreshPlaceholder();
        OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (pointer.Button != 0 || !IsInteractable())
            return;
        if (IsFocused)
            CaretPosition = CaretFromPointer(pointer.Position);
        else
            ActivateInputField();
    }

    protected internal override void OnLoad()
    {
        base.OnLoad();
        if (textComponent is not null)
            textComponent.Value = text;
        RefreshPlaceholder();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    /// <summary>Applies this frame's keys and typed text while focused.</summary>
    internal void ProcessKeys(InputState input)
    {
        string edited = text;
        int at = caret;
        foreach (char c in input.TypedText)
        {
            if (char.IsControl(c) || (characterLimit > 0 && edited.Length >= characterLimit))
                continue;
            edited = edited.Insert(at++, c.ToString());
        }
        // Every press and auto-repeat of the frame counts, not one per frame.
        for (int n = input.GetKeyPressCount(Key.Backspace); n > 0 && at > 0; n--)
            edited = edited.Remove(--at, 1);
        for (int n = input.GetKeyPressCount(Key.Delete); n > 0 && at < edited.Length; n--)
            edited = edited.Remove(at, 1);
        at -= input.GetKeyPressCount(Key.Left);
        at += input.GetKeyPressCount(Key.Right);
        if (input.GetKeyDown(Key.Home))
            at = 0;
        if (input.GetKeyDown(Key.End))
            at = edited.Length;

        bool changed = !ReferenceEquals(edited, text);
        if (changed)
            SetText(edited, notify: true);
        if (changed || at != caret)
            CaretPosition = at;

        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            OnSubmit.Invoke(text);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
        }
    }

    internal bool CaretVisible(double now) => IsFocused && ((now - blinkStart) % BlinkPeriod) < BlinkPeriod * 0.5;

    /// <summary>Pixel widths of the text before the caret (X) and of the whole text (Y) at a font size in pixels.</summary>
    internal Vector2 MeasureCaret(ITextMeasurer measurer, float fontPx, bool bold)
    {
        if (!ReferenceEquals(measuredText, text) || measuredCaret != caret || measuredFontPx != fontPx || measuredBold != bold
            || !ReferenceEquals(measuredWith, measurer))
        {
            measuredText = text;
            measuredCaret = caret;
            measuredFontPx = fontPx;
            measuredBold = bold;
            measuredWith = measurer;
            float whole = measurer.Measure(text, fontPx, bold).X;
            float before = caret == text.Length ? whole : caret == 0 ? 0f : measurer.Measure(text[..caret], fontPx, bold).X;
            measuredPx = new Vector2(before, whole);
        }
        return measuredPx;
    }

    /// <summary>Horizontal start of text in a rectangle of this width, for an alignment.</summary>
    internal static float AlignedStart(TextAlign align, float rectWidth, float textWidth) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0f,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rectWidth - textWidth,
        _ => (rectWidth - textWidth) * 0.5f,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        if (value == text)
            return;
        text = value;
        caret = Math.Min(caret, text.Length);
        if (textComponent is not null)
            textComponent.Value = text;
        RefreshPlaceholder();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    private void RefreshPlaceholder()
    {
        if (placeholder is not null)
            placeholder.Enabled = text.Length == 0 && !IsFocused;
    }

    private int CaretFromPointer(Vector2 pixel)
    {
        var rt = textComponent?.RectTransform;
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null || textComponent is null)
            return text.Length;
        var measurer = Runtime.Ui.TextMeasurer;
        float pxPerUnit = canvas.ScaleFactor;
        float fontPx = textComponent.FontSize * pxPerUnit;
        var r = rt.GetLocalRect();
        float x = rt.ScreenToLocal(pixel).X - r.X;
        float start = AlignedStart(textComponent.Align, r.Width, measurer.Measure(text, fontPx, textComponent.Bold).X / pxPerUnit);
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= text.Length; i++)
        {
            float edge = start + (measurer.Measure(text[..i], fontPx, textComponent.Bold).X / pxPerUnit);
            float d = MathF.Abs(edge - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
