using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public UiPadding(float all)
        : this(all, all, all, all)
    {
    }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>How a child takes part in its parent's layout group: left out, or with a preferred size other than its own.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>When true the group neither places nor counts this child.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Preferred width in canvas units; below 0 the child's own width counts.</summary>
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Preferred height in canvas units; below 0 the child's own height counts.</summary>
    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>
/// Places the active children of its object inside its rectangle minus <see cref="Padding"/>, with no hand-placed
/// coordinates: each child is anchored at the group's top-left corner and given its preferred size (its own size,
/// a <see cref="LayoutElement"/>'s, or, for a child that is a fitting group, the size of its content). The block of
/// children sits in the free space by <see cref="ChildAlignment"/>; a fitting group sizes itself to its content.
/// The UI lays every group out before it hit-tests or draws, outer groups before the groups inside them.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private UiSystem? system;

    internal int Depth;

    public UiPadding Padding { get; set; }

    /// <summary>Where the block of children sits in the free space: a normalized point (<see cref="UiAnchor"/>), top left by default.</summary>
    public Vector2 ChildAlignment { get; set; } = UiAnchor.TopLeft;

    /// <summary>The group takes the width of its content plus padding.</summary>
    public bool FitWidth { get; set; }

    /// <summary>The group takes the height of its content plus padding.</summary>
    public bool FitHeight { get; set; }

    /// <summary>The size of the content plus padding, in canvas units.</summary>
    public Vector2 PreferredSize => ComputePreferredSize();

    /// <summary>Lays this group out now (the UI does it for every group before each hit test and draw).</summary>
    public void Rebuild() => Apply();

    /// <summary>The preferred size of a child as a layout group sees it.</summary>
    public static Vector2 PreferredSizeOf(RectTransform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var size = child.SizeDelta;
        var components = child.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup { IsActiveAndEnabled: true } group when group.FitWidth || group.FitHeight:
                    var preferred = group.ComputePreferredSize();
                    size = new Vector2(group.FitWidth ? preferred.X : size.X, group.FitHeight ? preferred.Y : size.Y);
                    break;
                case LayoutElement element:
                    size = new Vector2(element.PreferredWidth >= 0f ? element.PreferredWidth : size.X,
                        element.PreferredHeight >= 0f ? element.PreferredHeight : size.Y);
                    break;
            }
        }
        return size;
    }

    internal abstract Vector2 ComputePreferredSize();

    /// <summary>Places the children in a rectangle of this size (the group's own, in canvas units).</summary>
    internal abstract void Arrange(Vector2 size);

    internal void Apply()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null)
            return;
        if (FitWidth || FitHeight)
        {
            var preferred = ComputePreferredSize();
            var size = rect.GetLocalRect().Size;
            var delta = rect.SizeDelta;
            // Keep any anchor span: only the part of the size that SizeDelta holds changes.
            rect.SizeDelta = new Vector2(
                FitWidth ? delta.X + (preferred.X - size.X) : delta.X,
                FitHeight ? delta.Y + (preferred.Y - size.Y) : delta.Y);
        }
        Arrange(rect.GetLocalRect().Size);
    }

    /// <summary>Children that take part, in hierarchy order: active, with a rectangle, not ignored.</summary>
    internal static bool TakesPart(Transform child, out RectTransform rect)
    {
        rect = null!;
        var go = child.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
            return false;
        var r = go.GetComponent<RectTransform>();
        if (r is null)
            return false;
        if (go.GetComponent<LayoutElement>() is { IgnoreLayout: true })
            return false;
        rect = r;
        return true;
    }

    /// <summary>Puts a child at an offset from the group's top-left corner (x right, y down) with a size.</summary>
    internal static void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.AnchorMin = UiAnchor.TopLeft;
        child.AnchorMax = UiAnchor.TopLeft;
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + (width * pivot.X), -(y + (height * (1f - pivot.Y))));
    }

    protected internal override void OnEnable()
    {
        system = Runtime.Ui;
        system.AddLayoutGroup(this);
    }

    protected internal override void OnDisable()
    {
        system?.RemoveLayoutGroup(this);
        system = null;
    }
}

/// <summary>Stacks children top to bottom with <see cref="Spacing"/> between them.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the full inner width instead of their preferred width.</summary>
    public bool StretchWidth { get; set; }

    internal override Vector2 ComputePreferredSize() => LinearLayout.Preferred(this, vertical: true, Spacing);

    internal override void Arrange(Vector2 size) => LinearLayout.Arrange(this, size, vertical: true, Spacing, StretchWidth);
}

/// <summary>Lines children up left to right with <see cref="Spacing"/> between them.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the full inner height instead of their preferred height.</summary>
    public bool StretchHeight { get; set; }

    internal override Vector2 ComputePreferredSize() => LinearLayout.Preferred(this, vertical: false, Spacing);

    internal override void Arrange(Vector2 size) => LinearLayout.Arrange(this, size, vertical: false, Spacing, StretchHeight);
}

