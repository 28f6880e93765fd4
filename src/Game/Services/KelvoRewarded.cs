using CityDrive.Game.Garage;
using CityDrive.Platform;
using CityDrive.Platform.VideoAds;

namespace CityDrive.Game.Services;

/// <summary>
/// The rewarded video's fallback: shows the Kelvo Ads rewarded placement, pays a view watched to the end, and
/// raises the not-loaded popup when the SDK cannot load or show. The SDK keeps the loaded placement; nothing
/// loads it when the scene starts, so the first load follows the first completed view or the first failure.
/// </summary>
public sealed class KelvoRewarded : Behaviour, IKelvoAdsLoadListener, IKelvoAdsShowListener
{
    /// <summary>The rewarded placement's name.</summary>
    public string _androidAdUnitId = "Rewarded_Android";

    /// <summary>A second placement name that this desktop build never reads.</summary>
    public string _iOSAdUnitId = "Rewarded_iOS";

    /// <summary>The placement actually used.</summary>
    public string _adUnitId = "";

    /// <summary>Owner of the not-loaded popup.</summary>
    public RewardedAdScript? rewardedAdScript;

    /// <summary>
    /// The garage hub that pays a completed view; when unset, the hub that was live when the view started pays (none
    /// for a view started outside the garage, which pays only what it was watched for).
    /// </summary>
    public GarageManager? garage_managr_;

    private Action? viewCompleted;
    private Action? viewFailed;
    private GarageManager? viewHub;
    private bool loadIsRetry;

    /// <summary>Asks the SDK to load the placement.</summary>
    public void LoadAd() => Load(retry: false);

    /// <summary>Asks the SDK to show the placement.</summary>
    public void ShowAd() => ShowAd(null, null);

    /// <summary>Shows the placement; the caller is told whether this view was watched to the end or came to nothing.</summary>
    public void ShowAd(Action? onCompleted, Action? onFailed)
    {
        viewCompleted = onCompleted;
        viewFailed = onFailed;
        viewHub = RewardedAdScript.LiveHub(Runtime);
        Runtime.Get<PlatformServices>().VideoAds.Show(_adUnitId, this);
    }

    public void OnKelvoAdsAdLoaded(string placementId)
    {
    }

    public void OnKelvoAdsFailedToLoad(string placementId, KelvoAdsLoadError error, string message)
    {
        Runtime.Log.Info($"Error loading Ad Unit {placementId}: {error} - {message}");
        ShowNotLoadedPopup();
        // A failed load is tried again once; a second failure in a row waits for the player's next request, so a
        // network that cannot fill does not loop on load after load.
        if (!loadIsRetry)
            Load(retry: true);
    }

    public void OnKelvoAdsShowFailure(string placementId, KelvoAdsShowError error, string message)
    {
        Runtime.Log.Info($"Error showing Ad Unit {placementId}: {error} - {message}");
        ShowNotLoadedPopup();
        EndView(completed: false);
        LoadAd();
    }

    public void OnKelvoAdsShowStart(string placementId)
    {
    }

    public void OnKelvoAdsShowClick(string placementId)
    {
    }

    public void OnKelvoAdsShowComplete(string placementId, KelvoAdsShowCompletionState showCompletionState)
    {
        if (placementId != _adUnitId)
            return;
        if (showCompletionState != KelvoAdsShowCompletionState.Completed)
        {
            EndView(completed: false);
            return;
        }
        var hub = garage_managr_ ?? viewHub;
        hub?.OdulluReklamGeliri();
        EndView(completed: true);
        LoadAd();
    }

    protected override void OnLoad() => _adUnitId = _androidAdUnitId;

    private void Load(bool retry)
    {
        // The SDK keeps calling this listener after the scene has ended; an ended scene requests nothing more.
        if (IsDestroyed)
            return;
        loadIsRetry = retry;
        Runtime.Get<PlatformServices>().VideoAds.Load(_adUnitId, this);
    }

    private void ShowNotLoadedPopup()
    {
        if (rewardedAdScript?.notLoadedAdPopup is { IsDestroyed: false } popup)
            popup.SetActive(true);
    }

    private void EndView(bool completed)
    {
        var callback = completed ? viewCompleted : viewFailed;
        viewCompleted = null;
        viewFailed = null;
        viewHub = null;
        callback?.Invoke();
    }
}
