using CityDrive.Platform.Analytics;

namespace CityDrive.Platform.Ads;

/// <summary>
/// The primary network's rewarded adverts in this build: requests answer like every other advert of the local
/// network (same delay, same fill rate, same request count, held while consent is awaited), and a filled advert
/// is a video card about CityDrive.
/// </summary>
public sealed class LocalRewardedAdNetwork : IRewardedAdNetwork
{
    private readonly GameRuntime runtime;
    private readonly LocalAdNetwork network;

    public LocalRewardedAdNetwork(GameRuntime runtime, LocalAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(network);
        this.runtime = runtime;
        this.network = network;
    }

    /// <summary>Rewarded requests made so far (the network's <see cref="LocalAdNetwork.RequestCount"/> counts them too).</summary>
    public int RequestCount { get; private set; }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        RequestCount++;
        network.Answer(adUnitId, LocalRewardedAd.Format, request, error =>
        {
            if (error is null)
                onLoaded(new LocalRewardedAd(runtime, network, adUnitId, LocalRewardedAd.VideoSeconds(runtime)), null);
            else
                onLoaded(null, error);
        });
    }
}

/// <summary>
/// A rewarded advert of the local network: a video card with a countdown. Watching it to the end earns the
/// reward (reported before the advert closes); skipping closes it with no reward. Events arrive on the game thread.
/// Shown while the consent layer waits for the player's answer, it comes on the screen once the player has answered.
/// </summary>
public sealed class LocalRewardedAd : IRewardedAd
{
    /// <summary>The format's name in analytics events.</summary>
    public const string Format = "rewarded";

    /// <summary>Setting: real seconds a video advert runs (default 15).</summary>
    public const string VideoSecondsSetting = "ads.videoSeconds";

    public const float DefaultVideoSeconds = 15f;

    /// <summary>What the local network grants for a watched video.</summary>
    public static readonly AdReward Reward = new("coins", 1);

    private readonly GameRuntime runtime;
    private readonly LocalAdNetwork network;
    private readonly float seconds;
    private AdState state;
    private VideoAdShow? show;
    private Action<AdReward>? onEarned;

    internal LocalRewardedAd(GameRuntime runtime, LocalAdNetwork network, string adUnitId, float seconds)
    {
        this.runtime = runtime;
        this.network = network;
        this.seconds = seconds;
        AdUnitId = adUnitId;
    }

    private enum AdState
    {
        Loaded,
        WaitingToShow,
        Showing,
        Closed,
        Destroyed,
    }

    public event Action? OnAdClosed;

    public event Action<AdError>? OnAdFailedToOpen;

    /// <summary>Never raised: the local network earns nothing.</summary>
    public event Action<AdValue>? OnAdPaid
    {
        add { }
        remove { }
    }

    public event Action? OnAdImpressionRecorded;

    /// <summary>Never raised: the card leads nowhere.</summary>
    public event Action? OnAdClicked
    {
        add { }
        remove { }
    }

    public event Action? OnAdOpened;

    public string AdUnitId { get; }

    /// <summary>True while the video card is on the screen.</summary>
    public bool IsShowing => state == AdState.Showing;

    /// <summary>The video length the build's settings give.</summary>
    public static float VideoSeconds(GameRuntime runtime) => RealTime.Setting(runtime, VideoSecondsSetting, DefaultVideoSeconds, 0.1f, 120f);

    public bool CanShowAd() => state == AdState.Loaded;

    public void Show() => ShowVideo(null);

    public void Show(Action<AdReward> onUserEarnedReward) => ShowVideo(onUserEarnedReward);

    private void ShowVideo(Action<AdReward>? onUserEarnedReward)
    {
        if (state != AdState.Loaded || runtime.Scene is null)
        {
            Fail(state switch
            {
                AdState.Loaded => new AdError(AdError.NotReadyCode, "No scene is loaded to show the advert in."),
                AdState.Destroyed => new AdError(AdError.InternalErrorCode, "The advert was destroyed."),
                _ => new AdError(AdError.AlreadyUsedCode, "The advert has already been shown."),
            });
            return;
        }
        state = AdState.WaitingToShow;
        onEarned = onUserEarnedReward;
        network.AfterConsent(() =>
        {
            if (state == AdState.WaitingToShow)
                Open();
        });
    }

    private void Open()
    {
        if (runtime.Scene is null)
        {
            state = AdState.Closed;
            onEarned = null;
            Fail(new AdError(AdError.NotReadyCode, "No scene is loaded to show the advert in."));
            return;
        }
        state = AdState.Showing;
        show = new VideoAdShow(runtime, "REWARDED VIDEO", seconds, Ended);
        show.Start();
        GameEvents.Record(runtime, GameEvents.AdShown, ("format", Format), ("unit", AdUnitId));
        Raise(() => OnAdOpened?.Invoke());
        Raise(() => OnAdImpressionRecorded?.Invoke());
    }

    private void Fail(AdError error)
    {
        GameEvents.Record(runtime, GameEvents.AdFailed, ("format", Format), ("unit", AdUnitId), ("stage", "show"), ("code", error.Code));
        Raise(() => OnAdFailedToOpen?.Invoke(error));
    }

    public void Destroy()
    {
        if (state == AdState.Destroyed)
            return;
        state = AdState.Destroyed;
        show?.Cancel();
        show = null;
        onEarned = null;
        OnAdClosed = null;
        OnAdFailedToOpen = null;
        OnAdImpressionRecorded = null;
        OnAdOpened = null;
    }

    // The card closed itself (watched) or the player skipped; both run on the game thread.
    private void Ended(bool watched)
    {
        if (state != AdState.Showing)
            return;
        state = AdState.Closed;
        show = null;
        GameEvents.Record(runtime, GameEvents.AdClosed, ("format", Format), ("unit", AdUnitId), ("watched", watched));
        var earned = onEarned;
        onEarned = null;
        if (watched)
            earned?.Invoke(Reward);
        // The reward handler may have destroyed the advert, which silences it.
        if (state == AdState.Closed)
            OnAdClosed?.Invoke();
    }

    private void Raise(Action raise) => runtime.Post(() =>
    {
        if (state != AdState.Destroyed)
            raise();
    });
}
