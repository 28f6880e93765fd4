/*
 * Plays rewarded videos in headless scenes and checks what reaches the wallet, the hub's widgets,
 * the log and the networks' request counters. Garage builds a hub, a hidden popup and the video
 * front, with fill rates that decide which network has an advert. Tests then step simulated time:
 * 0.3 s outlasts the 0.1 s load delay and 2.1 s outlasts the 2 s video. The front holds a primary
 * advert if one loaded and otherwise turns to the Kelvo fallback. GarageManager.garageScript is
 * static and outlives a scene, which is why the class joins a named xUnit collection, whose tests
 * do not run in parallel with one another.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;
using CityDrive.Game.Services;
using CityDrive.Game.Tests.Garage;
using CityDrive.Platform;
using CityDrive.Platform.Ads;
using CityDrive.Platform.VideoAds;

namespace CityDrive.Game.Tests.Services;

/// <summary>The rewarded video in the garage: the primary network's advert, the Kelvo Ads fallback, and what each pays.</summary>
[Collection(GarageHubSlot.Name)]
public class RewardedVideoTests
{
    private const string ShowFailed = "Error showing Ad Unit Rewarded_Android: NotReady - No video has loaded for this placement.";
    private const string LoadFailed = "Error loading Ad Unit Rewarded_Android: NoFill - No fill: no video is available for this placement.";

    [Fact]
    public void A_primary_video_watched_to_the_end_pays_500_through_the_hub_then_the_front_loads_again()
    {
        var g = Garage(primaryFill: 1, videoFill: 1);
        // The first load must finish before ShowAd; without this wait no primary advert is held
        // and the show would go to the fallback.
        g.Host.StepSeconds(0.3f);
        Assert.NotNull(g.Front.HeldAd);
        int completed = 0, failed = 0;

        g.Front.ShowAd(() => completed++, () => failed++);
        g.Host.Step();
        Assert.Equal("Reward in 2", Card(g.Host)!.GetComponentsInChildren<Text>().Single(t => t.Name == "Countdown").Value);
        g.Host.StepSeconds(2.1f);

        Assert.Null(Card(g.Host));
        // The starting balance is 1000, so one reward of 500 gives 1500. Store, label, the
        // enoughMoney object and the sound are compared together, because the reward has to pass
        // through the hub and not just change the stored number.
        Assert.Equal((1500, "$1500", false, true), (Money(g), g.Hub.moneyTxt!.Value, g.Hub.enoughMoney!.ActiveSelf, g.Hub.RewardMoneySound!.IsPlaying));
        Assert.Equal((1, 0), (completed, failed));
        Assert.Equal(2, Rewarded(g.Host).RequestCount); // at the start and on the reward
        g.Host.StepSeconds(0.3f);
        Assert.True(g.Front.HeldAd!.CanShowAd());
        Assert.Equal(0, Kelvo(g.Host).ShowCount);
        Assert.Empty(g.Host.Log.Errors);
    }

    [Fact]
    public void A_skipped_primary_video_pays_nothing_and_the_front_loads_again()
    {
        var g = Garage(primaryFill: 1, videoFill: 1);
        g.Host.StepSeconds(0.3f);
        int completed = 0, failed = 0;
        g.Front.ShowAd(() => completed++, () => failed++);
        // One second is half of the 2 s video, so the skip comes before the reward is earned.
        g.Host.StepSeconds(1f);

        Assert.True(g.Host.Click(SkipButton(g.Host)));
        // Waiting past the full video length shows that a skipped advert does not pay later.
        // Neither callback runs on a skip, yet the second request is still made.
        g.Host.StepSeconds(2f);

        Assert.Equal((1000, 0, 1), (Money(g), completed, failed));
        Assert.Null(Card(g.Host));
        Assert.Equal(2, Rewarded(g.Host).RequestCount);
    }

    [Fact]
    public void Without_a_primary_advert_the_fallback_fails_first_then_loads_and_pays_a_completed_view()
    {
        var g = Garage(primaryFill: 0, videoFill: 1);
        g.Host.StepSeconds(0.3f);
        Assert.Null(g.Front.HeldAd);
        Assert.Contains("Kelvo Ads initialization complete.", Infos(g.Host));
        int completed = 0, failed = 0;

        // Nothing loads the placement when the scene starts, so the first show fails and starts a load.
        g.Front.ShowAd(() => completed++, () => failed++);
        g.Host.StepSeconds(0.3f);
        // The failure must be the newest plain line, so it is compared with the last entry rather
        // than searched for.
        Assert.Equal(ShowFailed, Infos(g.Host)[^1]);
        Assert.True(g.Popup.ActiveSelf);
        Assert.True(Kelvo(g.Host).IsLoaded("Rewarded_Android"));

        // This second show finds the placement loaded by the first failure. The totals below cover
        // both shows: one failed and one completed.
        g.Front.ShowAd(() => completed++, () => failed++);
        g.Host.Step();
        Assert.NotNull(Card(g.Host));
        g.Host.StepSeconds(2.1f);

        Assert.Equal((1500, "$1500", 1, 1), (Money(g), g.Hub.moneyTxt!.Value, completed, failed));
        Assert.Equal((2, 2), (Kelvo(g.Host).ShowCount, Kelvo(g.Host).LoadCount)); // a completed view loads again
        Assert.Equal(1, Rewarded(g.Host).RequestCount); // a failed primary load is not retried
        Assert.Empty(g.Host.Log.Errors);
    }

    [Fact]
    public void A_skipped_fallback_view_pays_nothing_shows_no_popup_and_loads_nothing()
    {
        var g = Garage(primaryFill: 0, videoFill: 1);
        g.Host.StepSeconds(0.3f);
        // This show fails because nothing is loaded yet; it is here to start the load. The popup
        // it raises is hidden again below, so that a popup seen at the end could come only from
        // the skipped view.
        g.Front.ShowAd();
        g.Host.StepSeconds(0.3f);
        g.Popup.SetActive(false);
        // Taken after the first load, so the final comparison shows that the skip itself started
        // no further load.
        int loads = Kelvo(g.Host).LoadCount;
        g.Front.ShowAd();
        g.Host.Step();

        Assert.True(g.Host.Click(SkipButton(g.Host)));
        g.Host.StepSeconds(1f);

        Assert.Equal((1000, false, loads), (Money(g), g.Popup.ActiveSelf, Kelvo(g.Host).LoadCount));
    }

    [Fact]
    public void When_nothing_fills_each_failure_is_logged_and_raises_the_popup_and_a_failed_load_is_tried_again_once()
    {
        var g = Garage(primaryFill: 0, videoFill: 0);
        g.Host.StepSeconds(0.3f);
        int failed = 0;

        g.Front.ShowAd(null, () => failed++);
        // Three seconds leave room for the first load, its retry and any unwanted third attempt,
        // which would show up as an extra line and a higher LoadCount.
        g.Host.StepSeconds(3f);

        // Lines before the first show failure, such as the initialization message, are dropped, so
        // the comparison covers the whole sequence from there on. The failed callback runs once,
        // for the show, and not again for the two load failures.
        var lines = Infos(g.Host).SkipWhile(l => l != ShowFailed).ToArray();
        Assert.Equal([ShowFailed, LoadFailed, LoadFailed], lines);
        Assert.Equal((2, 1), (Kelvo(g.Host).LoadCount, failed));
        Assert.True(g.Popup.ActiveSelf);
        Assert.Equal(1000, Money(g));
        Assert.Empty(g.Host.Log.Errors); // plain lines, not error lines
    }

    /// <summary>
    /// Both conditions must hold: the right placement and a completed view. A completed view of
    /// Rewarded_iOS leaves the balance at 1000 and loads nothing.
    /// </summary>
    [Theory]
    [InlineData("Rewarded_Android", KelvoAdsShowCompletionState.Completed, 1500, 1)]
    [InlineData("Rewarded_Android", KelvoAdsShowCompletionState.Skipped, 1000, 0)]
    [InlineData("Rewarded_iOS", KelvoAdsShowCompletionState.Completed, 1000, 0)]
    [InlineData("Other", KelvoAdsShowCompletionState.Completed, 1000, 0)]
    public void A_show_complete_pays_and_loads_only_for_its_own_placement_watched_to_the_end(string placement, KelvoAdsShowCompletionState state,
        int money, int loads)
    {
        var g = Garage(primaryFill: 0, videoFill: 1);
        var fallback = g.Front.kelvoRewarded!;

        // The listener is called directly, with no advert shown and no time stepped, so the money
        // and the load count can come only from this call.
        fallback.OnKelvoAdsShowComplete(placement, state);

        Assert.Equal((money, loads), (Money(g), Kelvo(g.Host).LoadCount));
    }

    [Fact]
    public void Two_shows_with_no_primary_advert_held_ask_the_fallback_twice()
    {
        var g = Garage(primaryFill: 0, videoFill: 1);
        g.Host.StepSeconds(0.3f);

        // No frame is stepped between the two calls, so the second arrives before the first one's
        // load could finish. Both must still reach the fallback network.
        g.Front.ShowAd();
        g.Front.ShowAd();

        Assert.Equal(2, Kelvo(g.Host).ShowCount);
    }

    /// <summary>
    /// An empty id is replaced by DefaultGameId and starts. A single space is not replaced, so the
    /// network rejects it, and the explicit second call makes a second attempt: two log lines and a
    /// count of 2.
    /// </summary>
    [Theory]
    [InlineData("", "Kelvo Ads initialization complete.", 1)]
    [InlineData(" ", "Kelvo Ads Initialization Failed: InvalidArgument - The game identifier is empty.", 2)]
    public void The_sdk_starts_when_its_scene_loads_logs_how_it_went_and_a_second_call_after_a_start_does_nothing(string gameId, string line,
        int initializations)
    {
        KelvoAdsInitalize? init = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                init = scene.CreateObject("Kelvo").AddComponent<KelvoAdsInitalize>();
                init._androidGameId = gameId;
            },
        }, 0, Settings(1, 1));
        host.StepSeconds(0.3f);

        init!.InitializeAds();
        host.StepSeconds(0.3f);

        // A failed start is only logged; a later call tries again.
        Assert.Equal(Enumerable.Repeat(line, initializations), Infos(host).Where(l => l.StartsWith("Kelvo Ads", StringComparison.Ordinal)));
        Assert.Equal(initializations, Kelvo(host).InitializeCount);
        Assert.Equal(gameId.Length == 0 ? KelvoAdsInitalize.DefaultGameId : gameId, init._gameId);
    }

    [Fact]
    public void A_primary_reward_with_no_hub_started_in_this_run_pays_nothing_and_still_loads_again()
    {
        RewardedAdScript? front = null;
        // The front is added without a popup or a hub, so there is nobody to pay the reward
        // through.
        var host = TestScenes.Host(new() { [0] = scene => front = RewardedVideo.Add(scene.CreateObject("Video")) }, 0, Settings(1, 1));
        host.StepSeconds(0.3f);
        int completed = 0;

        front!.ShowAd(() => completed++, null);
        host.StepSeconds(2.1f);

        // The money key must be absent altogether, not merely zero. The completed callback still
        // runs, and the second request is the reload after the reward.
        Assert.Equal((false, 1, 2), (host.Store.HasKey(PlayerKeys.Money), completed, Rewarded(host).RequestCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_finished_after_the_garage_scene_ended_credits_the_wallet_and_never_touches_the_ended_hub(bool primary)
    {
        var g = Garage(primaryFill: primary ? 1 : 0, videoFill: 1);
        g.Host.StepSeconds(0.3f);
        if (!primary)
        {
            g.Front.ShowAd(); // loads the fallback placement
            g.Host.StepSeconds(0.3f);
        }
        int completed = 0;
        g.Front.ShowAd(() => completed++, null);
        g.Host.Step();
        // Counted while the video is playing, so any request made after the scene change would
        // break the equality at the end.
        int requests = Rewarded(g.Host).RequestCount, loads = Kelvo(g.Host).LoadCount;

        // Index 1 is one of the empty scenes that TestScenes.Host adds, so the garage objects end
        // while the advert is still on.
        g.Host.LoadScene(1);
        g.Host.Step();
        Assert.NotNull(Card(g.Host)); // the video plays on over the next scene
        g.Host.StepSeconds(2.1f);

        Assert.Equal((1500, 1), (g.Host.Store.GetInt(PlayerKeys.Money), completed));
        // The ended hub must keep its old label and stay silent although the stored balance has
        // risen to 1500.
        Assert.Equal(("$1000", false), (g.Hub.moneyTxt!.Value, g.Hub.RewardMoneySound!.IsPlaying));
        Assert.Equal((requests, loads), (Rewarded(g.Host).RequestCount, Kelvo(g.Host).LoadCount)); // the ended scene asks for nothing more
        g.Host.Step();
        Assert.Empty(g.Host.Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_garage_visit_a_video_watched_elsewhere_pays_only_what_it_was_watched_for(bool primary)
    {
        RewardedAdScript? front = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene => scene.CreateObject("Garage").AddComponent<GarageManager>(),
            [1] = scene => front = RewardedVideo.Add(scene.CreateObject("Video")),
        }, 0, Settings(primary ? 1 : 0, 1));
        host.Step();
        // The static hub reference is still set although its scene is about to end. The case is
        // about that leftover: a front outside the garage must not pay through it.
        Assert.NotNull(GarageManager.garageScript); // the garage has been visited in this run
        host.LoadScene(1);
        host.StepSeconds(0.3f);
        if (!primary)
        {
            front!.ShowAd(); // loads the fallback placement
            host.StepSeconds(0.3f);
        }
        int completed = 0;

        front!.ShowAd(() => completed++, null);
        host.StepSeconds(2.1f);

        Assert.Equal((1000, 1), (host.Store.GetInt(PlayerKeys.Money), completed)); // the fuel or repair, not +500 as well
    }

    private sealed record GarageVideo(HeadlessHost Host, GarageManager Hub, RewardedAdScript Front, GameObject Popup);

    /// <summary>
    /// Starts from the common advert settings, then sets the fallback's fill rate and a video
    /// length of 2 seconds. Invariant formatting keeps a rate such as 0.5 from being written with a
    /// comma on some systems.
    /// </summary>
    private static Dictionary<string, string> Settings(double primaryFill, double videoFill)
    {
        var settings = TestScenes.AdSettings(primaryFill);
        settings[LocalKelvoAds.FillRateSetting] = videoFill.ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings[LocalRewardedAd.VideoSecondsSetting] = "2";
        return settings;
    }

    /// <summary>
    /// The hub and the video front are created in the same scene, and the popup starts hidden so
    /// that a test can see it being raised. The null-forgiving return relies on Hub having run the
    /// delegate before it returns.
    /// </summary>
    private static GarageVideo Garage(double primaryFill, double videoFill)
    {
        RewardedAdScript? front = null;
        GameObject? popup = null;
        var (host, hub) = GarageManagerTests.Hub(more: (scene, hub) =>
        {
            popup = scene.CreateObject("not loaded popup");
            popup.SetActive(false);
            front = RewardedVideo.Add(scene.CreateObject("Video"), popup, hub);
        }, settings: Settings(primaryFill, videoFill));
        return new GarageVideo(host, hub, front!, popup!);
    }

    private static int Money(GarageVideo g) => g.Host.Store.GetInt(PlayerKeys.Money);

    /// <summary>
    /// Plain lines in the order they were logged; error lines are left out, which is why tests
    /// check Log.Errors separately.
    /// </summary>
    private static string[] Infos(HeadlessHost host) => [.. host.Log.Lines.Where(l => !l.IsError).Select(l => l.Text)];

    private static LocalRewardedAdNetwork Rewarded(HeadlessHost host) => (LocalRewardedAdNetwork)host.Runtime.Get<PlatformServices>().RewardedAds;

    private static LocalKelvoAds Kelvo(HeadlessHost host) => (LocalKelvoAds)host.Runtime.Get<PlatformServices>().VideoAds;

    /// <summary>
    /// Searches the scene loaded at the moment of the call, so it also finds an advert that is
    /// carried over a scene change. Null means that no advert card is up.
    /// </summary>
    private static GameObject? Card(HeadlessHost host) => host.Runtime.Scene!.Find("Video advert");

    private static Button SkipButton(HeadlessHost host) => Card(host)!.GetComponentsInChildren<Button>().Single(b => b.Name == "Skip");
}
