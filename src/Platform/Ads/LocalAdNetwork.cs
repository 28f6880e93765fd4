using CityDrive.Platform.Analytics;
using CityDrive.Platform.Consent;

namespace CityDrive.Platform.Ads;

/// <summary>
/// The ad network this build ships: nothing leaves the machine. A request takes a short real-time delay and
/// is filled with the share of the setting <see cref="FillRateSetting"/> (drawn from the runtime's random
/// numbers); a filled advert is a card promoting CityDrive itself, drawn with the game's UI widgets.
/// While the consent layer is waiting for the player's answer (consent required, or its form on the screen),
/// requests are held and answered once the player has answered, and no advert comes on the screen.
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

    /// <summary>True while adverts must wait for the player's consent answer.</summary>
    public bool WaitingForConsent
    {
        get
        {
            var consent = runtime.Get<PlatformServices>().Consent;
            return consent.ConsentStatus == ConsentStatus.Required || consent is LocalConsentService { IsShowingForm: true };
        }
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        LoadFullScreen(adUnitId, LocalInterstitialAd.Format, request, onLoaded, () => new LocalInterstitialAd(runtime, this, adUnitId, NextPromotion(), CloseDelay));

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        LoadFullScreen(adUnitId, LocalAppOpenAd.Format, request, onLoaded, () => new LocalAppOpenAd(runtime, this, adUnitId, NextPromotion(), CloseDelay));

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new LocalBannerView(this, runtime, adUnitId, size, position);

    /// <summary>
    /// Answers a request after the load delay (and, while consent is awaited, once the player has answered): an
    /// error for a blank ad unit, no fill by chance, else the advert.
    /// </summary>
    internal void Answer(string adUnitId, string format, AdRequest request, Action<AdError?> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onAnswer);
        RequestCount++;
        RealTime.After(runtime, RealTime.Setting(runtime, LoadDelaySetting, DefaultLoadDelay, 0f, 60f), () => AfterConsent(() =>
        {
            AdError? error = string.IsNullOrWhiteSpace(adUnitId)
                ? new AdError(AdError.InvalidRequestCode, "Invalid request: the ad unit identifier is empty.")
                : runtime.Random.NextDouble() >= FillRate ? AdError.NoFill : null;
            if (error is not null)
                GameEvents.Record(runtime, GameEvents.AdFailed, ("format", format), ("unit", adUnitId), ("stage", "load"), ("code", error.Code));
            onAnswer(error);
        }));
    }

    /// <summary>Runs the action now, or on the game thread in the first frame in which consent no longer holds adverts back.</summary>
    internal void AfterConsent(Action action)
    {
        void Poll()
        {
            if (WaitingForConsent)
                runtime.Post(Poll);
            else
                action();
        }

        Poll();
    }

    internal AdPromotion NextPromotion() => promotions[promotionIndex++ % promotions.Length];

    private float CloseDelay => RealTime.Setting(runtime, CloseDelaySetting, DefaultCloseDelay, 0f, 60f);

    private void LoadFullScreen<T>(string adUnitId, string format, AdRequest request, Action<T?, AdError?> onLoaded, Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Answer(adUnitId, format, request, error =>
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
