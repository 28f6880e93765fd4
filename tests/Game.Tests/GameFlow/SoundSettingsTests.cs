/*
 * Checks four sound and weather toggles that keep their state in the player store. Each test seeds
 * a key or leaves it missing, builds the component with its images, buttons or tracks, and steps
 * one frame so that its start applies the stored value. It then presses the controls and compares
 * the scene with the store. The toggles differ in how they treat missing and unexpected values, so
 * the rows of one cannot be carried over to another.
 */
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.GameFlow;

/// <summary>The mute, garage music, radio and rain toggles.</summary>
public class SoundSettingsTests
{
    /// <summary>
    /// A missing key means unmuted and is written as 0 at start, so HasKey holds even with no
    /// presses. Only 1 means muted: a stored 5 leaves the sound on and is not corrected. From a
    /// stored 1, one press gives 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false, 0)]
    [InlineData(null, 1, true, 1)]
    [InlineData(null, 2, false, 0)]
    [InlineData(1, 0, true, 1)]
    [InlineData(1, 1, false, 0)]
    [InlineData(5, 0, false, 5)]
    public void Mute_follows_the_store_at_start_and_each_press_toggles_and_stores_it(int? stored, int presses, bool muted, int storedAfter)
    {
        var store = new MemoryPlayerStore();
        if (stored is not null)
            store.SetInt(PlayerKeys.IsMuted, stored.Value);
        var (host, sound) = TestScenes.One<SoundManager>((scene, s) =>
        {
            s.soundOnImage = scene.CreateObject("On").AddComponent<Image>();
            s.soundOffImage = scene.CreateObject("Off").AddComponent<Image>();
        }, store: store);
        host.Step();

        for (int i = 0; i < presses; i++)
            sound.OnButtonPress();

        Assert.Equal(muted, host.Runtime.Audio.Paused);
        Assert.Equal(storedAfter, store.GetInt(PlayerKeys.IsMuted));
        Assert.True(store.HasKey(PlayerKeys.IsMuted));
        // The two images are opposites, so exactly one of them is enabled in either state.
        Assert.Equal(!muted, sound.soundOnImage!.Enabled);
        Assert.Equal(muted, sound.soundOffImage!.Enabled);
    }

    [Fact]
    public void A_stored_mute_pauses_audio_as_soon_as_a_later_run_starts_a_scene_with_the_toggle()
    {
        var store = new MemoryPlayerStore();
        var (first, sound) = TestScenes.One<SoundManager>(store: store);
        first.Step();
        sound.OnButtonPress();

        // The second host shares only the store with the first, so the mute can reach it by no
        // other way.
        var (second, _) = TestScenes.One<SoundManager>(store: store);
        // Loading alone does not pause the audio; the toggle's start, run by the first step, does.
        Assert.False(second.Runtime.Audio.Paused);
        second.Step();

        Assert.True(second.Runtime.Audio.Paused);
    }

    /// <summary>
    /// Here a missing key counts as on, the same as 1, while 0 and 5 both count as off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void Garage_music_plays_unless_a_value_other_than_one_is_stored(int? stored, bool plays)
    {
        var store = new MemoryPlayerStore();
        if (stored is not null)
            store.SetInt(PlayerKeys.GarageSound, stored.Value);
        var (host, garage) = TestScenes.One<GarageSoundManager>((scene, g) =>
        {
            g.GarageSoundMusic = Track(scene, "Music");
            // The track starts by itself on load, so for a stored 0 or 5 the manager has to stop
            // it and not merely refrain from playing it.
            g.GarageSoundMusic.PlayOnLoad = true;
            g.onBtn = scene.CreateObject("On button");
            g.offBtn = scene.CreateObject("Off button");
        }, store: store);
        host.Step();

        Assert.Equal(plays, garage.GarageSoundMusic!.IsPlaying);
        // The off button shows while music plays and the on button while it is silent: each offers
        // the change that is still possible.
        Assert.Equal(plays, garage.offBtn!.ActiveSelf);
        Assert.Equal(!plays, garage.onBtn!.ActiveSelf);

        garage.StopAudio();
        Assert.Equal((false, 0), (garage.GarageSoundMusic.IsPlaying, store.GetInt(PlayerKeys.GarageSound)));
        garage.PlayAudio();
        Assert.Equal((true, 1), (garage.GarageSoundMusic.IsPlaying, store.GetInt(PlayerKeys.GarageSound)));
        Assert.Equal(plays, garage.offBtn.ActiveSelf); // the buttons are left alone
    }

