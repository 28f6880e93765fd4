using CityDrive.Platform.Analytics;
using CityDrive.Platform.Overlay;

namespace CityDrive.Platform.Ads;

/// <summary>
/// A banner of the local network: a strip at the top or bottom edge promoting CityDrive, shown as soon as it
/// has loaded. The strip belongs to the scene that was loaded when it was requested and goes with it.
/// </summary>
public sealed class LocalBannerView : IBannerView
{
    private readonly LocalAdNetwork network;
    private readonly GameRuntime runtime;
    private readonly AdSize size;
    private readonly AdPosition position;
    private ScreenOverlay? overlay;
    private bool hidden;
    private bool recordedShown;
    private bool destroyed;
    private int requestSerial;

    internal LocalBannerView(LocalAdNetwork network, GameRuntime runtime, string adUnitId, AdSize size, AdPosition position)
    {
        this.network = network;
        this.runtime = runtime;
        this.size = size;
        this.position = position;
        AdUnitId = adUnitId;
    }

    /// <summary>The advert format's name in analytics events.</summary>
    public const string Format = "banner";

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public string AdUnitId { get; }

    /// <summary>True while the strip is on the screen.</summary>
    public bool IsShowing => overlay?.IsOpen == true && !hidden;

    public void LoadAd(AdRequest request)
    {
        if (destroyed)
            return;
        Scene? scene = runtime.Scene;
        int serial = ++requestSerial;
        network.Answer(AdUnitId, Format, request, error =>
        {
            // A newer request or a destroy overrides this answer.
            if (destroyed || serial != requestSerial)
                return;
            if (error is not null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            overlay?.Close();
            overlay = null;
            if (scene is not null && scene.IsLive)
            {
                var promotion = network.NextPromotion();
                overlay = new ScreenOverlay(runtime, "Banner", ScreenOverlay.BannerSortOrder, followScenes: false,
                    root => AdCard.BuildBanner(root, promotion, size, position));
                overlay.Open();
                overlay.SetVisible(!hidden);
                recordedShown = false;
                RecordShown();
            }
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        hidden = false;
        overlay?.SetVisible(true);
        RecordShown();
    }

    /// <summary>Records the strip as shown the first time it is on the screen (a strip loaded while hidden counts when it appears).</summary>
    private void RecordShown()
    {
        if (recordedShown || !IsShowing)
            return;
        recordedShown = true;
        GameEvents.Record(runtime, GameEvents.AdShown, ("format", Format), ("unit", AdUnitId));
    }

    public void Hide()
    {
        hidden = true;
        overlay?.SetVisible(false);
    }

    public void Destroy()
    {
        destroyed = true;
        overlay?.Close();
        overlay = null;
        OnBannerAdLoaded = null;
        OnBannerAdLoadFailed = null;
    }
}
