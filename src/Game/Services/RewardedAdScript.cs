using CityDrive.Engine;
using CityDrive.Game.Garage;
using CityDrive.Platform;
using CityDrive.Platform.Ads;

namespace CityDrive.Game.Services;

/// <summary>
/// The front that the watch-a-video controls call. It keeps a rewarded advert of the primary network loaded
/// and shows it; with none ready it hands the request to <see cref="KelvoRewarded"/>. A reward earned from the
/// primary network is paid through the garage hub that was live when the view started (nothing is paid when no
/// hub has started in this run, or the view started elsewhere: a city video pays only what it was watched for).
/// It also owns the not-loaded popup.
/// </summary>
public sealed class RewardedAdScript : Behaviour
{
    /// <summary>Setting: the primary network's rewarded ad unit of the build.</summary>
    public const string AdUnitSetting = "ads.rewardedUnit";

    public const string DefaultAdUnit = "citydrive-rewarded";

    /// <summary>Tells the player that no video is available.</summary>
    public GameObject? notLoadedAdPopup;

    /// <summary>The fallback video.</summary>
    public KelvoRewarded? kelvoRewarded;

    private string _adUnitId = "";
    private IRewardedAd? _rewardedAd;
    private Action? viewCompleted;
    private Action? viewFailed;
    private GarageManager? viewHub;

    /// <summary>The primary network's rewarded advert currently held, if any.</summary>
    public IRewardedAd? HeldAd => _rewardedAd;

    /// <summary>The garage hub that pays a video in this runtime: the last hub that started here, or null.</summary>
    public static GarageManager? CurrentHub(GameRuntime runtime) =>
        GarageManager.garageScript is { } hub && ReferenceEquals(hub.Runtime, runtime) ? hub : null;

    /// <summary>
    /// The hub that pays a view starting now: the current hub while its garage is the live scene. A hub whose scene
    /// has ended (the player went on to the city) pays nothing for views started after it.
    /// </summary>
    public static GarageManager? LiveHub(GameRuntime runtime) => CurrentHub(runtime) is { IsLive: true } hub ? hub : null;

    /// <summary>Drops the held advert and requests a new one; an answer with an error is dropped without a retry.</summary>
    public void LoadAd()
    {
        if (_rewardedAd is not null)
            DestroyAd();
        if (IsDestroyed)
            return;
        Runtime.Get<PlatformServices>().RewardedAds.LoadRewarded(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
                return;
            if (IsDestroyed)
            {
                ad.Destroy(); // the scene ended while the request was out
                return;
            }
            if (_rewardedAd is not null)
                DestroyAd();
            _rewardedAd = ad;
            ad.OnAdClosed += OnAdClosed;
            ad.OnAdFailedToOpen += OnAdFailedToOpen;
        });
    }

    /// <summary>Shows the held advert if it can be shown, otherwise the fallback video.</summary>
    public void ShowAd() => ShowAd(null, null);

    /// <summary>
    /// Shows a rewarded video as <see cref="ShowAd()"/> does, and tells the caller how this view ended: completed when
    /// the viewer earned the reward (after the reward was paid), failed when it was skipped or no video could be shown.
    /// </summary>
    public void ShowAd(Action? onCompleted, Action? onFailed)
    {
        if (_rewardedAd is not null && _rewardedAd.CanShowAd())
        {
            viewCompleted = onCompleted;
            viewFailed = onFailed;
            viewHub = LiveHub(Runtime);
            _rewardedAd.Show(_ => OnRewardEarned());
        }
        else if (kelvoRewarded is not null)
        {
            kelvoRewarded.ShowAd(onCompleted, onFailed);
        }
        else
        {
            onFailed?.Invoke();
        }
    }

    /// <summary>Destroys and forgets the held advert.</summary>
    public void DestroyAd()
    {
        if (_rewardedAd is null)
            return;
        var ad = _rewardedAd;
        _rewardedAd = null;
        ad.OnAdClosed -= OnAdClosed;
        ad.OnAdFailedToOpen -= OnAdFailedToOpen;
        ad.Destroy();
    }

    protected override void OnLoad() => _adUnitId = Runtime.Setting(AdUnitSetting, DefaultAdUnit);

    protected override void OnStart() => LoadAd();

    protected override void OnDestroy()
    {
        // An advert on the screen plays on and still pays when watched; one that was never shown goes.
        if (_rewardedAd is { } ad && ad.CanShowAd())
            DestroyAd();
    }

    private void OnRewardEarned()
    {
        var hub = viewHub;
        viewHub = null;
        hub?.OdulluReklamGeliri();
        EndView(completed: true);
        LoadAd();
    }

    private void OnAdClosed()
    {
        EndView(completed: false);
        LoadAd();
    }

    private void OnAdFailedToOpen(AdError error)
    {
        EndView(completed: false);
        LoadAd();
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