    /// <summary>
    /// Starting at track 0 of three, "next" three times goes 1, 2, 0. A single "previous" wraps to
    /// 2, and "next", "previous", "previous" goes 1, 0, 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "next", "next", "next" }, 0)]
    [InlineData(new[] { "previous" }, 2)]
    [InlineData(new[] { "next", "previous", "previous" }, 2)]
    public void The_radio_steps_with_wrap_around_and_plays_one_track_alone(string[] presses, int playing)
    {
        var (host, radio) = Radio(tracks: 3);
        // With every track playing beforehand, a step has to silence the others as well as start
        // its own.
        foreach (var source in radio.musicSources)
            source!.Play();
        foreach (string press in presses)
        {
            if (press == "next")
                radio.PlayNextMusic();
            else
                radio.PlayPreviousMusic();
        }

        Assert.Equal(playing, radio.CurrentMusicIndex);
        Assert.Equal([playing], Playing(radio));
    }

    [Fact]
    public void PlayMusicBtn_restarts_the_current_track_without_stopping_others_and_StopAllMusic_keeps_the_choice()
    {
        var (host, radio) = Radio(tracks: 3);
        radio.PlayNextMusic();
        // Started on the source and not through the radio, so the current index stays at 1 while
        // track 2 plays too.
        radio.musicSources[2]!.Play();
        // Moves track 1 away from its beginning, so that the position of 0 below proves a restart.
        host.Step(30);

        radio.PlayMusicBtn();
        Assert.Equal(0f, radio.musicSources[1]!.Position);
        Assert.Equal([1, 2], Playing(radio));

        radio.StopAllMusic();
        Assert.Empty(Playing(radio));
        // Track 1 plays again because stopping did not reset the index chosen earlier.
        radio.PlayMusicBtn();
        Assert.Equal([1], Playing(radio));
    }

    /// <summary>
    /// With no tracks there is no index to wrap to, and a remainder by a length of zero would
    /// throw, so each operation has to cope with the empty list.
    /// </summary>
    [Fact]
    public void A_radio_without_tracks_does_nothing()
    {
        var (host, radio) = Radio(tracks: 0);
        radio.PlayMusicBtn();
        radio.PlayNextMusic();
        radio.PlayPreviousMusic();
        radio.StopAllMusic();
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// At start a missing key shows the off state without being written and 1 shows the on state.
    /// Both 0 and 7 leave the controls as the scene built them.
    /// </summary>
    [Theory]
    [InlineData(null, "off")]
    [InlineData(1, "on")]
    [InlineData(0, "as built")]
    [InlineData(7, "as built")]
    public void Rain_toggle_shows_the_stored_state_at_start(int? stored, string shown)
    {
        var store = new MemoryPlayerStore();
        if (stored is not null)
            store.SetInt(PlayerKeys.RainSelect, stored.Value);
        var (host, rain) = TestScenes.One<RainSelect>((scene, r) =>
        {
            // As built: every control shown, which neither state does.
            r.rainOnBtn = scene.CreateObject("Rain on button");
            r.rainOffBtn = scene.CreateObject("Rain off button");
            r.rainOnBg = scene.CreateObject("Rain on background");
            r.rainOffBg = scene.CreateObject("Rain off background");
        }, store: store);
        host.Step();

        Assert.Equal(shown, State(rain));
        Assert.Equal(stored is not null, store.HasKey(PlayerKeys.RainSelect));

        rain.RainOn();
        Assert.Equal(("on", 1), (State(rain), store.GetInt(PlayerKeys.RainSelect)));
        rain.RainOff();
        Assert.Equal(("off", 0), (State(rain), store.GetInt(PlayerKeys.RainSelect)));
    }

    /// <summary>
    /// While rain is off the rainOn pair is visible, and the reverse while it is on. A combination
    /// outside the three known ones becomes "mixed", so a half-switched control fails the
    /// comparison.
    /// </summary>
    private static string State(RainSelect r) =>
        (r.rainOnBtn!.ActiveSelf, r.rainOnBg!.ActiveSelf, r.rainOffBtn!.ActiveSelf, r.rainOffBg!.ActiveSelf) switch
        {
            (true, true, false, false) => "off",
            (false, false, true, true) => "on",
            (true, true, true, true) => "as built",
            _ => "mixed",
        };

    private static (Engine.Hosting.HeadlessHost, RadioScript) Radio(int tracks)
    {
        var (host, radio) = TestScenes.One<RadioScript>((scene, r) =>
            r.musicSources = [.. Enumerable.Range(0, tracks).Select(i => Track(scene, $"Track {i}"))]);
        host.Step();
        return (host, radio);
    }

    /// <summary>
    /// Indices come out in ascending order, so expected lists have to be written in that order too.
    /// </summary>
    private static int[] Playing(RadioScript radio) =>
        [.. radio.musicSources.Select((s, i) => (s, i)).Where(p => p.s!.IsPlaying).Select(p => p.i)];

    private static AudioSource Track(Scene scene, string name)
    {
        var source = scene.CreateObject(name).AddComponent<AudioSource>();
        // The clip does not loop, so it is made long enough to keep playing through the frames
        // these tests step.
        source.Clip = new AudioClip(name, new float[44100 * 60]);
        return source;
    }
}
