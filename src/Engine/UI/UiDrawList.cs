using System.Numerics;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.UI;

/// <summary>What one UI draw command paints.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally rounded, with an optional outline; textured when Texture is set.</summary>
    Rect,

    /// <summary>A line of text (or several, split at '\n') laid out in the rectangle.</summary>
    Text,

    /// <summary>Clip the following commands to the rectangle until the matching <see cref="PopClip"/>.</summary>
    PushClip,

    PopClip,
}

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod
{
    /// <summary>Show the whole image; the fill amount is ignored.</summary>
    None,

    /// <summary>Fill from the left edge.</summary>
    Horizontal,

    /// <summary>Fill from the bottom edge.</summary>
    Vertical,

    /// <summary>A pie, clockwise from the top.</summary>
    Radial360,
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// One thing to paint, in window pixels with the origin at the TOP LEFT (the way the window draws), already
/// scaled from the 1920×1080 canvas. Rotation turns the rectangle about <see cref="Pivot"/> (a point in pixels).
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public float X, Y, Width, Height;
    public Color Color;
    public Texture? Texture;
    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor;
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Degrees about <see cref="Pivot"/>; positive turns clockwise on screen.</summary>
    public float RotationDegrees;
    public Vector2 Pivot;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
}

/// <summary>The UI of a frame as an ordered list of draw commands, back to front. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in UiDrawCommand command)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[Count++] = command;
    }
}

/// <summary>Measures text the way the window will draw it, so carets and layout line up; headless uses an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of the text at a font size in pixels.</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>An estimate for runs without a window: every character is 0.55 of the font size wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold) => new(text.Length * fontSize * (bold ? 0.6f : 0.55f), fontSize);
}
