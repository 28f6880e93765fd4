namespace CityDrive.Platform.VideoAds;

/// <summary>
/// Kelvo Ads, the video-advertising SDK the game falls back on for rewarded videos. A placement is loaded, then
/// shown once; the SDK keeps the loaded placements itself. Every listener call is delivered on the game
/// thread, never inside the call that caused it.
/// </summary>
public interface IKelvoAds
{
    bool IsInitialized { get; }

    /// <summary>True when the SDK can run on this device.</summary>
    bool IsSupported { get; }

    void Initialize(string gameId, bool testMode, IKelvoAdsInitializationListener listener);

    void Load(string placementId, IKelvoAdsLoadListener listener);

    void Show(string placementId, IKelvoAdsShowListener listener);
}

public interface IKelvoAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(KelvoAdsInitializationError error, string message);
}

public interface IKelvoAdsLoadListener
{
    void OnKelvoAdsAdLoaded(string placementId);

    void OnKelvoAdsFailedToLoad(string placementId, KelvoAdsLoadError error, string message);
}

public interface IKelvoAdsShowListener
{
    void OnKelvoAdsShowFailure(string placementId, KelvoAdsShowError error, string message);

    void OnKelvoAdsShowStart(string placementId);

    void OnKelvoAdsShowClick(string placementId);

    void OnKelvoAdsShowComplete(string placementId, KelvoAdsShowCompletionState showCompletionState);
}

public enum KelvoAdsInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}

public enum KelvoAdsLoadError
{
    Unknown,
    InitializeFailed,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}

public enum KelvoAdsShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a shown placement ended.</summary>
public enum KelvoAdsShowCompletionState
{
    Skipped = 0,
    Completed = 1,
    Unknown = 2,
}
