namespace CityDrive.Content.Features.Settings;

/// <summary>Puts the settings screen and the button that opens it into the main menu and the driving scene's pause menu.</summary>
public static class SettingsSetup
{
    /// <summary>Main menu: a settings button on the menu's canvas under the sound and rain bar (top right).</summary>
    public static GameObject InstallInMenu(Scene scene, GameObject menuCanvas, AudioSource? click)
    {
        var screen = SettingsScreen.Build(scene, click);
        SettingsScreen.AddOpenButton(scene, menuCanvas, screen, UiAnchor.TopRight, new Vector2(-64f, -184f), new Vector2(330f, 84f), click);
        return screen;
    }

    /// <summary>Pause menu: a settings button at the card's top right.</summary>
    public static GameObject InstallInPauseMenu(Scene scene, DrivingUiParts pause, AudioSource? click)
    {
        var screen = SettingsScreen.Build(scene, click);
        SettingsScreen.AddOpenButton(scene, pause.PauseCard, screen, UiAnchor.TopRight, new Vector2(-30f, -30f), new Vector2(250f, 76f), click, UiStyle.SmallSize, hide: pause.PauseMenu);
        // The screen stands where the pause menu was: the pause key leaves the menu alone while it is up.
        pause.PauseKey.Above.Add(screen);
        return screen;
    }
}
