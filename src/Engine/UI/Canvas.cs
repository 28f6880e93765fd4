using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units on a reference resolution
/// (1920×1080 by default) that is scaled to the window, matching width and height equally. Canvases with a
/// higher <see cref="SortOrder"/> draw on top and take the pointer first. An object below a canvas that has a
/// canvas of its own belongs to that canvas only.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortOrder;
    private UiSystem? system;

    internal int Sequence;

    public float ReferenceWidth { get; set; } = 1920f;

    public float ReferenceHeight { get; set; } = 1080f;

    /// <summary>Higher draws on top; equal orders draw in the order the canvases were shown.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value)
                return;
            sortOrder = value;
            system?.CanvasOrderChanged();
        }
    }

    /// <summary>Pixels per canvas unit: the geometric mean of the width and height ratios of window to reference.</summary>
    public float ScaleFactor => ScaleFor(Runtime.Input.ScreenSize);

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 CanvasSize => Runtime.Input.ScreenSize / ScaleFactor;

    /// <summary>A canvas point (y up, origin bottom left) in window pixels (y up, origin bottom left).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>A window pixel (y up, origin bottom left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor;

    internal float ScaleFor(Vector2 screen)
    {
        float wr = MathF.Max(screen.X, 1f) / MathF.Max(ReferenceWidth, 1f);
        float hr = MathF.Max(screen.Y, 1f) / MathF.Max(ReferenceHeight, 1f);
        return MathF.Sqrt(wr * hr);
    }

    internal UiNode RootNode()
    {
        var size = CanvasSize;
        return new UiNode(new UiRect(0f, 0f, size.X, size.Y), UiAnchor.Center, Matrix3x2.Identity);
    }

    protected internal override void OnEnable()
    {
        system = Runtime.Ui;
        system.AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        system?.RemoveCanvas(this);
        system = null;
    }
}

/// <summary>Fades and locks a part of the UI: the alpha multiplies every graphic below; switches for input.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>0 to 1, multiplied into the colours of every graphic on this object and below.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, widgets on this object and below are not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics on this object and below let the pointer through.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
