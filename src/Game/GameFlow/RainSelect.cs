namespace CityDrive.Game.GameFlow;

/// <summary>
/// The rain toggle's on and off controls: stores the choice under "rainSelect" and shows the matching pair of
/// objects. It does not switch any rain itself.
/// </summary>
public sealed class RainSelect : Behaviour
{
    public GameObject? rainOnBtn;
    public GameObject? rainOffBtn;
    public GameObject? rainOnBg;
    public GameObject? rainOffBg;

    /// <summary>
    /// Whether the stored choice is rain, read the way the toggle reads it: only 1 is rain; absent, 0 and any other
    /// value are clear weather.
    /// </summary>
    public static bool IsRainChosen(CityDrive.Engine.Storage.IPlayerStore store) =>
        store.HasKey(PlayerKeys.RainSelect) && store.GetInt(PlayerKeys.RainSelect) == 1;

    public void RainOn()
    {
        Runtime.Store.SetInt(PlayerKeys.RainSelect, 1);
        ShowRainOn();
    }

    public void RainOff()
    {
        Runtime.Store.SetInt(PlayerKeys.RainSelect, 0);
        ShowRainOff();
    }

    /// <summary>Absent: the rain-off state; 1: the rain-on state; any other value leaves the objects as the scene holds them.</summary>
    protected override void OnStart()
    {
        var store = Runtime.Store;
        if (!store.HasKey(PlayerKeys.RainSelect))
            ShowRainOff();
        else if (store.GetInt(PlayerKeys.RainSelect) == 1)
            ShowRainOn();
    }

    private void ShowRainOn() => Show(rainOn: true);

    private void ShowRainOff() => Show(rainOn: false);

    // The rain-on state offers the off control, and the other way round.
    private void Show(bool rainOn)
    {
        rainOffBtn?.SetActive(rainOn);
        rainOffBg?.SetActive(rainOn);
        rainOnBtn?.SetActive(!rainOn);
        rainOnBg?.SetActive(!rainOn);
    }
}
