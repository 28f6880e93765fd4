/*
 * Pins down the light sequences of the junction controllers, run by run. Most tests build a scene
 * with one controller, let Record step it, and hand Expect a list of states with their durations.
 * A state joins the heads with "|" in the order given to Record: a car head reads red, yellow,
 * green, arrow, a pedestrian head red, green, and a dash is a dark lamp. The remaining tests look
 * at allocation over several cycles, at how a LightPhase is reused, and at how often a flicker
 * toggles per frame.
 */
using System.Collections;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Timing;
using CityDrive.Game.Traffic;
using static CityDrive.Game.Tests.Traffic.SignalRig;

namespace CityDrive.Game.Tests.Traffic;

public class ControllerCycleTests
{
    /// <summary>
    /// Some expected durations below are a phase time plus one Frame, so the recording has to step
    /// with this same value.
    /// </summary>
    private const float Frame = 0.02f;
    private const float Yellow = 3f, GreenT = 10f, RedT = 2f, PeopleT = 7f, ArrowT = 5f, Rate = 0.45f;

    /// <summary>
    /// Gives a controller the common durations and returns it, so the call can sit inside
    /// AddComponent. It leaves arrowTime alone; the tests that need an arrow phase set it in the
    /// initializer.
    /// </summary>
    private static T Timed<T>(T c, int flicks = 3) where T : SemaphoreSystem
    {
        c.yellowTime = Yellow;
        c.greenTime = GreenT;
        c.redTime = RedT;
        c.peopleTime = PeopleT;
        c.flickRate = Rate;
        c.maxFlickCount = flicks;
        return c;
    }

    private static HeadlessHost Host(Action<Scene> build) =>
        TestScenes.Host(new Dictionary<int, Action<Scene>> { [0] = build }, 0);

