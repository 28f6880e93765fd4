namespace CityDrive.Game.GameFlow;

/// <summary>
/// The scene router of the pause menus: a setter chooses a destination (and resumes game time), then
/// <see cref="HangiSahne"/> acts on it: load the main menu or the online scene behind the loading bar, or
/// close the pause menu.
/// </summary>
public sealed class MultiplayerLoadingCanvas : Behaviour
{
    public const int CloseMenuDestination = 7;
    public const int FuelDestination = 8;

    /// <summary>The loading panel, hidden until a load starts.</summary>
    public GameObject? LoadingPanel_;

    /// <summary>The pause menu of the scene.</summary>
    public GameObject? pause_menu_;

    /// <summary>The progress bar on the panel, 0 to 1.</summary>
    public Slider? LoadingBar_;

    private int goScene_;

    public void MainMenuGo() => Choose(SceneIndices.MainMenu);

    public void MultiplayerSceneGo() => Choose(SceneIndices.OnlineCity);

    public void PauseMenuCloseAd() => Choose(CloseMenuDestination);

    public void BenzinDoldurFunction() => Choose(FuelDestination);

    /// <summary>Loads the chosen scene (build indices 0 to 6), or closes the pause menu (7); anything else does nothing.</summary>
    public void HangiSahne()
    {
        int destination = goScene_;
        if (destination is >= 0 and <= SceneIndices.OnlineCity)
            StartRoutine(SceneLoading.Run(Runtime, destination, LoadingPanel_, LoadingBar_));
        else if (destination == CloseMenuDestination)
            pause_menu_?.SetActive(false);
    }

    private void Choose(int destination)
    {
        Runtime.Time.TimeScale = 1f;
        goScene_ = destination;
    }
}
