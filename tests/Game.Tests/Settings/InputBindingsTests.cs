/*
 * Checks the table that maps game actions to two key slots and one pad button. A fresh default
 * table is changed through SetKey, SetPad, TryParse or ResetToDefaults, and the result is read
 * back directly, as text, or through IsHeld with a simulated input state. ClashFor only answers
 * who would lose a key or button; setting it is what takes it away. Whether two actions clash
 * depends on their modes: driving and on-foot actions may share a key, while actions that belong
 * to both modes clash with either.
 */
using CityDrive.Engine.Input;
using CityDrive.Game.Settings;

namespace CityDrive.Game.Tests.Settings;

public class InputBindingsTests
{
    [Fact]
    public void AKeyTakenFromAnotherActionLeavesIt_AndReportsTheClashFirst()
    {
        var b = Controls.NewTable();

        // Space is the handbrake's; asking to put it on the camera reports that, and asking changes nothing.
        Assert.Equal(new BindingClash<InputAction>(InputAction.Handbrake, 0), b.ClashFor(InputAction.CameraCycle, 0, Key.Space));
        // Still bound after the question, which shows that ClashFor leaves the table as it was.
        Assert.Equal(Key.Space, b.GetKey(InputAction.Handbrake, 0));
        // A key already in the slot asked for is no clash, nor is a free one.
        Assert.Null(b.ClashFor(InputAction.Handbrake, 0, Key.Space));
        Assert.Null(b.ClashFor(InputAction.Handbrake, 1, Key.H));

        // Setting the key moves it: the camera gets Space and the handbrake's slot becomes
        // Key.None, so one press cannot trigger both driving actions.
        b.SetKey(InputAction.CameraCycle, 0, Key.Space);
        Assert.Equal(Key.Space, b.GetKey(InputAction.CameraCycle, 0));
        Assert.Equal(Key.None, b.GetKey(InputAction.Handbrake, 0));

        var input = new InputState();
        input.SetKey(Key.Space, true);
        Assert.True(b.IsHeld(input, InputAction.CameraCycle));
        Assert.False(b.IsHeld(input, InputAction.Handbrake));
    }

    [Fact]
    public void AnOnFootActionSharesKeysWithDrivingOnly_AndRebindsLikeTheRest()
    {
        var b = Controls.NewTable();

        // W drives and walks: the two modes never run at once, so that is no clash.
        Assert.Equal(Key.W, b.GetKey(InputAction.WalkForward, 0));
        Assert.Null(b.ClashFor(InputAction.WalkForward, 0, Key.W));
        Assert.Null(b.ClashFor(InputAction.Run, 0, Key.Space));
        // Within one mode, and with an action of both modes (getting in and out), it is.
        Assert.Equal(new BindingClash<InputAction>(InputAction.WalkBack, 0), b.ClashFor(InputAction.Run, 0, Key.S));
        Assert.Equal(new BindingClash<InputAction>(InputAction.EnterExit, 0), b.ClashFor(InputAction.Run, 1, Key.F));
        Assert.Equal(new BindingClash<InputAction>(InputAction.EnterExit, 0), b.ClashFor(InputAction.Handbrake, 1, Key.F));
        // Slot -1 in a clash means the pad button, as key slots count from 0.
        Assert.Equal(new BindingClash<InputAction>(InputAction.CameraCycle, -1), b.ClashFor(InputAction.EnterExit, PadButton.North));

        // Run on Space: the handbrake keeps Space, and both read it in their own mode.
        b.SetKey(InputAction.Run, 1, Key.Space);
        Assert.Equal(Key.Space, b.GetKey(InputAction.Handbrake, 0));
        var input = new InputState();
        input.SetKey(Key.Space, true);
        Assert.True(b.IsHeld(input, InputAction.Run));
        Assert.True(b.IsHeld(input, InputAction.Handbrake));
        Assert.False(b.IsHeld(input, InputAction.WalkForward));
        // The text form lists the keys in slot order, then a bar, then the pad button.
        Assert.Equal("LeftShift Space | LeftBumper", b.Format(InputAction.Run));
    }

    [Fact]
    public void APadButtonMovesToTheHandbrake_AndResetBringsBackEveryDefault()
    {
        var b = Controls.NewTable();
        // Taken before any change, as text for all actions in a fixed order, so the last assertion
        // compares the whole table and not just the two actions changed here.
        var before = Controls.Actions.Select(b.Format).ToList();

        Assert.Equal(new BindingClash<InputAction>(InputAction.OrbitRight, -1), b.ClashFor(InputAction.Handbrake, PadButton.RightBumper));
        b.SetPad(InputAction.Handbrake, PadButton.RightBumper);
        // A second change, to a key of another action, makes the reset prove itself on keys as
        // well as on pad buttons.
        b.SetKey(InputAction.Throttle, 1, Key.Digit8);
        Assert.Equal(PadButton.RightBumper, b.GetPad(InputAction.Handbrake));
        Assert.Null(b.GetPad(InputAction.OrbitRight));

        var input = new InputState { PadConnected = true };
        input.SetPadButton(PadButton.RightBumper, true);
        Assert.True(b.IsHeld(input, InputAction.Handbrake));

        b.ResetToDefaults();
        Assert.Equal(before, Controls.Actions.Select(b.Format).ToList());
    }

    /// <summary>
    /// Accepted text has up to two keys, a bar and one pad button, with a dash for none. Refused
    /// are a third key, an unknown key, an unknown button and a missing bar. A refused text leaves
    /// the default "Space | East" whole, even where its first half was readable, as in "W |
    /// Joystick".
    /// </summary>
    [Theory]
    [InlineData("W Up | South", true, "W Up | South")]
    [InlineData("H | -", true, "H | -")]
    [InlineData("- | East", true, "- | East")]
    [InlineData("W Up X | South", false, "Space | East")]
    [InlineData("Nope | South", false, "Space | East")]
    [InlineData("W | Joystick", false, "Space | East")]
    [InlineData("W South", false, "Space | East")]
    public void ReadsItsOwnTextAndRefusesTheRest(string text, bool reads, string after)
    {
        var b = Controls.NewTable();
        Assert.Equal(reads, b.TryParse(InputAction.Handbrake, text));
        Assert.Equal(after, b.Format(InputAction.Handbrake));
    }

    [Fact]
    public void EveryChangeOfTheTableCountsAsASettingsChange()
    {
        var s = new GameSettings();
        // Compared with "greater than" below, so one change may raise the version by more than one
        // step.
        int v = s.Version;
        s.Bindings.SetKey(InputAction.Handbrake, 1, Key.H);
        Assert.True(s.Version > v);
        Assert.Equal("Space H | East", s.ToValues()[GameSettings.BindingName(InputAction.Handbrake)]);
    }
}
