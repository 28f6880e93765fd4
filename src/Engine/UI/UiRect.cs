using System.Numerics;

namespace CityDrive.Engine.UI;

/// <summary>An axis-aligned rectangle: the corner with the smallest coordinates and a size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>True for points on the lower edges and inside; the upper edges belong to the next rectangle.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public UiRect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}

/// <summary>Normalized points of a parent rectangle (0,0 bottom left, 1,1 top right) for anchors and pivots.</summary>
public static class UiAnchor
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>
/// Where an object's rectangle sits, in the canvas units of its canvas before any rotation or scale, with the
/// matrix that applies the rotations and scales of it and its ancestors (each about its own pivot).
/// </summary>
internal readonly struct UiNode(UiRect rect, Vector2 pivot, Matrix3x2 toCanvas)
{
    public readonly UiRect Rect = rect;
    public readonly Vector2 Pivot = pivot;
    public readonly Matrix3x2 ToCanvas = toCanvas;

    public Vector2 PivotPoint => new(Rect.X + (Rect.Width * Pivot.X), Rect.Y + (Rect.Height * Pivot.Y));

    /// <summary>The rectangle after scale (axis-aligned, canvas units), its pivot and its rotation in degrees (counter-clockwise).</summary>
    public void Place(out UiRect rect, out Vector2 pivotPoint, out float degrees, out float uniformScale) =>
        Place(Rect, Pivot, out rect, out pivotPoint, out degrees, out uniformScale);

    /// <summary>Like <see cref="Place(out UiRect, out Vector2, out float, out float)"/> for another rectangle in this node's space.</summary>
    public void Place(UiRect local, Vector2 pivot, out UiRect rect, out Vector2 pivotPoint, out float degrees, out float uniformScale)
    {
        var p = new Vector2(local.X + (local.Width * pivot.X), local.Y + (local.Height * pivot.Y));
        if (ToCanvas.IsIdentity)
        {
            rect = local;
            pivotPoint = p;
            degrees = 0f;
            uniformScale = 1f;
            return;
        }
        var m = ToCanvas;
        pivotPoint = Vector2.Transform(p, m);
        float sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        float sy = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
        degrees = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        uniformScale = MathF.Sqrt(sx * sy);
        float w = local.Width * sx, h = local.Height * sy;
        rect = new UiRect(pivotPoint.X - (pivot.X * w), pivotPoint.Y - (pivot.Y * h), w, h);
    }
}