    [Fact]
    public void OneWayRunsRedYellowGreenFlickerYellowRedThenPedestriansAndAgain()
    {
        ViewCarSemaphore car = null!;
        ViewPeopleSemaphore ped = null!;
        var host = Host(s =>
        {
            car = Car(s);
            ped = People(s);
            s.CreateObject("Junction").AddComponent(Timed(new OneWaySemaphoreSystem { firstWayCarLights = [car], allPeopleLights = [ped] }));
        });
        // One cycle takes 3 + 10 + 2.7 + 3 + 2 + 7 + 2.7 + 2 = 32.4 s, the 2.7 s being three
        // blinks of 2 x 0.45 s. So 70 s reaches well past the second red-yellow that closes the
        // list and shows the cycle starting over.
        var runs = Record(host, 70f, Frame, car, ped);
        Expect(runs, [
            ("RY--|R-", Yellow),
            .. Flicker("--G-|R-", "----|R-", GreenT, 3),
            ("-Y--|R-", Yellow),
            ("R---|R-", RedT),
            .. Flicker("R---|-G", "R---|--", PeopleT, 3),
            ("R---|R-", RedT),
            ("RY--|R-", Yellow),
        ]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StandardServesWayAThenBThenBothArrowsThenPedestriansAndStartsAgainWithA(bool blockFirstWay)
    {
        ViewCarSemaphore first = null!, second = null!;
        ViewPeopleSemaphore ped = null!;
        var host = Host(s =>
        {
            first = Car(s, "First");
            second = Car(s, "Second");
            ped = People(s);
            var c = Timed(new StandardSemaphoreSystem { firstWayCarLights = [first], secondWayCarLights = [second], allPeopleLights = [ped], blockFirstWay = blockFirstWay, arrowTime = ArrowT });
            s.CreateObject("Junction").AddComponent(c);
        });
        // Puts the lights of the way that is served first into its own column. A("RY--", "R---")
        // gives "RY--|R---" when blockFirstWay is true and "R---|RY--" when it is false, so one
        // list covers both cases.
        string A(string a, string other) => blockFirstWay ? $"{a}|{other}" : $"{other}|{a}";
        var runs = Record(host, 150f, Frame, first, second, ped);
        // Red stays lit beside an arrow, so the dark half of its blinking reads the same as the
        // all-red that follows. That is why these flickers pass endsDark: false and the next red
        // lasts RedT + Frame: the frame that ends the flicker joins it. After a green the same
        // frame still shows a dark head and stays apart from the yellow.
        Expect(runs, [
            (A("RY--", "R---") + "|R-", Yellow),
            .. Flicker(A("--G-", "R---") + "|R-", A("----", "R---") + "|R-", GreenT, 3),
            (A("-Y--", "R---") + "|R-", Yellow),
            ("R---|R---|R-", RedT),
            (A("R---", "RY--") + "|R-", Yellow),
            .. Flicker(A("R---", "--G-") + "|R-", A("R---", "----") + "|R-", GreenT, 3),
            (A("R---", "-Y--") + "|R-", Yellow),
            ("R---|R---|R-", RedT),
            .. Flicker(A("R--A", "R---") + "|R-", "R---|R---|R-", ArrowT, 3, endsDark: false),
            ("R---|R---|R-", RedT + Frame),
            .. Flicker(A("R---", "R--A") + "|R-", "R---|R---|R-", ArrowT, 3, endsDark: false),
            ("R---|R---|R-", RedT + Frame),
            .. Flicker("R---|R---|-G", "R---|R---|--", PeopleT, 3),
            ("R---|R---|R-", RedT),
            (A("RY--", "R---") + "|R-", Yellow),
        ]);
    }

    [Fact]
    public void TogetherArrowLightsTheArrowWithTheGreenAndBlinksThemTogether()
    {
        ViewCarSemaphore first = null!, second = null!;
        ViewPeopleSemaphore ped = null!;
        var host = Host(s =>
        {
            first = Car(s, "First");
            second = Car(s, "Second");
            ped = People(s);
            s.CreateObject("Junction").AddComponent(Timed(new TogetherArrowSemaphoreSystem { firstWayCarLights = [first], secondWayCarLights = [second], allPeopleLights = [ped], blockFirstWay = true }));
        });
        var runs = Record(host, 100f, Frame, first, second, ped);
        // The arrow is part of the green phase here, so the list goes from the second way's red
        // straight to the pedestrians. A cycle is 2 x 20.7 + 11.7 = 53.1 s, and 100 s therefore
        // includes the start of the next one.
        Expect(runs, [
            ("RY--|R---|R-", Yellow),
            .. Flicker("--GA|R---|R-", "----|R---|R-", GreenT, 3),
            ("-Y--|R---|R-", Yellow),
            ("R---|R---|R-", RedT),
            ("R---|RY--|R-", Yellow),
            .. Flicker("R---|--GA|R-", "R---|----|R-", GreenT, 3),
            ("R---|-Y--|R-", Yellow),
            ("R---|R---|R-", RedT),
            .. Flicker("R---|R---|-G", "R---|R---|--", PeopleT, 3),
            ("R---|R---|R-", RedT),
            ("RY--|R---|R-", Yellow),
        ]);
    }

    [Fact]
    public void TJunctionGivesTheFirstWayGreenWithTheSecondWaysPedestriansThenBothArrowsThenEveryPedestrian()
    {
        ViewCarSemaphore first = null!, second = null!;
        ViewPeopleSemaphore ped1 = null!, ped2 = null!;
        var host = Host(s =>
        {
            first = Car(s, "First");
            second = Car(s, "Second");
            ped1 = People(s, "P1");
            ped2 = People(s, "P2");
            s.CreateObject("Junction").AddComponent(new TSemaphoreSystem
            {
                firstWayCarLights = [first],
                secondWayCarLights = [second],
                firstWayPeopleLights = [ped1],
                secondWayPeopleLights = [ped2],
                yellowTime = Yellow,
                greenTime = GreenT,
                redTime = RedT,
                peopleTime = PeopleT,
                flickRate = Rate,
                maxFlickCount = 3,
                arrowTime = ArrowT,
            });
        });
        var runs = Record(host, 100f, Frame, first, second, ped1, ped2);
        // The second way's car head never gets a green, only its arrow. That leaves its road free
        // of straight traffic while the first way goes, and its pedestrians walk and blink in step
        // with that green. Both pedestrian groups walk together only in the last phase, when all
        // cars have red.
        Expect(runs, [
            ("RY--|R---|R-|R-", Yellow),
            .. Flicker("--G-|R---|R-|-G", "----|R---|R-|--", GreenT, 3),
            ("-Y--|R---|R-|R-", Yellow),
            ("R---|R---|R-|R-", RedT),
            .. Flicker("R--A|R---|R-|R-", "R---|R---|R-|R-", ArrowT, 3, endsDark: false),
            ("R---|R---|R-|R-", RedT + Frame),
            .. Flicker("R---|R--A|R-|R-", "R---|R---|R-|R-", ArrowT, 3, endsDark: false),
            ("R---|R---|R-|R-", RedT + Frame),
            .. Flicker("R---|R---|-G|-G", "R---|R---|--|--", PeopleT, 3),
            ("R---|R---|R-|R-", RedT),
            ("RY--|R---|R-|R-", Yellow),
        ]);
    }

    [Fact]
    public void NoFlickerMeansTheGreenEndsOnTheFrameAfterItsSteadyTime()
    {
        ViewCarSemaphore car = null!;
        ViewPeopleSemaphore ped = null!;
        var host = Host(s =>
        {
            car = Car(s);
            ped = People(s);
            s.CreateObject("Junction").AddComponent(Timed(new OneWaySemaphoreSystem { firstWayCarLights = [car], allPeopleLights = [ped] }, flicks: 0));
        });
        // With no blinks there is no dark state between green and yellow, but ending the phase
        // still costs a frame: the green lasts 10 + 0.02 s and the pedestrians' 7 + 0.02 s.
        Expect(Record(host, 30f, Frame, car, ped), [
            ("RY--|R-", Yellow),
            ("--G-|R-", GreenT + Frame),
            ("-Y--|R-", Yellow),
            ("R---|R-", RedT),
            ("R---|-G", PeopleT + Frame),
            ("R---|R-", RedT),
        ]);
    }

    [Fact]
    public void PhaseChangesOfEveryKindOfControllerAllocateNothingFromTheFirstFrameOn()
    {
        // One counter per controller, raised by the green events of its first way's head. They
        // prove that the junctions were really cycling while the allocation was measured.
        var greens = new int[4];
        HeadlessHost Junctions() => Host(s =>
        {
            // Counts only switches to green. The array is made while the scene is built, outside
            // the measured stretch.
            ViewCarSemaphore[] Counted(int i, string name)
            {
                var head = Car(s, name);
                head.OnCarGreenChanged += on => greens[i] += on ? 1 : 0;
                return [head];
            }
            s.CreateObject("One Way").AddComponent(Timed(new OneWaySemaphoreSystem { firstWayCarLights = Counted(0, "A"), allPeopleLights = [People(s)] }));
            s.CreateObject("Standard").AddComponent(Timed(new StandardSemaphoreSystem { firstWayCarLights = Counted(1, "B"), secondWayCarLights = [Car(s)], allPeopleLights = [People(s)], arrowTime = ArrowT }));
            s.CreateObject("Together").AddComponent(Timed(new TogetherArrowSemaphoreSystem { firstWayCarLights = Counted(2, "C"), secondWayCarLights = [Car(s)], allPeopleLights = [People(s)] }));
            s.CreateObject("T").AddComponent(new TSemaphoreSystem
            {
                firstWayCarLights = Counted(3, "D"),
                secondWayCarLights = [Car(s)],
                firstWayPeopleLights = [People(s)],
                secondWayPeopleLights = [People(s)],
                yellowTime = Yellow,
                greenTime = GreenT,
                redTime = RedT,
                peopleTime = PeopleT,
                flickRate = Rate,
                maxFlickCount = 3,
                arrowTime = ArrowT,
            });
        });
        // All four start together in the first frame, as the city's junctions do, and the first change of each phase
        // counts too: the longest cycle (standard, both ways and both arrows) lasts about 73 s, so this is three of them.
        // Each window is a fresh set of junctions, so an allocation the controllers make (a routine per phase, a list
        // that grows) shows in every window; a one-off of the runtime's (finishing a method's warm-up while the
        // machine is busy) shows in one at most, so the quietest of three windows is judged.
        long allocated = long.MaxValue;
        // Stops at the first window without allocation, since the minimum cannot get lower than
        // zero.
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            var host = Junctions();
            // The first frame is stepped before measuring, so what start-up allocates is left out.
            // Clearing the counters afterwards limits them to the measured stretch.
            host.Step(1, Frame);
            Array.Clear(greens);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step((int)(220f / Frame), Frame);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            // A standard cycle of about 73 s fits three times into 220 s, which gives the lower
            // bound of 3. The upper bound catches a controller that rushes through its phases.
            Assert.All(greens, n => Assert.InRange(n, 3, 100));
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void APhaseIsHandedOutAgainOnlyOnceItEnded_AndIsFreeWhenItsEndStartsTheNext()
    {
        var log = new List<string>();
        LightPhase phase = null!;
        IEnumerator? next = null;
        // The end action takes the very phase it belongs to, so the variable has to exist before
        // the constructor call for the lambda to capture it.
        phase = new LightPhase(() => log.Add("on"), () => 2f, () => next = phase.Take());

        var first = phase.Take();
        var second = phase.Take(); // the first is still out: a copy, with its own wait
        Assert.Same(phase, first);
        Assert.NotSame(first, second);
        // The first MoveNext runs the start action and leaves the wait in Current. Both instances
        // log "on" here, and their waits must be separate objects because they run side by side.
        Assert.True(first.MoveNext());
        Assert.True(second.MoveNext());
        Assert.Equal(2f, Assert.IsType<WaitSeconds>(first.Current).Seconds);
        Assert.NotSame(first.Current, second.Current);
        // The second MoveNext ends the phase and runs the end action. That action gets the same
        // instance back, so the phase must already count as free before the action runs.
        Assert.False(first.MoveNext());
        Assert.Same(phase, next);
        Assert.True(next!.MoveNext());
        Assert.Equal(["on", "on", "on"], log);
    }

    [Theory]
    [InlineData(0f, 0.02f)]  // a rate of 0 toggles on every frame
    [InlineData(0.05f, 0.1f)] // a frame longer than the rate still toggles once
    public void AFlickerTogglesAtMostOncePerFrame(float rate, float delta)
    {
        OneWaySemaphoreSystem c = null!;
        var host = Host(s =>
        {
            var car = Car(s);
            c = s.CreateObject("Junction").AddComponent(new OneWaySemaphoreSystem { firstWayCarLights = [car], yellowTime = 0.5f, greenTime = 1f, redTime = 1f, peopleTime = 1f, flickRate = rate, maxFlickCount = 4 });
        });
        // The flicker begins after 0.5 s of yellow and 1 s of green, about 75 frames at 0.02 s, so
        // the limit of 1000 only stops a controller that never gets there.
        Assert.True(host.StepUntil(() => c.greenFlicking, 1000, delta));
        var states = new List<bool>();
        while (c.greenFlicking)
        {
            // The state is read after the step, so the frame that ends the flicker is recorded
            // too: 2 x 4 toggles and one closing entry make nine.
            host.Step(1, delta);
            states.Add(c.currentFlickerState);
        }
        // One toggle a frame: on, off, on, off ... four off-toggles, then the frame that ends the flicker.
        Assert.Equal([true, false, true, false, true, false, true, false, false], states);
    }
}
