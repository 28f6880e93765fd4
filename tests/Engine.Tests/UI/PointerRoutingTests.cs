/*
 * Checks which widget receives the pointer and what it is told, from overlapping popups and
 * disabled widgets to drags, queued clicks and failing listeners. Scenes are built in a UiFixture
 * callback; the host then clicks, drags or queues raw button events, and the tests read click
 * counters, widget state and the draw list. PointerJournal records the order of notifications for
 * the drag test. Widgets are placed relative to the canvas centre, which is pixel (960, 540) here.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>A plain component, as a game component would be, that writes down each notification it gets.</summary>
    private sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Journal = [];

        /// <summary>
        /// Collapses runs of the same notification, since a drag reports once per moved frame:
        /// drag, drag, exit, drag becomes drag, exit, drag. A repeat after something else is kept,
        /// so the order stays visible.
        /// </summary>
        private void Note(string what)
        {
            if (Journal.Count == 0 || Journal[^1] != what)
                Journal.Add(what);
        }

        public void OnPointerDown(PointerEventData pointer) => Note("down");

        public void OnPointerUp(PointerEventData pointer) => Note("up");

        public void OnPointerClick(PointerEventData pointer) => Note("click");

        public void OnBeginDrag(PointerEventData pointer) => Note("begin");

        public void OnDrag(PointerEventData pointer) => Note("drag");

        public void OnEndDrag(PointerEventData pointer) => Note("end");

        public void OnPointerEnter(PointerEventData pointer) => Note("enter");

        public void OnPointerExit(PointerEventData pointer) => Note("exit");
    }

    [Theory]
    [InlineData("a later sibling", true)]
    [InlineData("a canvas above", true)]
    [InlineData("a canvas below, shown later", false)]
    [InlineData("a hidden popup", false)]
    [InlineData("a popup that is no raycast target", false)]
    [InlineData("a popup in a group that lets the pointer through", false)]
    public void TheTopWidgetTakesTheClick(string popupIn, bool popupTakesIt)
    {
        // The popup is 800 by 600 and covers the 300 by 100 button at the centre, so who wins
        // depends on the case alone. Its own close button is centred 300 right and 200 up, away
        // from the click, and must therefore stay at zero clicks in each case.
        Button? under = null, popupButton = null;
        var host = UiFixture.Host(scene =>
        {
            // Sort order 1 leaves room for a canvas above (2) and one below (0). The lower canvas
            // is created later, which shows that sort order outranks creation order.
            var canvas = UiFixture.Canvas(scene, "hud", sortOrder: 1);
            under = UiFixture.Widget<Button>(canvas, "under", new(300, 100));
            var popupParent = popupIn switch
            {
                "a canvas above" => UiFixture.Canvas(scene, "popups", sortOrder: 2),
                "a canvas below, shown later" => UiFixture.Canvas(scene, "popups", sortOrder: 0),
                _ => canvas,
            };
            var popup = UiFixture.Panel(popupParent, "popup", new(800, 600), color: new Color(0, 0, 0, 0.5f));
            popupButton = UiFixture.Widget<Button>(popup.GameObject, "close", new(100, 100), new(300, 200));
            if (popupIn == "a hidden popup")
                popup.GameObject.SetActive(false);
            if (popupIn == "a popup that is no raycast target")
                popup.RaycastTarget = false;
            if (popupIn == "a popup in a group that lets the pointer through")
                popup.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        });
        int underClicks = 0, popupClicks = 0;
        under!.OnClick.AddListener(() => underClicks++);
        popupButton!.OnClick.AddListener(() => popupClicks++);

        // Click reports whether the pointer landed on the given widget, so it is false when the
        // popup is in the way.
        Assert.Equal(!popupTakesIt, host.Click(under));

        Assert.Equal(popupTakesIt ? 0 : 1, underClicks);
        Assert.Equal(0, popupClicks);
        // A covered button must not light up as hovered either; when the popup lets the pointer
        // through, this check passes whatever the hover state.
        Assert.False(under.IsHovered && popupTakesIt);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("button in a locked group")]
    [InlineData("slider")]
    [InlineData("field")]
    public void AWidgetThatIsNotInteractableIgnoresThePointerAndShowsItsDisabledTint(string widget)
    {
        Selectable? target = null;
        var host = UiFixture.Host(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            target = widget switch
            {
                "slider" => UiFixture.Widget<Slider>(canvas, "slider", new(400, 40)),
                "field" => UiFixture.Field(canvas, "field", new(400, 80)),
                _ => UiFixture.Widget<Button>(canvas, "button", new(300, 100)),
            };
            // In the group case the button's own Interactable is left alone, so the lock has to
            // come from the CanvasGroup on its parent.
            if (widget == "button in a locked group")
                canvas.AddComponent(new CanvasGroup { Interactable = false });
            else
                target.Interactable = false;
            target.DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
            target.GetComponent<Image>()!.Color = new Color(1f, 0.5f, 0.25f);
        });
        int clicks = 0;
        if (target is Button b)
            b.OnClick.AddListener(() => clicks++);

        Assert.True(host.Click(target!)); // it is on top: it swallows the click
        // Drags from one pixel inside the left edge to one pixel inside the right edge, a path
        // that would carry a working slider through nearly its whole range.
        var r = target!.RectTransform!.GetScreenRect();
        host.Drag(target, new(r.X + 1, r.Center.Y), new(r.XMax - 1, r.Center.Y), frames: 3);

        Assert.Equal(0, clicks);
        Assert.False(target.IsPressed);
        // The casts yield null for the other widget kinds, and the fallback then equals the
        // expected value, so this line tests sliders and the next one tests fields.
        Assert.Equal(0f, (target as Slider)?.Value ?? 0f);
        Assert.False((target as InputField)?.IsFocused ?? false);
        var list = new UiDrawList();
        host.Runtime.Ui.BuildDrawList(list);
        // The tint multiplies the image colour channel by channel: (1, 0.5, 0.25, 1) times 0.5
        // gives (0.5, 0.25, 0.125, 0.5). The widget's image is the first command in the list.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), list.Commands[0].Color);
    }

    [Fact]
    public void NotificationsReachEveryHandlerOnTheNearestObject_FromAChildGraphic()
    {
        PointerJournal? journal = null;
        Button? button = null;
        var host = UiFixture.Host(scene =>
        {
            button = UiFixture.Widget<Button>(UiFixture.Canvas(scene), "pedal", new(300, 100));
            // The journal shares the button's object, so one press must reach both components
            // rather than stop at the first handler found.
            journal = button.GameObject.AddComponent<PointerJournal>();
            UiFixture.Panel(button.GameObject, "icon", new(50, 50)); // on top, takes the pointer for its parent
        });
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        var centre = UiDriver.CenterOf(button);

        // Press on the icon, drag off the right edge (150 units away) and release there: no click.
        Assert.True(host.Drag(button, centre, centre + new Vector2(300, 0), frames: 3));
        // Three frames move the pointer 100 units at a time. At 100 it is still on the button
        // (begin, drag), at 200 it has left (exit, drag), and at 300 the further drag is
        // collapsed. The release is reported before the end of the drag.
        Assert.Equal(["enter", "down", "begin", "drag", "exit", "drag", "up", "end"], journal!.Journal);
        Assert.Equal(0, clicks);

        // The drag left the pointer outside the button, so the click that follows starts with a
        // fresh enter.
        journal.Journal.Clear();
        Assert.True(host.Click(button));
        Assert.Equal(["enter", "down", "up", "click"], journal.Journal);
        Assert.Equal(1, clicks);
        Assert.True(button.IsHovered);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// Presses and releases that all happen before one frame runs (a touchpad tap, a fast click, a slow frame),
    /// written as taps "L" (press and release on the left button), "R" (on the right one), "L>R" (press on the
    /// left, release on the right), one after another.
    /// </summary>
    [Theory]
    [InlineData("L", 1, 0)]
    [InlineData("L L", 2, 0)]
    [InlineData("L R", 1, 1)]
    [InlineData("L>R", 0, 0)]
    public void ClicksBetweenTwoFramesAllLandWhereTheyHappened(string taps, int leftClicks, int rightClicks)
    {
        Button? left = null, right = null;
        var host = UiFixture.Host(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            left = UiFixture.Widget<Button>(canvas, "left", new(300, 100), new(-400, 0));
            right = UiFixture.Widget<Button>(canvas, "right", new(300, 100), new(400, 0));
        });
        int l = 0, r = 0;
        left!.OnClick.AddListener(() => l++);
        right!.OnClick.AddListener(() => r++);
        // The buttons sit 400 units either side of the centre: 960 - 400 = 560 and 960 + 400 =
        // 1360.
        var at = new Dictionary<char, Vector2> { ['L'] = new(560, 540), ['R'] = new(1360, 540) };
        var input = host.Input;

        foreach (var tap in taps.Split(' '))
        {
            // The first character is where the tap goes down and the last is where it comes up.
            // For "L" both are the same character; for "L>R" they differ, so neither button may
            // count a click.
            input.QueuePointerButton(0, true, at[tap[0]]);
            input.QueuePointerButton(0, false, at[tap[^1]]);
        }
        // Set after queueing, so a click that used the current position instead of the queued one
        // would miss both buttons.
        input.PointerPosition = new Vector2(960, 900); // where the pointer is when the frame runs: on nothing
        host.Step();

        Assert.Equal((leftClicks, rightClicks), (l, r));
        Assert.False(left.IsPressed || right.IsPressed);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheUiGoesOn()
    {
        Button? button = null;
        var host = UiFixture.Host(scene => button = UiFixture.Widget<Button>(UiFixture.Canvas(scene), "b", new(100, 100)));
        int clicks = 0;
        button!.OnClick.AddListener(() =>
        {
            // The counter goes up before the throw, so the failed first click still counts and the
            // second click brings it to 2.
            if (clicks++ == 0)
                throw new InvalidOperationException("boom");
        });

        // The first click throws inside the listener; the exception must not escape here, and the
        // button must work again for the second.
        host.Click(button);
        host.Click(button);

        Assert.Contains(host.Log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(2, clicks);
        Assert.False(button.IsPressed);
    }
}
