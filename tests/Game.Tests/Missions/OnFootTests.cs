/*
 * Plays through the shipped driving scene on a headless host: opening the car with the remote,
 * getting out and in, walking, switching views and using the radio. Load prepares the store and a
 * recording audio backend, loads the scene and returns a City, whose properties look objects up by
 * name or type. Tests act through button clicks, key presses or direct calls, step the host so
 * that the scene reacts, and then read visibility, poses or playback. The last test needs no city
 * and runs a Player in a scene of its own.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Content.Audio;
using CityDrive.Content.Features.Cameras;
using CityDrive.Content.Props;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Missions;
using CityDrive.Game.Settings;
using CityDrive.Platform.Character;
using CityDrive.Platform.Radio;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.Missions;

/// <summary>The car remote, getting out and in, walking and the radio, in the shipped driving scene.</summary>
public class OnFootTests
{
    /// <summary>
    /// An audio backend that makes no sound and only notes the clip name of each start, in order.
    /// Stops leave no trace in the log, so tests for silence ask the source or the stream whether
    /// it is playing.
    /// </summary>
    private sealed class Plays : IAudioBackend
    {
        public List<string> Log { get; } = [];

        public void Play(AudioSource source) => Log.Add(source.Clip!.Name);

        public void Stop(AudioSource source)
        {
        }

        public void SetVolume(AudioSource source, float volume)
        {
        }

        public void SetPaused(bool paused)
        {
        }

        public void Update()
        {
        }
    }

    /// <summary>
    /// Bundles the host with lookups that run afresh on each read, so they see the scene as it is
    /// at that moment. A missing object is not reported by name; it surfaces as a null where it is
    /// first used.
    /// </summary>
    private sealed record City(HeadlessHost Host, Plays Audio)
    {
        public Scene Scene => Host.Runtime.Scene!;

        public GameObject Car => Scene.Find("Player Car")!;

        public KumandaKontrol Remote => Car.GetComponent<KumandaKontrol>()!;

        public TPS_Enter_Manager Enter => Car.GetComponent<TPS_Enter_Manager>()!;

        public RadioScript Radio => Scene.FindFirst<RadioScript>()!;

        /// <summary>
        /// The search includes inactive objects, so the stream can still be asked about its state
        /// when its object is hidden.
        /// </summary>
        public RadioStreamPlayer Stream => Scene.FindFirst<RadioStreamPlayer>(includeInactive: true)!;

        public GameObject Named(string name) => Host.Object(name)!;

        /// <summary>
        /// Asks for the whole chain of parents, so an object that is switched on under a hidden
        /// parent counts as not shown.
        /// </summary>
        public bool Shown(string name) => Named(name).ActiveInHierarchy;

        /// <summary>
        /// Fails with the button's name when the host does not accept the click, so a test cannot
        /// carry on after a press that had no effect.
        /// </summary>
        public void Click(string button) => Assert.True(Host.Click(Named(button).GetComponent<Button>()!), button);
    }

    private static City Load(int? girlfriend = null)
    {
        var host = new HeadlessHost(GameScenes.CreateCatalog(), settings: TestScenes.AdSettings(0));
        // Null leaves the key out of the store altogether, which is a different case from a stored
        // 0.
        if (girlfriend is { } g)
            host.Store.SetInt(PlayerKeys.Girlfriend, g);
        var audio = new Plays();
        // The recorder goes in before the scene loads, so that sounds started during loading reach
        // it too.
        host.Runtime.Audio.Backend = audio;
        host.LoadScene(SceneIndices.City);
        host.Step(10);
        return new City(host, audio);
    }

    private static Quaternion Q(Vector3 euler) => MathUtil.FromEulerDegrees(euler);

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. A dot
    /// product of 0.99999 allows the two to differ by about half a degree.
    /// </summary>
    private static void Near(Quaternion want, Quaternion got) =>
        Assert.True(MathF.Abs(Quaternion.Dot(want, got)) > 0.99999f, $"wanted {want}, got {got}");

    [Fact]
    public void The_remote_sets_the_table_poses_each_with_its_sound_and_the_parts_swing_the_right_way()
    {
        var c = Load();
        var r = c.Remote;
        var rig = c.Car.GetComponent<CarRig>()!;
        var car = c.Car.Transform;
        var doorEdge = rig.DoorLeftPivot.TransformPoint(new Vector3(0f, 0f, -0.9f));
        var hoodFront = rig.HoodPivot.TransformPoint(new Vector3(0f, 0f, 1f));
        var hoodPart = c.Named("Hood").Transform;
        // Rest points are kept in the car's own space, so movement of the car body does not count
        // as movement of the part.
        var hoodRest = car.InverseTransformPoint(hoodPart.TransformPoint(new Vector3(0f, 0f, 0.8f)));
        var trunkPart = c.Named("Trunk").Transform;
        var trunkRest = car.InverseTransformPoint(trunkPart.TransformPoint(new Vector3(0f, -0.5f, 0f)));

        c.Click("Remote Button");
        c.Click("DOORS Open Button");
        // The second click shows that the pose is set and not added: the doors must still stand at
        // 45 degrees, not 90, though the sound plays again.
        c.Click("DOORS Open Button");
        c.Click("TRUNK Open Button");
        c.Click("HOOD Open Button");
        // Button clicks make a sound of their own. Without them four entries remain: two for the
        // doors, one for the trunk and one for the hood.
        c.Audio.Log.RemoveAll(name => name == "click");
        Assert.Equal(["door open", "door open", "door open", "door open"], c.Audio.Log);
        // The first two doors turn by -45 degrees about y and the other two by +45, since the
        // sides swing in opposite directions.
        for (int i = 0; i < 4; i++)
            Near(Q(i < 2 ? new Vector3(0f, -45f, 0f) : new Vector3(0f, 45f, 0f)), r.kapilar[i]!.Transform.LocalRotation);
        Near(Q(new Vector3(70f, 0f, 0f)), r.bagaj!.Transform.LocalRotation);
        // The hood's closed pose is not the identity but -90 degrees about x, as checked further
        // down, so -30 means it has swung by 60 degrees.
        Near(Q(new Vector3(-30f, 0f, -90f)), r.kaput!.Transform.LocalRotation);

        // The +x door swings out to +x, the hood's front lifts, the tailgate rises behind the car.
        var doorOpen = car.InverseTransformPoint(rig.DoorLeftPivot.TransformPoint(new Vector3(0f, 0f, -0.9f)));
        Assert.True(doorOpen.X > car.InverseTransformPoint(doorEdge).X + 0.5f, $"door edge at {doorOpen}");
        var hoodOpen = car.InverseTransformPoint(hoodPart.TransformPoint(new Vector3(0f, 0f, 0.8f)));
        Assert.True(hoodOpen.Y > hoodRest.Y + 0.5f, $"hood front {hoodRest} -> {hoodOpen}");
        var trunkOpen = car.InverseTransformPoint(trunkPart.TransformPoint(new Vector3(0f, -0.5f, 0f)));
        // Forward is +z, so a smaller z means that the lower edge has moved out behind the car
        // while it rose.
        Assert.True(trunkOpen.Y > trunkRest.Y + 0.2f && trunkOpen.Z < trunkRest.Z, $"tailgate {trunkRest} -> {trunkOpen}");
        _ = hoodFront;

        c.Audio.Log.Clear();
        _ = r;
        // Closing is called directly and not through buttons, so the log holds no click sounds.
        // Closing all four doors plays one sound, which makes three in all.
        r.KapilariKapat();
        r.BagajKapat();
        r.KaputKapat();
        Assert.Equal(["door", "door", "door"], c.Audio.Log);
        for (int i = 0; i < 4; i++)
            Near(Quaternion.Identity, r.kapilar[i]!.Transform.LocalRotation);
        Near(Q(new Vector3(-90f, 0f, -90f)), r.kaput!.Transform.LocalRotation);
        var hoodBack = car.InverseTransformPoint(hoodPart.TransformPoint(new Vector3(0f, 0f, 0.8f)));
        // Matching angles would not show whether the part itself came back, so a point on the hood
        // is compared with its place before opening.
        Assert.True(Vector3.Distance(hoodBack, hoodRest) < 1e-3f, $"closed hood at {hoodBack}, rest {hoodRest}");
    }

    /// <summary>
    /// A missing key counts as 0, and the rows with 1 and 5 show that the value need not be exactly
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void The_companion_sits_in_the_car_only_when_girlfriend_is_stored_and_not_0(int? stored, bool shown) =>
        Assert.Equal(shown, Load(stored).Shown("Girlfriend"));

    [Fact]
    public void Getting_out_needs_a_speed_below_20_kmh()
    {
        var c = Load();
        var body = c.Car.GetComponent<Rigidbody>()!;
        float twenty = 20f / 3.6f;
        // 20 / 3.6 * 3.6 can round to just under 20 in float. Moving up one representable value at
        // a time finds the smallest speed that reads as 20 km/h or more, so the test stands
        // exactly on the limit.
        while (twenty * 3.6f < 20f)
            twenty = MathF.BitIncrement(twenty);
        body.Velocity = new Vector3(0f, 0f, twenty);
        Assert.Equal(20f, c.Car.GetComponent<CarEnterExit>()!.SpeedKmh);
        // At exactly 20 km/h getting out is refused. The call follows the velocity directly, with
        // no step between them in which physics could change the speed.
        c.Enter.ArabadanIn();
        Assert.Equal((false, true, false), (c.Enter.IsWalking, c.Shown("Driving HUD"), c.Shown("TPS Controller")));

        body.Velocity = new Vector3(0f, 0f, 19.9f / 3.6f);
        c.Enter.ArabadanIn();
        Assert.Equal((true, false, true), (c.Enter.IsWalking, c.Shown("Driving HUD"), c.Shown("TPS Controller")));
    }

    [Fact]
    public void Getting_out_stops_the_radio_and_closes_its_popup_and_getting_in_does_not_start_it_again()
    {
        var c = Load();
        c.Click("Radio Button");
        c.Click("Live Radio Button");
        Assert.True(c.Stream.IsPlaying);
        Assert.True(c.Shown("Radio Popup"));

        c.Click("Get Out Button");
        c.Host.Step(2);
        Assert.Equal((false, false, false, false), (c.Stream.IsPlaying, c.Shown("Radio Popup"), c.Shown("Radio Button"), c.Shown("Driver")));
        Assert.Equal((true, true, true), (c.Shown("TPS Camera"), c.Shown("Player Follow Cam"), c.Shown("TPS Controller")));
        // ActiveSelf reads the picture's own switch, so a hidden parent alone cannot satisfy this
        // check.
        Assert.False(c.Named("Arrow Picture").ActiveSelf);

        // Beside the driver's door the get-in button shows; getting in hands everything back but the radio.
        Assert.True(c.Shown("Get In Button"));
        c.Click("Get In Button");
        c.Host.Step(2);
        Assert.Equal((true, true, true, false), (c.Shown("Radio Button"), c.Shown("Driving HUD"), c.Shown("Driver"), c.Shown("Get In Button")));
        Assert.Equal((false, false, false), (c.Shown("TPS Camera"), c.Shown("TPS Controller"), c.Stream.IsPlaying));
        Assert.True(c.Named("Arrow Picture").ActiveSelf);
    }

    [Fact]
    public void The_walker_walks_and_runs_away_from_the_car_on_the_ground_with_the_car_parked_and_the_get_in_button_shows_only_near_the_car()
    {
        var c = Load();
        c.Host.StepSeconds(1.5f); // the car settles on its springs
        c.Enter.ArabadanIn();
        c.Host.Step(5);
        var walker = c.Named("TPS Controller").GetComponent<ThirdPersonCharacter>()!;
        // The car's place is noted only after it has settled and the driver has left, so that the
        // drift measured at the end is that of the parked car.
        var carAt = c.Car.Transform.Position;
        Assert.True(c.Shown("Get In Button"));

        // Walk away from the car for a second, then run; the walker stays on the ground.
        var start = walker.Transform.Position;
        c.Host.Input.SetKey(Key.W, true);
        c.Host.StepSeconds(1f);
        float walked = Vector3.Distance(start, walker.Transform.Position);
        c.Host.Input.SetKey(Key.LeftShift, true);
        c.Host.StepSeconds(2f);
        c.Host.Input.SetKey(Key.W, false);
        c.Host.Input.SetKey(Key.LeftShift, false);
        c.Host.Step(2);
        float total = Vector3.Distance(start, walker.Transform.Position);
        // One second of walking covers about 2 units. The two seconds of running must add 8 to
        // 11.5, which is 4 to 5.75 a second. Both are straight-line distances from the start, so a
        // walker going in a curve would fall short.
        Assert.InRange(walked, 1.8f, 2.4f);
        Assert.InRange(total - walked, 8f, 11.5f);
        Assert.True(walker.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, 13.9f, 14.3f);
        // By now the walker is at least 9.8 units from where it got out, the sum of the two lower
        // bounds, and the button must have gone.
        Assert.False(c.Shown("Get In Button"));
        Assert.True(Vector3.Distance(carAt, c.Car.Transform.Position) < 0.3f, $"the parked car rolled from {carAt} to {c.Car.Transform.Position}, brake {c.Car.GetComponent<VehicleController>()!.Brake}");
    }

    [Fact]
    public void The_pause_silences_the_station_like_the_tracks_and_it_stays_off_after_resuming()
    {
        var c = Load();
        c.Click("Radio Button");
        c.Click("Live Radio Button");
        Assert.True(c.Stream.IsPlaying);

        c.Click("Pause Button");
        c.Host.Step();
        Assert.Equal(0f, c.Host.Runtime.Time.TimeScale);
        Assert.False(c.Stream.IsPlaying);

        c.Click("Resume Button");
        // Three steps give a station that restarts by itself time to show up; only a new click on
        // its button may start it.
        c.Host.Step(3);
        Assert.Equal(1f, c.Host.Runtime.Time.TimeScale);
        Assert.False(c.Stream.IsPlaying);
        c.Click("Live Radio Button");
        c.Host.Step(3);
        Assert.True(c.Stream.IsPlaying);
    }

    [Fact]
    public void On_foot_the_camera_key_leaves_the_car_view_alone_and_getting_back_in_brings_it_back()
    {
        var c = Load();
        var settings = c.Host.Runtime.Get<GameSettings>();
        var rig = c.Scene.FindFirst<CarCameraRig>()!;
        c.Host.StepSeconds(1.5f);
        // Holds the key for one step and releases it for another, so that two calls in a row count
        // as two separate presses.
        void Press(Key key)
        {
            c.Host.Input.SetKey(key, true);
            c.Host.Step();
            c.Host.Input.SetKey(key, false);
            c.Host.Step();
        }

        Press(Key.C);
        Assert.Equal(CameraView.ChaseFar, rig.View);
        Press(Key.F);
        Assert.True(c.Enter.IsWalking);
        Assert.True(c.Shown("TPS Camera"));

        // The walker's camera shows; C does nothing to the car's view, which is still remembered.
        Press(Key.C);
        // If C still reached the car's rig, the view would have moved on from ChaseFar. Both the
        // rig and the stored setting are checked, since either could change alone.
        Press(Key.C);
        Assert.Equal((CameraView.ChaseFar, CameraView.ChaseFar), (rig.View, settings.Camera));

        Assert.True(c.Shown("Get In Button"));
        Press(Key.F);
        Assert.Equal((false, false), (c.Enter.IsWalking, c.Shown("TPS Camera")));
        Assert.Equal(CameraView.ChaseFar, rig.View);
        // The next view after ChaseFar is Hood, which shows that the key works again and carries
        // on from the remembered view.
        Press(Key.C);
        Assert.Equal(CameraView.Hood, rig.View);
    }

    [Fact]
    public void The_radio_buttons_step_through_the_four_tracks_with_wrap_around_and_the_station_plays_alone()
    {
        var c = Load();
        c.Click("Radio Button");
        // Stepping back from the first track wraps to index 3, the last of four, and the Next
        // click below wraps forward to 0.
        c.Click("Previous Button");
        Assert.Equal(3, c.Radio.CurrentMusicIndex);
        // Comparing the whole list of playing sources also proves that no other track sounds at
        // the same time.
        Assert.Equal([MissionSounds.TrackNames[3]], c.Radio.musicSources.Where(s => s!.IsPlaying).Select(s => s!.Clip!.Name));
        c.Click("Next Button");
        // The display needs a step to take over the new track name before its text is read.
        c.Host.Step();
        Assert.Equal((0, MissionSounds.TrackNames[0]), (c.Radio.CurrentMusicIndex, c.Scene.FindFirst<CityDrive.Content.Features.OnFoot.RadioDisplay>(includeInactive: true)!.Track!.Value));
        c.Click("Live Radio Button");
        Assert.True(c.Stream.IsPlaying);
        Assert.DoesNotContain(c.Radio.musicSources, s => s!.IsPlaying);
        // Play stops the station and returns to track 0, so the chosen index outlasts the switch
        // to live radio.
        c.Click("Play Button");
        Assert.False(c.Stream.IsPlaying);
        Assert.True(c.Radio.musicSources[0]!.IsPlaying);
    }

    [Fact]
    public void Player_stands_still_without_input_and_covers_20_units_a_second_at_full_forward()
    {
        var (host, player) = TestScenes.One<Player>();
        host.StepSeconds(1f);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (player.Transform.Position, player.Transform.Rotation));
        host.Input.SetKey(Key.W, true);
        // The 60 steps make up one second, so at 20 units a second each step moves the player by a
        // third of a unit along z.
        host.Step(60);
        Assert.Equal(20f, player.Transform.Position.Z, 2);
        Assert.Equal(0f, player.Transform.Position.X, 4);
    }
}
