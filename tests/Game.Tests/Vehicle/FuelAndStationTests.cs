/*
 * Checks that fuel level, stored balance, popups and the car's physics body stay consistent, by
 * running FuelSystem and GasStationScript in a headless host. Each test calls Build for a fresh
 * store, scene and Rig, then acts on it through setCarMovement with PhysicsSteps to burn fuel,
 * through Contacts to deliver trigger enters and exits, or through direct calls to the station's
 * refill methods. Results are read back from the components, the store and ShownPopups. Levels are
 * negative degrees that fall as fuel burns, and the step counts rely on a drain of 0.02 per
 * physics step while moving.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Vehicle;

namespace CityDrive.Game.Tests.Vehicle;

/// <summary>The fuel gauge on a bare car body and a gas station zone beside it.</summary>
public class FuelAndStationTests
{
    private sealed class Rig
    {
        public required HeadlessHost Host;
        public required FuelSystem Fuel;
        public required GasStationScript Station;
        public required Collider Car;
        public required Collider Traffic;

        /// <summary>
        /// Found through the fuel component because Build puts both on the same car object.
        /// </summary>
        public Rigidbody Body => Fuel.GetComponent<Rigidbody>()!;

        public IPlayerStore Store => Host.Store;

        public bool Shown(GameObject? popup) => popup!.ActiveSelf;

        /// <summary>
        /// Joins the names of the active popups in the fixed order of this array, so a test can
        /// compare one string: refusal plus empty panel reads "money,empty" and nothing shown reads
        /// "". Reordering the entries breaks those comparisons.
        /// </summary>
        public string ShownPopups() => string.Join(",", new[]
        {
            ("offer", Station.DepoyuDoldurPopup), ("money", Station.notEnoughMoney), ("full", Station.tankFull),
            ("empty", Fuel.outOfFuelPanel), ("warning", Fuel.benzinBitiyorUyari_Popup),
        }.Where(p => p.Item2!.ActiveSelf).Select(p => p.Item1));
    }

    /// <summary>
    /// A null argument leaves its key out of the store altogether, which is how a first run is set
    /// up; passing 0 would store a zero instead.
    /// </summary>
    private static Rig Build(float? storedLevel = null, int? money = null)
    {
        var store = new MemoryPlayerStore();
        if (storedLevel is not null)
            store.SetFloat(PlayerKeys.TNFuel, storedLevel.Value);
        if (money is not null)
            store.SetInt(PlayerKeys.Money, money.Value);
        FuelSystem? fuel = null;
        GasStationScript? station = null;
        Collider? car = null, traffic = null;
        // The scene callback fills the captured locals, so it must have run before the Rig is made
        // from them below.
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                // Popups start inactive, so one that shows up later was opened by the scripts or
                // by the test itself.
                GameObject Hidden(string name)
                {
                    var go = scene.CreateObject(name);
                    go.SetActive(false);
                    return go;
                }
                var carObject = scene.CreateObject("Player Car");
                carObject.Tag = "Player";
                // Without gravity the car stays where it is placed however many steps a test runs.
                carObject.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false });
                car = carObject.AddComponent(new BoxCollider { Size = new(1.8f, 1.4f, 4.2f) });
                fuel = carObject.AddComponent(new FuelSystem
                {
                    outOfFuelPanel = Hidden("Out Of Fuel"),
                    benzinBitiyorUyari_Popup = Hidden("Low Fuel"),
                    fuelNeedle = scene.CreateObject("Needle"),
                });
                traffic = Contacts.Box(scene, "Traffic Car", "Car");
                // The traffic car at x = 40 and the zone at z = 80 are well clear of the player's
                // car at the origin, so stepping physics brings no contact of its own; tests
                // deliver contacts through Contacts.
                traffic.Transform.Position = new(40f, 0f, 0f);
                var zone = scene.CreateObject("Station Zone");
                zone.Tag = "Benzinlik";
                zone.Transform.Position = new(0f, 0f, 80f);
                zone.AddComponent(new BoxCollider { Size = new(10f, 4f, 10f), IsTrigger = true });
                station = zone.AddComponent(new GasStationScript
                {
                    DepoyuDoldurPopup = Hidden("Refill Offer"),
                    notEnoughMoney = Hidden("Not Enough Money"),
                    tankFull = Hidden("Tank Full"),
                    FuelSystemObj = fuel,
                    yetersizpara_txt = scene.CreateObject("Money Label").AddComponent<Text>(),
                });
            },
        }, start: 0, store: store);
        // Steps physics once before handing over the rig, so a tank stored as empty has already
        // frozen the car when the test begins. The car is not moving yet, so this burns no fuel.
        host.PhysicsSteps();
        return new Rig { Host = host, Fuel = fuel!, Station = station!, Car = car!, Traffic = traffic! };
    }

    /// <summary>
    /// Brings the angle into 0 to 360 whichever way the engine reports it. The remainder keeps its
    /// sign in C#, so -50 becomes 310 only by adding 360, and the second remainder brings 401 down
    /// to 41.
    /// </summary>
    private static float NeedleZ(FuelSystem fuel) => ((fuel.fuelNeedle!.Transform.EulerAngles.Z % 360f) + 360f) % 360f;

    [Fact]
    public void First_run_starts_full_and_a_car_that_never_moves_writes_nothing()
    {
        var rig = Build();
        rig.Host.PhysicsSteps(200);

        Assert.Equal(FuelSystem.FullLevel, rig.Fuel.fuelNeedleRotation);
        Assert.Equal(310f, NeedleZ(rig.Fuel), 3);
        Assert.False(rig.Store.HasKey(PlayerKeys.TNFuel));
        // The static reference has to be this rig's component, not one left by an earlier test.
        Assert.Same(rig.Fuel, FuelSystem.tfs);
        Assert.Equal("", rig.ShownPopups());
    }

    [Fact]
    public void Driving_drains_each_step_and_writes_the_level_and_stopping_keeps_it()
    {
        var rig = Build(storedLevel: -400f);
        rig.Fuel.setCarMovement();
        rig.Host.PhysicsSteps(50);
        rig.Fuel.setCarMovementExit();
        rig.Host.PhysicsSteps(50);

        // 50 moving steps at 0.02 take -400 to -401; the 50 after the exit take nothing. Two
        // decimals allow for float error adding up over the steps.
        Assert.Equal(-401f, rig.Fuel.fuelNeedleRotation, 2);
        Assert.Equal(rig.Fuel.fuelNeedleRotation, rig.Store.GetFloat(PlayerKeys.TNFuel));
        Assert.Equal(41f, NeedleZ(rig.Fuel), 2); // 401 degrees
    }

    [Fact]
    public void The_warning_shows_only_in_its_one_degree_band_and_stays_while_the_car_stands_in_it()
    {
        var rig = Build(storedLevel: -466.5f);
        var warning = rig.Fuel.benzinBitiyorUyari_Popup!;
        var shownAt = new List<float>();
        rig.Fuel.setCarMovement();
        // 40 steps burn 0.8 degrees, from -466.5 to about -467.3, so the loop starts above the
        // band and ends inside it.
        for (int i = 0; i < 40; i++)
        {
            rig.Host.PhysicsSteps();
            if (warning.ActiveSelf)
                shownAt.Add(rig.Fuel.fuelNeedleRotation);
        }
        Assert.NotEmpty(shownAt);
        Assert.All(shownAt, level => Assert.InRange(level, -467.99f, -467f));

        rig.Fuel.setCarMovementExit();
        rig.Host.PhysicsSteps(100);
        Assert.True(warning.ActiveSelf);

        // 60 more steps burn 1.2 degrees, to about -468.5, which is past the lower edge of the
        // band.
        rig.Fuel.setCarMovement();
        rig.Host.PhysicsSteps(60);
        Assert.False(warning.ActiveSelf);
        Assert.True(rig.Fuel.fuelNeedleRotation <= FuelSystem.WarningOffLevel);
    }

    [Theory]
    [InlineData("offer")]
    [InlineData("video")]
    [InlineData("out-of-fuel panel")]
    public void An_empty_tank_freezes_the_car_and_any_refill_releases_it_on_the_next_step(string refill)
    {
        // One moving step takes -499.99 to about -500.01, just over the edge to empty.
        var rig = Build(storedLevel: -499.99f, money: 1000);
        rig.Fuel.setCarMovement();
        rig.Host.PhysicsSteps();
        Assert.True(rig.Fuel.fuelNeedleRotation <= FuelSystem.EmptyLevel);
        Assert.Equal("empty", rig.ShownPopups());
        Assert.True(rig.Body.IsKinematic);

        // Further steps on an empty tank must not release the body.
        rig.Host.PhysicsSteps(20);
        Assert.True(rig.Body.IsKinematic);

        switch (refill)
        {
            case "offer":
                rig.Station.GasFill();
                break;
            case "video":
                rig.Station.ReklamIzleDepoyuDoldur();
                break;
            default:
                rig.Station.OutOfGasFillMoney();
                break;
        }
        Assert.Equal(FuelSystem.FullLevel, rig.Fuel.fuelNeedleRotation);
        Assert.Equal(FuelSystem.FullLevel, rig.Store.GetFloat(PlayerKeys.TNFuel));
        // Both paid refills take 250 from the 1000; the video takes nothing.
        Assert.Equal(refill == "video" ? 1000 : 750, rig.Store.GetInt(PlayerKeys.Money));
        // A refill changes the level and the store at once, but the body is released by the fuel
        // system's physics step, so it is still frozen here.
        Assert.True(rig.Body.IsKinematic);

        // Movement is ended before the step so that nothing burns and the needle can be compared
        // with exactly full.
        rig.Fuel.setCarMovementExit();
        rig.Host.PhysicsSteps();
        Assert.False(rig.Body.IsKinematic);
        Assert.Equal("", rig.ShownPopups());
        Assert.Equal(310f, NeedleZ(rig.Fuel), 3);
    }

    /// <summary>
    /// While the tank is not empty, each step may clear IsKinematic, so other code cannot hold the
    /// car still by setting that flag once.
    /// </summary>
    [Fact]
    public void While_fuel_remains_the_fuel_system_undoes_any_other_freeze_on_the_next_step()
    {
        var rig = Build(storedLevel: -320f);
        rig.Body.IsKinematic = true;
        rig.Host.PhysicsSteps();
        Assert.False(rig.Body.IsKinematic);
    }

    /// <summary>
    /// The rows sit on the edges: exactly full and above full both count as full, 249 is one short
    /// of the price, 250 is just enough, and a negative balance keeps its sign after the dollar in
    /// the label.
    /// </summary>
    [Theory]
    [InlineData(-310f, 1000, "full", "")]
    [InlineData(-300f, 1000, "full", "")]
    [InlineData(-320f, 249, "money", "$249")]
    [InlineData(-320f, -250, "money", "$-250")]
    [InlineData(-320f, 250, "offer", "")]
    public void Driving_in_shows_the_popup_for_the_tank_and_the_balance(float level, int money, string popup, string label)
    {
        var rig = Build(storedLevel: level, money: money);
        rig.Station.notEnoughMoney!.SetActive(popup == "offer"); // the offer hides a stale refusal

        Contacts.TriggerEnter(rig.Station, rig.Car);

        Assert.Equal(popup, rig.ShownPopups());
        Assert.Equal(label, rig.Station.yetersizpara_txt!.Value);
        Assert.Equal(money, rig.Station.Moneypoint);

        Contacts.TriggerExit(rig.Station, rig.Car);
        Assert.Equal("", rig.ShownPopups());
    }

    [Fact]
    public void Only_the_players_car_opens_a_popup_but_any_collider_leaving_closes_the_matching_one()
    {
        var rig = Build(storedLevel: -320f, money: 1000);
        Contacts.TriggerEnter(rig.Station, rig.Traffic);
        Assert.Equal("", rig.ShownPopups());

        Contacts.TriggerEnter(rig.Station, rig.Car);
        Assert.Equal("offer", rig.ShownPopups());
        // With 100 in the store the exit picks the refusal, so of the two popups now open only
        // that one closes and the offer stays.
        rig.Store.SetInt(PlayerKeys.Money, 100); // the leave reads the balance afresh and closes the refusal instead
        rig.Station.notEnoughMoney!.SetActive(true);
        Contacts.TriggerExit(rig.Station, rig.Traffic);
        Assert.Equal("offer", rig.ShownPopups());
    }

    /// <summary>
    /// At 499 the balance would call for the offer, yet the popup on screen is the refusal from
    /// 249. Closing only the popup that matches the new balance would leave it open, so the
    /// player's car has to clear them all.
    /// </summary>
    [Fact]
    public void The_car_leaving_after_the_balance_changed_inside_closes_every_popup_of_the_station()
    {
        var rig = Build(storedLevel: -320f, money: 249);
        Contacts.TriggerEnter(rig.Station, rig.Car);
        Assert.Equal("money", rig.ShownPopups());
        rig.Store.SetInt(PlayerKeys.Money, 499); // the pause menu's bonus, taken inside

        Contacts.TriggerExit(rig.Station, rig.Car);
        Assert.Equal("", rig.ShownPopups());
    }

    /// <summary>
    /// The second row spends the last of the money: 250 is accepted and leaves exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 750)]
    [InlineData(250, 0)]
    public void Buying_from_the_offer_fills_the_tank_closes_the_offer_and_charges_250(int money, int after)
    {
        var rig = Build(storedLevel: -420f, money: money);
        Contacts.TriggerEnter(rig.Station, rig.Car);
        rig.Station.GasFill();

        Assert.Equal(FuelSystem.FullLevel, rig.Fuel.fuelNeedleRotation);
        Assert.Equal(FuelSystem.FullLevel, rig.Store.GetFloat(PlayerKeys.TNFuel));
        Assert.Equal(after, rig.Store.GetInt(PlayerKeys.Money));
        // The station's own copy of the balance must follow the store after a purchase.
        Assert.Equal(after, rig.Station.Moneypoint);
        Assert.Equal("", rig.ShownPopups());

        rig.Station.GasFill(); // now full: refused, nothing charged
        Assert.Equal("full", rig.ShownPopups());
        Assert.Equal(after, rig.Store.GetInt(PlayerKeys.Money));
    }

    [Fact]
    public void The_out_of_fuel_refill_below_250_refuses_logs_the_balance_and_leaves_the_car_frozen()
    {
        var rig = Build(storedLevel: -500f, money: 249);
        // A marker text that a balance of 249 would not produce, so any refresh of the label would
        // show.
        rig.Station.yetersizpara_txt!.Value = "$0";
        rig.Host.PhysicsSteps();

        rig.Station.OutOfGasFillMoney();
        rig.Host.PhysicsSteps();

        Assert.Equal("money,empty", rig.ShownPopups());
        Assert.Equal("$0", rig.Station.yetersizpara_txt.Value); // the refusal does not refresh its label
        Assert.True(rig.Body.IsKinematic);
        Assert.Equal(249, rig.Store.GetInt(PlayerKeys.Money));
        Assert.Equal(-500f, rig.Fuel.fuelNeedleRotation);
        Assert.Contains(rig.Host.Log.Lines, l => l is { Text: "249", IsError: false });
    }

    /// <summary>
    /// A balance of 10 is below the price, so the refusal is open first, and the video has to close
    /// it as well as fill the tank.
    /// </summary>
    [Fact]
    public void The_video_refill_fills_whatever_the_balance_and_moves_no_money()
    {
        var rig = Build(storedLevel: -450f, money: 10);
        Contacts.TriggerEnter(rig.Station, rig.Car);
        Assert.Equal("money", rig.ShownPopups());

        rig.Station.ReklamIzleDepoyuDoldur();

        Assert.Equal("", rig.ShownPopups());
        Assert.Equal(FuelSystem.FullLevel, rig.Fuel.fuelNeedleRotation);
        Assert.Equal(10, rig.Store.GetInt(PlayerKeys.Money));
    }
}
