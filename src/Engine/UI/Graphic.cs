using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.UI;

/// <summary>
/// Something the UI draws in its object's rectangle. Drawn only while enabled and active in the hierarchy; a
/// raycast target also takes the pointer, hiding whatever is below it.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The widget whose tint multiplies this graphic's colour when drawn.</summary>
    internal Selectable? TintSource;

    public Color Color { get; set; } = Color.White;

    /// <summary>When true the graphic takes the pointer: the widgets on it and its ancestors get the events.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

/// <summary>A filled rectangle: a colour, optionally a texture, rounded corners, an outline and a fill amount.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Texture { get; set; }

    /// <summary>How <see cref="FillAmount"/> cuts the image; <see cref="FillMethod.None"/> shows it whole.</summary>
    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>Share shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;
}

/// <summary>Text laid out in the object's rectangle. Lets the pointer through unless told otherwise.</summary>
public sealed class Text : Graphic
{
    private string value = "";

    /// <summary>The field that edits this text and draws its caret here, if any.</summary>
    internal InputField? OwnerField;

    public Text()
    {
        RaycastTarget = false;
        Color = Color.Black;
    }

    /// <summary>
    /// The text; '\n' starts a new line. While <see cref="Source"/> gives a text, that is what this reads and what is
    /// drawn; writes are kept underneath and show again once the source gives null.
    /// </summary>
    public string Value
    {
        get => Source?.Invoke() ?? value;
        set => this.value = value ?? "";
    }

    /// <summary>
    /// Where the shown text comes from instead of <see cref="Value"/>'s writes, asked each time the text is read (the
    /// draw list asks once a frame); null from it shows what was written. A label that must always show one stored value
    /// (a balance) uses it, so nothing written into the label in the same frame can show a stale copy.
    /// </summary>
    public Func<string?>? Source { get; set; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    // What was last fitted to the box (see TextFit), so an unchanged label is not measured again.
    private string? fitValue;
    private float fitFontPx, fitWidth, fitHeight, fittedPx;
    private bool fitBold;
    private ITextMeasurer? fitMeasurer;
    private string fitted = "";

    /// <summary>The text as drawn in a box of this many pixels (wrapped, smaller or cut to fit), and its font size.</summary>
    internal string Fitted(ITextMeasurer measurer, float fontPx, float boxWidth, float boxHeight, bool wrap, out float drawnPx)
    {
        string current = Value;
        if (!ReferenceEquals(current, fitValue) || fontPx != fitFontPx || boxWidth != fitWidth || boxHeight != fitHeight || Bold != fitBold
            || !ReferenceEquals(measurer, fitMeasurer))
        {
            fitValue = current;
            (fitFontPx, fitWidth, fitHeight, fitBold, fitMeasurer) = (fontPx, boxWidth, boxHeight, Bold, measurer);
            fitted = TextFit.Fit(current, fontPx, Bold, boxWidth, boxHeight, measurer, out fittedPx, wrap);
        }
        drawnPx = fittedPx;
        return fitted;
    }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}
