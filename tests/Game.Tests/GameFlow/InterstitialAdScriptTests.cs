/*
 * Drives the interstitial router in a headless host and watches when it asks for, shows, replaces
 * or drops an advert. Host builds a small scene with a canvas, a hidden loading panel and the
 * router, and the fill rate decides the network's answer: 0 makes requests fail, 1 makes them
 * succeed. The answer takes time to arrive, so tests step half a second before they read HeldAd.
 * The network's RequestCount shows whether the router asked again.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Platform;
using CityDrive.Platform.Ads;

namespace CityDrive.Game.Tests.GameFlow;

/// <summary>The interstitial router's advert upkeep, against the local ad network.</summary>
public class InterstitialAdScriptTests
{
    /// <summary>
    /// The build index the router's scene is registered under. It differs from 0 and 3, the scenes
    /// DestroyAd is expected to load, so staying here can be told from loading either of them.
    /// </summary>
    private const int RouterScene = 2;

    [Fact]
    public void With_no_fill_ShowAd_after_a_failed_request_requests_again_and_shows_nothing()
    {
        var host = Host(fillRate: 0, out var router, out _);
        Assert.Equal(1, Network(host).RequestCount); // requested when the scene started
        host.StepSeconds(0.5f);
        Assert.Null(router.HeldAd);

        router.ShowAd();
        host.StepSeconds(0.5f);

        Assert.Equal(2, Network(host).RequestCount);
        Assert.Null(host.Object("Advert"));
    }

    [Fact]
    public void A_closed_advert_is_replaced_by_a_new_request()
    {
        var host = Host(fillRate: 1, out var router, out _);
        host.StepSeconds(0.5f);
        var first = Assert.IsAssignableFrom<LocalInterstitialAd>(router.HeldAd);

        router.ShowAd();
        Assert.True(first.IsShowing);
        // The close button wakes only after 5 s, so the click needs 5.1 s of stepping before it
        // can land.
        host.StepSeconds(5.1f);
        Assert.True(host.Click(CloseButton(host)));
        host.StepSeconds(0.5f);

        Assert.False(first.IsShowing);
        Assert.Equal(2, Network(host).RequestCount);
        Assert.NotNull(router.HeldAd);
        // Non-null alone would also hold if the router kept the closed advert, so the two objects
        // are compared.
        Assert.NotSame(first, router.HeldAd);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void LoadScene_shows_the_held_advert_and_the_advert_stays_over_the_new_scene_until_closed()
    {
        var host = Host(fillRate: 1, out var router, out var panel);
        host.StepSeconds(0.5f);
        var ad = (LocalInterstitialAd)router.HeldAd!;

        router.LoadScene(SceneIndices.MainMenu);
        Assert.True(panel.ActiveSelf);
        Assert.True(ad.IsShowing);
        host.StepSeconds(1.5f);

        Assert.Equal(SceneIndices.MainMenu, host.Runtime.Scene!.BuildIndex);
        Assert.True(ad.IsShowing);
        // The wait for the close button runs on across the scene change: 1.5 s before and 4 s here
        // make 5.5 s, past the 5 s it needs.
        host.StepSeconds(4f);
        Assert.True(host.Click(CloseButton(host)));
        Assert.Null(host.Object("Advert"));
        Assert.Equal(1, Network(host).RequestCount); // the old router no longer asks for adverts
        host.Step();
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// With no stored scene index 0 loads, a stored 3 loads 3, and 42, which has no scene, falls
    /// back to 0 and logs an error.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(42, 0, true)]
    public void DestroyAd_with_none_held_loads_the_stored_next_scene_at_once_without_the_panel(int? stored, int loaded, bool logsError)
    {
        var host = Host(fillRate: 0, out var router, out var panel);
        if (stored is not null)
            host.Store.SetInt(PlayerKeys.NextScene, stored.Value);

        router.DestroyAd();

        // No step lies between the call and this check, so the scene must have changed inside
        // DestroyAd itself.
        Assert.Equal(loaded, host.Runtime.Scene!.BuildIndex);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(logsError, host.Log.Errors.Count > 0);
    }

    [Fact]
    public void DestroyAd_with_an_advert_held_only_drops_it()
    {
        var host = Host(fillRate: 1, out var router, out _);
        host.StepSeconds(0.5f);
        var ad = router.HeldAd!;

        router.DestroyAd();

        Assert.Null(router.HeldAd);
        Assert.False(ad.CanShowAd());
        Assert.Equal(RouterScene, host.Runtime.Scene!.BuildIndex);
    }

    private static LocalAdNetwork Network(HeadlessHost host) => (LocalAdNetwork)host.Runtime.Get<PlatformServices>().Ads;

    private static Button CloseButton(HeadlessHost host) =>
        host.Object("Advert")!.GetComponentsInChildren<Button>().Single(b => b.Name == "Close");

    private static HeadlessHost Host(double fillRate, out InterstitialAdScript router, out GameObject panel)
    {
        // A lambda cannot capture out parameters, so the scene builder fills these locals and they
        // are copied out once it has run.
        InterstitialAdScript? r = null;
        GameObject? p = null;
        var host = TestScenes.Host(new()
        {
            [RouterScene] = scene =>
            {
                scene.CreateObject("Canvas").AddComponent<Canvas>();
                p = scene.CreateObject("Loading panel");
                p.SetActive(false);
                r = scene.CreateObject("Router").AddComponent<InterstitialAdScript>();
                r.LoadingPanel = p;
                r.LoadingBar = p.AddComponent<Slider>();
            },
        }, RouterScene, TestScenes.AdSettings(fillRate));
        host.Step();
        (router, panel) = (r!, p!);
        return host;
    }
}
