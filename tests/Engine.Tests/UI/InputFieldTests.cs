/*
 * Drives a text field through a headless host and checks the text, caret, focus and notifications
 * that result. Each test makes its own Form, calls Host to build the scene, then feeds it typing,
 * key presses, clicks or direct assignments. Listeners attached in Host write into one Journal, so
 * a test can compare both the order and the number of events. The widget references are null until
 * Host has run, so that call has to come first.
 */
using System.Numerics;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Form
    {
        public InputField Field = null!;
        public InputField Other = null!;
        public Button Elsewhere = null!;
        public Text Placeholder = null!;
        public readonly List<string> Journal = [];

        public HeadlessHost Host()
        {
            var host = UiFixture.Host(scene =>
            {
                var canvas = UiFixture.Canvas(scene);
                Field = UiFixture.Field(canvas, "name", new(600, 80), new(0, 200));
                Placeholder = scene.CreateObject("hint", Field.GameObject).AddComponent(new Text { Value = "Your name" });
                Field.Placeholder = Placeholder;
                Other = UiFixture.Field(canvas, "other", new(600, 80), new(0, 0));
                Elsewhere = UiFixture.Widget<Button>(canvas, "ok", new(200, 80), new(0, -200));
            });
            // The listeners go on after the scene has been built and stepped, so the journal
            // starts empty and holds just what a test provokes.
            Field.OnValueChanged.AddListener(t => Journal.Add($"changed {t}"));
            Field.OnEndEdit.AddListener(t => Journal.Add($"end {t}"));
            Field.OnSubmit.AddListener(t => Journal.Add($"submit {t}"));
            Elsewhere.OnClick.AddListener(() => Journal.Add("ok"));
            return host;
        }
    }

    [Fact]
    public void EnterEndsTheEditOnceAndSubmits()
    {
        var form = new Form();
        var host = form.Host();

        Assert.True(host.TypeInto(form.Field, "Ada"));
        // Enter has already closed the edit. Were it still open, this click would take the focus
        // away and put a second "end Ada" before "ok".
        host.Click(form.Elsewhere);

        Assert.Equal(["changed Ada", "end Ada", "submit Ada", "ok"], form.Journal);
        Assert.False(form.Field.IsFocused);
        Assert.Equal("Ada", form.Field.TextComponent!.Value);
    }

    [Theory]
    [InlineData("click a button")]
    [InlineData("click another field")]
    [InlineData("click empty space")]
    [InlineData("deactivate")]
    [InlineData("switch the field off")]
    public void LosingFocusEndsTheEditOnceWithoutSubmitting(string how)
    {
        var form = new Form();
        var host = form.Host();
        host.TypeInto(form.Field, "Ada", pressEnter: false);
        Assert.True(form.Field.IsFocused);

        // The second pass repeats the action on a field that has already lost focus, so an end
        // event raised twice would show up in the journal.
        for (int i = 0; i < 2; i++)
        {
            switch (how)
            {
                case "click a button": host.Click(form.Elsewhere); break;
                case "click another field": host.Click(form.Other); break;
                case "click empty space": host.ClickAt(new Vector2(5, 5)); break;
                case "deactivate": form.Field.DeactivateInputField(); break;
                case "switch the field off": form.Field.GameObject.SetActive(false); break;
            }
        }

        // Clicking the button twice logs "ok" twice in that one case; dropping those entries lets
        // all five cases share one expected list.
        Assert.Equal(["changed Ada", "end Ada"], form.Journal.Where(j => j != "ok"));
        Assert.False(form.Field.IsFocused);
        Assert.Equal(how == "click another field", form.Other.IsFocused);
    }

    [Fact]
    public void EditingKeysWorkAtTheCaretAndControlCharactersAreIgnored()
    {
        var form = new Form();
        var host = form.Host();
        Assert.True(form.Placeholder.Enabled);

        host.TypeInto(form.Field, "hel\tlo\n\r\u0007\u001b", pressEnter: false);
        Assert.Equal("hello", form.Field.Text);
        Assert.False(form.Placeholder.Enabled);

        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);   // "he|lo"
        Assert.Equal("helo", form.Field.Text);
        host.PressKey(Key.Delete);      // "he|o"
        host.PressKey(Key.Home);
        // The field is still focused, and typing has to leave the caret where Home put it: "heo"
        // becomes "xheo", not "heox".
        host.TypeInto(form.Field, "x", pressEnter: false);
        host.PressKey(Key.End);
        host.TypeInto(form.Field, "!", pressEnter: false);
        Assert.Equal("xheo!", form.Field.Text);

        // Five characters are there for ten presses, so the last five meet an empty field and must
        // do nothing.
        for (int i = 0; i < 10; i++)
            host.PressKey(Key.Backspace);
        host.PressKey(Key.Enter);
        Assert.Equal("", form.Field.Text);
        Assert.True(form.Placeholder.Enabled);
    }

    [Fact]
    public void EveryPressAndRepeatOfAFrameCounts()
    {
        var form = new Form();
        var host = form.Host();
        host.TypeInto(form.Field, "ABCDEFGHIJKLMN", pressEnter: false);

        // Ten quick taps between two frames, then one held-key repeat and two Left presses in one frame.
        for (int i = 0; i < 10; i++)
            host.Input.QueueKeyPress(Key.Backspace);
        // All ten queued presses count in this single frame: 14 letters less 10 leaves "ABCD" with
        // the caret at 4.
        host.Step();
        Assert.Equal("ABCD", form.Field.Text);
        host.Input.SetKeyRepeat(Key.Backspace); // still held from the taps' frame
        host.Input.QueueKeyPress(Key.Left);
        host.Input.QueueKeyPress(Key.Left);
        // The repeat deletes first, giving "ABC" with the caret at 3, and the two Left presses
        // then move it to 1. Moving before deleting would remove another letter.
        host.Step();
        Assert.Equal(("ABC", 1), (form.Field.Text, form.Field.CaretPosition));
    }

    [Fact]
    public void CharacterLimitCutsTypingAndAssignments()
    {
        var form = new Form();
        var host = form.Host();
        form.Field.CharacterLimit = 5;

        host.TypeInto(form.Field, "abcdefgh", pressEnter: false);
        host.TypeInto(form.Field, "x");
        Assert.Equal("abcde", form.Field.Text);

        form.Field.Text = "123456789";
        Assert.Equal("12345", form.Field.Text);
        form.Field.CharacterLimit = 3;
        Assert.Equal("123", form.Field.Text);
        form.Field.SetTextWithoutNotify("");

        // Typing eight letters gives one change, already cut to five. The extra "x" changes
        // nothing, yet its Enter still ends and submits. Assigning text and lowering the limit
        // each report a change without an end, and SetTextWithoutNotify adds no entry.
        Assert.Equal(["changed abcde", "end abcde", "submit abcde", "changed 12345", "changed 123"], form.Journal);
    }
}
