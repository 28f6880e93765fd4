using CityDrive.Game.GameFlow;
using CityDrive.Platform;
using CityDrive.Platform.Ads;

namespace CityDrive.Game.Services;

/// <summary>
/// Requests a banner advert of the primary ad network at the bottom of the screen when its scene starts. While
/// <see cref="HiddenWhileShown"/> is on the screen (the launch panel), the banner is kept hidden so it never
/// covers it.
/// </summary>
public sealed class BannerAdScript : Behaviour
{
    private string _adUnitId = "";
    private IBannerView? _bannerView;
    private bool heldBack;

    /// <summary>A panel the banner must not cover: while it is active, the banner is hidden.</summary>
    public GameObject? HiddenWhileShown { get; set; }

    /// <summary>The banner view of this scene, once requested.</summary>
    public IBannerView? BannerView => _bannerView;

    /// <summary>Drops the banner shown (if any) and requests a new one.</summary>
    public void RequestBanner()
    {
        _bannerView?.Destroy();
        _bannerView = Runtime.Get<PlatformServices>().Ads.CreateBanner(_adUnitId, AdSize.Banner, AdPosition.Bottom);
        heldBack = HiddenWhileShown is { ActiveInHierarchy: true };
        if (heldBack)
            _bannerView.Hide();
        _bannerView.LoadAd(new AdRequest());
    }

    protected override void OnFrame()
    {
        bool cover = HiddenWhileShown is { ActiveInHierarchy: true };
        if (cover == heldBack || _bannerView is null)
            return;
        heldBack = cover;
        if (cover)
            _bannerView.Hide();
        else
            _bannerView.Show();
    }

    protected override void OnLoad() => _adUnitId = SettingKeys.Read(Runtime, SettingKeys.BannerAdUnit);

    protected override void OnStart() => RequestBanner();

    // The banner belongs to its scene.
    protected override void OnDestroy() => _bannerView?.Destroy();
}
