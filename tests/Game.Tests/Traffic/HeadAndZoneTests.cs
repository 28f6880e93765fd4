/*
 * Tests the signal heads by themselves and the trigger zones that pass a junction's state on to
 * walkers and cars. Head tests call the Change methods directly and look at events, materials and
 * glow. Zone tests move kinematic bodies in and out of a trigger box by their transform, and must
 * step the host before the result can be read from the walker or car. Crossing builds the scene
 * shared by the tests of SemaphoreMovementSide, while the last test uses the trigger of a junction
 * controller.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Game.Traffic;
using CityDrive.Platform.Traffic;
using static CityDrive.Game.Tests.Traffic.SignalRig;

namespace CityDrive.Game.Tests.Traffic;

public class HeadAndZoneTests
{
    private static HeadlessHost Host(Action<Scene> build) =>
        TestScenes.Host(new Dictionary<int, Action<Scene>> { [0] = build }, 0);

    [Fact]
    public void HeadsRaiseTheirEventsOnEveryCallAndNeverOnAGlowSwitch()
    {
        ViewCarSemaphore car = null!;
        ViewPeopleSemaphore ped = null!;
        Host(s =>
        {
            car = Car(s);
            ped = People(s);
        });
        var seen = new List<string>();
        car.OnCarGreenChanged += b => seen.Add($"green {b}");
        car.OnArrowChanged += b => seen.Add($"arrow {b}");
        ped.OnPeopleGreenChanged += b => seen.Add($"people {b}");

        car.ChangeGreen(true);
        car.ChangeGreen(true);
        car.ChangeGreenEmission(false);
        car.ChangeArrowEmission(true);
        car.ChangeArrow(false);
        car.ChangeYellow(true);
        car.ChangeRed(true);
        ped.ChangeGreen(false);
        ped.ChangeGreenEmission(true);

        // Nine calls leave four entries. A repeated ChangeGreen(true) is reported again, while the
        // Emission calls, yellow and red raise none of the three events.
        Assert.Equal(["green True", "green True", "arrow False", "people False"], seen);
    }

    [Fact]
    public void GlowSwitchesLeaveTheTextureAndLightingSetsItAgain()
    {
        ViewCarSemaphore car = null!;
        Host(s => car = Car(s));
        var glass = car.greenMat!;
        // Materials gives the renderer's own instances and SharedMaterials the assets behind them.
        // The head must hold the instance from slot 1, or its changes would not show on this mesh.
        Assert.Same(car.mshG!.Materials[1], glass);
        Assert.NotSame(car.mshG.SharedMaterials[1], car.mshR!.SharedMaterials[1]);

        car.ChangeGreen(true);
        Assert.Same(Glow, glass.GetTexture(Material.EmissionMap));
        // The texture is removed on purpose to see who puts it back. Switching the glow off and on
        // only touches the keyword and leaves null, and the next ChangeGreen(true) sets Glow
        // again.
        glass.SetTexture(Material.EmissionMap, null);
        car.ChangeGreenEmission(false);
        car.ChangeGreenEmission(true);
        Assert.True(glass.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Null(glass.GetTexture(Material.EmissionMap));
        car.ChangeGreen(true);
        Assert.Same(Glow, glass.GetTexture(Material.EmissionMap));
    }

    [Fact]
    public void RedLitBeforeTheHeadLoadsUsesTheGlassItTakesLater()
    {
        ViewCarSemaphore car = null!;
        Host(s =>
        {
            car = Car(s);
            // A controller earlier in the scene lights red before the head's own load has run.
            car.ChangeRed(true);
        });
        // By now the head has loaded. Its red material must be the one the renderer shows, and the
        // light switched on before loading must still be on.
        Assert.Same(car.mshR!.Materials[1], car.redMat);
        Assert.True(Lit(car.mshR));
    }

    /// <summary>A crossing zone over a 6 m box at the origin with one car head and one pedestrian head, and movers to push through it.</summary>
    private sealed class Crossing
    {
        public HeadlessHost Host = null!;
        public SemaphoreMovementSide Zone = null!;
        public ViewCarSemaphore CarHead = null!;
        public ViewPeopleSemaphore PeopleHead = null!;
        public GameObject Walker = null!, Car = null!, Stray = null!;

        /// <summary>
        /// The build action fills the fields while TestScenes.Host runs, and Host itself is
        /// assigned only when that call returns, so the action must not use c.Host.
        /// </summary>
        public static Crossing Build()
        {
            var c = new Crossing();
            c.Host = TestScenes.Host(new Dictionary<int, Action<Scene>>
            {
                [0] = s =>
                {
                    c.CarHead = SignalRig.Car(s);
                    c.PeopleHead = People(s);
                    var zone = s.CreateObject("Crossing");
                    zone.Tag = SemaphoreMovementSide.ZoneTag;
                    // The box reaches from -3 to 3 along z, so a mover at 0 or 1 is inside and one
                    // at 20 is well outside.
                    zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6f, 3f, 6f) });
                    c.Zone = zone.AddComponent(new SemaphoreMovementSide { carSemaphores = [c.CarHead], peopleSemaphores = [c.PeopleHead] });
                    c.Walker = Mover(s, "Walker", "People", go => go.AddComponent<PedestrianWalker>());
                    c.Car = Mover(s, "Car", "Car", go => go.AddComponent<TrafficCarController>());
                    // Tagged like the walker but without a PedestrianWalker, to show that the tag
                    // alone does not get a body listed.
                    c.Stray = Mover(s, "Stray", "People", _ => { });
                },
            }, 0);
            return c;
        }

        /// <summary>
        /// The body and the mover's component sit on the root, while the tag and collider sit on a
        /// child. The zone therefore has to find its way from the collider that touches it to the
        /// component above. Being kinematic and without gravity, the body stays where Put places
        /// it.
        /// </summary>
        private static GameObject Mover(Scene s, string name, string tag, Action<GameObject> add)
        {
            var go = s.CreateObject(name);
            go.Transform.Position = new Vector3(0f, 0f, 20f);
            go.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            var part = s.CreateObject("Part", go);
            part.Tag = tag;
            part.AddComponent(new BoxCollider { Size = Vector3.One });
            add(go);
            return go;
        }

        /// <summary>
        /// Two steps let the physics notice the new position and the zone react. They also count as
        /// 0.04 s towards any release that is pending.
        /// </summary>
        public void Put(GameObject go, float z)
        {
            go.Transform.Position = new Vector3(0f, 0f, z);
            Host.Step(2, 0.02f);
        }
    }

    [Fact]
    public void TheZoneListsPedestriansWithAWalkerAndHoldsThemOnRedUntilTheGreenEvent()
    {
        var c = Crossing.Build();
        var walker = c.Walker.GetComponent<PedestrianWalker>()!;
        c.Put(c.Walker, 0f);
        c.Put(c.Stray, 1f);
        // Two people stand in the zone, but only the one with a walker is counted.
        Assert.Equal(1, c.Zone.PassersbiesOnCrosswalk);
        Assert.True(walker.InsideJunction);
        Assert.True(walker.RedLight); // nothing is green before the first event

        c.PeopleHead.ChangeGreen(true);
        // The event changes the zone's state, and the step then carries it over to the walker's
        // RedLight.
        c.Host.Step(1, 0.02f);
        Assert.True(c.Zone.PeopleMoveState);
        Assert.False(walker.RedLight);

        // A walker slower than some small speed counts as standing: 0.05 is below that limit and
        // 1.2 above it.
        walker.CurrentMoveSpeed = 0.05f;
        Assert.False(c.Zone.IsPassersbiesMoving());
        walker.CurrentMoveSpeed = 1.2f;
        Assert.True(c.Zone.IsPassersbiesMoving());
    }

    [Fact]
    public void AWalkerLeavingKeepsItsFlagsForASecondAndARedOneIsSetAgainOnReEntry()
    {
        var c = Crossing.Build();
        var walker = c.Walker.GetComponent<PedestrianWalker>()!;
        c.Put(c.Walker, 0f);
        c.Put(c.Walker, 20f);
        Assert.Equal(0, c.Zone.PassersbiesOnCrosswalk);
        Assert.True(walker.RedLight);
        // The release comes about a second after leaving. At this point 0.54 s have passed, and
        // the next two lines bring it to 1.18 s, so it falls due while the walker is inside again.
        c.Host.StepSeconds(0.5f, 0.02f);
        c.Put(c.Walker, 0f); // back in before the pending release
        c.Host.StepSeconds(0.6f, 0.02f);
        // The pending release cleared the flags once; being inside set them again on the next step.
        Assert.True(walker.RedLight);
        Assert.True(walker.InsideJunction);
        c.Put(c.Walker, 20f);
        c.Host.StepSeconds(1.1f, 0.02f);
        Assert.False(walker.RedLight);
        Assert.False(walker.InsideJunction);

        // People cross all day: with releases ready from the start, crossing and leaving allocate nothing. A steady
        // allocation shows in every window of two crossings; a one-off of the runtime's (finishing a method's warm-up
        // while the machine is busy) in one at most, so the quietest of three windows is judged.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Each round waits 1.1 s after leaving, so the release has run before the next entry
            // and can be used again.
            for (int round = 0; round < 2; round++)
            {
                c.Put(c.Walker, 0f);
                c.Host.StepSeconds(0.3f, 0.02f);
                c.Put(c.Walker, 20f);
                c.Host.StepSeconds(1.1f, 0.02f);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        Assert.False(walker.RedLight);
    }

    [Fact]
    public void CarHeadEventsSetTheVehicleStatesAndACarLosesItsFlagOnLeaving()
    {
        var c = Crossing.Build();
        var car = c.Car.GetComponent<TrafficCarController>()!;
        c.CarHead.ChangeGreen(true);
        c.CarHead.ChangeArrow(true);
        // No step is needed here: the zone takes its states over within the head's event.
        Assert.True(c.Zone.ForwardMoveState && c.Zone.ArrowMoveState && !c.Zone.PeopleMoveState);
        c.CarHead.ChangeArrow(false);
        Assert.False(c.Zone.ArrowMoveState);
        c.Put(c.Car, 0f);
        Assert.True(car.InsideJunction);
        // A car's flag is gone within the two steps of Put, whereas a walker keeps its flags for a
        // second.
        c.Put(c.Car, 20f);
        Assert.False(car.InsideJunction);
    }

    [Fact]
    public void TheJunctionZoneMarksCarsWithAControllerOnEveryStepAndClearsThemOnLeaving()
    {
        GameObject car = null!, bare = null!;
        var host = Host(s =>
        {
            var j = s.CreateObject("Junction");
            j.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10f, 3f, 10f) });
            j.AddComponent(new OneWaySemaphoreSystem { yellowTime = 1f, greenTime = 1f, redTime = 1f, peopleTime = 1f });
            car = s.CreateObject("Car");
            car.Tag = "Car";
            car.Transform.Position = new Vector3(0f, 0f, 30f);
            car.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            car.AddComponent(new BoxCollider());
            car.AddComponent<TrafficCarController>();
            // Stands in the zone from the start with a body but no TrafficCarController, so the
            // zone also has to cope with a mover it cannot mark.
            bare = s.CreateObject("Bike");
            bare.Tag = "Bcycle";
            bare.Transform.Position = new Vector3(0f, 0f, 1f);
            bare.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            bare.AddComponent(new BoxCollider());
        });
        var ctl = car.GetComponent<TrafficCarController>()!;
        car.Transform.Position = Vector3.Zero;
        host.Step(2, 0.02f);
        Assert.True(ctl.InsideJunction);
        ctl.InsideJunction = false; // another zone cleared it
        // The car did not enter anew, so only a zone that marks it on each step can set the flag
        // again.
        host.Step(1, 0.02f);
        Assert.True(ctl.InsideJunction);
        car.Transform.Position = new Vector3(0f, 0f, 30f);
        host.Step(2, 0.02f);
        Assert.False(ctl.InsideJunction);
    }
}
