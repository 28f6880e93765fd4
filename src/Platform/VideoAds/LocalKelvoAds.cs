using CityDrive.Platform.Ads;

namespace CityDrive.Platform.VideoAds;

/// <summary>
/// Kelvo Ads as this build ships it: nothing leaves the machine. Initialising and loading take the ad
/// network's load delay in real time; a load is filled with the share of <see cref="FillRateSetting"/>; a shown
/// placement is a video card about CityDrive that the player watches to the end or skips.
/// </summary>
public sealed class LocalKelvoAds(GameRuntime runtime) : IKelvoAds
{
    /// <summary>Setting: share of placement loads that are filled, 0 to 1 (default 1).</summary>
    public const string FillRateSetting = "videoAds.fillRate";

    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private readonly List<IKelvoAdsInitializationListener> waiting = [];
    private bool initializing;
    private VideoAdShow? showing;

    public bool IsInitialized { get; private set; }

    public bool IsSupported => true;

    /// <summary>The game identifier and test mode of the first initialisation.</summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public int InitializeCount { get; private set; }

    public int LoadCount { get; private set; }

    public int ShowCount { get; private set; }

    /// <summary>True while a video card is on the screen.</summary>
    public bool IsShowing => showing?.IsRunning == true;

    public float FillRate => RealTime.Setting(runtime, FillRateSetting, 1f, 0f, 1f);

    /// <summary>True when a load of the placement has answered and it has not been shown since.</summary>
    public bool IsLoaded(string placementId) => loaded.Contains(placementId);

    /// <summary>Skips the video on the screen, as the player's skip button does.</summary>
    public void SkipShowing() => showing?.Skip();

    public void Initialize(string gameId, bool testMode, IKelvoAdsInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        InitializeCount++;
        if (IsInitialized)
        {
            runtime.Post(listener.OnInitializationComplete);
            return;
        }
        if (string.IsNullOrWhiteSpace(gameId))
        {
            runtime.Post(() => listener.OnInitializationFailed(KelvoAdsInitializationError.InvalidArgument, "The game identifier is empty."));
            return;
        }
        waiting.Add(listener);
        if (initializing)
            return;
        initializing = true;
        GameId = gameId;
        TestMode = testMode;
        RealTime.After(runtime, LoadDelay, () =>
        {
            initializing = false;
            IsInitialized = true;
            var listeners = waiting.ToArray();
            waiting.Clear();
            foreach (var l in listeners)
                l.OnInitializationComplete();
        });
    }

    public void Load(string placementId, IKelvoAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        LoadCount++;
        RealTime.After(runtime, LoadDelay, () =>
        {
            if (!IsInitialized)
                listener.OnKelvoAdsFailedToLoad(placementId, KelvoAdsLoadError.InitializeFailed, "Kelvo Ads is not initialized.");
            else if (string.IsNullOrWhiteSpace(placementId))
                listener.OnKelvoAdsFailedToLoad(placementId, KelvoAdsLoadError.InvalidArgument, "The placement name is empty.");
            else if (runtime.Random.NextDouble() >= FillRate)
                listener.OnKelvoAdsFailedToLoad(placementId, KelvoAdsLoadError.NoFill, "No fill: no video is available for this placement.");
            else
            {
                loaded.Add(placementId);
                listener.OnKelvoAdsAdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, IKelvoAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ShowCount++;
        (KelvoAdsShowError Error, string Message)? failure =
            !IsInitialized ? (KelvoAdsShowError.NotInitialized, "Kelvo Ads is not initialized.")
            : IsShowing ? (KelvoAdsShowError.AlreadyShowing, "Another video is on the screen.")
            : runtime.Scene is null ? (KelvoAdsShowError.InternalError, "No scene is loaded to show the video in.")
            : !loaded.Remove(placementId) ? (KelvoAdsShowError.NotReady, "No video has loaded for this placement.")
            : null;
        if (failure is { } f)
        {
            runtime.Post(() => listener.OnKelvoAdsShowFailure(placementId, f.Error, f.Message));
            return;
        }
        VideoAdShow? show = null;
        show = new VideoAdShow(runtime, "VIDEO - KELVO ADS", LocalRewardedAd.VideoSeconds(runtime), watched =>
        {
            if (showing == show)
                showing = null;
            listener.OnKelvoAdsShowComplete(placementId, watched ? KelvoAdsShowCompletionState.Completed : KelvoAdsShowCompletionState.Skipped);
        });
        showing = show;
        show.Start();
        runtime.Post(() => listener.OnKelvoAdsShowStart(placementId));
    }

    private float LoadDelay => RealTime.Setting(runtime, LocalAdNetwork.LoadDelaySetting, LocalAdNetwork.DefaultLoadDelay, 0f, 60f);
}
