using CityDrive.Engine;

namespace CityDrive.Platform.Ads;

/// <summary>An app-open advert of the local network.</summary>
public sealed class LocalAppOpenAd : LocalFullScreenAd, IAppOpenAd
{
    internal LocalAppOpenAd(GameRuntime runtime, string adUnitId, AdPromotion promotion, float closeDelay)
        : base(runtime, adUnitId, promotion, closeDelay)
    {
    }

    internal override string Kicker => "ADVERT - WELCOME BACK";
}
