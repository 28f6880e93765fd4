using CityDrive.Platform.Analytics;
using CityDrive.Platform.Overlay;

namespace CityDrive.Platform.Ads;

/// <summary>
/// A full-screen advert of the local network: a card over the whole screen, on its own top canvas, that
/// stays up across scene switches until the player closes it. Its close button works after a delay in real
/// time, so it can be closed while the game is paused. Events arrive on the game thread. Shown while the consent
/// layer waits for the player's answer, it comes on the screen once the player has answered.
/// </summary>
public abstract class LocalFullScreenAd : IFullScreenAd
{
    private readonly GameRuntime runtime;
    private readonly LocalAdNetwork network;
    private readonly AdPromotion promotion;
    private readonly float closeDelay;
    private AdState state;
    private ScreenOverlay? overlay;
    private double closableAt;

    private protected LocalFullScreenAd(GameRuntime runtime, LocalAdNetwork network, string adUnitId, AdPromotion promotion, float closeDelay)
    {
        this.runtime = runtime;
        this.network = network;
        this.promotion = promotion;
        this.closeDelay = closeDelay;
        AdUnitId = adUnitId;
    }

    private enum AdState
    {
        Loaded,
        WaitingToShow,
        Showing,
        Closed,
        Destroyed,
    }

    public event Action? OnAdClosed;

    public event Action<AdError>? OnAdFailedToOpen;

    /// <summary>Never raised: the local network earns nothing.</summary>
    public event Action<AdValue>? OnAdPaid
    {
        add { }
        remove { }
    }

    public event Action? OnAdImpressionRecorded;

    /// <summary>Never raised: the card leads nowhere.</summary>
    public event Action? OnAdClicked
    {
        add { }
        remove { }
    }

    public event Action? OnAdOpened;

    public string AdUnitId { get; }

    /// <summary>True while the card is on the screen.</summary>
    public bool IsShowing => state == AdState.Showing;

    /// <summary>The line above the title ("Advert").</summary>
    internal abstract string Kicker { get; }

    /// <summary>The format's name in analytics events.</summary>
    internal abstract string FormatName { get; }

    public bool CanShowAd() => state == AdState.Loaded;

    public void Show()
    {
        if (state != AdState.Loaded || runtime.Scene is null)
        {
            var error = state switch
            {
                AdState.Loaded => new AdError(AdError.NotReadyCode, "No scene is loaded to show the advert in."),
                AdState.Destroyed => new AdError(AdError.InternalErrorCode, "The advert was destroyed."),
                _ => new AdError(AdError.AlreadyUsedCode, "The advert has already been shown."),
            };
            GameEvents.Record(runtime, GameEvents.AdFailed, ("format", FormatName), ("unit", AdUnitId), ("stage", "show"), ("code", error.Code));
            Raise(() => OnAdFailedToOpen?.Invoke(error));
            return;
        }
        state = AdState.WaitingToShow;
        network.AfterConsent(() =>
        {
            if (state == AdState.WaitingToShow)
                Open();
        });
    }

    private void Open()
    {
        if (runtime.Scene is null)
        {
            state = AdState.Closed;
            var error = new AdError(AdError.NotReadyCode, "No scene is loaded to show the advert in.");
            GameEvents.Record(runtime, GameEvents.AdFailed, ("format", FormatName), ("unit", AdUnitId), ("stage", "show"), ("code", error.Code));
            Raise(() => OnAdFailedToOpen?.Invoke(error));
            return;
        }
        state = AdState.Showing;
        closableAt = runtime.Time.UnscaledTime + closeDelay;
        overlay = new ScreenOverlay(runtime, "Advert", ScreenOverlay.AdvertSortOrder, followScenes: true,
            root => AdCard.Build(root, Kicker, promotion, closableAt, CloseByPlayer));
        overlay.Open();
        GameEvents.Record(runtime, GameEvents.AdShown, ("format", FormatName), ("unit", AdUnitId));
        Raise(() => OnAdOpened?.Invoke());
        Raise(() => OnAdImpressionRecorded?.Invoke());
    }

    public void Destroy()
    {
        if (state == AdState.Destroyed)
            return;
        state = AdState.Destroyed;
        overlay?.Close();
        overlay = null;
        OnAdClosed = null;
        OnAdFailedToOpen = null;
        OnAdImpressionRecorded = null;
        OnAdOpened = null;
    }

    private void CloseByPlayer()
    {
        if (state != AdState.Showing || runtime.Time.UnscaledTime < closableAt - 1e-9)
            return;
        state = AdState.Closed;
        overlay?.Close();
        overlay = null;
        GameEvents.Record(runtime, GameEvents.AdClosed, ("format", FormatName), ("unit", AdUnitId));
        OnAdClosed?.Invoke();
    }

    // Events caused by a call of the game arrive after that call, on the game thread.
    private void Raise(Action raise) => runtime.Post(() =>
    {
        if (state != AdState.Destroyed)
            raise();
    });
}
