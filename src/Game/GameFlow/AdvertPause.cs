using CityDrive.Platform.Overlay;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// Holds game time still while a full-screen advert, a rewarded video's card or the consent form covers the window
/// (<see cref="ScreenCovers"/>), so nothing happens behind it: the car does not drive on under held keys, fuel, the
/// mission's countdown and the lights wait. It stands aside while the loading panel is up, since the scene is being
/// left and the bar must move. Time runs again when the last cover closes, unless something else stopped it.
/// </summary>
public sealed class AdvertPause : Behaviour
{
    private ScreenCovers? covers;
    private bool pausedByUs;

    /// <summary>The routers' loading panel.</summary>
    public GameObject? LoadingPanel { get; set; }

    /// <summary>True while this component holds game time.</summary>
    public bool Holding => pausedByUs;

    protected override void OnEnable()
    {
        covers = Runtime.Get<ScreenCovers>();
        covers.Changed.AddListener(Apply);
        Apply();
    }

    protected override void OnDisable()
    {
        covers?.Changed.RemoveListener(Apply);
        if (pausedByUs)
            Resume();
    }

    // Every frame too: the loading panel comes and goes, and a resume elsewhere must not let time run under a cover.
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool covered = covers is { Any: true } && LoadingPanel is not { ActiveInHierarchy: true };
        var time = Runtime.Time;
        if (covered && time.TimeScale > 0f)
        {
            time.TimeScale = 0f;
            pausedByUs = true;
        }
        else if (!covered && pausedByUs)
        {
            Resume();
        }
    }

    private void Resume()
    {
        pausedByUs = false;
        if (Runtime.Time.TimeScale == 0f)
            Runtime.Time.TimeScale = 1f;
    }
}
