/*
 * Checks a scrolling viewport: clipping in the draw list, hit testing, wheel and drag input, range
 * limits and allocation. Build sets up the common scene and runs a frame, and the tests then move
 * the offset directly or through host input. The content is 1000 high in a 300 high viewport, so
 * the vertical offset runs from 0 to 700. At offset s, button n has its lower edge at canvas y 300
 * - 100n + s.
 */
using System.Numerics;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 400 × 300 viewport at canvas (100, 100) over ten 100-high buttons stacked by a fitting group: 1000 high.
    private sealed record View(HeadlessHost Host, ScrollRect Scroll, Button[] Items, int[] Clicks);

    [Fact]
    public void The_viewport_clips_its_content_in_the_draw_list_and_what_lies_outside_is_not_drawn()
    {
        var v = Build();

        var kinds = DrawList(v.Host).Select(c => (c.Kind, Rect: new UiRect(c.X, c.Y, c.Width, c.Height))).ToArray();

        // At 1920 × 1080 a unit is a pixel; the top-left origin puts the viewport's top edge 1080 - 400 = 680 down.
        Assert.Equal(UiDrawKind.PushClip, kinds[0].Kind);
        RectTransformTests.AssertRect(new UiRect(100, 680, 400, 300), kinds[0].Rect);
        // The four rectangles are the viewport's own image and the three buttons that fit in 300
        // units; the other seven buttons produce no command.
        Assert.Equal([UiDrawKind.Rect, UiDrawKind.Rect, UiDrawKind.Rect, UiDrawKind.Rect, UiDrawKind.PopClip], kinds.Skip(1).Select(k => k.Kind));
        RectTransformTests.AssertRect(new UiRect(100, 880, 400, 100), kinds[4].Rect); // the third button, the last one in view
    }

    [Theory]
    //    offset  pixel x, y    the button hit (-1: none)
    [InlineData(0, 300, 350, 0)]
    [InlineData(0, 300, 150, 2)]
    [InlineData(0, 300, 50, -1)]   // button 3 lies there, below the viewport: clipped away
    [InlineData(0, 300, 450, -1)]  // above the viewport: nothing
    [InlineData(250, 300, 50, -1)]
    [InlineData(250, 300, 250, 3)]
    [InlineData(700, 300, 150, 9)]
    public void Only_the_part_of_the_content_inside_the_viewport_takes_the_pointer(float offset, float x, float y, int expected)
    {
        var v = Build();
        // With offset 250, button 3 spans y 250 to 350 and button 4 spans 150 to 250. The point at
        // y 250 lies on their shared edge and belongs to button 3.
        v.Scroll.Offset = new Vector2(0, offset);

        var top = v.Host.Runtime.Ui.RaycastTop(new Vector2(x, y));

        // The viewport has an image that can take the pointer itself; a hit on it counts as no
        // button.
        Assert.Equal(expected < 0 ? null : v.Items[expected].GameObject, top?.Name == "viewport" ? null : top);
    }

    [Theory]
    [InlineData(new float[] { -1 }, 80)]
    [InlineData(new float[] { -1, -1, 1 }, 80)]
    [InlineData(new float[] { -20 }, 700)]      // stops at the end of the content
    [InlineData(new float[] { -3, 10 }, 0)]     // and at its start
    public void The_wheel_over_the_view_scrolls_it_within_its_range(float[] turns, float offset)
    {
        var v = Build();
        v.Host.Input.PointerPosition = new Vector2(300, 250);
        // One turn moves the content 80 units, and a negative turn scrolls towards the end. Turns
        // of -1, -1 and 1 give 80, 160, 80; -20 would give 1600 and stops at 700; -3 then 10 goes
        // to 240 and back to 0.
        foreach (float turn in turns)
        {
            v.Host.Input.WheelDelta = turn;
            v.Host.Step();
        }

        Assert.Equal(new Vector2(0, offset), v.Scroll.Offset);
        Assert.Equal(offset / 700f, v.Scroll.NormalizedOffset.Y, 4);
    }

    [Fact]
    public void Dragging_over_a_button_scrolls_without_clicking_it_and_a_plain_click_still_clicks()
    {
        var v = Build();

        // The press lands on button 1, which spans y 200 to 300. The pointer moves up 200, so the
        // offset becomes 200, and it ends above the viewport's top edge at 400, so the drag has to
        // go on outside the view.
        v.Host.Drag(v.Items[1], new Vector2(300, 250), new Vector2(300, 450));

        Assert.Equal(new Vector2(0, 200), v.Scroll.Offset);
        Assert.False(v.Scroll.IsDragging);
        Assert.All(v.Clicks, c => Assert.Equal(0, c));
        Assert.True(v.Host.Click(v.Items[3])); // now at canvas y 100..200, inside the viewport
        Assert.Equal(1, v.Clicks[3]);
    }

    [Fact]
    public void Content_that_shrinks_pulls_the_offset_back_into_range()
    {
        var v = Build();
        // Starts at the far end. Switching off five buttons leaves 500 units of content, so the
        // largest offset drops to 500 - 300 = 200.
        v.Scroll.Offset = new Vector2(0, 700);
        for (int i = 5; i < 10; i++)
            v.Items[i].GameObject.SetActive(false);

        v.Host.Step(2);

        Assert.Equal(new Vector2(0, 200), v.Scroll.Offset);
    }

    [Fact]
    public void Laying_out_clipping_and_hit_testing_a_scrolled_view_allocate_nothing_once_warm()
    {
        var v = Build();
        var list = new UiDrawList();
        // Offset 130 cuts through buttons 1 and 4, so partly visible content is measured too.
        v.Scroll.Offset = new Vector2(0, 130);
        // Both calls run once before measuring, so first-use costs such as growing the list are
        // not counted. The same list is reused in the loop.
        v.Host.Runtime.Ui.BuildDrawList(list);
        v.Host.Runtime.Ui.RaycastTop(new Vector2(300, 250));

        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            v.Host.Runtime.Ui.BuildDrawList(list);
            v.Host.Runtime.Ui.RaycastTop(new Vector2(300, 250));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static UiDrawCommand[] DrawList(HeadlessHost host)
    {
        var list = new UiDrawList();
        host.Runtime.Ui.BuildDrawList(list);
        return list.Commands.ToArray();
    }

    private static View Build()
    {
        ScrollRect? scroll = null;
        var items = new Button[10];
        var clicks = new int[10];
        var host = UiFixture.Host(scene =>
        {
            var viewport = UiFixture.Box(UiFixture.Canvas(scene), "viewport", UiAnchor.BottomLeft, new(100, 100), new(400, 300));
            viewport.AddComponent<Image>();
            var content = scene.CreateObject("content", viewport);
            // Anchored along the viewport's top edge and as wide as it. The height starts at zero
            // and is left to the group's FitHeight.
            var contentRect = content.AddComponent(new RectTransform { AnchorMin = UiAnchor.TopLeft, AnchorMax = UiAnchor.TopRight, SizeDelta = Vector2.Zero });
            content.AddComponent(new VerticalLayoutGroup { FitHeight = true, StretchWidth = true });
            for (int i = 0; i < items.Length; i++)
            {
                // Each listener needs its own copy. The loop variable is shared by the closures
                // and would be 10 by the time a click arrives, outside the array.
                int n = i;
                items[i] = UiFixture.Widget<Button>(content, $"item {i}", new(100, 100));
                items[i].OnClick.AddListener(() => clicks[n]++);
            }
            scroll = viewport.AddComponent(new ScrollRect { Content = contentRect });
        });
        // Runs a frame before any test reads positions or sets an offset.
        host.Step();
        return new View(host, scroll!, items, clicks);
    }
}
