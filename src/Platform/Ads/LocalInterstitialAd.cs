using CityDrive.Engine;

namespace CityDrive.Platform.Ads;

/// <summary>An interstitial advert of the local network.</summary>
public sealed class LocalInterstitialAd : LocalFullScreenAd, IInterstitialAd
{
    internal LocalInterstitialAd(GameRuntime runtime, string adUnitId, AdPromotion promotion, float closeDelay)
        : base(runtime, adUnitId, promotion, closeDelay)
    {
    }

    internal override string Kicker => "ADVERT";
}
