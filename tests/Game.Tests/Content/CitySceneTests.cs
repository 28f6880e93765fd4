/*
 * Plays the real city scene in a headless host and checks what a player would see, from fuel,
 * money and crashes to camera, adverts and pause menu. Most tests start with City, which seeds the
 * player store before the scene loads, since the scene's starting state comes from it, and returns
 * a Drive around the running host. Drive finds objects by name or type and moves the car by held
 * keys, by teleporting it or by setting its velocity. Tests then step frames or physics and
 * compare the store, the HUD and the components. Simulated time passes only through these steps,
 * so the wait before an assertion is part of what is tested.
 */
using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Vehicle;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.Content;

/// <summary>The shipped driving scene on the real city, played by injected keys and clicks.</summary>
public class CitySceneTests
{
    /// <summary>
    /// Each property looks its object up again when read, so nothing here goes stale when a test
    /// loads another scene. A missing object shows up as a null at the point of use, not when the
    /// Drive is built.
    /// </summary>
    private sealed class Drive(HeadlessHost host)
    {
        public HeadlessHost Host { get; } = host;

        /// <summary>
        /// Follows the host's current scene: after a retry or a return to the menu it gives the new
        /// one, which may have no player car while loading.
        /// </summary>
        public Scene Scene => Host.Runtime.Scene!;

        public GameObject Car => Scene.Find("Player Car")!;

        public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

        public FuelSystem Fuel => Car.GetComponent<FuelSystem>()!;

        public KazaKontrol Crashes => Car.GetComponent<KazaKontrol>()!;

        public VehicleController Controller => Car.GetComponent<VehicleController>()!;

        public GameManager Manager => Scene.FindFirst<GameManager>()!;

        public IPlayerStore Store => Host.Store;

        /// <summary>
        /// Inactive objects are included because popups and menus start hidden, and a test has to
        /// reach them before they are shown.
        /// </summary>
        public GameObject Named(string name) => Scene.Find(name, includeInactive: true)!;

        /// <summary>
        /// The parent narrows the search because names repeat: both the pause menu and the drowned
        /// popup hold a "Main Menu Button". First throws if the parent has no such button.
        /// </summary>
        public Button ButtonIn(string parent, string name) =>
            Named(parent).GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name);

        /// <summary>
        /// Looks at the whole parent chain, so an active popup under an inactive parent counts as
        /// not shown.
        /// </summary>
        public bool Shown(string name) => Named(name).ActiveInHierarchy;

