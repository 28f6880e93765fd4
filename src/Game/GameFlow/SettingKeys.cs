using CityDrive.Engine;
using CityDrive.Engine.Services;
using CityDrive.Platform.Ads;
using CityDrive.Platform.Analytics;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// Names and default values of the build's settings (web addresses, advert identifiers, the advert fill rate).
/// The desktop reads overrides from the player's settings file; tests pass their own.
/// </summary>
public static class SettingKeys
{
    public const string StorePageAddress = "web.storePage";
    public const string SocialPageAddress = "web.socialPage";
    public const string PrivacyPolicyAddress = "web.privacyPolicy";

    /// <summary>Share of advert requests that are filled, 0 to 1 ("0" makes every request fail).</summary>
    public const string AdFillRate = LocalAdNetwork.FillRateSetting;

    /// <summary>Real seconds an advert request takes to answer.</summary>
    public const string AdLoadDelay = LocalAdNetwork.LoadDelaySetting;

    /// <summary>Real seconds before a full-screen advert can be closed.</summary>
    public const string AdCloseDelay = LocalAdNetwork.CloseDelaySetting;

    public const string InterstitialAdUnit = "ads.interstitialUnit";
    public const string BannerAdUnit = "ads.bannerUnit";
    public const string AppOpenAdUnit = AppOpenAdController.AdUnitSetting;

    /// <summary>Hashed identifier of the test device the consent request names: 32 upper-case hexadecimal digits.</summary>
    public const string ConsentTestDeviceId = "consent.testDeviceId";

    /// <summary>The file analytics events are written to (default: in the log folder).</summary>
    public const string AnalyticsFile = LocalAnalytics.FileSetting;

    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>
    {
        [StorePageAddress] = "https://citydrive.example.org/games",
        [SocialPageAddress] = "https://citydrive.example.org/community",
        [PrivacyPolicyAddress] = "https://citydrive.example.org/privacy",
        [AdFillRate] = "1",
        [AdLoadDelay] = "0.5",
        [AdCloseDelay] = "5",
        [InterstitialAdUnit] = "citydrive-interstitial",
        [BannerAdUnit] = "citydrive-banner",
        [AppOpenAdUnit] = AppOpenAdController.DefaultAdUnit,
        [ConsentTestDeviceId] = "3F6A0C9E1B7D4285A6E2C0B94D1F7E53",
    };

    /// <summary>Every setting the game and its platform read: those with defaults, the analytics file and the video advert settings.</summary>
    public static IReadOnlySet<string> Known { get; } = new HashSet<string>(
        Defaults.Keys.Concat([AnalyticsFile, Services.KelvoAdsInitalize.GameIdSetting, Services.RewardedAdScript.AdUnitSetting,
            Platform.VideoAds.LocalKelvoAds.FillRateSetting, LocalRewardedAd.VideoSecondsSetting]),
        StringComparer.Ordinal);

    /// <summary>
    /// Checks a value given for a known setting: null when it is used as given, else what is wrong with it and
    /// the value used instead (the nearest allowed number, or the default).
    /// </summary>
    public static (string Problem, string UsedInstead)? Check(string name, string value)
    {
        string fallback = Defaults.TryGetValue(name, out var d) ? d : "";
        switch (name)
        {
            case AdFillRate:
                return Number(value, 0f, 1f, fallback);
            case AdLoadDelay or AdCloseDelay:
                return Number(value, 0f, 60f, fallback);
            case StorePageAddress or SocialPageAddress or PrivacyPolicyAddress:
                return WebAddress.IsWebAddress(value, out _) ? null : ("is not an http or https address", fallback);
            case ConsentTestDeviceId:
                return value.Length == 32 && value.All(c => char.IsAsciiDigit(c) || c is >= 'A' and <= 'F')
                    ? null
                    : ("is not 32 upper-case hexadecimal digits", fallback);
            case InterstitialAdUnit or BannerAdUnit or AppOpenAdUnit:
                return string.IsNullOrWhiteSpace(value) ? ("is empty", fallback) : null;
            default:
                return null;
        }
    }

    private static (string, string)? Number(string value, float min, float max, string fallback)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (!float.TryParse(value, System.Globalization.NumberStyles.Float, culture, out float v) || !float.IsFinite(v))
            return ("is not a number", fallback);
        if (v < min || v > max)
            return ($"is not between {min.ToString(culture)} and {max.ToString(culture)}", Math.Clamp(v, min, max).ToString(culture));
        return null;
    }

    /// <summary>The setting's value, or its default when it is not set.</summary>
    public static string Read(GameRuntime runtime, string name) =>
        runtime.Setting(name, Defaults.TryGetValue(name, out var fallback) ? fallback : "");
}
