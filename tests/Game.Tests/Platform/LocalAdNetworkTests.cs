/*
 * Drives the local ad network through a headless host, checking what is drawn and which events
 * fire. Adverts load by callback, so tests step the host before using one, then call Show and step
 * again to get the card on screen. Timing is checked with stepped seconds, and clicks go to the
 * real buttons of the drawn card or consent form.
 */
using System.Numerics;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.Services;
using CityDrive.Platform;
using CityDrive.Platform.Ads;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Tests.Platform;

/// <summary>The local ad network as the player meets it: cards and strips drawn with the game's widgets.</summary>
public class LocalAdNetworkTests
{
    [Fact]
    public void A_card_can_only_be_closed_after_its_delay_in_real_time_even_while_the_game_is_paused()
    {
        var (host, ad) = LoadedInterstitial();
        int closed = 0, opened = 0;
        ad.OnAdClosed += () => closed++;
        ad.OnAdOpened += () => opened++;
        // Game time is stopped before the card opens, so a countdown that ran on it would never
        // reach its end.
        host.Runtime.Time.TimeScale = 0f;

        ad.Show();
        host.Step();
        var card = host.Object("Advert")!;
        Assert.True(card.GetComponent<Canvas>()!.SortOrder > 10_000);
        Assert.Equal(1, opened);
        var close = Close(host);
        // At 4.5 seconds the label still reads 1 and a click does nothing; the further 0.6 takes
        // the total past five seconds, and the same button then works.
        host.StepSeconds(4.5f);
        Assert.Equal("Close in 1", close.GetComponentInChildren<Text>()!.Value);
        host.Click(close);
        Assert.Equal((0, true), (closed, ad.IsShowing));

        host.StepSeconds(0.6f);
        Assert.True(host.Click(close));
        Assert.Equal((1, false), (closed, ad.IsShowing));
        Assert.Null(host.Object("Advert"));
        host.Step();
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_card_covers_the_game_so_its_buttons_cannot_be_used()
    {
        var (host, ad) = LoadedInterstitial();
        ad.Show();
        host.Step();

        // A point near the screen's corner, away from the card's own widgets, must hit the shade,
        // so clicks there do not reach the game underneath.
        Assert.Equal("Shade", host.Runtime.Ui.RaycastTop(new Vector2(20f, 20f))?.Name);
    }

    [Fact]
    public void An_advert_shows_once_a_second_show_fails_to_open()
    {
        var (host, ad) = LoadedInterstitial();
        AdError? failure = null;
        ad.OnAdFailedToOpen += e => failure = e;
        ad.Show();
        // False straight after the first Show, before any step: the advert is used up by the call,
        // not by the card appearing.
        Assert.False(ad.CanShowAd());

        ad.Show();
        host.Step();
        Assert.Equal(AdError.AlreadyUsedCode, failure?.Code);
    }

    /// <summary>
    /// A fill rate of 1 must end in a loaded strip and 0 in a failure, with exactly one of the two
    /// events.
    /// </summary>
    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void The_banner_component_requests_a_strip_at_the_bottom_when_its_scene_starts(double fillRate, bool shown)
    {
        var (host, banner) = TestScenes.One<BannerAdScript>(settings: TestScenes.AdSettings(fillRate));
        int loaded = 0, failed = 0;
        host.Step();
        // The banner view exists only once the component has started, so the listeners go on after
        // the first step; the answer has to come later than that to be counted.
        banner.BannerView!.OnBannerAdLoaded += () => loaded++;
        banner.BannerView.OnBannerAdLoadFailed += _ => failed++;
        host.StepSeconds(0.5f);

        Assert.Equal((shown ? 1 : 0, shown ? 0 : 1), (loaded, failed));
        var strip = host.Object("Banner")?.GetComponentInChildren<Image>()?.RectTransform;
        Assert.Equal(shown, strip is not null);
        // The strip's lower edge must lie at screen height 0, compared to one decimal.
        if (shown)
            Assert.Equal(0f, strip!.GetScreenRect().Y, 1);
    }

    [Fact]
    public void While_the_consent_form_is_up_a_loaded_advert_waits_and_a_request_is_not_answered()
    {
        var (host, ad) = LoadedInterstitial();
        var consent = (LocalConsentService)host.Runtime.Get<PlatformServices>().Consent;
        consent.Update(new ConsentRequestParameters(), _ => { });
        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        host.Step(2);
        form!.Show(_ => { });
        int opened = 0;
        ad.OnAdOpened += () => opened++;
        IInterstitialAd? second = null;

        ad.Show();
        host.Runtime.Get<PlatformServices>().Ads.LoadInterstitial("unit", new AdRequest(), (a, _) => second = a);
        // Three seconds is far longer than the 0.2 a load needs elsewhere in these tests, so
        // silence here means the request is being held, not that it is slow.
        host.StepSeconds(3f);
        Assert.Null(host.Object("Advert"));
        Assert.Equal(0, opened);
        Assert.Null(second);
        Assert.False(ad.CanShowAd());

        // Refusing is enough to release both: the waiting card opens without a second Show, and
        // the held request is answered.
        host.Click(host.Object("Consent")!.GetComponentsInChildren<Button>().Single(b => b.Name == LocalConsentForm.RefuseButtonName));
        host.StepSeconds(0.2f);
        Assert.NotNull(host.Object("Advert"));
        Assert.Equal(1, opened);
        Assert.NotNull(second);
    }

    private static (HeadlessHost, LocalInterstitialAd) LoadedInterstitial()
    {
        var host = TestScenes.Host([], 0, TestScenes.AdSettings());
        IInterstitialAd? ad = null;
        host.Runtime.Get<PlatformServices>().Ads.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        host.StepSeconds(0.2f);
        // The type check also fails on null, so a load that did not finish stops the test here and
        // not at a later step.
        return (host, Assert.IsType<LocalInterstitialAd>(ad));
    }

    /// <summary>
    /// Needs the card to be on screen: without it there is no object to search, and Single throws
    /// unless exactly one button has this name.
    /// </summary>
    private static Button Close(HeadlessHost host) =>
        host.Object("Advert")!.GetComponentsInChildren<Button>().Single(b => b.Name == "Close");
}
