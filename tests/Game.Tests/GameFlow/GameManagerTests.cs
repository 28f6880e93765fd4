/*
 * Checks the driving scene's controller in a small headless scene. Scene wires a balance label, a
 * switched-off mission object and a two-track radio to the manager, then steps one frame so that
 * its start has run before anything is asserted. The tests then call the manager's public
 * operations and compare the player store, the runtime's clock and the scene objects with the
 * expected state. Keys must be put in the store before Scene is called, and the same store can be
 * handed to a second scene to check what carries over.
 */
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.GameFlow;

/// <summary>The driving scene's controller: start-up from the store and the pause menu's operations.</summary>
public class GameManagerTests
{
    /// <summary>Stands in for the mission's manager: records whether it was switched on before its own start.</summary>
    private sealed class MissionProbe : Behaviour
    {
        /// <summary>
        /// Set only by OnStart, so it shows that the probe was enabled early enough to start, which
        /// Enabled alone would not show.
        /// </summary>
        public bool Started;

        protected override void OnStart() => Started = true;
    }

    /// <summary>
    /// The default frameRateBefore of 45 is neither 30 nor 60, so a frame rate the manager left
    /// alone can be told from one it applied.
    /// </summary>
    private static (HeadlessHost Host, GameManager Manager) Scene(IPlayerStore store, int frameRateBefore = 45,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var (host, manager) = TestScenes.One<GameManager>((scene, m) =>
        {
            m.money_text_g = scene.CreateObject("Balance").AddComponent(new Text { Value = "$?" });
            m.CheckPoint_Manager = scene.CreateObject("CheckPoint Manager");
            // The component is disabled and its object inactive, so the manager has to switch both
            // on before the probe can start.
            m.CheckPoint_Manager.AddComponent(new MissionProbe { Enabled = false });
            m.CheckPoint_Manager.SetActive(false);
            var radio = scene.CreateObject("Radio").AddComponent<RadioScript>();
            // Looping keeps the short clips from running out, so a silent source in the pause test
            // means that it was stopped.
            radio.musicSources = [.. Enumerable.Range(0, 2).Select(i =>
                scene.CreateObject($"Track {i}").AddComponent(new AudioSource { Clip = new AudioClip($"t{i}", new float[44100]), Loop = true }))];
            m.radio_script = radio;
        }, settings: settings, store: store, beforeLoad: h => h.Runtime.Time.TargetFrameRate = frameRateBefore);
        host.Step();
        return (host, manager);
    }

    /// <summary>
    /// A missing key gives 60, although GetInt returns 0 for it and a stored 0 means 30, so the
    /// manager has to tell absence from zero. The values 5 and -1 leave the earlier 45 in place.
    /// </summary>
    [Theory]
    [InlineData(null, 60)]
    [InlineData(0, 30)]
    [InlineData(1, 60)]
    [InlineData(5, 45)]
    [InlineData(-1, 45)]
    public void The_stored_frame_rate_is_applied_at_start_and_nothing_is_written(int? stored, int frameRate)
    {
        var store = new MemoryPlayerStore();
        if (stored is not null)
            store.SetInt(PlayerKeys.Fps, stored.Value);

        var (host, _) = Scene(store);

        Assert.Equal(frameRate, host.Runtime.Time.TargetFrameRate);
        // GetInt gives 0 for a missing key as well, so only HasKey can show that start-up did not
        // write a default.
        Assert.Equal(stored is not null, store.HasKey(PlayerKeys.Fps));
        Assert.Equal(stored ?? 0, store.GetInt(PlayerKeys.Fps));
    }

