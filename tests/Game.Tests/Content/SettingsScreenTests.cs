/*
 * Checks that Escape on the settings screen peels off one layer at a time, first a waiting key
 * prompt and then the screen itself, and that a free key given to the prompt is bound.
 */
using CityDrive.Content.Features.Settings;
using CityDrive.Engine.Core;
using CityDrive.Engine.Input;
using CityDrive.Game.Settings;

namespace CityDrive.Game.Tests.Content;

public class SettingsScreenTests
{
    [Fact]
    public void EscFirstCancelsTheKeyPrompt_ThenClosesTheScreenAndBringsBackThePauseMenu()
    {
        GameObject? screen = null, pause = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
        {
            pause = scene.CreateObject("Pause Menu");
            screen = SettingsScreen.Build(scene, null);
        }
        }, 0);
        var back = screen!.GetComponent<SettingsReturn>()!;
        back.To = pause;
        // Sets up the state of a player who came from the pause menu: that menu hidden, the
        // settings open in its place.
        pause!.SetActive(false);
        screen.SetActive(true);
        screen.Transform.Find("Card")!.Find("Controls Page")!.GameObject.SetActive(true);
        host.Step();

        // Begins capture directly, without going through a button on the page.
        back.Capture!.Begin(InputAction.Handbrake, 1);
        Tap(host, Key.Escape);
        Assert.True(screen.ActiveSelf);
        Assert.False(back.Capture.Busy);

        // A key for the prompt: bound at once when free.
        back.Capture.Begin(InputAction.Handbrake, 1);
        Tap(host, Key.H);
        Assert.Equal(Key.H, host.Runtime.Get<GameSettings>().Bindings.GetKey(InputAction.Handbrake, 1));

        Tap(host, Key.Escape);
        Assert.False(screen.ActiveSelf);
        Assert.True(pause.ActiveSelf);
    }

    /// <summary>
    /// Press and release each get their own frame, so a second tap of the same key counts as a new
    /// press.
    /// </summary>
    private static void Tap(Engine.Hosting.HeadlessHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step();
        host.Input.SetKey(key, false);
        host.Step();
    }
}
