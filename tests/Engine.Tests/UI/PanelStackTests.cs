/*
 * Checks how a stack of UI panels opens, covers and closes its members, driving it through a
 * headless host with keys, pad buttons, clicks and direct calls. The private Stack helper builds
 * the scene with three same-sized, inactive panels a, b and c, and hands back the host, the stack
 * and the panels. Tests then open panels and compare the stack's list, bottom first, with which
 * panel objects are active.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class PanelStackTests
{
    [Fact]
    public void Panels_open_over_each_other_and_back_closes_them_in_the_reverse_order()
    {
        var (host, stack, panels) = Stack(hideCovered: false);
        var (a, b, c) = (panels[0], panels[1], panels[2]);

        // The opening order differs from the creation order a, b, c on purpose: without being
        // raised on opening, c would stay the last sibling and take the hit at the screen centre.
        stack.Open(c);
        stack.Open(a);
        stack.Open(b);
        Assert.Equal([c, a, b], stack.Panels);
        Assert.Equal(b, host.Runtime.Ui.RaycastTop(new(960, 540))); // the last opened draws and takes the pointer on top
        Assert.All(panels, p => Assert.True(p.ActiveSelf));

        var closed = new List<string>();
        stack.Closed.AddListener(p => closed.Add(p.Name));
        // Three ways to go back are tried in turn: Escape closes b, the pad's East button closes
        // a, and a direct Close takes c. The next Close finds an empty stack and returns false.
        host.PressKey(Key.Escape);
        host.Input.SetPadButton(PadButton.East, true);
        host.Step();
        host.Input.SetPadButton(PadButton.East, false);
        host.Step();
        Assert.True(stack.Close());
        Assert.False(stack.Close());

        Assert.Equal(["b", "a", "c"], closed);
        Assert.All(panels, p => Assert.False(p.ActiveSelf));
    }

    [Theory]
    // Opened in this order, then the action; what stays open, bottom first.
    [InlineData("abc", "open a", "a")]       // opening an open panel closes those above it
    [InlineData("abc", "close b", "a")]      // closing one closes those above it too
    [InlineData("ab", "close c", "ab")]      // a panel that is not open: nothing
    [InlineData("abc", "all", "")]
    [InlineData("abc", "self c", "ab")]      // switched off by its own button: no longer on the stack
    public void Closing_back_to_a_panel_takes_everything_above_it(string opened, string action, string open)
    {
        var (_, stack, panels) = Stack(hideCovered: false);
        // Letters map to array slots, so 'c' - 'a' gives panels[2].
        GameObject P(char name) => panels[name - 'a'];
        foreach (char p in opened)
            stack.Open(P(p));

        var verb = action.Split(' ');
        // "all" has no second word, so its branch must not read verb[1]. "self c" falls to the
        // default branch, which bypasses the stack and deactivates the object itself.
        switch (verb[0])
        {
            case "open": stack.Open(P(verb[1][0])); break;
            case "close": stack.Close(P(verb[1][0])); break;
            case "all": stack.CloseAll(); break;
            default: P(verb[1][0]).SetActive(false); break;
        }

        Assert.Equal(open, string.Concat(stack.Panels.Select(p => p.Name)));
        // Compares every panel's active state with the expected string, so a panel that left the
        // stack but stayed visible would fail here.
        Assert.All(panels, p => Assert.Equal(open.Contains(p.Name[0]), p.ActiveSelf));
    }

    [Fact]
    public void Covered_panels_can_be_hidden_until_the_one_over_them_closes()
    {
        var (_, stack, panels) = Stack(hideCovered: true);
        stack.Open(panels[0]);
        stack.Open(panels[1]);
        // The third panel is not opened in this test, so the first two are enough to look at.
        Assert.Equal([false, true], panels.Take(2).Select(p => p.ActiveSelf));

        stack.Close();

        Assert.Equal([true, false], panels.Take(2).Select(p => p.ActiveSelf));
        Assert.Equal(panels[0], stack.Top);
    }

    [Fact]
    public void Esc_that_ends_typing_in_a_field_leaves_the_panel_open()
    {
        InputField? field = null;
        var (host, stack, panels) = Stack(hideCovered: false, build: p => field = UiFixture.Field(p, "name", new(400, 80)));
        stack.Open(panels[0]);
        host.Click(field!);
        Assert.True(field!.IsFocused);

        // The focused field uses up the first Escape, so the count stays 1. With focus gone, the
        // second one reaches the stack.
        host.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal(1, stack.Count);

        host.PressKey(Key.Escape);
        Assert.Equal(0, stack.Count);
    }

    private static (HeadlessHost Host, PanelStack Stack, GameObject[] Panels) Stack(bool hideCovered, Action<GameObject>? build = null)
    {
        // Assigned inside the scene callback, which has to run before Host returns for the result
        // below to be usable.
        PanelStack? stack = null;
        var panels = new GameObject[3];
        var host = UiFixture.Host(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            stack = canvas.AddComponent(new PanelStack { HideCovered = hideCovered });
            for (int i = 0; i < panels.Length; i++)
            {
                panels[i] = UiFixture.Panel(canvas, ((char)('a' + i)).ToString(), new(800, 600)).GameObject;
                // Panels start inactive, so any panel seen active later was shown by the stack.
                panels[i].SetActive(false);
            }
            // Extra content goes into panel a alone, while that panel is still inactive.
            build?.Invoke(panels[0]);
        });
        return (host, stack!, panels);
    }
}
