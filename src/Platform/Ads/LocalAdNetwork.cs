using CityDrive.Engine;

namespace CityDrive.Platform.Ads;

/// <summary>
/// The ad network this build ships: nothing leaves the machine. A request takes a short real-time delay and
/// is filled with the share of the setting <see cref="FillRateSetting"/> (drawn from the runtime's random
/// numbers); a filled advert is a card promoting CityDrive itself, drawn with the game's UI widgets.
/// </summary>
public sealed class LocalAdNetwork(GameRuntime runtime) : IAdNetwork
{
    /// <summary>Setting: share of requests that are filled, 0 to 1 (default 1).</summary>
    public const string FillRateSetting = "ads.fillRate";

    /// <summary>Setting: real seconds a request takes to answer (default 0.5).</summary>
    public const string LoadDelaySetting = "ads.loadDelaySeconds";

    /// <summary>Setting: real seconds before a full-screen advert's close button works (default 5).</summary>
    public const string CloseDelaySetting = "ads.closeDelaySeconds";

    public const float DefaultLoadDelay = 0.5f;
    public const float DefaultCloseDelay = 5f;

    private static readonly AdPromotion[] promotions =
    [
        new("CityDrive", "Fresh paint, neon lights and new wheels are waiting in the garage."),
        new("CityDrive Online", "Drive the city with other players: pick a room and go."),
        new("Drift mode", "Slide round the city's corners with the drift handling."),
        new("Checkpoint mission", "Beat the clock from one checkpoint to the next."),
    ];

    private int promotionIndex;

    /// <summary>Requests made so far, of every kind.</summary>
    public int RequestCount { get; private set; }

    public float FillRate => RealTime.Setting(runtime, FillRateSetting, 1f, 0f, 1f);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        LoadFullScreen(adUnitId, request, onLoaded, () => new LocalInterstitialAd(runtime, adUnitId, NextPromotion(), CloseDelay));

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        LoadFullScreen(adUnitId, request, onLoaded, () => new LocalAppOpenAd(runtime, adUnitId, NextPromotion(), CloseDelay));

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new LocalBannerView(this, runtime, adUnitId, size, position);

    /// <summary>Answers a request after the load delay: an error for a blank ad unit, no fill by chance, else the advert.</summary>
    internal void Answer(string adUnitId, AdRequest request, Action<AdError?> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onAnswer);
        RequestCount++;
        RealTime.After(runtime, RealTime.Setting(runtime, LoadDelaySetting, DefaultLoadDelay, 0f, 60f), () =>
        {
            if (string.IsNullOrWhiteSpace(adUnitId))
                onAnswer(new AdError(AdError.InvalidRequestCode, "Invalid request: the ad unit identifier is empty."));
            else if (runtime.Services.Random.NextDouble() >= FillRate)
                onAnswer(AdError.NoFill);
            else
                onAnswer(null);
        });
    }

    internal AdPromotion NextPromotion() => promotions[promotionIndex++ % promotions.Length];

    private float CloseDelay => RealTime.Setting(runtime, CloseDelaySetting, DefaultCloseDelay, 0f, 60f);

    private void LoadFullScreen<T>(string adUnitId, AdRequest request, Action<T?, AdError?> onLoaded, Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Answer(adUnitId, request, error =>
        {
            if (error is null)
                onLoaded(create(), null);
            else
                onLoaded(null, error);
        });
    }
}

/// <summary>What an advert card says: a title and a short line about the game.</summary>
internal sealed record AdPromotion(string Title, string Line);
