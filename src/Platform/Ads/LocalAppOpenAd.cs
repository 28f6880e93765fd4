namespace CityDrive.Platform.Ads;

/// <summary>An app-open advert of the local network.</summary>
public sealed class LocalAppOpenAd : LocalFullScreenAd, IAppOpenAd
{
    /// <summary>The advert format's name in analytics events.</summary>
    public const string Format = "app_open";

    internal LocalAppOpenAd(GameRuntime runtime, LocalAdNetwork network, string adUnitId, AdPromotion promotion, float closeDelay)
        : base(runtime, network, adUnitId, promotion, closeDelay)
    {
        Kicker = runtime.Get<PlatformServices>().FirstStart ? FirstStartKicker : ReturningKicker;
    }

    /// <summary>The line above the advert on a player's first start.</summary>
    public const string FirstStartKicker = "ADVERT - WELCOME TO CITYDRIVE";

    /// <summary>The line above the advert for a returning player.</summary>
    public const string ReturningKicker = "ADVERT - WELCOME BACK";

    internal override string FormatName => Format;

    internal override string Kicker { get; }
}
