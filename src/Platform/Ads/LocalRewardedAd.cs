using CityDrive.Engine;

namespace CityDrive.Platform.Ads;

/// <summary>
/// The primary network's rewarded adverts in this build: requests answer like every other advert of the local
/// network (same delay, same fill rate, same request count), and a filled advert is a video card about CityDrive.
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
        network.Answer(adUnitId, request, error =>
        {
            if (error is null)
                onLoaded(new LocalRewardedAd(runtime, adUnitId, LocalRewardedAd.VideoSeconds(runtime)), null);
            else
                onLoaded(null, error);
        });
    }
}

/// <summary>
/// A rewarded advert of the local network: a video card with a countdown. Watching it to the end earns the
/// reward (reported before the advert closes); skipping closes it with no reward. Events arrive on the game thread.
/// </summary>
public sealed class LocalRewardedAd : IRewardedAd
{
    /// <summary>Setting: real seconds a video advert runs (default 15).</summary>
    public const string VideoSecondsSetting = "ads.videoSeconds";

    public const float DefaultVideoSeconds = 15f;

    /// <summary>What the local network grants for a watched video.</summary>
    public static readonly AdReward Reward = new("coins", 1);

    private readonly GameRuntime runtime;
    private readonly float seconds;
    private AdState state;
    private VideoAdShow? show;
    private Action<AdReward>? onEarned;

    internal LocalRewardedAd(GameRuntime runtime, string adUnitId, float seconds)
    {
        this.runtime = runtime;
        this.seconds = seconds;
        AdUnitId = adUnitId;
    }

    private enum AdState
    {
        Loaded,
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
            var error = state switch
            {
                AdState.Loaded => new AdError(AdError.NotReadyCode, "No scene is loaded to show the advert in."),
                AdState.Destroyed => new AdError(AdError.InternalErrorCode, "The advert was destroyed."),
                _ => new AdError(AdError.AlreadyUsedCode, "The advert has already been shown."),
            };
            Raise(() => OnAdFailedToOpen?.Invoke(error));
            return;
        }
        state = AdState.Showing;
        onEarned = onUserEarnedReward;
        show = new VideoAdShow(runtime, "REWARDED VIDEO", seconds, Ended);
        show.Start();
        Raise(() => OnAdOpened?.Invoke());
        Raise(() => OnAdImpressionRecorded?.Invoke());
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
