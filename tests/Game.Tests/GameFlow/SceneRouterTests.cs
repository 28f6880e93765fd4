/*
 * Covers how both routers move from one scene to another behind a loading panel. AddRouter builds
 * the canvas, the hidden panel, the bar and a router of the wanted type, and the two host helpers
 * assign those objects to the router's own fields. The tests then start a load, step frames and
 * watch the bar, the panel, the time scale and the build index. The pause-menu router works in two
 * stages: a setter picks the destination and HangiSahne acts on it.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.GameFlow;

/// <summary>The two routers' loading routine and the pause-menu router's destinations.</summary>
public class SceneRouterTests
{
    private const int RouterScene = 2;
    /// <summary>
    /// Must name another scene that can be loaded, since the frame loop below ends when the build
    /// index leaves RouterScene.
    /// </summary>
    private const int Target = 3;

    [Fact]
    public void An_instant_load_climbs_at_one_per_second_then_jumps_to_one_and_switches_the_frame_after()
    {
        var host = RouterHost(out var router, out var panel, out var bar);
        host.Runtime.Time.TimeScale = 0f; // a paused scene: LoadScene resumes it
        double start = host.Runtime.Time.Time;

        router.LoadScene(Target);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);

        float previous = bar.Value;
        double? fullAt = null;
        // The limit of 200 frames, about 3.3 seconds, ends the loop if the load hangs; the build
        // index check after it then fails.
        for (int frame = 0; frame < 200 && host.Runtime.Scene!.BuildIndex == RouterScene; frame++)
        {
            host.Step(1, 1f / 60f);
            if (host.Runtime.Scene!.BuildIndex != RouterScene)
            {
                Assert.NotNull(fullAt); // the switch comes after the bar showed 1
                break;
            }
            // The jump to 1 is left out of the per-frame limit below, and previous keeps the last
            // value of the climb for the final check.
            if (bar.Value == 1f)
            {
                fullAt ??= host.Runtime.Time.Time - start;
                continue;
            }
            // One per second is at most 1/60 in each frame; the small addition allows for float
            // rounding.
            Assert.InRange(bar.Value - previous, 0f, (1f / 60f) + 1e-5f);
            Assert.True(bar.Value < SceneLoading.SwitchAt);
            previous = bar.Value;
        }

        Assert.Equal(Target, host.Runtime.Scene!.BuildIndex);
        // Climbing to 0.9 at one per second takes 54 frames of 1/60 second. The upper bound of
        // 0.95 leaves room for three more frames.
        Assert.InRange(fullAt!.Value, 0.9 - 1e-4, 0.95);
        // After 53 frames the bar stands at 53/60, about 0.883, which is the last value expected
        // before the jump.
        Assert.InRange(previous, 0.88f, 0.9f); // the bar climbed to just below 0.9 before the jump
    }

    /// <summary>
    /// A null in loads means that no scene change is expected. PauseMenuCloseAd closes the pause
    /// menu instead, BenzinDoldurFunction does neither, and with no destination chosen HangiSahne
    /// loads scene 0.
    /// </summary>
    [Theory]
    [InlineData(nameof(MultiplayerLoadingCanvas.MainMenuGo), 0, false)]
    [InlineData(nameof(MultiplayerLoadingCanvas.MultiplayerSceneGo), 6, false)]
    [InlineData(nameof(MultiplayerLoadingCanvas.PauseMenuCloseAd), null, true)]
    [InlineData(nameof(MultiplayerLoadingCanvas.BenzinDoldurFunction), null, false)]
    [InlineData(null, 0, false)]
    public void HangiSahne_acts_on_the_last_destination_chosen(string? setter, int? loads, bool closesPauseMenu)
    {
        var host = PauseRouterHost(out var router, out var panel, out var pauseMenu);
        if (setter is not null)
        {
            // Time is stopped first to show that the setter itself resumes it, before HangiSahne
            // is called.
            host.Runtime.Time.TimeScale = 0f;
            typeof(MultiplayerLoadingCanvas).GetMethod(setter)!.Invoke(router, null);
            Assert.Equal(1f, host.Runtime.Time.TimeScale);
        }

        router.HangiSahne();
        Assert.Equal(loads is not null, panel.ActiveSelf);
        Assert.Equal(!closesPauseMenu, pauseMenu.ActiveSelf);
        // Two seconds outlast a load of about 0.9 seconds, so staying in the router's scene means
        // that no load was started.
        host.StepSeconds(2f);

        Assert.Equal(loads ?? RouterScene, host.Runtime.Scene!.BuildIndex);
    }

    [Fact]
    public void A_destination_naming_no_scene_shows_no_panel_and_logs()
    {
        var host = RouterHost(out var router, out var panel, out _);
        router.LoadScene(42);
        host.StepSeconds(2f);

        // No new scene would come to replace the panel, so showing it would leave the player stuck
        // behind it.
        Assert.False(panel.ActiveSelf);
        Assert.Equal(RouterScene, host.Runtime.Scene!.BuildIndex);
        Assert.Contains(host.Log.Errors, e => e.Contains("42", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second row would reach 1.05 and is held at the target 0.9. The third moves downwards,
    /// from 0.5 to 0.4, and a delta of 0 leaves the value unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f, 0.25f, 0.25f)]
    [InlineData(0.8f, 0.9f, 0.25f, 0.9f)]
    [InlineData(0.5f, 0.2f, 0.1f, 0.4f)]
    [InlineData(0.3f, 0.9f, 0f, 0.3f)]
    public void Progress_moves_towards_the_load_by_at_most_the_delta(float current, float target, float delta, float expected) =>
        Assert.Equal(expected, SceneLoading.MoveTowards(current, target, delta), 5);

    /// <summary>
    /// The fill rate of 0 means that no advert is held, so the tests see the loading routine alone.
    /// No frame is stepped before returning.
    /// </summary>
    private static HeadlessHost RouterHost(out InterstitialAdScript router, out GameObject panel, out Slider bar)
    {
        InterstitialAdScript? r = null;
        GameObject? p = null;
        Slider? b = null;
        var host = TestScenes.Host(new()
        {
            [RouterScene] = scene =>
            {
                (r, p, b) = AddRouter<InterstitialAdScript>(scene);
                r.LoadingPanel = p;
                r.LoadingBar = b;
            },
        }, RouterScene, TestScenes.AdSettings(fillRate: 0));
        (router, panel, bar) = (r!, p!, b!);
        return host;
    }

    private static HeadlessHost PauseRouterHost(out MultiplayerLoadingCanvas router, out GameObject panel, out GameObject pauseMenu)
    {
        MultiplayerLoadingCanvas? r = null;
        GameObject? p = null, menu = null;
        var host = TestScenes.Host(new()
        {
            [RouterScene] = scene =>
            {
                (r, p, var bar) = AddRouter<MultiplayerLoadingCanvas>(scene);
                menu = scene.CreateObject("Pause menu");
                r.LoadingPanel_ = p;
                r.LoadingBar_ = bar;
                r.pause_menu_ = menu;
            },
        }, RouterScene);
        (router, panel, pauseMenu) = (r!, p!, menu!);
        return host;
    }

    /// <summary>
    /// The bar is a child of the panel and is hidden with it, while the router sits on an object of
    /// its own and stays active when the panel is not. Callers assign the fields because the two
    /// routers name them differently.
    /// </summary>
    private static (T Router, GameObject Panel, Slider Bar) AddRouter<T>(Scene scene) where T : Behaviour, new()
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = scene.CreateObject("Loading panel", canvas);
        panel.AddComponent<RectTransform>();
        var bar = scene.CreateObject("Loading bar", panel).AddComponent<Slider>();
        panel.SetActive(false);
        return (scene.CreateObject("Router").AddComponent<T>(), panel, bar);
    }
}
