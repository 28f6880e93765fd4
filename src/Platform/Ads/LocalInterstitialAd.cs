namespace CityDrive.Platform.Ads;

/// <summary>An interstitial advert of the local network.</summary>
public sealed class LocalInterstitialAd : LocalFullScreenAd, IInterstitialAd
{
    /// <summary>The advert format's name in analytics events.</summary>
    public const string Format = "interstitial";

    internal LocalInterstitialAd(GameRuntime runtime, LocalAdNetwork network, string adUnitId, AdPromotion promotion, float closeDelay)
        : base(runtime, network, adUnitId, promotion, closeDelay)
    {
    }

    internal override string FormatName => Format;

    internal override string Kicker => "ADVERT";
}
