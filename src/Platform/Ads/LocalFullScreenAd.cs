using CityDrive.Engine;
using CityDrive.Platform.Overlay;

namespace CityDrive.Platform.Ads;

/// <summary>
/// A full-screen advert of the local network: a card over the whole screen, on its own top canvas, that
/// stays up across scene switches until the player closes it. Its close button works after a delay in real
/// time, so it can be closed while the game is paused. Events arrive on the game thread.
/// </summary>
public abstract class LocalFullScreenAd : IFullScreenAd
{
    private readonly GameRuntime runtime;
    private readonly AdPromotion promotion;
    private readonly float closeDelay;
    private AdState state;
    private ScreenOverlay? overlay;
    private double closableAt;

    private protected LocalFullScreenAd(GameRuntime runtime, string adUnitId, AdPromotion promotion, float closeDelay)
    {
        this.runtime = runtime;
        this.promotion = promotion;
        this.closeDelay = closeDelay;
        AdUnitId = adUnitId;
    }

    private enum AdState
    {
        Loaded,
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
            Raise(() => OnAdFailedToOpen?.Invoke(error));
            return;
        }
        state = AdState.Showing;
        closableAt = runtime.Time.UnscaledTime + closeDelay;
        overlay = new ScreenOverlay(runtime, "Advert", ScreenOverlay.AdvertSortOrder, followScenes: true,
            root => AdCard.Build(root, Kicker, promotion, closableAt, CloseByPlayer));
        overlay.Open();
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
        OnAdClosed?.Invoke();
    }

    // Events caused by a call of the game arrive after that call, on the game thread.
    private void Raise(Action raise) => runtime.Post(() =>
    {
        if (state != AdState.Destroyed)
            raise();
    });
}
