using CityDrive.Game.Garage;

namespace CityDrive.Game.Services;

/// <summary>Puts the rewarded video on a scene: the Kelvo Ads start-up, the fallback video and the front, wired together.</summary>
public static class RewardedVideo
{
    /// <summary>
    /// Adds <see cref="KelvoAdsInitalize"/>, <see cref="KelvoRewarded"/> and <see cref="RewardedAdScript"/> to the object
    /// (call it while building the scene) and returns the front. Call <c>ShowAd(onCompleted, onFailed)</c> on it.
    /// </summary>
    public static RewardedAdScript Add(GameObject owner, GameObject? notLoadedAdPopup = null, GarageManager? hub = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.AddComponent<KelvoAdsInitalize>();
        var fallback = owner.AddComponent<KelvoRewarded>();
        var front = owner.AddComponent<RewardedAdScript>();
        front.notLoadedAdPopup = notLoadedAdPopup;
        front.kelvoRewarded = fallback;
        fallback.rewardedAdScript = front;
        fallback.garage_managr_ = hub;
        return front;
    }
}
