using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Creates a text that fills its parent. The value is also the object's name, and the component
    /// is returned so that a caller can disable it or reach its object to nest more labels.
    /// </summary>
    private static Text Label(GameObject parent, string value)
    {
        var go = parent.Scene.CreateObject(value, parent);
        go.AddComponent<RectTransform>().SetStretch(0, 0, 0, 0);
        return go.AddComponent(new Text { Value = value });
    }

    /// <summary>
    /// Builds a new list and keeps only the text commands, in their drawing order, so a test can
    /// name the expected sequence by label.
    /// </summary>
    private static string[] Texts(Hosting.HeadlessHost host)
    {
        var list = new UiDrawList();
        host.Runtime.Ui.BuildDrawList(list);
        return [.. list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!)];
    }

    [Fact]
    public void CanvasesDrawBySortOrderThenDepthFirst_SkippingWhatIsOff()
    {
        Canvas? hud = null;
        var host = UiFixture.Host(scene =>
        {
            var top = UiFixture.Canvas(scene, "top", sortOrder: 1);
            Label(top, "top.a");
            var hudObject = UiFixture.Canvas(scene, "hud", sortOrder: 0);
            hud = hudObject.GetComponent<Canvas>();
            var panel = Label(hudObject, "hud.panel").GameObject;
            Label(panel, "hud.panel.child");
            // One label is off through its object and the next through its component; both ways
            // must keep it out of the list.
            Label(panel, "hidden").GameObject.SetActive(false);
            Label(panel, "disabled").Enabled = false;
            var nested = UiFixture.Canvas(scene, "nested", sortOrder: 3);
            // The nested canvas hangs below the hud's panel, yet must be drawn by its own sort
            // order of 3 rather than at its place in the hud's tree.
            nested.Transform.SetParent(panel.Transform);
            Label(nested, "nested.a");
            Label(hudObject, "hud.b");
        });

        Assert.Equal(["hud.panel", "hud.panel.child", "hud.b", "top.a", "nested.a"], Texts(host));

        // Order 2 puts the hud after "top" (1) and before "nested" (3). The next build must pick
        // this up without a frame in between.
        hud!.SortOrder = 2;
        Assert.Equal(["top.a", "hud.panel", "hud.panel.child", "hud.b", "nested.a"], Texts(host));
    }

    [Fact]
    public void CommandsAreInWindowPixelsFromTheTopLeft_WithTintAndGroupAlpha()
    {
        Button? button = null;
        var host = UiFixture.Host(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            canvas.AddComponent(new CanvasGroup { Alpha = 0.5f });
            var go = UiFixture.Box(canvas, "button", UiAnchor.BottomLeft, new(30, 60), new(300, 90));
            go.AddComponent(new Image { Color = new Color(1f, 0.5f, 1f, 0.8f), CornerRadius = 12, OutlineWidth = 3 });
            button = go.AddComponent(new Button { HighlightedColor = new Color(0.5f, 1f, 1f) });
        }, 1280, 720);
        // The pointer rests on the button and a frame is run so that the button takes its
        // highlighted colour before the list is built.
        host.Input.PointerPosition = button!.RectTransform!.GetScreenCenter();
        host.Step();

        var list = new UiDrawList();
        host.Runtime.Ui.BuildDrawList(list);

        var c = Assert.Single(list.Commands.ToArray());
        // At 1280×720 a unit is 2/3 px: (30, 60, 300, 90) → (20, 40, 200, 60) from the bottom; 720 - 40 - 60 = 620 from the top.
        RectTransformTests.AssertRect(new UiRect(20, 620, 200, 60), new UiRect(c.X, c.Y, c.Width, c.Height));
        Assert.Equal(UiDrawKind.Rect, c.Kind);
        // Image colour times highlight is (0.5, 0.5, 1, 0.8); the canvas group's alpha of 0.5 then
        // halves 0.8 to 0.4.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.4f), c.Color);
        // Radius and outline width scale with the rectangle: 12 × 2/3 = 8 and 3 × 2/3 = 2.
        Assert.Equal(8f, c.CornerRadius, 3);
        Assert.Equal(2f, c.OutlineWidth, 3);
        // The outline ends at the group's 0.5, not at the fill's 0.4, so the image's own alpha of
        // 0.8 is not applied to it.
        Assert.Equal(0.5f, c.OutlineColor.A);
    }

    [Theory]
    [InlineData("unset", true, false)]
    [InlineData("none", false, false)]
    [InlineData("child", false, true)]
    public void TheTintGoesToTheTargetGraphicOnly(string target, bool ownTinted, bool childTinted)
    {
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var host = UiFixture.Host(scene =>
        {
            var button = UiFixture.Widget<Button>(UiFixture.Canvas(scene), "button", new(300, 100));
            var child = UiFixture.Panel(button.GameObject, "child", new(50, 50));
            // A disabled button shows its DisabledColor without any pointer input, so the test
            // needs no frame.
            button.Interactable = false;
            button.DisabledColor = grey;
            // Assigning null differs from leaving the property alone: unset, the button tints its
            // own graphic, while an explicit null turns the tint off.
            if (target == "none")
                button.TargetGraphic = null;
            else if (target == "child")
                button.TargetGraphic = child;
        });
        var list = new UiDrawList();

        host.Runtime.Ui.BuildDrawList(list);

        // The button's rectangle is drawn before its child's, so the first colour is the button's
        // and the second the child's.
        Assert.Equal([ownTinted ? grey : Color.White, childTinted ? grey : Color.White], list.Commands.ToArray().Select(c => c.Color));
    }

    [Fact]
    public void AFocusedFieldDrawsItsCaretAfterTheTextBeforeIt()
    {
        InputField? field = null;
        var host = UiFixture.Host(scene => field = UiFixture.Field(UiFixture.Canvas(scene), "field", new(600, 80)));
        field!.Text = "abcd";
        field.ActivateInputField();
        field.CaretPosition = 2;
        var list = new UiDrawList();

        host.Runtime.Ui.BuildDrawList(list);

        var commands = list.Commands.ToArray();
        // The field's background, its text, then the caret.
        Assert.Equal([UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Rect], commands.Select(c => c.Kind));
        // The estimate gives each character 0.55 of the 36 px font: "ab" ends 39.6 px into the left-aligned text.
        float left = commands[1].X;
        // The caret is centred on the gap between the letters, so half its width is added before
        // comparing.
        Assert.Equal(left + 39.6f, commands[2].X + (commands[2].Width / 2), 2);
        Assert.Equal(36f, commands[2].Height, 2);

        // At 0.75 s the caret is in the dark half of its cycle, leaving the background and the
        // text.
        host.StepSeconds(0.75f); // the caret blinks off in real time, half of each second
        host.Runtime.Ui.BuildDrawList(list);
        Assert.Equal(2, list.Count);

        field.DeactivateInputField();
        // The total of 1.25 s falls in a lit half, so a missing caret can now only be due to the
        // lost focus.
        host.StepSeconds(0.5f); // it would be on again now
        host.Runtime.Ui.BuildDrawList(list);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void BuildingTheDrawListAndHitTestingAllocateNothingOnceWarm()
    {
        InputField? field = null;
        Text? readout = null;
        var host = UiFixture.Host(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            for (int i = 0; i < 100; i++)
            {
                var button = UiFixture.Widget<Button>(canvas, $"b{i}", new(100, 40), new(i * 3, i * 2));
                button.Transform.LocalEulerAngles = new Vector3(0, 0, i);
                var label = Label(button.GameObject, $"label {i}");
                readout ??= label;
            }
            field = UiFixture.Field(canvas, "field", new(400, 60));
            field.Text = "typed";
        });
        field!.ActivateInputField();
        // A readout (the speedometer's) shows a new one of its made-once texts every frame: fitting it again is free too.
        string[] numbers = [.. Enumerable.Range(0, 20).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        var list = new UiDrawList();
        host.Runtime.Ui.BuildDrawList(list);
        host.Runtime.Ui.RaycastTop(new Vector2(960, 540));

        // A steady allocation shows in every window of 20 frames; a one-off (the runtime finishing a method's
        // warm-up while the machine is busy) shows in one at most, so the quietest of three windows is judged.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                readout!.Value = numbers[i];
                host.Runtime.Ui.BuildDrawList(list);
                host.Runtime.Ui.RaycastTop(new Vector2(960, 540));
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(100 + 100 + 1 + 1 + 1, list.Count); // buttons, labels, the field, its text and caret
    }
}
