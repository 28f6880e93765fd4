/*
 * Steps the launch screen in fixed frames and checks that its counter, spinner and app-open advert
 * all follow game time. Launch builds the panel, label, spinner and advert controller and assigns
 * them to the script's fields while the scene is being built. The counter gains 0.25 per physics
 * step, so 400 frames, or 8 s, bring it to 100.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.Services;
using CityDrive.Platform.Ads;

namespace CityDrive.Game.Tests.Services;

/// <summary>The launch panel; frames of 0.02 s, so each frame runs one physics step.</summary>
public class MainLoadAdScriptTests
{
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(37.65f, "37%")]
    [InlineData(0f, "0%")]
    [InlineData(98.8f, "99%")]
    [InlineData(99.75f, "100%")]
    public void The_label_shows_the_whole_part_of_the_counter(float before, string label)
    {
        var (host, launch) = Launch();
        // One frame passes first, so that the script is already running when the test overwrites
        // its counter.
        host.Step(1, Frame);
        launch.loadPercent = before;
        host.Step(1, Frame);

        Assert.Equal(before + 0.25f, launch.loadPercent, 4);
        // The fraction is cut off: 37.65 + 0.25 = 37.9 gives 37%, where rounding would give 38%.
        Assert.Equal(label, launch.loadingPercent!.Value);
    }

    [Fact]
    public void The_panel_hides_at_100_percent_after_8_seconds_and_the_counter_goes_on()
    {
        var (host, launch) = Launch();
        // 399 × 0.25 = 99.75, still 99%. Since 0.25 is exact in binary, the next step lands on 100
        // without drift.
        host.Step(399, Frame);
        Assert.Equal("99%", launch.loadingPercent!.Value);
        Assert.True(launch.loadMenu!.ActiveSelf);

        host.Step(1, Frame);
        Assert.Equal("100%", launch.loadingPercent.Value);
        Assert.False(launch.loadMenu.ActiveSelf);

        host.Step(40, Frame);
        Assert.Equal("110%", launch.loadingPercent.Value);
    }

    [Fact]
    public void The_app_open_advert_is_asked_for_after_5_seconds_of_game_time()
    {
        var (host, launch) = Launch();
        // 4.9 s and then 5.1 s enclose the 5 s delay from both sides.
        host.StepSeconds(4.9f, Frame);
        Assert.True(launch.appOpenAdController_!.IsAdAvailable); // loaded on its own meanwhile
        Assert.Null(host.Object("Advert"));

        host.StepSeconds(0.2f, Frame);
        Assert.NotNull(host.Object("Advert"));
        // Showing the advert uses up the loaded one.
        Assert.False(launch.appOpenAdController_.IsAdAvailable);
    }

    [Fact]
    public void Paused_game_time_stops_the_counter_the_spinner_and_the_advert_delay()
    {
        var (host, launch) = Launch();
        host.StepSeconds(2f, Frame);
        var label = launch.loadingPercent!.Value;
        var angle = launch.spinner!.LocalEulerAngles.Z;
        Assert.Equal(100f, angle, 1); // 50 degrees per second

        host.Runtime.Time.TimeScale = 0f;
        // Twice the advert's delay passes on the host's clock, so a timer that ignored the time
        // scale would be exposed.
        host.StepSeconds(10f, Frame);
        Assert.Equal((label, angle), (launch.loadingPercent.Value, launch.spinner.LocalEulerAngles.Z));
        Assert.Null(host.Object("Advert"));

        host.Runtime.Time.TimeScale = 1f;
        // 2 s before the pause plus 3.1 s after it make 5.1 s of game time.
        host.StepSeconds(3.1f, Frame);
        Assert.NotNull(host.Object("Advert"));
    }

    private static (HeadlessHost, MainLoadAdScript) Launch()
    {
        var (host, launch) = TestScenes.One<MainLoadAdScript>((scene, l) =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            l.loadMenu = scene.CreateObject("Launch panel", canvas);
            l.loadingPercent = scene.CreateObject("Percent", l.loadMenu).AddComponent<Text>();
            var spinner = scene.CreateObject("Spinner", l.loadMenu);
            spinner.AddComponent<RectTransform>();
            l.spinner = spinner.Transform;
            // Placed outside the launch panel, so hiding the panel does not deactivate it.
            l.appOpenAdController_ = scene.CreateObject("App-open advert").AddComponent<AppOpenAdController>();
        }, TestScenes.AdSettings());
        return (host, launch);
    }
}