/// <summary>
/// Puts children in cells of <see cref="CellSize"/>, row by row from the top left, <see cref="Columns"/> to a row
/// (0: as many as fit the inner width). Every child takes the cell size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>Cells to a row; 0 fits as many as the inner width holds (at least one).</summary>
    public int Columns { get; set; }

    internal override Vector2 ComputePreferredSize()
    {
        int count = CountChildren();
        var rect = GetComponent<RectTransform>();
        float innerWidth = rect is null ? 0f : rect.GetLocalRect().Width - Padding.Horizontal;
        int columns = ColumnsFor(innerWidth, count);
        int usedColumns = Math.Min(columns, Math.Max(count, 1));
        int rows = count == 0 ? 0 : ((count + columns - 1) / columns);
        return new Vector2(
            Padding.Horizontal + Extent(usedColumns, CellSize.X, Spacing.X),
            Padding.Vertical + Extent(rows, CellSize.Y, Spacing.Y));
    }

    internal override void Arrange(Vector2 size)
    {
        int count = CountChildren();
        if (count == 0)
            return;
        float innerWidth = size.X - Padding.Horizontal, innerHeight = size.Y - Padding.Vertical;
        int columns = ColumnsFor(innerWidth, count);
        int usedColumns = Math.Min(columns, count);
        int rows = (count + columns - 1) / columns;
        float blockWidth = Extent(usedColumns, CellSize.X, Spacing.X), blockHeight = Extent(rows, CellSize.Y, Spacing.Y);
        float left = Padding.Left + ((innerWidth - blockWidth) * ChildAlignment.X);
        float top = Padding.Top + ((innerHeight - blockHeight) * (1f - ChildAlignment.Y));
        var children = Transform.Children;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i], out var child))
                continue;
            int column = index % columns, row = index / columns;
            Place(child, left + (column * (CellSize.X + Spacing.X)), top + (row * (CellSize.Y + Spacing.Y)), CellSize.X, CellSize.Y);
            index++;
        }
    }

    private static float Extent(int count, float cell, float gap) => count <= 0 ? 0f : (count * cell) + ((count - 1) * gap);

    private int ColumnsFor(float innerWidth, int count)
    {
        if (Columns > 0)
            return Columns;
        int fit = (int)MathF.Floor((innerWidth + Spacing.X + 1e-3f) / MathF.Max(CellSize.X + Spacing.X, 1e-3f));
        return Math.Max(1, fit);
    }

    private int CountChildren()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (TakesPart(children[i], out _))
                n++;
        }
        return n;
    }
}

/// <summary>The shared arithmetic of the vertical and horizontal groups.</summary>
internal static class LinearLayout
{
    public static Vector2 Preferred(LayoutGroup group, bool vertical, float spacing)
    {
        float along = 0f, across = 0f;
        int n = 0;
        var children = group.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!LayoutGroup.TakesPart(children[i], out var child))
                continue;
            var size = LayoutGroup.PreferredSizeOf(child);
            along += vertical ? size.Y : size.X;
            across = MathF.Max(across, vertical ? size.X : size.Y);
            n++;
        }
        if (n > 1)
            along += spacing * (n - 1);
        var p = group.Padding;
        return vertical ? new Vector2(across + p.Horizontal, along + p.Vertical) : new Vector2(along + p.Horizontal, across + p.Vertical);
    }

    public static void Arrange(LayoutGroup group, Vector2 size, bool vertical, float spacing, bool stretchAcross)
    {
        var p = group.Padding;
        float innerWidth = size.X - p.Horizontal, innerHeight = size.Y - p.Vertical;
        var content = Preferred(group, vertical, spacing) - new Vector2(p.Horizontal, p.Vertical);
        var align = group.ChildAlignment;
        // Offsets from the top-left corner, x to the right and y down.
        float x = p.Left, y = p.Top;
        if (vertical)
            y += (innerHeight - content.Y) * (1f - align.Y);
        else
            x += (innerWidth - content.X) * align.X;
        var children = group.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!LayoutGroup.TakesPart(children[i], out var child))
                continue;
            var s = LayoutGroup.PreferredSizeOf(child);
            if (vertical)
            {
                float w = stretchAcross ? innerWidth : s.X;
                LayoutGroup.Place(child, p.Left + ((innerWidth - w) * align.X), y, w, s.Y);
                y += s.Y + spacing;
            }
            else
            {
                float h = stretchAcross ? innerHeight : s.Y;
                LayoutGroup.Place(child, x, p.Top + ((innerHeight - h) * (1f - align.Y)), s.X, h);
                x += s.X + spacing;
            }
        }
    }
}