    [Fact]
    public void The_fps_buttons_write_the_key_apply_at_once_and_hold_for_the_next_driving_scene()
    {
        var store = new MemoryPlayerStore();
        var (host, manager) = Scene(store);
        manager.TargetFps30();
        Assert.Equal((0, 30), (store.GetInt(PlayerKeys.Fps), host.Runtime.Time.TargetFrameRate));

        // The second scene begins at 60, so the 30 asserted next can only come from the stored 0.
        var (next, nextManager) = Scene(store, frameRateBefore: 60);
        Assert.Equal(30, next.Runtime.Time.TargetFrameRate);
        nextManager.TargetFps60();
        Assert.Equal((1, 60), (store.GetInt(PlayerKeys.Fps), next.Runtime.Time.TargetFrameRate));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_mission_is_switched_on_before_its_start_only_in_mission_mode(int? mode, bool mission)
    {
        var store = new MemoryPlayerStore();
        if (mode is not null)
            store.SetInt(PlayerKeys.ModeControl, mode.Value);

        var (_, manager) = Scene(store);

        var probe = manager.CheckPoint_Manager!.GetComponent<MissionProbe>()!;
        // All three must agree: an active object with a disabled component, or one enabled too
        // late, would leave the mission unstarted.
        Assert.Equal(mission, manager.CheckPoint_Manager.ActiveSelf);
        Assert.Equal(mission, probe.Enabled);
        Assert.Equal(mission, probe.Started);
    }

    [Theory]
    [InlineData(null, "$0")]
    [InlineData(1000, "$1000")]
    [InlineData(-250, "$-250")]
    public void The_label_shows_the_balance_at_start_and_the_play_reward_credits_without_refreshing_it(int? money, string label)
    {
        var store = new MemoryPlayerStore();
        if (money is not null)
            store.SetInt(PlayerKeys.Money, money.Value);
        var (_, manager) = Scene(store);
        Assert.Equal(label, manager.money_text_g!.Value);

        // With 1000 stored, this leaves 750 and the two rewards of 250 bring it to 1250. A manager
        // that added to the balance it read at start would end at 1500, so the case proves that
        // each reward reads the store afresh.
        store.SetInt(PlayerKeys.Money, (money ?? 0) - 250); // a refill elsewhere in the scene
        manager.OdulluReklamGeliri_();
        manager.OdulluReklamGeliri_();

        Assert.Equal((money ?? 0) + 250, store.GetInt(PlayerKeys.Money));
        Assert.Equal((money ?? 0) + 250, manager.MevcutPara);
        Assert.Equal(label, manager.money_text_g.Value);
    }

    [Fact]
    public void Pause_stops_game_time_and_the_radio_and_one_resume_undoes_two_pauses_without_music()
    {
        var (host, manager) = Scene(new MemoryPlayerStore());
        manager.radio_script!.PlayMusicBtn();
        // Started directly on its source, so two tracks play at once and the pause has to stop
        // both, not just the radio's current one.
        manager.radio_script.musicSources[1]!.Play();
        long steps = host.Runtime.Time.PhysicsStepCount;

        // Pausing twice guards against counting pauses or saving the current scale: the second
        // call would save 0, and one resume would then leave the game frozen.
        manager.Durdur();
        manager.Durdur();
        host.Step(30);
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        Assert.Equal(steps, host.Runtime.Time.PhysicsStepCount);
        Assert.All(manager.radio_script.musicSources, s => Assert.False(s!.IsPlaying));

        manager.DevamEt();
        host.Step(30);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.True(host.Runtime.Time.PhysicsStepCount > steps);
        // Resuming restores the time scale only; the music stays off until the player starts it
        // again.
        Assert.All(manager.radio_script.musicSources, s => Assert.False(s!.IsPlaying));
    }

    [Fact]
    public void The_store_page_link_opens_the_address_from_the_settings()
    {
        var settings = new Dictionary<string, string> { [SettingKeys.StorePageAddress] = "https://example.org/maker" };
        var (host, manager) = Scene(new MemoryPlayerStore(), settings: settings);

        manager.BannerAds_();

        Assert.Equal(["https://example.org/maker"], host.Web.Opened);
    }
}
