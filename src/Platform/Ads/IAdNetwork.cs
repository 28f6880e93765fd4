namespace CityDrive.Platform.Ads;

/// <summary>
/// The primary ad network. Every callback and advert event is delivered on the game thread, never inside the
/// call that caused it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Requests an interstitial advert; the callback gets the advert or an error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    /// <summary>Requests an app-open advert; the callback gets the advert or an error.</summary>
    void LoadAppOpen(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded);

    /// <summary>Makes a banner view; nothing is requested until its <see cref="IBannerView.LoadAd"/>.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

/// <summary>An advert that covers the whole screen until the player closes it.</summary>
public interface IFullScreenAd
{
    string AdUnitId { get; }

    /// <summary>The player closed the advert.</summary>
    event Action? OnAdClosed;

    /// <summary>The advert could not be shown.</summary>
    event Action<AdError>? OnAdFailedToOpen;

    event Action<AdValue>? OnAdPaid;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdOpened;

    /// <summary>True while the advert is loaded, not yet shown and not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Shows the advert; one that cannot be shown reports <see cref="OnAdFailedToOpen"/>.</summary>
    void Show();

    /// <summary>Drops the advert (and takes it off the screen if shown); it raises no more events.</summary>
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
}

public interface IAppOpenAd : IFullScreenAd
{
}

/// <summary>A banner strip at one edge of the screen, shown as soon as it has loaded.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;

    event Action<AdError>? OnBannerAdLoadFailed;

    /// <summary>Requests an advert for the strip (again, if one is shown: it is replaced).</summary>
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}
