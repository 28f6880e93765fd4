namespace CityDrive.Platform.Ads;

/// <summary>
/// The app-open advert component: it requests an app-open advert as soon as its object loads, keeps one ready,
/// and shows it when asked if one has loaded. Asked while its request is still on its way (on a first start the
/// network holds requests until the player has answered the consent form), it shows the advert as soon as it
/// arrives; with no request on its way it requests one for the next time. A closed advert, or one that failed to
/// open, is replaced by a new request.
/// </summary>
public sealed class AppOpenAdController : Behaviour
{
    /// <summary>Setting: the app-open ad unit of the build, used when <see cref="AdUnitId"/> is not set.</summary>
    public const string AdUnitSetting = "ads.appOpenUnit";

    public const string DefaultAdUnit = "citydrive-app-open";

    private IAppOpenAd? appOpenAd;
    private bool loading;
    private bool showWhenLoaded;

    /// <summary>The app-open ad unit; null reads the build's setting.</summary>
    public string? AdUnitId { get; set; }

    /// <summary>True when an advert has loaded and can be shown.</summary>
    public bool IsAdAvailable => appOpenAd?.CanShowAd() == true;

    /// <summary>Drops the held advert and requests a new one, unless a request is already on its way.</summary>
    public void LoadAppOpenAd()
    {
        if (IsDestroyed || loading)
            return;
        appOpenAd?.Destroy();
        appOpenAd = null;
        loading = true;
        string unit = AdUnitId ?? Runtime.Setting(AdUnitSetting, DefaultAdUnit);
        Runtime.Get<PlatformServices>().Ads.LoadAppOpen(unit, new AdRequest(), (ad, error) =>
        {
            loading = false;
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error is not null || ad is null)
            {
                Runtime.Log.Info($"Ads: the app-open advert did not load ({error?.Message ?? "no advert"}).");
                return;
            }
            appOpenAd = ad;
            ad.OnAdClosed += LoadAppOpenAd;
            ad.OnAdFailedToOpen += _ => LoadAppOpenAd();
            if (showWhenLoaded)
            {
                showWhenLoaded = false;
                ad.Show();
            }
        });
    }

    /// <summary>Shows the loaded advert; with one on its way, shows it when it arrives; with none, requests one and shows nothing.</summary>
    public void ShowAppOpenAd()
    {
        if (appOpenAd is not null && appOpenAd.CanShowAd())
            appOpenAd.Show();
        else if (loading)
            showWhenLoaded = true;
        else
            LoadAppOpenAd();
    }

    protected override void OnLoad() => LoadAppOpenAd();
}
