/*
 * Checks that toggles in a group exclude one another, by click and from code, and that listeners
 * and checkmarks follow. The Group helper builds three toggles in a row with the first one on, and
 * returns them with their group.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class ToggleTests
{
    [Theory]
    // Three toggles in a group, the first on; clicks by index, then the on/off pattern after each click.
    [InlineData(false, "1 1 2 0", "010 010 001 100")]
    [InlineData(true, "1 1 2 2", "010 000 001 000")]
    public void A_group_keeps_at_most_one_on_and_only_lets_the_last_one_off_when_allowed(bool allowSwitchOff, string clicks, string patterns)
    {
        var (host, toggles, _) = Group(allowSwitchOff);

        var seen = new List<string>();
        foreach (var i in clicks.Split(' ').Select(int.Parse))
        {
            Assert.True(host.Click(toggles[i]));
            // Records the whole row after each click, such as "010" when the middle one is on. The
            // second click on toggle 1 leaves "010" when switching off is not allowed and gives
            // "000" when it is.
            seen.Add(string.Concat(toggles.Select(t => t.IsOn ? '1' : '0')));
        }

        Assert.Equal(patterns.Split(' '), seen);
        Assert.All(toggles, t => Assert.Equal(t.IsOn, t.Checkmark!.Enabled));
    }

    [Fact]
    public void Listeners_hear_the_old_one_go_off_before_the_new_one_comes_on_and_nothing_without_notify()
    {
        var (_, toggles, group) = Group(allowSwitchOff: false);
        var heard = new List<string>();
        for (int i = 0; i < toggles.Length; i++)
        {
            int n = i;
            toggles[i].OnValueChanged.AddListener(on => heard.Add($"{n}:{(on ? "on" : "off")}"));
        }

        toggles[2].IsOn = true;
        // Toggle 2 goes off as well, yet neither change is heard; the exclusion still holds
        // without notifications.
        toggles[1].SetIsOnWithoutNotify(true);
        toggles[1].IsOn = true; // no change

        Assert.Equal(["0:off", "2:on"], heard);
        Assert.Same(toggles[1], group.ActiveToggle);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Clears the group even though AllowSwitchOff is false here; that setting does not block
        // this call.
        group.SetAllTogglesOff();
        Assert.Null(group.ActiveToggle);
    }

    private static (HeadlessHost Host, Toggle[] Toggles, ToggleGroup Group) Group(bool allowSwitchOff)
    {
        var toggles = new Toggle[3];
        ToggleGroup? group = null;
        var host = UiFixture.Host(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            group = canvas.AddComponent(new ToggleGroup { AllowSwitchOff = allowSwitchOff });
            for (int i = 0; i < toggles.Length; i++)
            {
                // Centres are 300 apart and toggles 200 wide, so clicks cannot land on a
                // neighbour.
                toggles[i] = UiFixture.Widget<Toggle>(canvas, $"toggle {i}", new(200, 80), new((i - 1) * 300, 0));
                toggles[i].Checkmark = UiFixture.Panel(toggles[i].GameObject, "check", new(40, 40));
                toggles[i].Checkmark!.RaycastTarget = false;
                // The state is set before joining, so the group takes in toggle 0 already on.
                toggles[i].IsOn = i == 0;
                toggles[i].Group = group;
            }
        });
        return (host, toggles, group!);
    }
}
