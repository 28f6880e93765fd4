namespace CityDrive.Platform.Analytics;

/// <summary>
/// The events the game records for its makers, through the runtime's analytics (a local file on the desktop,
/// nothing sent anywhere): the start of a run, the consent answer, the mode chosen, each scene loaded, and each
/// advert shown, closed or failed.
/// </summary>
public static class GameEvents
{
    /// <summary>A run started. Parameters: version, first_run (no save values yet).</summary>
    public const string GameStart = "game_start";

    /// <summary>The player answered the consent form. Parameter: personalised_ads.</summary>
    public const string ConsentAnswer = "consent_answer";

    /// <summary>A mode button was used. Parameter: mode ("free", "mission", "drift").</summary>
    public const string ModeChosen = "mode_chosen";

    /// <summary>A scene went live. Parameters: index, name.</summary>
    public const string SceneLoaded = "scene_loaded";

    /// <summary>An advert came on the screen. Parameters: format ("interstitial", "app_open", "banner"), unit.</summary>
    public const string AdShown = "ad_shown";

    /// <summary>The player closed a full-screen advert. Parameters: format, unit.</summary>
    public const string AdClosed = "ad_closed";

    /// <summary>An advert did not load or could not be shown. Parameters: format, unit, stage ("load", "show"), code.</summary>
    public const string AdFailed = "ad_failed";

    /// <summary>Records an event with its parameters in the runtime's analytics.</summary>
    public static void Record(GameRuntime runtime, string name, params (string Name, object? Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var values = new Dictionary<string, object?>(parameters.Length);
        foreach (var (key, value) in parameters)
            values[key] = value;
        runtime.Get<PlatformServices>().Analytics.DefaultInstance.LogEvent(name, values);
    }
}
