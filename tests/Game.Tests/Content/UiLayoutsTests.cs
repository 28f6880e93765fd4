/*
 * Builds a scrolling grid of eight toggle cards and checks its layout, clipping, single choice and
 * wheel scrolling on one host. The order matters: the last card must be out of reach before the
 * scroll and clickable after it.
 */
using System.Numerics;
using CityDrive.Content.Ui;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;

namespace CityDrive.Game.Tests.Content;

public class UiLayoutsTests
{
    [Fact]
    public void A_scrolling_grid_of_toggle_cards_lays_out_clips_picks_one_and_scrolls_to_the_rest()
    {
        var cards = new Toggle[8];
        ScrollRect? scroll = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                var canvas = UiKit.Canvas(scene, "Canvas");
                // 900 wide: 20 of padding each side and 260-wide cells with 20 between fit three to a row.
                var (s, content) = UiLayouts.ScrollGrid(scene, "Wheels", canvas, UiAnchor.BottomLeft, new Vector2(100, 100), new Vector2(900, 500),
                    cell: new Vector2(260, 200));
                scroll = s;
                var group = content.AddComponent<ToggleGroup>();
                for (int i = 0; i < cards.Length; i++)
                    cards[i] = UiLayouts.ToggleCard(scene, $"Wheel {i}", content, $"WHEEL {i + 1}", new Vector2(10, 10), group);
            },
        }, 0);
        host.Step();

        // Three rows of 200 with gaps of 20 and padding of 20: 680 high, 180 more than the viewport.
        Assert.Equal(new Vector2(0, 180), scroll!.MaxOffset);
        // The viewport spans x 100 to 1000 and y 100 to 600. Three cells and two gaps take 820 of
        // the 860 inside the padding, and centring the spare 40 puts the first column at 100 + 20
        // + 20 = 140. Columns step by 280 and rows by 220 downwards.
        var rects = cards.Select(c => c.RectTransform!.GetCanvasRect()).ToArray();
        Assert.Equal([new(120 + 20, 600 - 20 - 200), new(120 + 20 + 280 + 280, 600 - 20 - 200), new(140, 600 - 20 - 200 - 220)],
            new[] { rects[0].Min, rects[2].Min, rects[3].Min });
        // The last card spans y -60 to 140, so its centre at 40 is under the viewport's lower edge
        // at 100.
        Assert.False(host.Click(cards[7])); // below the viewport: clipped away

        Assert.True(host.Click(cards[1]));
        Assert.True(host.Click(cards[4]));
        Assert.Equal([false, false, false, false, true, false, false, false], cards.Select(c => c.IsOn));
        Assert.True(cards[4].Checkmark!.Enabled);

        // The pointer is inside the viewport when the wheel turns. The offset ends exactly at its
        // maximum of 180, lifting the last card to y 120 to 320.
        host.Input.PointerPosition = new Vector2(500, 300);
        host.Input.WheelDelta = -5;
        host.Step();
        Assert.Equal(new Vector2(0, 180), scroll.Offset);
        Assert.True(host.Click(cards[7]));
        Assert.Same(cards[7], cards[7].Group!.ActiveToggle);
    }
}
