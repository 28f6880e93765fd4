/*
 * Checks where the vertical, horizontal and grid layout groups place their children and which size
 * they ask for. The Group helper builds a canvas with one group whose bottom-left corner lies at
 * (100, 100), fills it with children and rebuilds the layout once. The tests then compare canvas
 * rectangles, whose y grows upwards, so stacking downwards means falling y values.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Sizes of the first three children; the helper gives any further ones 10 × 10. The sizes
    /// differ so that a swapped order or wrong alignment shows. A grid overrides them with its cell
    /// size.
    /// </summary>
    private static readonly Vector2[] Sizes = [new(100, 50), new(200, 80), new(150, 40)];

    [Theory]
    // The group spans canvas x 100..500, y 100..700; padding left 10, right 20, top 30, bottom 40; spacing 5.
    //          align x, y   stretch  child rects x, y, w, h (canvas units, origin bottom left)
    [InlineData(0, 1, false, "110 620 100 50 110 535 200 80 110 490 150 40")]
    [InlineData(0.5, 0.5, false, "245 445 100 50 195 360 200 80 220 315 150 40")]
    [InlineData(1, 0, false, "380 270 100 50 280 185 200 80 330 140 150 40")]
    [InlineData(0, 1, true, "110 620 370 50 110 535 370 80 110 490 370 40")]
    public void A_vertical_group_stacks_its_children_downwards(float ax, float ay, bool stretch, string rects)
    {
        var (_, children) = Group(new VerticalLayoutGroup { Spacing = 5, StretchWidth = stretch, ChildAlignment = new(ax, ay) }, new(400, 600));

        AssertRects([.. rects.Split(' ').Select(float.Parse)], children);
    }

    [Theory]
    // The group spans canvas x 100..700, y 100..700, same padding and spacing.
    [InlineData(0, 1, false, "110 620 100 50 215 590 200 80 420 630 150 40")]
    [InlineData(0.5, 0.5, false, "165 380 100 50 270 365 200 80 475 385 150 40")]
    [InlineData(1, 0, true, "220 140 100 530 325 140 200 530 530 140 150 530")]
    public void A_horizontal_group_lines_its_children_up_to_the_right(float ax, float ay, bool stretch, string rects)
    {
        var (_, children) = Group(new HorizontalLayoutGroup { Spacing = 5, StretchHeight = stretch, ChildAlignment = new(ax, ay) }, new(600, 600));

        AssertRects([.. rects.Split(' ').Select(float.Parse)], children);
    }

    [Theory]
    // 400 × 600 at (100, 100), padding 10, cells 100 × 60, gaps 10 × 20, seven children: rects of children 0, 4 and 6.
    [InlineData(0, 0, 1, 110, 630, 220, 550, 110, 470)]      // as many columns as fit: 3
    [InlineData(2, 0.5, 0.5, 195, 490, 195, 330, 195, 250)]   // two columns, the block centred
    public void A_grid_fills_rows_from_the_top_left(int columns, float ax, float ay, float x0, float y0, float x4, float y4, float x6, float y6)
    {
        var grid = new GridLayoutGroup { CellSize = new(100, 60), Spacing = new(10, 20), Columns = columns, ChildAlignment = new(ax, ay), Padding = new(10) };
        var (_, children) = Group(grid, new(400, 600), childCount: 7);

        float[] expected = [x0, y0, 100, 60, x4, y4, 100, 60, x6, y6, 100, 60];
        AssertRects(expected, [children[0], children[4], children[6]]);
    }

    [Fact]
    public void Fitting_groups_take_the_size_of_their_content_and_nest()
    {
        HorizontalLayoutGroup? row = null;
        // The starting size of 10 × 10 is far too small on purpose: the group must replace it with
        // its content's size. The row becomes a fourth child, below the three sized ones, and is
        // not in the returned array.
        var (outer, children) = Group(new VerticalLayoutGroup { Spacing = 5, FitWidth = true, FitHeight = true }, new(10, 10), build: (scene, go) =>
        {
            var rowObject = scene.CreateObject("row", go);
            rowObject.AddComponent<RectTransform>();
            row = rowObject.AddComponent(new HorizontalLayoutGroup { Spacing = 10, Padding = new(5), FitWidth = true, FitHeight = true });
            for (int i = 0; i < 3; i++)
                scene.CreateObject($"cell {i}", rowObject).AddComponent<RectTransform>().SizeDelta = new(60, 30);
        });

        // The row: 3 × 60 + 2 × 10 + 10 wide, 30 + 10 high; the column: the widest child (the row, 210) plus 30 of padding.
        Assert.Equal(new Vector2(210, 40), row!.PreferredSize);
        Assert.Equal(new Vector2(240, 50 + 80 + 40 + 40 + (3 * 5) + 70), outer.GetComponent<RectTransform>()!.SizeDelta);
        // The pivot at the corner keeps the group's bottom left at (100, 100), so the new height
        // of 295 moves its top to 395.
        RectTransformTests.AssertRect(new UiRect(110, 100 + 295 - 30 - 50, 100, 50), children[0].GetCanvasRect());
        var lastCell = row.Transform.Children[2].GameObject.GetComponent<RectTransform>()!;
        // The row's bottom is at 100 + 40. Inside it come 5 of padding and two cells with their
        // gaps, 2 × (60 + 10) = 140.
        RectTransformTests.AssertRect(new UiRect(110 + 5 + 140, 100 + 40 + 5, 60, 30), lastCell.GetCanvasRect());
    }

    [Fact]
    public void Switched_off_and_ignored_children_leave_no_gap()
    {
        var (_, children) = Group(new VerticalLayoutGroup { Spacing = 5 }, new(400, 600));
        children[0].GameObject.SetActive(false);
        children[1].GameObject.AddComponent(new LayoutElement { IgnoreLayout = true });
        children[1].AnchoredPosition = new(7, 7);

        // Only the 150 × 40 child counts: 150 + 30 and 40 + 70 of padding, with no spacing. The
        // size is right even before the rebuild.
        Assert.Equal(new Vector2(180, 110), children[2].GameObject.Transform.Parent!.GameObject.GetComponent<VerticalLayoutGroup>()!.PreferredSize);
        // The helper's layout pass ran before the children were changed, so the group has to place
        // them again.
        children[2].GameObject.Transform.Parent!.GameObject.GetComponent<VerticalLayoutGroup>()!.Rebuild();
        RectTransformTests.AssertRect(new UiRect(110, 630, 150, 40), children[2].GetCanvasRect());
        Assert.Equal(new Vector2(7, 7), children[1].AnchoredPosition);
    }

    /// <summary>
    /// Expects four numbers (x, y, width, height) per child, in the order of the children.
    /// </summary>
    private static void AssertRects(float[] expected, RectTransform[] children)
    {
        for (int i = 0; i < children.Length; i++)
            RectTransformTests.AssertRect(new UiRect(expected[i * 4], expected[(i * 4) + 1], expected[(i * 4) + 2], expected[(i * 4) + 3]), children[i].GetCanvasRect());
    }

    /// <summary>A group anchored at canvas (100, 100) by its bottom-left corner, with the three sized children (or that many cells).</summary>
    private static (GameObject Group, RectTransform[] Children) Group(LayoutGroup group, Vector2 size, int childCount = 3, Action<Scene, GameObject>? build = null)
    {
        GameObject? go = null;
        var children = new List<RectTransform>();
        // Gives uneven padding, so that mixed-up sides show, to groups that set none. Grids keep
        // their own, as their expected numbers rest on it.
        if (group.Padding == default && group is not GridLayoutGroup)
            group.Padding = new UiPadding(10, 20, 30, 40);
        var host = UiFixture.Host(scene =>
        {
            go = UiFixture.Box(UiFixture.Canvas(scene), "group", UiAnchor.BottomLeft, new(100, 100), size);
            go.AddComponent(group);
            for (int i = 0; i < childCount; i++)
            {
                var child = UiFixture.Panel(go, $"child {i}", i < Sizes.Length ? Sizes[i] : new(10, 10)).RectTransform!;
                child.Pivot = new(0.3f, 0.8f); // any pivot: the layout places the rectangle, not the pivot
                children.Add(child);
            }
            // Runs after the sized children are added, so whatever it creates comes after them in
            // the layout.
            build?.Invoke(scene, go);
        });
        // Done before returning, so callers read final rectangles without running a frame.
        host.Runtime.Ui.RebuildLayout();
        return (go!, [.. children]);
    }
}