        /// <summary>Puts the car on the ground <paramref name="metres"/> before the point, facing it, at rest.</summary>
        public void PlaceBefore(Vector3 point, float metres, Vector3? from = null)
        {
            // The heading is flattened to the ground plane and falls back to +Z without a start
            // point. The start point must differ from the target in X or Z, or there is nothing to
            // normalise.
            var dir = from is { } f ? Vector3.Normalize(new Vector3(point.X - f.X, 0f, point.Z - f.Z)) : Vector3.UnitZ;
            // Steps back from the target along the heading: for a target at Z 20, heading +Z and
            // 12 metres, the car goes to Z 8.
            var at = point - (dir * metres);
            // From a little above street level, so awnings and roofs overhead do not count as the ground.
            float ground = Host.Runtime.Physics!.Raycast(new Vector3(at.X, Car.Transform.Position.Y + 3f, at.Z), -Vector3.UnitY, 20f, out var hit, ignore: Body) ? hit.Point.Y : 0f;
            // Forward is +Z at yaw 0, hence X before Z in the arctangent: a heading of +X gives 90
            // degrees, which turns +Z onto +X.
            var yaw = MathF.Atan2(dir.X, dir.Z);
            Body.Teleport(new Vector3(at.X, ground + 0.3f, at.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            // Speed and spin from before the move are cleared, or the car would carry them into
            // the new place.
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
            // Half a second at 50 physics steps a second, enough for the car to drop the 0.3 m
            // onto its wheels before the test goes on.
            Host.PhysicsSteps(25);
        }

        /// <summary>Holds the key until the condition holds (true) or the time runs out (false); releases it either way.</summary>
        public bool HoldUntil(Key key, Func<bool> condition, float seconds)
        {
            // Seconds become frames at 60 a second, so 6 seconds allow at most 360 frames.
            Host.Input.SetKey(key, true);
            bool met = Host.StepUntil(condition, (int)(seconds * 60f));
            Host.Input.SetKey(key, false);
            // Two more frames let the game see the released key. The result was taken before them,
            // so the condition may have changed again by the time the caller looks.
            Host.Step(2);
            return met;
        }

        /// <summary>
        /// The condition is never met, so the key stays down for the full time.
        /// </summary>
        public void Hold(Key key, float seconds) => HoldUntil(key, static () => false, seconds);

        /// <summary>Pushes the car forward at this speed without the accelerator (so no fuel is used) until the condition holds.</summary>
        public bool RollUntil(Func<bool> condition, float speed, float seconds)
        {
            // Counts physics steps at 50 a second, not frames: 6 seconds give up to 300 pushes.
            // The condition is tested before each push, so one that already holds moves nothing.
            for (int i = 0; i < seconds * 50f; i++)
            {
                if (condition())
                    return true;
                // Replaces the whole velocity before each step, so drag or a contact slows the car
                // for one step at most. A negative speed backs it up.
                Body.Velocity = Car.Transform.Forward * speed;
                Host.PhysicsSteps();
            }
            // The last push may be the one that met the condition, and the loop ends without
            // testing it again.
            return condition();
        }
    }

    /// <summary>
    /// The fill rate decides whether adverts are served: the tests use 0 for none and 1 for one
    /// each time. The store callback runs on an empty first-run store.
    /// </summary>
    private static Drive City(Action<IPlayerStore>? store = null, double adFill = 0)
    {
        var settings = TestScenes.AdSettings(adFill);
        // Written with the invariant culture so that a fraction has a decimal point on a machine
        // with any regional setting.
        settings[CityDrive.Platform.VideoAds.LocalKelvoAds.FillRateSetting] = adFill.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Cuts the rewarded video to one second, which keeps the test that watches one short.
        settings[CityDrive.Platform.Ads.LocalRewardedAd.VideoSecondsSetting] = "1";
        var host = new HeadlessHost(GameScenes.CreateCatalog(), settings: settings);
        // Has to come before LoadScene: the stored mode, fuel, money and control scheme are picked
        // up as the city starts.
        store?.Invoke(host.Store);
        host.LoadScene(SceneIndices.City);
        // Half a second of frames lets start-up work finish, including the crash warm-up that one
        // test looks for in the log.
        host.Step(30);
        return new Drive(host);
    }

    /// <summary>
    /// The first station found in the scene. AtStationStreet pairs it with the first station of the
    /// layout, so both lists must begin with the same one.
    /// </summary>
    private static GasStationScript Station(Drive d) => d.Scene.FindAll<GasStationScript>()[0];

    private static Vector3 ZoneCentre(Component zone) => zone.Transform.Position;

    /// <summary>Puts the car on the street in front of the first station, facing its forecourt.</summary>
    private static void AtStationStreet(Drive d)
    {
        var layout = CityDrive.Content.City.CityLayout.Create();
        var site = layout.GasStations[0];
        var street = layout.Streets.First(s => s.Id == site.StreetId);
        var c = site.Forecourt.Center;
        // Projects the forecourt centre onto the street and clamps it to the street's ends. On a
        // street of length 100 running along +X from the origin, a centre at (30, 20) gives 30 and
        // one at (120, 20) gives 100.
        float t = Math.Clamp(Vector2.Dot(c - street.From, street.Direction), 0f, street.Length);
        var onStreet = street.PointAt(t);
        var zone = ZoneCentre(Station(d));
        // The layout is flat, so its Y becomes the world's Z. Taking the zone's height keeps the
        // distance below purely horizontal.
        var from = new Vector3(onStreet.X, zone.Y, onStreet.Y);
        // Using the full distance from the street point to the zone as the run-up puts the car
        // exactly on that street point, facing the zone.
        d.PlaceBefore(zone, Vector3.Distance(from, zone), from);
    }

    /// <summary>
    /// A refill costs 250, so 249 is the largest balance that is refused. Level -310 is a full
    /// tank, which gets its own popup however much money there is.
    /// </summary>
    [Theory]
    [InlineData(1000, -400f, "Refill Offer Popup")]
    [InlineData(249, -400f, "Not Enough Money Popup")]
    [InlineData(1000, -310f, "Tank Full Popup")]
    public void Driving_into_a_station_opens_the_popup_for_the_tank_and_the_balance_and_driving_out_closes_it(int money, float level, string popup)
    {
        var d = City(s =>
        {
            s.SetInt(PlayerKeys.Money, money);
            s.SetFloat(PlayerKeys.TNFuel, level);
        });
        var station = Station(d);
        AtStationStreet(d);

        // Rolled in and out without the accelerator, so a full tank stays full.
        Assert.True(d.RollUntil(() => d.Shown(popup), speed: 6f, seconds: 6f));
        // Filters the three popup names down to those on screen, so a second popup open beside the
        // right one fails the test too.
        Assert.Equal([popup], new[] { "Refill Offer Popup", "Not Enough Money Popup", "Tank Full Popup" }.Where(d.Shown));
        if (popup == "Not Enough Money Popup")
            Assert.Equal("$249", station.yetersizpara_txt!.Value);

        Assert.True(d.RollUntil(() => !d.Shown(popup), speed: -6f, seconds: 8f)); // backing out to the street
    }

    [Fact]
    public void Buying_at_the_station_fills_the_tank_charges_250_and_the_hud_shows_the_stored_balance_while_the_manager_keeps_its_copy()
    {
        var d = City(s =>
        {
            s.SetInt(PlayerKeys.Money, 1000);
            s.SetFloat(PlayerKeys.TNFuel, -420f);
        });
        // The HUD starts from the seeded balance, which makes the later change to $750 meaningful.
        Assert.Equal("$1000", d.Manager.money_text_g!.Value);
        AtStationStreet(d);
        Assert.True(d.HoldUntil(Key.Up, () => d.Shown("Refill Offer Popup"), seconds: 6f));

        Assert.True(d.Host.Click(d.ButtonIn("Refill Offer Popup", "Refill Buy Button")));
        // 1000 less the price of 250 leaves 750, and the level in the store is back at full.
        Assert.Equal((FuelSystem.FullLevel, 750), (d.Store.GetFloat(PlayerKeys.TNFuel), d.Store.GetInt(PlayerKeys.Money)));
        Assert.False(d.Shown("Refill Offer Popup"));
        // The HUD text follows the store, while the manager's own figure still holds the 1000 it
        // had before the purchase. Code that needs the current balance must read the store.
        Assert.Equal(("$750", 1000), (d.Manager.money_text_g.Value, d.Manager.MevcutPara));

        d.Host.PressKey(Key.Escape);
        // The reward takes the stored balance from 750 to 1000 and the HUD follows, although this
        // drive runs with a fill rate of 0.
        Assert.True(d.Host.Click(d.ButtonIn("Pause Menu", "Play Reward Button")));
        Assert.Equal(1000, d.Store.GetInt(PlayerKeys.Money));
        Assert.Equal("$1000", d.Manager.money_text_g.Value);
    }

    [Fact]
    public void The_out_of_fuel_refusal_shows_the_stored_balance()
    {
        var d = City(s =>
        {
            s.SetInt(PlayerKeys.Money, 100);
            // -500 is the empty end of the scale, so the panel comes up without any driving.
            s.SetFloat(PlayerKeys.TNFuel, -500f);
        });
        d.Host.PhysicsSteps();
        Assert.True(d.Host.Click(d.ButtonIn("Out Of Fuel Panel", "Buy Fuel Button")));
        Assert.True(d.Shown("Not Enough Money Popup"));
        // The refusal from the out-of-fuel panel uses the station's own text field, though the car
        // is nowhere near a station.
        Assert.Equal("$100", Station(d).yetersizpara_txt!.Value);
        Assert.Equal(("$100", 100), (d.Manager.money_text_g!.Value, d.Store.GetInt(PlayerKeys.Money)));
    }

    [Fact]
    public void First_run_the_tank_is_full_fuel_drains_only_while_the_accelerator_is_held_and_not_while_paused()
    {
        var d = City();
        Assert.Equal(FuelSystem.FullLevel, d.Fuel.fuelNeedleRotation);
        // The double remainder folds any angle into 0 to 360 before comparing: -50 becomes 310,
        // and 310 stays 310.
        Assert.Equal(310f, ((d.Fuel.fuelNeedle!.Transform.EulerAngles.Z % 360f) + 360f) % 360f, 2);
        d.Host.StepSeconds(3f);
        // Idling writes nothing: on a first run the fuel key appears in the store only once fuel
        // has been used.
        Assert.False(d.Store.HasKey(PlayerKeys.TNFuel));
        Assert.Equal("$0", d.Manager.money_text_g!.Value);

        d.Hold(Key.Up, 1f);
        float level = d.Store.GetFloat(PlayerKeys.TNFuel);
        // One second costs about one unit, from -310 to about -311, or roughly 0.02 a step. The
        // range leaves room for a few steps more or fewer.
        Assert.InRange(level, -311.2f, -310.8f); // about 50 steps a second
        d.Host.StepSeconds(2f); // rolling on without the accelerator
        Assert.Equal(level, d.Store.GetFloat(PlayerKeys.TNFuel));

        d.Host.PressKey(Key.Escape);
        Assert.Equal(0f, d.Host.Runtime.Time.TimeScale);
        // Hold counts frames, so it returns even though the time scale is 0 and the game stands
        // still.
        d.Hold(Key.W, 1f);
        Assert.Equal(level, d.Store.GetFloat(PlayerKeys.TNFuel));
        Assert.True(d.Host.Click(d.ButtonIn("Pause Menu", "Resume Button")));
        Assert.Equal(1f, d.Host.Runtime.Time.TimeScale);
        Assert.False(d.Shown("Pause Menu"));
    }

    [Fact]
    public void The_low_fuel_warning_shows_between_467_and_468_while_driving()
    {
        // At about one unit a second, the level passes -467 after some 0.4 seconds and -468 a
        // second later, so both waits of 2 seconds have time to spare.
        var d = City(s => s.SetFloat(PlayerKeys.TNFuel, -466.6f));
        Assert.True(d.HoldUntil(Key.Up, () => d.Shown("Low Fuel Warning"), seconds: 2f));
        Assert.InRange(d.Fuel.fuelNeedleRotation, -468f, -467f);
        Assert.True(d.HoldUntil(Key.Up, () => !d.Shown("Low Fuel Warning"), seconds: 2f));
        Assert.True(d.Fuel.fuelNeedleRotation <= FuelSystem.WarningOffLevel);
    }

    [Fact]
    public void An_empty_tank_freezes_the_car_behind_the_panel_and_a_bought_refill_releases_it_on_the_next_step()
    {
        var d = City(s =>
        {
            s.SetInt(PlayerKeys.Money, 300);
            // Half a unit above empty, so about half a second of accelerator runs the tank dry.
            s.SetFloat(PlayerKeys.TNFuel, -499.5f);
        });
        Assert.True(d.HoldUntil(Key.Up, () => d.Shown("Out Of Fuel Panel"), seconds: 2f));
        d.Host.PhysicsSteps();
        Assert.True(d.Body.IsKinematic);
        // The accelerator is held on the frozen car to show that the engine cannot move it.
        d.Hold(Key.Up, 1f);
        Assert.True(d.Body.Velocity.Length() < 0.01f);

        Assert.True(d.Host.Click(d.ButtonIn("Out Of Fuel Panel", "Buy Fuel Button")));
        // 300 less 250 leaves 50.
        Assert.Equal((FuelSystem.FullLevel, 50), (d.Store.GetFloat(PlayerKeys.TNFuel), d.Store.GetInt(PlayerKeys.Money)));
        // A log line holds exactly the balance from before the purchase.
        Assert.Contains(d.Host.Log.Lines, l => l.Text == "300");
        // The purchase changes the fuel level; the release is looked for after a physics step has
        // run with the full tank.
        d.Host.PhysicsSteps();
        Assert.False(d.Body.IsKinematic);
        Assert.False(d.Shown("Out Of Fuel Panel"));

        d.Body.IsKinematic = true; // anything else freezing the car is undone while fuel remains
        d.Host.PhysicsSteps();
        Assert.False(d.Body.IsKinematic);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void The_video_refill_says_no_video_without_an_advert_and_fills_the_tank_after_a_watched_one(double fill, bool refilled)
    {
        var d = City(s =>
        {
            s.SetInt(PlayerKeys.Money, 100);
            s.SetFloat(PlayerKeys.TNFuel, -500f);
        }, adFill: fill);
        d.Host.StepSeconds(1f); // the rewarded advert loads
        Assert.True(d.Shown("Out Of Fuel Panel"));

        Assert.True(d.Host.Click(d.ButtonIn("Out Of Fuel Panel", "Free Fuel Video Button")));
        // Longer than the one-second video set in City, so a served advert has been watched to its
        // end by now.
        d.Host.StepSeconds(1.5f);

        var noteText = d.Named("Out Of Fuel Panel").GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == "No Video Note");
        // Reads the note's own flag, because the state of the panel around it would otherwise
        // decide the result.
        Assert.Equal(!refilled, noteText.GameObject.ActiveSelf);
        Assert.Equal(refilled ? FuelSystem.FullLevel : -500f, d.Fuel.fuelNeedleRotation);
        // The video refill is free: the 100 stays whether or not an advert was served.
        Assert.Equal(100, d.Store.GetInt(PlayerKeys.Money));
        d.Host.PhysicsSteps();
        Assert.Equal(!refilled, d.Body.IsKinematic);
    }

    [Fact]
    public void Seven_building_crashes_fill_the_bar_show_the_popup_and_pause_audio_and_an_eighth_changes_nothing()
    {
        var d = City();
        var building = d.Scene.FindAll<Collider>().First(c => c.CompareTag("Building"));
        var bar = d.Crashes.kazaSlider!;
        // A solid collider that is not a building and has no rigidbody, standing in for an
        // ordinary touch of fixed scenery.
        var road = d.Scene.FindAll<Collider>().First(c => !c.IsTrigger && !c.CompareTag("Building") && c.AttachedRigidbody is null);
        // Contacts are delivered straight to the component, without driving. This one must not
        // count: if it did, the six building hits after it would fill the bar to 7/7 instead of
        // 6/7.
        Contacts.CollisionBegin(d.Crashes, road);
        for (int i = 0; i < 6; i++)
            Contacts.CollisionBegin(d.Crashes, building);
        d.Host.PhysicsSteps();
        Assert.Equal(6f / 7f, bar.FillAmount, 4);
        Assert.False(d.Shown("Crash Popup"));
        Assert.False(d.Host.Runtime.Audio.Paused);

        Contacts.CollisionBegin(d.Crashes, building);
        d.Host.PhysicsSteps();
        Assert.Equal((1f, true, true), (bar.FillAmount, d.Shown("Crash Popup"), d.Host.Runtime.Audio.Paused));

        Contacts.CollisionBegin(d.Crashes, building);
        // The popup is closed by hand so that the eighth crash would be caught if it opened it
        // again. The counter still goes on to 8, while the bar stays at 1.
        d.Named("Crash Popup").SetActive(false);
        d.Host.PhysicsSteps(5);
        Assert.Equal((8, 1f, false), (d.Crashes.kazaSayisi, bar.FillAmount, d.Shown("Crash Popup")));
        Assert.True(d.Host.Runtime.Audio.Paused); // nothing here switches it off

        // Trying again: the new city's mute toggle applies the stored sound setting, which lifts the pause.
        d.Named("Crash Popup").SetActive(true);
        Assert.True(d.Host.Click(d.ButtonIn("Crash Popup", "Retry Button")));
        // The old car has 8 crashes, so a count of 0 identifies the new city's car. The
        // null-conditional lookup covers frames in which the current scene has no player car.
        Assert.True(d.Host.StepUntil(() => d.Host.Runtime.Scene!.Find("Player Car")?.GetComponent<KazaKontrol>() is { kazaSayisi: 0 }, maxFrames: 300));
        d.Host.Step(2);
        Assert.False(d.Host.Runtime.Audio.Paused);
    }

    [Fact]
    public void As_the_city_starts_a_hidden_copy_crashes_and_dents_once_and_is_gone_leaving_the_players_car_and_run_untouched()
    {
        var d = City();

        // Proves that the warm-up ran, without which the absence checks below would also pass if
        // it had never happened.
        Assert.Contains(d.Host.Log.Lines, l => l.Text.Contains("warmed the crash path", StringComparison.Ordinal));
        Assert.Null(d.Scene.Find("Crash Warm-Up Car", includeInactive: true));
        Assert.Null(d.Scene.Find("Crash Warm-Up Block", includeInactive: true));
        // Only the player's own damage component is left, so the copy's component went with it.
        Assert.Single(d.Scene.FindAll<DamageSystemManager>());
        Assert.Equal(0, d.Car.GetComponent<DamageSystemManager>()!.DentCount);
        Assert.Equal(0, d.Crashes.kazaSayisi);
    }

    [Fact]
    public void Driving_into_a_building_counts_a_crash()
    {
        var d = City();
        var side = FirstClearSide(d);
        // Starts 12 m from the wall, inside the 14 m that FirstClearSide has checked. The face
        // takes the run-up's height because its own is that of the building's centre.
        d.PlaceBefore(side.Face with { Y = side.RunUp.Y }, 12f, side.RunUp);

        Assert.True(d.HoldUntil(Key.Up, () => d.Crashes.kazaSayisi > 0, seconds: 6f));
        // The two frames HoldUntil adds after the crash must not have counted the same contact
        // again.
        Assert.Equal(1, d.Crashes.kazaSayisi);
    }

    [Fact]
    public void One_ram_counts_one_crash_and_one_dent_and_resting_against_the_wall_through_a_repair_and_a_refill_adds_none()
    {
        var d = City(s => s.SetInt(PlayerKeys.Money, 1000));
        var damage = d.Car.GetComponent<DamageSystemManager>()!;
        var side = FirstClearSide(d);
        d.PlaceBefore(side.Face with { Y = side.RunUp.Y }, 12f, side.RunUp);

        // 11 m/s into the wall, then the accelerator held against it for a minute.
        Assert.True(d.RollUntil(() => d.Crashes.kazaSayisi > 0, speed: 11f, seconds: 3f));
        d.Host.Input.SetKey(Key.Up, true);
        // A minute on the accelerator uses about 60 units, from -310 to about -370, so the tank
        // does not run dry and freeze the car during this part.
        d.Host.StepSeconds(60f);
        d.Host.Input.SetKey(Key.Up, false);
        d.Host.StepSeconds(2f);
        Assert.Equal((1, 1), (d.Crashes.kazaSayisi, damage.DentCount));

        // Still touching the wall: a paid repair eases the dent out (the hull swapped every frame).
        damage.TamirEt();
        Assert.True(d.Host.StepUntil(() => damage.isRepaired, 60 * 5));
        // Running dry freezes the car where it stands; a bought tank lets it go again.
        d.Fuel.fuelNeedleRotation = FuelSystem.EmptyLevel;
        d.Host.StepSeconds(1f);
        Assert.True(d.Body.IsKinematic);
        // Calls the paid refill directly instead of clicking. The 1000 seeded above has to cover
        // both the repair and this purchase.
        Station(d).OutOfGasFillMoney();
        d.Host.StepSeconds(2f);
        Assert.False(d.Body.IsKinematic);
        // The car has touched the wall throughout, so neither swapping the hull nor freezing and
        // releasing the body may be taken for a new impact.
        Assert.Equal((1, 1), (d.Crashes.kazaSayisi, damage.DentCount));
    }

    /// <summary>The side of a building near the start with 14 m of open ground in front of it.</summary>
    private static (Vector3 Face, Vector3 RunUp) FirstClearSide(Drive d)
    {
        var world = d.Host.Runtime.Physics!;
        var found = new List<Collider>();
        // Buildings are tried nearest first, four sides each. The query is lazy, so First stops
        // the physics checks at the first clear side, and it throws if there is none.
        return d.Scene.FindAll<BoxCollider>().Where(c => c.CompareTag("Building") && !c.IsTrigger)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, d.Car.Transform.Position))
            .SelectMany(c => new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }.Select(axis =>
            {
                var dir = c.Transform.TransformDirection(axis);
                // The dot product with an axis picks one dimension: a size of (10, 20, 6) along -X
                // gives 10, so the face lies 5 from the centre. The transform's position is taken
                // as the box's centre.
                float half = Math.Abs(Vector3.Dot(axis, c.Size)) * 0.5f;
                var face = c.Transform.Position + (dir * half);
                var runUp = face + (dir * 14f);
                runUp.Y = d.Car.Transform.Position.Y + 0.8f;
                // Looks back from 14 m out with a range of 16 m, so it reaches 2 m past the
                // expected face. The first thing hit must be this very building, which rules out
                // sides hidden by a neighbour.
                bool clear = world.Raycast(runUp, -dir, 16f, out var hit, ignore: d.Body) && hit.Collider == c;
                // Nothing else built in the car's way (a tower's shaft beside its podium, a post).
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                // Probes begin at 2 m because the box reaches 1.6 m towards the wall and at 1 m
                // would touch the building itself. Having clear in the condition skips the loop
                // after a failed ray and ends it at the first obstacle.
                for (float m = 2f; clear && m <= 14f; m += 1f)
                {
                    world.OverlapBox(face + (dir * m) with { Y = runUp.Y }, new Vector3(1.6f, 0.6f, 1.6f), turn, found);
                    // Only building and untagged colliders block the way; those with other tags
                    // are accepted.
                    clear = !found.Any(f => f.CompareTag("Building") || f.CompareTag("Untagged"));
                }
                return (clear, face, runUp);
            }))
            .Where(x => x.clear)
            .Select(x => (x.face, x.runUp))
            .First();
    }

    [Theory]
    [InlineData("Canopy Pillar")]
    [InlineData("Station Sign")]
    [InlineData("teleport")]
    public void The_chase_camera_keeps_its_place_behind_the_car_past_a_pole_and_after_a_teleport(string what)
    {
        var d = City();
        var camera = d.Scene.Find("Main Camera")!.Transform;
        var chase = camera.GameObject.GetComponent<ChaseCamera>()!;
        // Measured from 1.6 m above the car's position and computed afresh on each call, so it can
        // be read after the move.
        float Gap() => Vector3.Distance(camera.Position, d.Car.Transform.Position + (Vector3.UnitY * 1.6f));
        if (what == "teleport")
        {
            // Across the city in one go: the next frame shows the car from behind, not from a flight through the houses.
            var far = ZoneCentre(d.Scene.FindAll<GasStationScript>()[^1]);
            d.Body.Teleport(far with { Y = far.Y + 0.3f }, d.Car.Transform.Rotation);
            // Two frames are too few for a gradual follow to cross the city, so the camera has to
            // jump to its spot.
            d.Host.Step(2);
            Assert.True(Vector3.Distance(camera.Position, chase.DesiredPosition) < 0.5f, $"camera {Vector3.Distance(camera.Position, chase.DesiredPosition):F1} m from its spot");
        }
        else
        {
            // A thin post 2.5 m behind the car, right on the line to the camera (a forecourt reversed out of).
            var pole = d.Scene.FindAll<BoxCollider>().First(c => c.Name == what).Transform.Position;
            // With no rotation the car faces +Z, so standing 2.5 m further along +Z leaves the
            // pole straight behind it.
            var at = pole + (Vector3.UnitZ * 2.5f);
            float ground = d.Host.Runtime.Physics!.Raycast(at with { Y = pole.Y + 3f }, -Vector3.UnitY, 20f, out var hit, ignore: d.Body) ? hit.Point.Y : 0f;
            d.Body.Teleport(at with { Y = ground + 0.3f }, Quaternion.Identity);
            d.Host.Step(40);
        }
        // A camera pulled in front of the pole would be about 2.5 m away, so more than 6 m means
        // the pole was ignored.
        Assert.True(Gap() > 6f, $"camera {Gap():F1} m from the car's roof");
    }

    [Fact]
    public void The_chase_camera_stays_out_of_the_building_the_car_backs_up_against()
    {
        var d = City();
        var world = d.Host.Runtime.Physics!;
        var camera = d.Scene.Find("Main Camera")!.Transform;
        var building = FirstClearSide(d);
        // Facing away from the wall, 3 m from it: the camera's spot 7 m behind the car lies inside the building.
        var away = Vector3.Normalize((building.RunUp - building.Face) with { Y = 0f });
        var spot = building.Face + (away * 3f);
        // The target lies 10 m beyond the spot and the run-up is 10 m too, so the car lands on the
        // spot itself with its back to the wall.
        d.PlaceBefore(spot + (away * 10f), 10f, spot);
        d.Host.Step(90);

        var inside = new List<Collider>();
        // A small sphere instead of a point also fails a camera that sits right against the wall's
        // surface.
        world.OverlapSphere(camera.Position, 0.2f, inside);
        Assert.DoesNotContain(inside, c => c.CompareTag("Building"));
        Assert.True(Vector3.Distance(camera.Position, d.Car.Transform.Position) < 5f); // pulled in from 7 m
    }

    [Fact]
    public void Driving_into_the_water_shows_the_drowned_popup_and_the_menu_button_leads_back_to_the_menu()
    {
        var d = City();
        var water = d.Scene.FindAll<WaterManager>()[0];
        Assert.False(d.Shown("Drowned Popup"));
        // Sends in a collider without the player tag first: it must not open the popup.
        Contacts.TriggerEnter(water, d.Scene.FindAll<Collider>().First(c => !c.CompareTag("Player")));
        Assert.False(d.Shown("Drowned Popup"));

        // Approaches the water from the side of the car's starting place, 25 m from the zone's
        // centre.
        d.PlaceBefore(ZoneCentre(water), 25f, from: d.Car.Transform.Position);
        Assert.True(d.HoldUntil(Key.Up, () => d.Shown("Drowned Popup"), seconds: 8f));

        Assert.True(d.Host.Click(d.ButtonIn("Drowned Popup", "Main Menu Button")));
        // The change of scene takes several frames, so up to 5 seconds are allowed for the menu to
        // arrive.
        Assert.True(d.Host.StepUntil(() => d.Host.Runtime.Scene!.BuildIndex == SceneIndices.MainMenu, maxFrames: 300));
    }

    /// <summary>
    /// Nothing stored gives 60 and writes nothing; 0 means 30 and 1 means 60. An unknown value such
    /// as 5 leaves the rate as it was.
    /// </summary>
    [Theory]
    [InlineData(null, 60, false)]
    [InlineData(0, 30, true)]
    [InlineData(1, 60, true)]
    [InlineData(5, 45, true)]
    public void The_stored_frame_rate_applies_when_the_city_starts_and_the_pause_menu_buttons_store_and_apply_it(int? fps, int rate, bool written)
    {
        // Builds its own host because City returns only after the scene has started, too late to
        // set the frame rate beforehand.
        var host = new HeadlessHost(GameScenes.CreateCatalog(), settings: TestScenes.AdSettings(0));
        if (fps is not null)
            host.Store.SetInt(PlayerKeys.Fps, fps.Value);
        // 45 is neither of the two selectable rates, so it shows whether the scene changed the
        // rate or left it alone.
        host.Runtime.Time.TargetFrameRate = 45;
        host.LoadScene(SceneIndices.City);
        host.Step(2);
        var d = new Drive(host);
        Assert.Equal(rate, host.Runtime.Time.TargetFrameRate);
        Assert.Equal(written, host.Store.HasKey(PlayerKeys.Fps));

        d.Host.PressKey(Key.Escape);
        Assert.True(host.Click(d.ButtonIn("Pause Menu", "Fps 30 Button")));
        Assert.Equal((0, 30), (host.Store.GetInt(PlayerKeys.Fps), host.Runtime.Time.TargetFrameRate));
        Assert.True(host.Click(d.ButtonIn("Pause Menu", "Fps 60 Button")));
        Assert.Equal((1, 60), (host.Store.GetInt(PlayerKeys.Fps), host.Runtime.Time.TargetFrameRate));
    }

    [Theory]
    // ModeControl, ModeSelect → preset in effect, assists, own settings
    [InlineData(0, 0, 0, 0.5f, true)]
    [InlineData(1, 0, 0, 0.5f, true)]
    [InlineData(2, 2, 2, 0.1f, false)]
    public void The_stored_mode_sets_up_the_players_car(int modeControl, int modeSelect, int preset, float assist, bool own)
    {
        var d = City(s =>
        {
            s.SetInt(PlayerKeys.ModeControl, modeControl);
            s.SetInt(PlayerKeys.ModeSelect, modeSelect);
        });
        var c = d.Controller;
        Assert.Equal(preset, d.Host.Runtime.Get<VehicleHandling>().SelectedPresetIndex);
        Assert.Equal((assist, assist, own, true), (c.SteeringAssistLinear, c.SteeringAssistAngular, c.UseOwnSettings, c.DamageHandlingEnabled));
        // The checkpoint manager is on in mode 1 only. Otherwise modes 0 and 1 set the car up
        // alike.
        Assert.Equal(modeControl == 1, d.Named("CheckPoint Manager").ActiveSelf);
    }

    /// <summary>
    /// With nothing stored, scheme 2 is used and also written. An unknown 7 is shown as scheme 2
    /// but stays in the store as 7.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(7, 2, 7)]
    public void The_stored_control_scheme_shows_its_controls_and_the_pause_menu_changes_it(int? stored, int shown, int storedAfter)
    {
        var d = City(s =>
        {
            if (stored is not null)
                s.SetInt(PlayerKeys.MobileControlSelect, stored.Value);
        });
        var handling = d.Host.Runtime.Get<VehicleHandling>();
        Assert.Equal((shown, storedAfter), (handling.ControlScheme, d.Store.GetInt(PlayerKeys.MobileControlSelect)));

        d.Host.PressKey(Key.Escape);
        Assert.True(d.Host.Click(d.ButtonIn("Pause Menu", "Scheme STICK Button")));
        Assert.Equal((3, 3), (handling.ControlScheme, d.Store.GetInt(PlayerKeys.MobileControlSelect)));
    }

    [Fact]
    public void The_touch_controls_fade_out_for_a_player_on_the_keys_and_come_back_when_the_mouse_moves()
    {
        var d = City();
        var controls = d.Scene.FindFirst<OnScreenControls>()!;
        var handling = d.Host.Runtime.Get<VehicleHandling>();
        // Collects the texts the interface would really draw, so faded-out controls drop out even
        // if their objects are still active.
        string[] Drawn()
        {
            var list = new UiDrawList();
            d.Host.Runtime.Ui.BuildDrawList(list);
            return [.. list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!)];
        }
        Assert.Contains("GAS", Drawn());

        d.Hold(Key.Left, 3f); // a few seconds of keyboard steering: still there
        Assert.Contains("GAS", Drawn());
        // Together with the first hold this makes about 5 seconds on the keys without pointer
        // movement. The controls must still be there after 3 seconds and fully gone after 5.
        d.Hold(Key.Left, 2f);
        Assert.Equal(0f, controls.Visibility);
        Assert.DoesNotContain("GAS", Drawn());
        Assert.Equal((2, 2), (handling.ControlScheme, d.Store.GetInt(PlayerKeys.MobileControlSelect))); // the scheme stays

        d.Host.Input.PointerPosition += new Vector2(60f, 0f);
        d.Host.StepSeconds(0.5f);
        Assert.Equal(1f, controls.Visibility);
        Assert.Contains("GAS", Drawn());
    }

    [Fact]
    public void The_brake_lamps_light_up_while_the_car_brakes()
    {
        var d = City();
        var lamps = d.Car.GetComponent<CityDrive.Content.Props.BrakeLamps>()!;
        d.Hold(Key.Up, 2f);
        // The expected colours come from the component itself, so the test checks the switch
        // between them and not particular shades.
        Assert.Equal((false, lamps.Dim), (lamps.Lit, lamps.Lamp!.EmissionColor));

        d.Host.Input.SetKey(Key.Down, true);
        d.Host.Step(10);
        Assert.Equal((true, lamps.Bright), (lamps.Lit, lamps.Lamp.EmissionColor));
        d.Host.Input.SetKey(Key.Down, false);
        d.Host.Step(3);
        Assert.False(lamps.Lit);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_full_screen_advert_holds_the_game_in_every_mode_and_the_pause_menu_stays_out_from_under_it(int mode)
    {
        var d = City(s => s.SetInt(PlayerKeys.ModeControl, mode), adFill: 1);
        d.Host.StepSeconds(1f); // the router's interstitial loads
        var start = d.Car.Transform.Position;
        d.Scene.FindFirst<InterstitialAdScript>()!.ShowAd();
        d.Host.Step();
        // Other buttons may share the name, so the advert's one is picked by its canvas, sorted at
        // 31,000 or above. Single fails if more than one matches.
        var close = d.Host.Runtime.Scene!.FindAll<Button>().Single(b => b.Name == "Close" && b.GetComponentInParent<Canvas>() is { SortOrder: >= 31_000 });

        // Held keys under the advert: nothing moves, no fuel goes, and Escape opens no pause menu beneath it.
        d.Hold(Key.Up, 2f);
        d.Host.PressKey(Key.Escape);
        Assert.Equal(0f, d.Host.Runtime.Time.TimeScale);
        Assert.True(Vector3.Distance(start, d.Car.Transform.Position) < 0.05f);
        // A first run has no fuel key until fuel is used, so its absence shows that the held
        // accelerator cost nothing.
        Assert.False(d.Store.HasKey(PlayerKeys.TNFuel));
        Assert.False(d.Shown("Pause Menu"));

        // With the 2 seconds held above this makes 6, past the 5 the button needs. Its countdown
        // runs on although the time scale is 0.
        d.Host.StepSeconds(4f); // the close button wakes after 5 s
        Assert.True(d.Host.Click(close));
        d.Host.Step(2);
        Assert.Equal(1f, d.Host.Runtime.Time.TimeScale);
        // Closing the advert must also give the controls back, not just restore the time scale.
        Assert.True(d.HoldUntil(Key.Up, () => Vector3.Distance(start, d.Car.Transform.Position) > 1f, seconds: 3f));
    }

    [Theory]
    [InlineData("Crash Popup")]
    [InlineData("Drowned Popup")]
    public void Under_an_end_of_run_popup_the_controls_do_nothing_and_the_car_rolls_to_a_stop(string popup)
    {
        var d = City();
        d.Host.Input.SetKey(Key.Up, true);
        d.Host.StepSeconds(3f);
        Assert.True(d.Body.Velocity.Length() > 5f);
        float fuel = d.Fuel.fuelNeedleRotation;

        // The popup is switched on directly, without a crash or water, so its being shown is alone
        // enough to cut the controls.
        d.Named(popup).SetActive(true);
        d.Host.Input.SetKey(Key.Left, true);
        d.Host.StepSeconds(0.5f);
        var controller = d.Controller;
        Assert.Equal((0f, 0f, 0f), (controller.Throttle, controller.Steer, controller.Brake));
        // Without throttle or brake the car only coasts, so up to a minute of frames is allowed.
        Assert.True(d.Host.StepUntil(() => d.Body.Velocity.Length() < 0.3f, 60 * 60));
        // Half a unit is about half a second of burning. The accelerator stays down through the
        // whole roll-out, so fuel still being used for longer than that would fall below the
        // range.
        Assert.InRange(d.Fuel.fuelNeedleRotation, fuel - 0.5f, fuel); // the held gas uses no fuel
        d.Host.Input.SetKey(Key.Up, false);
        d.Host.Input.SetKey(Key.Left, false);
    }

    [Fact]
    public void Escape_on_the_settings_screen_goes_back_to_the_pause_menu_and_the_game_stays_paused()
    {
        var d = City();
        d.Host.PressKey(Key.Escape);
        Assert.True(d.Host.Click(d.ButtonIn("Pause Menu", "Settings Button")));
        Assert.False(d.Shown("Pause Menu"));
        d.Host.PressKey(Key.Escape); // pressed on the settings screen
        Assert.True(d.Shown("Pause Menu"));
        Assert.Equal(0f, d.Host.Runtime.Time.TimeScale);
        d.Host.PressKey(Key.Escape);
        Assert.False(d.Shown("Pause Menu"));
        Assert.Equal(1f, d.Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_pause_menus_main_menu_button_resets_the_time_scale_and_loads_the_menu()
    {
        var d = City();
        // Pauses through the HUD button, where other tests use Escape; both must stop time and
        // open the menu.
        Assert.True(d.Host.Click(d.ButtonIn("Status Canvas", "Pause Button")));
        Assert.Equal(0f, d.Host.Runtime.Time.TimeScale);
        Assert.True(d.Shown("Pause Menu"));

        Assert.True(d.Host.Click(d.ButtonIn("Pause Menu", "Main Menu Button")));
        Assert.Equal(1f, d.Host.Runtime.Time.TimeScale);
        d.Host.PressKey(Key.Escape); // ignored while the scene is being left: the bar keeps moving
        Assert.Equal(1f, d.Host.Runtime.Time.TimeScale);
        Assert.True(d.Host.StepUntil(() => d.Host.Runtime.Scene!.BuildIndex == SceneIndices.MainMenu, maxFrames: 300));
    }

    [Fact]
    public void Steady_frames_of_the_city_driving_off_with_its_traffic_and_hud_allocate_nothing()
    {
        var d = City();
        var speed = d.Scene.FindFirst<Dashboard>()!.SpeedText!;
        // One list serves all frames, so its growth falls into the warm-up and not into the
        // measured windows.
        var list = new UiDrawList();
        void Frame()
        {
            d.Host.Step();
            d.Host.Runtime.Ui.BuildDrawList(list); // as the window does: the speed readout is fitted again as it changes
        }
        d.Host.Input.SetKey(Key.Up, true);
        // A second of driving first, so that one-time set-up and growing buffers are out of the
        // way before measuring.
        for (int i = 0; i < 60; i++)
            Frame();

        // A steady allocation shows in every window; a one-off (the runtime finishing a method's warm-up, the physics
        // library meeting a new pair) in one at most, so the quietest of three windows is judged.
        long allocated = long.MaxValue;
        int changes = 0;
        string last = speed.Value;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            // Counts this thread's allocations only, so work done on other threads does not enter
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++)
            {
                Frame();
                // Comparing references notices a swapped string without allocating anything
                // itself.
                changes += ReferenceEquals(speed.Value, last) ? 0 : 1;
                last = speed.Value;
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        d.Host.Input.SetKey(Key.Up, false);

        Assert.Equal(0, allocated);
        // A readout that stood still would also allocate nothing, so at least 10 changes are
        // required. They may all have to come from a single window of 30 frames, as the loop ends
        // at the first one with no allocation.
        Assert.True(changes >= 10, $"the speed readout changed {changes} times, up to {last}");
    }
}
