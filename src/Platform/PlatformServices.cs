using CityDrive.Platform.Ads;
using CityDrive.Platform.Analytics;
using CityDrive.Platform.Consent;
using CityDrive.Platform.VideoAds;

namespace CityDrive.Platform;

/// <summary>
/// The outside services of one runtime: the ad network, its consent part and analytics. Each runtime gets its
/// own set (two runtimes never share an ad network or a consent state); the local implementations are made on
/// first use, and a test or the desktop may replace any of them before the first scene starts.
/// </summary>
public sealed class PlatformServices : IRuntimePart<PlatformServices>
{
    private readonly GameRuntime runtime;
    private readonly Lock gate = new();
    private IAdNetwork? ads;
    private IConsentService? consent;
    private IAnalytics? analytics;
    private IRewardedAdNetwork? rewardedAds;
    private IKelvoAds? videoAds;

    private PlatformServices(GameRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Scenes.SceneChanged += scene =>
            GameEvents.Record(runtime, GameEvents.SceneLoaded, ("index", scene.BuildIndex), ("name", scene.Name));
    }

    /// <summary>The services of a runtime, made by its first <c>runtime.Get&lt;PlatformServices&gt;()</c>.</summary>
    public static PlatformServices Create(GameRuntime runtime) => new(runtime);

    /// <summary>
    /// True when this run began with no save data (the player's first start); the desktop sets it before the first
    /// scene. The app-open advert greets a first-time player instead of welcoming them back.
    /// </summary>
    public bool FirstStart { get; set; }

    /// <summary>The primary ad network: interstitial, app-open and banner adverts.</summary>
    public IAdNetwork Ads
    {
        get => Get(ref ads, () => new LocalAdNetwork(runtime));
        set => Set(ref ads, value);
    }

    /// <summary>The ad network's consent part.</summary>
    public IConsentService Consent
    {
        get => Get(ref consent, () => new LocalConsentService(runtime));
        set => Set(ref consent, value);
    }

    /// <summary>Analytics, written to a local file only.</summary>
    public IAnalytics Analytics
    {
        get => Get(ref analytics, () => LocalAnalytics.FromSettings(runtime));
        set => Set(ref analytics, value);
    }

    /// <summary>The primary ad network's rewarded adverts (locally: answered by the local ad network, <see cref="Ads"/> if it is one).</summary>
    public IRewardedAdNetwork RewardedAds
    {
        get
        {
            var primary = Ads;
            return Get(ref rewardedAds, () => new LocalRewardedAdNetwork(runtime, primary as LocalAdNetwork ?? new LocalAdNetwork(runtime)));
        }
        set => Set(ref rewardedAds, value);
    }

    /// <summary>Kelvo Ads, the video-advertising SDK behind the rewarded video's fallback.</summary>
    public IKelvoAds VideoAds
    {
        get => Get(ref videoAds, () => new LocalKelvoAds(runtime));
        set => Set(ref videoAds, value);
    }

    private T Get<T>(ref T? slot, Func<T> create) where T : class
    {
        lock (gate)
        {
            return slot ??= create();
        }
    }

    private void Set<T>(ref T? slot, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            slot = value;
        }
    }
}
