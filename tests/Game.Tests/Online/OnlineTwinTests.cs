/*
 * Puts a single-player component and its online counterpart into the same small headless scene and
 * compares what they do with fuel, gas stations, paint, plates and the scene controller. A build
 * helper fills a memory store first, then creates the objects inside the scene callback, steps the
 * host and hands back the pieces a test needs. For the fuel and station tables, a measure helper
 * takes an aspect by its text, drives a fresh rig and boils the outcome down to a short string,
 * which the theory compares with the row's two columns. The aspect text is therefore a key: it has
 * to match between the row and the switch, or the helper throws.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.ColorPicking;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;
using CityDrive.Game.Vehicle;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Tests.Online;

/// <summary>
/// The online twins share one core with their single-player twins, so each table below lists only where the two
/// differ: every row is measured on both, and the single-player and online columns are what each must show.
/// </summary>
public class OnlineTwinTests
{
    // ---------------------------------------------------------------- fuel

    private sealed record FuelRig(HeadlessHost Host, CarFuel Fuel, Rigidbody OwnBody, Rigidbody SceneBody, MultiplayerManager Manager,
        GameObject RepairShop, GameObject GasCan, Text Label);

    /// <summary>
    /// Starts the object inactive, so when a test later finds it active, something in the scene
    /// must have switched it on.
    /// </summary>
    private static GameObject Hidden(Scene scene, string name)
    {
        var go = scene.CreateObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// With a null level the fuel key stays out of the store, and the component starts from its own
    /// default; a number is stored before the host is built, so it is there when the component
    /// starts. Physics is stepped once before the rig is returned, so tests look at a component
    /// that has already started and run.
    /// </summary>
    private static FuelRig BuildFuel(bool online, float? level = null)
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, 1000);
        if (level is { } l)
            store.SetFloat(PlayerKeys.TNFuel, l);
        // Filled in by the scene callback, because the scene's objects can only be made there. The
        // host does not exist yet at that point, so the record first holds null for it and gets
        // the real one in the copy made on return.
        FuelRig? rig = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                var manager = scene.CreateObject(MultiplayerManager.ObjectName).AddComponent<MultiplayerManager>();
                // The online system is handed neither the shop nor the gas can, so the names taken
                // from its own constants are what ties these two objects to it. The single-player
                // run gets the same objects, which shows that it leaves them hidden.
                var shop = Hidden(scene, MultiplayerFuelSystem.RepairShopName);
                var can = Hidden(scene, MultiplayerFuelSystem.GasCanName);
                var car = scene.CreateObject("Car");
                var own = car.AddComponent(new Rigidbody { UseGravity = false });
                // A second body beside the car's own, 50 units away so that the two do not touch.
                // Only the online system is pointed at it, and this lets a test tell which of the
                // two bodies was frozen.
                var other = scene.CreateObject("Scene Body").AddComponent(new Rigidbody { UseGravity = false });
                other.Transform.Position = new Vector3(50f, 0f, 0f);
                var label = scene.CreateObject("Label").AddComponent<Text>();
                CarFuel fuel = online
                    ? car.AddComponent(new MultiplayerFuelSystem { _Player_Car_ = other, benzinBittiPopupMoneyTxt = label })
                    : car.AddComponent<FuelSystem>();
                fuel.OutOfFuelPanel = Hidden(scene, "Out Of Fuel");
                fuel.LowFuelWarning = Hidden(scene, "Low Fuel");
                rig = new FuelRig(null!, fuel, own, other, manager, shop, can, label);
            },
        }, start: 0, store: store);
        host.PhysicsSteps();
        return rig! with { Host = host };
    }

    /// <summary>
    /// Builds a new rig for the aspect asked for, so one measurement cannot colour the next. The
    /// returned words are the ones used in the table's columns; changing one here means changing
    /// its row too.
    /// </summary>
    private static string MeasureFuel(string aspect, bool online)
    {
        switch (aspect)
        {
            case "drains on the scene controller's flag":
                {
                    var r = BuildFuel(online);
                    // Sets only the scene controller's flag and leaves the single-player system's
                    // own setCarMovement uncalled. That is the difference being measured: after 50
                    // steps the online level is below full, while the single-player level has not
                    // moved.
                    r.Manager.setCarMovement_();
                    r.Host.PhysicsSteps(50);
                    return r.Fuel.Level < CarFuel.FullLevel ? "drains" : "stays";
                }
            case "body frozen when empty":
                {
                    // The tank is empty from the first step, so no driving is needed before the
                    // freeze.
                    var r = BuildFuel(online, level: CarFuel.EmptyLevel);
                    r.Host.PhysicsSteps();
                    // The car's own body is tested first: an online system that froze both bodies
                    // would read as "its own object's" and fail its row.
                    return r.OwnBody.IsKinematic ? "its own object's" : r.SceneBody.IsKinematic ? "the one the scene set" : "none";
                }
            case "current-instance slot":
                {
                    var r = BuildFuel(online);
                    // Both slots are static and may still hold an instance from an earlier test,
                    // so they are compared with this rig's component and not just checked for
                    // null.
                    return FuelSystem.tfs == r.Fuel ? "tfs" : MultiplayerFuelSystem.multiplayer_fs == r.Fuel ? "multiplayer_fs" : "none";
                }
            case "repair shop and gas can at start":
                {
                    var r = BuildFuel(online);
                    // Both objects must be active to count as shown; one alone reads as "left as
                    // they were".
                    return r.RepairShop.ActiveSelf && r.GasCan.ActiveSelf ? "shown" : "left as they were";
                }
            case "out-of-fuel balance label after spending":
                {
                    var r = BuildFuel(online);
                    // The balance drops from 1000 to 400 only after the first step has run. The
                    // online row expects $1000, so the label is expected to keep the starting
                    // amount a step after the store has changed; the single-player system has no
                    // such label and leaves the text empty.
                    r.Host.Store.SetInt(PlayerKeys.Money, 400);
                    r.Host.PhysicsSteps();
                    return r.Label.Value.Length == 0 ? "none" : r.Label.Value;
                }
            default:
                throw new ArgumentException(aspect);
        }
    }

    /// <summary>
    /// A row names an aspect, then the single-player result, then the online one. Both are
    /// measured, so a change that makes the twins agree fails the row just as a new difference
    /// would.
    /// </summary>
    [Theory]
    [InlineData("drains on the scene controller's flag", "stays", "drains")]
    [InlineData("body frozen when empty", "its own object's", "the one the scene set")]
    [InlineData("current-instance slot", "tfs", "multiplayer_fs")]
    [InlineData("repair shop and gas can at start", "left as they were", "shown")]
    [InlineData("out-of-fuel balance label after spending", "none", "$1000")]
    public void The_fuel_systems_differ_only_as_the_table_says(string aspect, string single, string online)
    {
        Assert.Equal(single, MeasureFuel(aspect, online: false));
        Assert.Equal(online, MeasureFuel(aspect, online: true));
    }

    /// <summary>
    /// Covers what the twins share: the pace of the drain, the band in which the warning shows, the
    /// freeze at empty, the saved level and the recovery after a refill.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_fuel_systems_drain_warn_and_freeze_by_the_same_step(bool online)
    {
        // Starts 0.1 above the warning band, so the run sees the warning come on without draining
        // a whole tank.
        var r = BuildFuel(online, level: -466.9f);
        r.Manager.setCarMovement_();
        // The single-player system does not drain on the manager's flag, as the table above shows,
        // so it needs its own call. Without it the loop below would never end, since nothing but
        // the falling level stops it.
        if (r.Fuel is FuelSystem single)
            single.setCarMovement();
        // Which body gets frozen is one of the listed differences, so the shared checks follow the
        // right one for each twin.
        var body = online ? r.SceneBody : r.OwnBody;
        var warnedAt = new List<float>();
        while (r.Fuel.Level > CarFuel.EmptyLevel)
        {
            // Samples the warning after every advance and keeps the level at which it was seen, so
            // both its length and its limits can be checked.
            r.Host.PhysicsSteps();
            if (r.Fuel.LowFuelWarning!.ActiveSelf)
                warnedAt.Add(r.Fuel.Level);
        }
        // The band from -467 to -468 is one unit wide and should last about 50 samples, which puts
        // the drain near 0.02 a sample. The margin of two either way absorbs float rounding at the
        // edges; a drain twice as fast would give about 25 and fail.
        Assert.InRange(warnedAt.Count, 48, 52);
        Assert.All(warnedAt, level => Assert.InRange(level, -468f, -467f));
        Assert.True(r.Fuel.OutOfFuelPanel!.ActiveSelf);
        Assert.True(body.IsKinematic);
        // Compared without tolerance: the level in the store has to be the very value the
        // component holds when the tank runs dry, not one from a step before.
        Assert.Equal(r.Fuel.Level, r.Host.Store.GetFloat(PlayerKeys.TNFuel));

        // The panel and the body are looked at only after another physics step, so the component
        // has had a step in which to undo the empty state.
        r.Fuel.Refill();
        r.Host.PhysicsSteps();
        Assert.False(r.Fuel.OutOfFuelPanel.ActiveSelf);
        Assert.False(body.IsKinematic);
    }

    // ---------------------------------------------------------------- gas stations

    private sealed record StationRig(HeadlessHost Host, FuelStation Station, CarFuel Fuel, Collider Car, Collider Zone, Collider Traffic, Collider OtherZone)
    {
        /// <summary>
        /// Lists the visible popups in a fixed order, offer, money, full, so two at once give one
        /// predictable string such as "offer,money". An empty list becomes "none", which keeps the
        /// table's columns readable.
        /// </summary>
        public string Shown() => string.Join(",", new[] { ("offer", Station.DepoyuDoldurPopup!), ("money", Station.notEnoughMoney!), ("full", Station.tankFull!) }
            .Where(p => p.Item2.ActiveSelf).Select(p => p.Item1)) is { Length: > 0 } s ? s : "none";
    }

    /// <summary>
    /// The localCar switch matters only online, where it decides whose car carries the station.
    /// Money defaults to 1000, enough for several fills at the 250 the sale test shows.
    /// </summary>
    private static StationRig BuildStation(bool online, int money = 1000, bool localCar = true)
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.Money, money);
        // A partly used tank: the first GasFill has something to sell, and the level is still well
        // above the -467 where the low-fuel warning begins.
        store.SetFloat(PlayerKeys.TNFuel, -400f);
        StationRig? rig = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                scene.CreateObject(MultiplayerManager.ObjectName).AddComponent<MultiplayerManager>();
                var carObject = scene.CreateObject("Car");
                carObject.Tag = "Player";
                var body = carObject.AddComponent(new Rigidbody { UseGravity = false });
                var car = carObject.AddComponent(new BoxCollider { Size = Vector3.One });
                var zone = Contacts.Box(scene, "Station Zone", "Benzinlik");
                var otherZone = Contacts.Box(scene, "Some Zone", "Untagged");
                var traffic = Contacts.Box(scene, "Traffic Car", "Car");
                CarFuel fuel;
                FuelStation station;
                if (online)
                {
                    // Spawning through this device's session makes the car the local player's. A
                    // bare NetworkIdentity gives the other case, a networked car this device did
                    // not spawn. In both cases the identity is on the car before the fuel system
                    // and the station are added.
                    if (localCar)
                        scene.Runtime.Get<NetworkSession>().Spawn(carObject, "car");
                    else
                        carObject.AddComponent<NetworkIdentity>();
                    var f = carObject.AddComponent(new MultiplayerFuelSystem { _Player_Car_ = body });
                    fuel = f;
                    // The online station sits on the car and the single-player one on the zone, so
                    // the two hear opposite colliders for the same event. Enter and Leave hide
                    // that difference from the tests.
                    station = carObject.AddComponent(new MultiplayerGasStationScript { MultiplayerFuelSystemObj = f });
                }
                else
                {
                    var f = carObject.AddComponent<FuelSystem>();
                    fuel = f;
                    station = zone.GameObject.AddComponent(new GasStationScript { FuelSystemObj = f });
                }
                fuel.OutOfFuelPanel = Hidden(scene, "Out Of Fuel");
                station.DepoyuDoldurPopup = Hidden(scene, "Offer");
                station.notEnoughMoney = Hidden(scene, "Not Enough Money");
                station.tankFull = Hidden(scene, "Tank Full");
                station.BalanceText = scene.CreateObject("Balance").AddComponent<Text>();
                rig = new StationRig(null!, station, fuel, car, zone, traffic, otherZone);
            },
        }, start: 0, store: store);
        host.PhysicsSteps();
        return rig! with { Host = host };
    }

    /// <summary>The car drives in: the single-player station hears the car enter its zone, the online car hears itself overlap the zone.</summary>
    private static void Enter(StationRig r)
    {
        if (r.Station is GasStationScript)
            Contacts.TriggerEnter(r.Station, r.Car);
        else
            Contacts.TriggerStay(r.Station, r.Zone);
    }

    /// <summary>
    /// With byTheCar false the exit comes from an unrelated collider: a traffic car leaving the
    /// single-player zone, or the online car leaving an untagged zone while still at the pump.
    /// </summary>
    private static void Leave(StationRig r, bool byTheCar = true)
    {
        if (r.Station is GasStationScript)
            Contacts.TriggerExit(r.Station, byTheCar ? r.Car : r.Traffic);
        else
            Contacts.TriggerExit(r.Station, byTheCar ? r.Zone : r.OtherZone);
    }

    /// <summary>
    /// Works like MeasureFuel: a fresh station for the aspect, then either the popups that are
    /// showing or a yes or no.
    /// </summary>
    private static string MeasureStation(string aspect, bool online)
    {
        switch (aspect)
        {
            case "offer comes back on the next step inside":
                {
                    var r = BuildStation(online);
                    Enter(r);
                    // The offer is taken down by hand, so if it is up again afterwards, the stay
                    // event alone brought it back.
                    r.Station.DepoyuDoldurPopup!.SetActive(false);
                    // The next step with the car still inside: only a stay is heard.
                    if (online)
                        Contacts.TriggerStay(r.Station, r.Zone);
                    else
                        Contacts.TriggerStay(r.Station, r.Car);
                    return r.Shown();
                }
            case "refusal left up when the offer shows":
                {
                    var r = BuildStation(online);
                    // The refusal is raised by hand before the car arrives, since 1000 is enough
                    // money for the station not to raise it itself. The single-player station
                    // takes it down when it shows the offer; the online one leaves both up.
                    r.Station.notEnoughMoney!.SetActive(true);
                    Enter(r);
                    return r.Shown();
                }
            case "leaving after the balance dropped":
                {
                    // A balance of 100 no longer covers the 250 a fill costs. Both twins must
                    // still end with nothing showing, so hiding the offer on leaving must not
                    // depend on what the player can pay now.
                    var r = BuildStation(online);
                    Enter(r);
                    r.Host.Store.SetInt(PlayerKeys.Money, 100); // spent elsewhere, not read yet
                    Leave(r);
                    return r.Shown();
                }
            case "something else leaves":
                {
                    var r = BuildStation(online);
                    Enter(r);
                    // The single-player station clears its popups whoever leaves, while the online
                    // one keeps the offer until it leaves the station zone itself.
                    Leave(r, byTheCar: false);
                    return r.Shown();
                }
            case "another player's car inside":
                {
                    // The flag changes nothing in the single-player scene, where the nearest
                    // equivalent is a collider whose tag is not the player's.
                    var r = BuildStation(online, localCar: false);
                    if (online)
                        Enter(r);
                    else
                        Contacts.TriggerEnter(r.Station, r.Traffic); // alone, the nearest thing: a car that is not the player's
                    return r.Shown();
                }
            case "out-of-fuel refill writes the balance to the log":
                {
                    // An unusual amount, so a log line that is exactly "777" can hardly come from
                    // anything else; the match is on the whole line, without a currency sign.
                    var r = BuildStation(online, money: 777);
                    r.Station.OutOfGasFillMoney();
                    return r.Host.Log.Lines.Any(l => l.Text == "777") ? "yes" : "no";
                }
            default:
                throw new ArgumentException(aspect);
        }
    }

    [Theory]
    [InlineData("offer comes back on the next step inside", "none", "offer")]
    [InlineData("refusal left up when the offer shows", "offer", "offer,money")]
    [InlineData("leaving after the balance dropped", "none", "none")] // driving off hides everything the station showed
    [InlineData("something else leaves", "none", "offer")]
    [InlineData("another player's car inside", "none", "none")]
    [InlineData("out-of-fuel refill writes the balance to the log", "yes", "no")]
    public void The_gas_stations_differ_only_as_the_table_says(string aspect, string single, string online)
    {
        Assert.Equal(single, MeasureStation(aspect, online: false));
        Assert.Equal(online, MeasureStation(aspect, online: true));
    }

    /// <summary>
    /// The rows fix the price at 250: a balance of 1000 ends at 750, and 249 is one short, so it is
    /// refused and stays 249.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, "offer", 750)]
    [InlineData(true, 1000, "offer", 750)]
    [InlineData(false, 249, "money", 249)]
    [InlineData(true, 249, "money", 249)]
    public void Both_stations_offer_sell_and_refuse_alike(bool online, int money, string shown, int after)
    {
        var r = BuildStation(online, money);
        Enter(r);
        Assert.Equal(shown, r.Shown());
        if (shown == "money")
        {
            Assert.Equal("$249", r.Station.BalanceText!.Value);
            r.Station.OutOfGasFillMoney(); // refused on the out-of-fuel panel too
        }
        else
        {
            // The level and the balance are read straight after the call, with no step between, so
            // a sale has to take effect at once.
            r.Station.GasFill();
            Assert.Equal(CarFuel.FullLevel, r.Fuel.Level);
            r.Station.GasFill(); // now full: refused, nothing charged
            Assert.True(r.Station.tankFull!.ActiveSelf);
        }
        Assert.Equal(after, r.Host.Store.GetInt(PlayerKeys.Money));

        // Paying with a video fills the tank and leaves the balance alone. The refused rows prove
        // the filling, as their tank is still at -400 here; in the paid rows it is already full,
        // so they only prove that nothing more is charged.
        r.Station.PayWithVideo();
        Assert.Equal(CarFuel.FullLevel, r.Fuel.Level);
        Assert.Equal(after, r.Host.Store.GetInt(PlayerKeys.Money));
    }

    // ---------------------------------------------------------------- paint

    private static (HeadlessHost Host, Material Body, Material Spoiler) BuildPaint(bool online, string? stored)
    {
        var store = new MemoryPlayerStore();
        // Null leaves the key out of the store altogether, which is not the same as storing an
        // unreadable text.
        if (stored is not null)
            store.SetString(PlayerKeys.Color, stored);
        // These bytes are E2, 3A and 2C in hex, so an untouched body reads as E23A2CFF, the value
        // the bad-colour row expects. The spoiler starts white, FFFFFFFF, to make a repaint
        // visible.
        var body = new Material("Body", Color.FromBytes(226, 58, 44));
        var spoiler = new Material("Spoiler", Color.White);
        TestScenes.Host(new()
        {
            [0] = scene =>
            {
                var car = scene.CreateObject("Car");
                // Only the online picker is given the spoiler, so in the single-player run that
                // material can only stay white.
                if (online)
                    car.AddComponent(new MultiplayerColorPicker { carMaterial = body, spoilerMaterial = spoiler });
                else
                    car.AddComponent(new ColorPickerDemo { carMaterial = body });
            },
        }, start: 0, store: store).Step(2);
        return (null!, body, spoiler);
    }

    /// <summary>
    /// In the second row the text is no colour: the body keeps its built paint, and the online
    /// spoiler still takes the body's colour, E23A2CFF, instead of staying white.
    /// </summary>
    [Theory]
    [InlineData("1A2B3CFF", "1A2B3CFF", "FFFFFFFF", "1A2B3CFF")]
    [InlineData("not a colour", "E23A2CFF", "FFFFFFFF", "E23A2CFF")]
    public void The_paint_appliers_differ_only_in_the_spoiler(string stored, string body, string singleSpoiler, string onlineSpoiler)
    {
        var single = BuildPaint(online: false, stored);
        var online = BuildPaint(online: true, stored);
        Assert.Equal(body, HexColor.Write(single.Body.Color));
        Assert.Equal(body, HexColor.Write(online.Body.Color));
        Assert.Equal(singleSpoiler, HexColor.Write(single.Spoiler.Color));
        Assert.Equal(onlineSpoiler, HexColor.Write(online.Spoiler.Color));
    }

    // ---------------------------------------------------------------- plates

    private static (Text Front, Text Rear, MultiText? Online) BuildPlates(bool online, string? plaka, bool localCar = true)
    {
        var store = new MemoryPlayerStore();
        // A missing key and a stored empty plate are different cases, and only the missing key
        // separates the twins, so null must not be written as an empty string.
        if (plaka is not null)
            store.SetString(PlayerKeys.Plaka, plaka);
        Text? front = null, rear = null;
        MultiText? multi = null;
        TestScenes.Host(new()
        {
            [0] = scene =>
            {
                var car = scene.CreateObject("Car");
                front = scene.CreateObject("Front").AddComponent<Text>();
                rear = scene.CreateObject("Rear").AddComponent<Text>();
                // A marker text: if it is still there after the steps, the component never wrote
                // to the plate.
                front.Value = rear.Value = "as built";
                if (!online)
                {
                    car.AddComponent(new GPlate { frontPlateText = front, rearPlateText = rear });
                    return;
                }
                // As with the stations, spawning through the session makes this the local player's
                // car, and a bare identity makes it someone else's.
                if (localCar)
                    scene.Runtime.Get<NetworkSession>().Spawn(car, "car");
                else
                    car.AddComponent<NetworkIdentity>();
                multi = car.AddComponent(new MultiText { FrontPlate_text = front, RearPlate_text = rear });
            },
        }, start: 0, store: store).Step(3);
        return (front!, rear!, multi);
    }

    /// <summary>
    /// The middle row is the one difference: with no key, the single-player plate falls back to a
    /// default word and the online one stays blank. A plate stored as empty is blank on both.
    /// </summary>
    [Theory]
    [InlineData("34 ABC 12", "34 ABC 12", "34 ABC 12")]
    [InlineData(null, "VELORANKA", "")]
    [InlineData("", "", "")]
    public void The_plates_differ_only_when_the_store_has_no_plate(string? plaka, string single, string online)
    {
        var s = BuildPlates(online: false, plaka);
        var o = BuildPlates(online: true, plaka);
        Assert.Equal((single, single), (s.Front.Value, s.Rear.Value));
        Assert.Equal((online, online), (o.Front.Value, o.Rear.Value));
        Assert.Equal(online, o.Online!.plate_);
    }

    [Fact]
    public void Another_players_copy_sends_nothing_and_shows_only_what_it_receives()
    {
        var copy = BuildPlates(online: true, "MINE", localCar: false);
        Assert.Equal("as built", copy.Front.Value); // it never reads this device's plate
        // PlateShow is the name peers use for their remote call, so calling it directly plays the
        // part of a plate arriving. "MINE" in the store must not appear at any point.
        copy.Online!.PlateShow("THEIRS");
        Assert.Equal(("THEIRS", "THEIRS", "THEIRS"), (copy.Front.Value, copy.Rear.Value, copy.Online.plate_));
    }

    [Fact]
    public void A_plate_of_any_length_travels_and_shows_cut_to_the_calls_limit()
    {
        // Seven characters repeated 2000 times make 14,000, far more than a plate needs; the slice
        // below would throw if the limit were ever raised above that. The null character and the
        // right-to-left override sit in the text on purpose: the expected value is a plain prefix,
        // so the cut must not drop or replace them.
        string plate = string.Concat(Enumerable.Repeat("AB\u0000\u202E12 ", 2000));
        var own = BuildPlates(online: true, plate);
        Assert.Equal(Net.RemoteCalls.MaxPlateChars, own.Front.Value.Length);
        Assert.Equal(plate[..Net.RemoteCalls.MaxPlateChars], own.Front.Value);
    }

    // ---------------------------------------------------------------- scene controllers

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, false)]
    public void Only_the_single_player_controller_starts_the_mission(bool online, int mode, bool missionOn)
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.ModeControl, mode);
        // A stored frame-rate setting of 0 has to come out as a target of 30 on both controllers.
        store.SetInt(PlayerKeys.Fps, 0);
        store.SetInt(PlayerKeys.Money, 1234);
        DrivingSceneController? controller = null;
        GameObject? mission = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                // The mission starts hidden in every row, so finding it active means the
                // controller switched it on. Only the single-player controller is given a
                // reference to it, and with mode 0 even that one must leave it off.
                mission = Hidden(scene, "CheckPoint Manager");
                var go = scene.CreateObject(online ? MultiplayerManager.ObjectName : "Game Manager");
                controller = online ? go.AddComponent<MultiplayerManager>() : go.AddComponent(new GameManager { CheckPoint_Manager = mission });
                controller.BalanceText = scene.CreateObject("Balance").AddComponent<Text>();
            },
        }, start: 0, store: store);
        host.Step();
        Assert.Equal(missionOn, mission!.ActiveSelf);
        Assert.Equal(30, host.Runtime.Time.TargetFrameRate);
        Assert.Equal("$1234", controller!.BalanceText!.Value);
        // The moving flag exists only on the online controller. It must start off, or cars would
        // drain fuel before they are driven, and it must follow both the start and the exit call.
        if (controller is MultiplayerManager m)
        {
            Assert.False(m.CarIsMoving_);
            m.setCarMovement_();
            Assert.True(m.CarIsMoving_);
            m.setCarMovementExit_();
            Assert.False(m.CarIsMoving_);
        }
    }
}
