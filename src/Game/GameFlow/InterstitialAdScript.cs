using CityDrive.Platform;
using CityDrive.Platform.Ads;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// The interstitial scene router: loads a scene by build index behind the loading bar and shows an interstitial
/// advert while the load runs. It requests an advert when its scene starts and again after each advert closes
/// or fails to open.
/// </summary>
public sealed class InterstitialAdScript : Behaviour
{
    /// <summary>The loading panel, hidden until a load starts.</summary>
    public GameObject? LoadingPanel;

    /// <summary>The progress bar on the panel, 0 to 1.</summary>
    public Slider? LoadingBar;

    private string _adUnitId = "";
    private IInterstitialAd? _interstitialAd;

    /// <summary>The interstitial advert currently held, if any.</summary>
    public IInterstitialAd? HeldAd => _interstitialAd;

    /// <summary>Resumes game time and loads the scene behind the loading bar, showing the held advert if it can be shown.</summary>
    public void LoadScene(int sceneId)
    {
        Runtime.Time.TimeScale = 1f;
        StartRoutine(SceneLoading.Run(Runtime, sceneId, LoadingPanel, LoadingBar, ShowHeldAd));
    }

    /// <summary>Drops the held advert and requests a new one.</summary>
    public void LoadAd()
    {
        if (_interstitialAd is not null)
            DestroyAd();
        Runtime.Get<PlatformServices>().Ads.LoadInterstitial(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
                return;
            if (IsDestroyed)
            {
                // The scene ended while the request was out.
                ad.Destroy();
                return;
            }
            if (_interstitialAd is not null)
                Forget(_interstitialAd).Destroy();
            _interstitialAd = ad;
            ad.OnAdClosed += OnAdClosed;
            ad.OnAdFailedToOpen += OnAdFailedToOpen;
        });
    }

    /// <summary>Shows the held advert if it can be shown, otherwise requests one.</summary>
    public void ShowAd()
    {
        if (_interstitialAd is not null && _interstitialAd.CanShowAd())
            _interstitialAd.Show();
        else
            LoadAd();
    }

    /// <summary>Destroys and forgets the held advert; with none held, loads the scene stored under "NextScene" at once.</summary>
    public void DestroyAd()
    {
        if (_interstitialAd is not null)
        {
            Forget(_interstitialAd).Destroy();
            _interstitialAd = null;
            return;
        }
        int next = Runtime.Store.GetInt(PlayerKeys.NextScene);
        if (!Runtime.Scenes.Catalog.Contains(next))
        {
            Runtime.Log.Error($"Scenes: \"{PlayerKeys.NextScene}\" holds {next}, which names no scene; loading the main menu.");
            next = SceneIndices.MainMenu;
        }
        Runtime.Scenes.Load(next);
    }

    protected override void OnLoad() => _adUnitId = SettingKeys.Read(Runtime, SettingKeys.InterstitialAdUnit);

    protected override void OnStart() => LoadAd();

    protected override void OnDestroy()
    {
        // An advert on the screen stays until the player closes it; it no longer calls back into this scene.
        if (_interstitialAd is not null)
            Forget(_interstitialAd);
    }

    private void ShowHeldAd()
    {
        if (_interstitialAd is not null && _interstitialAd.CanShowAd())
            _interstitialAd.Show();
    }

    private IInterstitialAd Forget(IInterstitialAd ad)
    {
        ad.OnAdClosed -= OnAdClosed;
        ad.OnAdFailedToOpen -= OnAdFailedToOpen;
        return ad;
    }

    private void OnAdClosed() => LoadAd();

    private void OnAdFailedToOpen(AdError error) => LoadAd();
}
