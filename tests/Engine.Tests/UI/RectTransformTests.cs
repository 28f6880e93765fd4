/*
 * Checks the geometry of RectTransform: anchors, pivot and size to a screen rectangle, stretch
 * insets, and scale and rotation passed down to children. Expected numbers are worked out by hand
 * and compared with a small tolerance through AssertRect and AssertPoint. Screen and canvas
 * rectangles have their origin at the bottom left, while draw commands count y from the top, so
 * the rotation test checks both.
 */
using System.Numerics;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// At 1920 × 1080 one unit is one pixel; at 1280 × 720 it is 2/3, so 200 units become 133.333.
    /// Size is added to the anchor span: stretched across 1920 with a size of -100, the box is 1820
    /// wide and starts at x 50. Anchored to the top right with position (-20, -30), a 300 × 80 box
    /// starts at 1920 - 20 - 300 = 1600 and 1080 - 30 - 80 = 970.
    /// </summary>
    [Theory]
    // screen        anchorMin  anchorMax  pivot      position   sizeDelta    expected pixels x, y, w, h (origin bottom left)
    [InlineData(1920, 1080, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0, 0, 200, 100, 860, 490, 200, 100)]
    [InlineData(1280, 720, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0, 0, 200, 100, 573.333, 326.667, 133.333, 66.667)]
    [InlineData(1920, 1080, 1, 1, 1, 1, 1, 1, -20, -30, 300, 80, 1600, 970, 300, 80)]
    [InlineData(1280, 720, 1, 1, 1, 1, 1, 1, -20, -30, 300, 80, 1066.667, 646.667, 200, 53.333)]
    [InlineData(1920, 1080, 0, 0, 0, 0, 0.5, 0.5, 100, 50, 200, 100, 0, 0, 200, 100)]
    [InlineData(1920, 1080, 0, 0, 1, 0, 0.5, 0, 0, 50, -100, 120, 50, 50, 1820, 120)]
    [InlineData(1280, 720, 0, 0, 1, 0, 0.5, 0, 0, 50, -100, 120, 33.333, 33.333, 1213.333, 80)]
    // Wider than the reference: width and height count equally (scale = √(4/3 · 1)), so the canvas is 2217 × 935 units.
    [InlineData(2560, 1080, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0, 0, 200, 100, 1164.530, 482.265, 230.940, 115.470)]
    [InlineData(2560, 1080, 1, 0, 1, 0, 1, 0, -10, 10, 100, 100, 2432.983, 11.547, 115.470, 115.470)]
    public void AnchorsAndPivotGiveTheScreenRect(
        float sw, float sh, float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        RectTransform? rect = null;
        UiFixture.Host(scene =>
        {
            var go = scene.CreateObject("box", UiFixture.Canvas(scene));
            rect = go.AddComponent(new RectTransform
            {
                AnchorMin = new(minX, minY),
                AnchorMax = new(maxX, maxY),
                Pivot = new(pivX, pivY),
                AnchoredPosition = new(posX, posY),
                SizeDelta = new(sizeX, sizeY),
            });
        }, sw, sh);

        AssertRect(new UiRect(x, y, w, h), rect!.GetScreenRect());
    }

    [Theory]
    [InlineData(0.5, 0.5)]
    [InlineData(0, 0)]
    [InlineData(1, 0.25)]
    public void StretchInsetsHoldWhateverThePivot(float pivX, float pivY)
    {
        RectTransform? inner = null;
        UiFixture.Host(scene =>
        {
            var outer = UiFixture.Box(UiFixture.Canvas(scene), "outer", UiAnchor.BottomLeft, new(100, 200), new(800, 400));
            inner = scene.CreateObject("inner", outer).AddComponent(new RectTransform { Pivot = new(pivX, pivY) });
            // The insets run left, bottom, right, top. The outer box starts at (100, 200), so the
            // inner one starts at (110, 220), with width 800 - 10 - 30 = 760 and height 400 - 20 -
            // 40 = 340. The pivot is set first, so SetStretch has to allow for it.
            inner.SetStretch(10, 20, 30, 40);
        });

        AssertRect(new UiRect(110, 220, 760, 340), inner!.GetCanvasRect());
    }

    [Fact]
    public void ScaleAndRotationTurnChildrenAboutTheParentPivot()
    {
        // A 400×200 panel at the centre, scaled 2× and turned 90° counter-clockwise; a 100×50 child in its top-right
        // corner. Unturned, the child's centre is (150, 75) from the panel's pivot at (960, 540); scaled and turned it is
        // (-150, 300) from it.
        RectTransform? child = null;
        var host = UiFixture.Host(scene =>
        {
            var panel = UiFixture.Panel(UiFixture.Canvas(scene), "panel", new(400, 200)).GameObject;
            panel.Transform.LocalScale = new Vector3(2, 2, 1);
            panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            child = UiFixture.Box(panel, "child", UiAnchor.TopRight, Vector2.Zero, new(100, 50)).GetComponent<RectTransform>();
            // The grey works as a tag that picks this image's command out of the draw list further
            // down.
            child!.GameObject.AddComponent(new Image { Color = Color(0.25f) });
        });

        AssertPoint(new(810, 840), child!.GetScreenCenter());
        Assert.True(child.ContainsScreenPoint(new(810, 840)));
        // Scaled and turned, the child covers 100 pixels across and 200 up, so it reaches 50
        // sideways and 100 vertically from its centre. An offset of (45, 95) is inside, (95, 45)
        // is not.
        Assert.True(child.ContainsScreenPoint(new(810 + 45, 840 + 95)));
        Assert.False(child.ContainsScreenPoint(new(810 + 95, 840 + 45))); // inside the unturned footprint only
        // Local points are in the child's own unscaled units from its pivot, the top-right corner,
        // so the centre of a 100 × 50 box is (-50, -25).
        AssertPoint(new(-50, -25), child.ScreenToLocal(new(810, 840)));
        Assert.Same(child.GameObject, host.Runtime.Ui.RaycastTop(new(810, 840)));

        var list = new UiDrawList();
        host.Runtime.Ui.BuildDrawList(list);
        var drawn = Assert.Single(list.Commands.ToArray(), c => c.Color == Color(0.25f));
        // The child's pivot (its top-right corner) is (400, 200) from the panel's, turned to (-200, 400): (760, 940), and
        // (760, 140) in window pixels from the top. The command holds the scaled, unturned rectangle around it.
        AssertPoint(new(760, 140), drawn.Pivot);
        // The sign flips because y runs downwards in the draw list: 90° counter-clockwise becomes
        // -90.
        Assert.Equal(-90f, drawn.RotationDegrees, 3);
        AssertRect(new UiRect(560, 140, 200, 100), new UiRect(drawn.X, drawn.Y, drawn.Width, drawn.Height));
    }

    /// <summary>
    /// Shares its name with the colour type, so the type is written with its namespace part.
    /// </summary>
    private static Rendering.Color Color(float grey) => new(grey, grey, grey);

    /// <summary>
    /// Each component may differ by about 0.005, because the difference is rounded to two digits
    /// before it is compared with zero. Internal because ScrollRectTests uses it too.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        const int digits = 2;
        Assert.True(
            MathF.Round(expected.X - actual.X, digits) == 0 && MathF.Round(expected.Y - actual.Y, digits) == 0
            && MathF.Round(expected.Width - actual.Width, digits) == 0 && MathF.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Allows a distance of under 0.01 between the points, to absorb floating-point error from
    /// scaling and turning.
    /// </summary>
    private static void AssertPoint(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
