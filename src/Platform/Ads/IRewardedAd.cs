namespace CityDrive.Platform.Ads;

/// <summary>What a rewarded advert grants once the viewer has earned it.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A full-screen video advert that grants a reward when the viewer watches it to the end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the advert; <paramref name="onUserEarnedReward"/> runs on the game thread once the viewer has earned the reward.</summary>
    void Show(Action<AdReward> onUserEarnedReward);
}

/// <summary>The primary ad network's rewarded adverts.</summary>
public interface IRewardedAdNetwork
{
    /// <summary>Requests a rewarded advert; the callback gets the advert or an error, on the game thread, never inside this call.</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
}
