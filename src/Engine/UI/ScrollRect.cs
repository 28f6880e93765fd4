using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.UI;

/// <summary>Clips the UI of its object and everything below it to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/>, which clips it, when the player turns
/// the mouse wheel over it or drags it. The content is kept at the viewport's top-left corner (its pivot and top
/// anchors are set so) and its offset never leaves the range its size allows: scrolled to the top at rest.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;

    /// <summary>The clipping window; null uses this object's rectangle. It gets a <see cref="RectMask"/> when the view loads.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>What scrolls: a child of the viewport, usually with a fitting layout group.</summary>
    public RectTransform? Content
    {
        get => content;
        set
        {
            content = value;
            if (value is not null)
            {
                value.Pivot = UiAnchor.TopLeft;
                value.AnchorMin = value.AnchorMin with { Y = 1f };
                value.AnchorMax = value.AnchorMax with { Y = 1f };
            }
        }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Raised with the new offset when it changes.</summary>
    public GameEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>True between the start and the end of a drag.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>How far the content is scrolled from the top left, in canvas units: x to the right, y down.</summary>
    public Vector2 Offset
    {
        get => content is null ? Vector2.Zero : new Vector2(-content.AnchoredPosition.X, content.AnchoredPosition.Y);
        set => SetOffset(value);
    }

    /// <summary>The largest offset the sizes of the content and the viewport allow.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (content is null)
                return Vector2.Zero;
            var view = ViewRect.GetLocalRect().Size;
            var size = content.GetLocalRect().Size;
            return new Vector2(Horizontal ? MathF.Max(0f, size.X - view.X) : 0f, Vertical ? MathF.Max(0f, size.Y - view.Y) : 0f);
        }
    }

    /// <summary>The offset as a share of <see cref="MaxOffset"/>, 0 (top left) to 1 (bottom right).</summary>
    public Vector2 NormalizedOffset
    {
        get
        {
            var max = MaxOffset;
            var o = Offset;
            return new Vector2(max.X > 0f ? o.X / max.X : 0f, max.Y > 0f ? o.Y / max.Y : 0f);
        }
        set
        {
            var max = MaxOffset;
            SetOffset(new Vector2(value.X * max.X, value.Y * max.Y));
        }
    }

    private RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{Name} has no rectangle to scroll in.");

    public void OnScroll(PointerEventData pointer)
    {
        var turn = pointer.ScrollDelta * ScrollSensitivity;
        // The wheel scrolls vertically; a view that only scrolls sideways takes it sideways.
        var delta = Vertical ? new Vector2(-turn.X, -turn.Y) : new Vector2(-turn.Y, 0f);
        SetOffset(Offset + delta);
    }

    public void OnBeginDrag(PointerEventData pointer) => IsDragging = true;

    public void OnDrag(PointerEventData pointer)
    {
        // The content follows the pointer: moving it up (y grows) shows what lies further down.
        float scale = ViewRect.Canvas?.ScaleFactor ?? 1f;
        var d = pointer.Delta / scale;
        SetOffset(Offset + new Vector2(-d.X, d.Y));
    }

    public void OnEndDrag(PointerEventData pointer) => IsDragging = false;

    protected internal override void OnLoad()
    {
        var view = ViewRect.GameObject;
        if (view.GetComponent<RectMask>() is null)
            view.AddComponent<RectMask>();
        if (content is not null)
            Content = content;
    }

    // The content may shrink or grow (a shop filling its grid): keep the offset in range.
    protected internal override void OnFrame()
    {
        if (content is not null)
            SetOffset(Offset);
    }

    private void SetOffset(Vector2 offset)
    {
        if (content is null)
            return;
        var max = MaxOffset;
        var clamped = new Vector2(Math.Clamp(offset.X, 0f, max.X), Math.Clamp(offset.Y, 0f, max.Y));
        var old = Offset;
        if (clamped == old)
            return;
        content.AnchoredPosition = new Vector2(-clamped.X, clamped.Y);
        OnValueChanged.Invoke(clamped);
    }
}
