using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.UI;

/// <summary>
/// The rectangle of a UI object, in canvas units with y up and the origin at the bottom left of the parent's
/// rectangle (the nearest ancestor with a rectangle, or the whole canvas). The anchors are normalized points of
/// the parent rectangle; the rectangle spans them plus <see cref="SizeDelta"/>, and its <see cref="Pivot"/> sits
/// at <see cref="AnchoredPosition"/> from the point of the anchor span that corresponds to the pivot.
/// The object's <c>Transform.LocalScale</c> (x, y) scales it and <c>LocalEulerAngles.Z</c> turns it
/// counter-clockwise, both about the pivot and inherited by children; its local position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = UiAnchor.Center;

    public Vector2 AnchorMax { get; set; } = UiAnchor.Center;

    /// <summary>Normalized point of the rectangle that <see cref="AnchoredPosition"/> places and rotation turns about.</summary>
    public Vector2 Pivot { get; set; } = UiAnchor.Center;

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchor span: the plain size when both anchors are equal.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The canvas this rectangle is laid out on, if any.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Fills the parent rectangle minus insets in canvas units.</summary>
    public RectTransform SetStretch(float left, float bottom, float right, float top)
    {
        AnchorMin = UiAnchor.BottomLeft;
        AnchorMax = UiAnchor.TopRight;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(
            (left * (1f - Pivot.X)) - (right * Pivot.X),
            (bottom * (1f - Pivot.Y)) - (top * Pivot.Y));
        return this;
    }

    /// <summary>
    /// Anchors at one point of the parent (a corner, an edge centre or <see cref="UiAnchor.Center"/>) with the pivot at
    /// the same point of this rectangle, so that <paramref name="position"/> is the offset between the two.
    /// </summary>
    public RectTransform SetAnchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in its own units with the pivot at the origin, before scale and rotation.</summary>
    public UiRect GetLocalRect()
    {
        var r = NodeOf(GameObject, out _).Rect;
        return new UiRect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
    }

    /// <summary>The rectangle in canvas units after scale, before rotation (which turns it about the pivot).</summary>
    public UiRect GetCanvasRect()
    {
        NodeOf(GameObject, out _).Place(out var rect, out _, out _, out _);
        return rect;
    }

    /// <summary>The rectangle in window pixels, origin bottom left, after scale, before rotation.</summary>
    public UiRect GetScreenRect()
    {
        NodeOf(GameObject, out var canvas).Place(out var rect, out _, out _, out _);
        return rect.Scaled(ScaleOf(canvas));
    }

    /// <summary>The centre of the rectangle as drawn, in window pixels, origin bottom left.</summary>
    public Vector2 GetScreenCenter()
    {
        var node = NodeOf(GameObject, out var canvas);
        return Vector2.Transform(node.Rect.Center, node.ToCanvas) * ScaleOf(canvas);
    }

    /// <summary>True when the pixel (origin bottom left) is inside the rectangle as drawn, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        var node = NodeOf(GameObject, out var canvas);
        return node.Rect.Contains(ToNode(node, pixel / ScaleOf(canvas)));
    }

    /// <summary>The pixel (origin bottom left) as a point of this rectangle relative to its pivot, in its own units.</summary>
    public Vector2 ScreenToLocal(Vector2 pixel)
    {
        var node = NodeOf(GameObject, out var canvas);
        return ToNode(node, pixel / ScaleOf(canvas)) - node.PivotPoint;
    }

    internal UiNode Layout(in UiNode parent)
    {
        var p = parent.Rect;
        float minX = p.X + (AnchorMin.X * p.Width), minY = p.Y + (AnchorMin.Y * p.Height);
        float spanX = (p.X + (AnchorMax.X * p.Width)) - minX, spanY = (p.Y + (AnchorMax.Y * p.Height)) - minY;
        float w = spanX + SizeDelta.X, h = spanY + SizeDelta.Y;
        var pivotPoint = new Vector2(minX + (spanX * Pivot.X), minY + (spanY * Pivot.Y)) + AnchoredPosition;
        var rect = new UiRect(pivotPoint.X - (w * Pivot.X), pivotPoint.Y - (h * Pivot.Y), w, h);

        var m = parent.ToCanvas;
        var t = Transform;
        var scale = t.LocalScale;
        var rotation = t.LocalRotation;
        if (scale.X != 1f || scale.Y != 1f || rotation != Quaternion.Identity)
        {
            var local = Matrix3x2.CreateScale(scale.X, scale.Y, pivotPoint);
            if (rotation != Quaternion.Identity)
                local *= Matrix3x2.CreateRotation(t.LocalEulerAngles.Z * MathUtil.Deg2Rad, pivotPoint);
            m = local * m;
        }
        return new UiNode(rect, Pivot, m);
    }

    /// <summary>Lays out an object from its canvas down; an object without a rectangle takes its parent's.</summary>
    internal static UiNode NodeOf(GameObject go, out Canvas? canvas)
    {
        canvas = go.GetComponent<Canvas>();
        if (canvas is not null)
            return canvas.RootNode();
        var parent = go.Transform.Parent;
        UiNode parentNode;
        if (parent is not null)
        {
            parentNode = NodeOf(parent.GameObject, out canvas);
        }
        else
        {
            var screen = go.Scene.Runtime.Input.ScreenSize;
            parentNode = new UiNode(new UiRect(0f, 0f, screen.X, screen.Y), UiAnchor.Center, Matrix3x2.Identity);
        }
        var rt = go.GetComponent<RectTransform>();
        return rt is null ? parentNode : rt.Layout(parentNode);
    }

    private static float ScaleOf(Canvas? canvas) => canvas?.ScaleFactor ?? 1f;

    private static Vector2 ToNode(in UiNode node, Vector2 canvasPoint)
    {
        if (node.ToCanvas.IsIdentity)
            return canvasPoint;
        return Matrix3x2.Invert(node.ToCanvas, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : new Vector2(float.NaN);
    }
}
