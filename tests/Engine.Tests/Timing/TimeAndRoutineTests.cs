using System.Collections;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Timing;

namespace CityDrive.Engine.Tests.Timing;

public class TimeAndRoutineTests
{
    [Fact]
    public void TimeScaleZeroStopsPhysicsStepsGameTimeAndWaits_ButFramesGoOn()
    {
        Probe? probe = null;
        Runner? runner = null;
        var host = SceneFixture.Host(scene =>
        {
            var go = scene.CreateObject("p");
            probe = go.AddComponent(new Probe());
            runner = go.AddComponent(new Runner());
        });
        host.Step(1);
        bool waited = false;
        runner!.StartRoutine(After(1f, () => waited = true));
        host.Runtime.Time.TimeScale = 0f;
        // The baselines are read after the first frame, so the checks below compare differences
        // and don't depend on what that frame did.
        int stepsBefore = probe!.Steps;
        int framesBefore = probe.Frames;

        host.StepSeconds(3f);

        Assert.Equal(stepsBefore, probe.Steps);
        // Three seconds at the host's default 60 frames a second are 180 frames, and a zero scale
        // must not hold back one of them.
        Assert.Equal(framesBefore + 180, probe.Frames);
        Assert.Equal(0f, host.Runtime.Time.DeltaTime);
        Assert.False(waited);

        host.Runtime.Time.TimeScale = 1f;
        host.StepSeconds(1.05f);
        Assert.True(waited);
        // 1.05 s at 50 steps a second is 52.5 steps; the range leaves room for the part of a step
        // left in the accumulator and for rounding.
        Assert.InRange(probe.Steps - stepsBefore, 50, 53);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)] // 60 fps: 50 steps a second
    [InlineData(0.1f, 10, 50)]     // 10 fps: five steps a frame
    [InlineData(0.2f, 10, 50)]     // ten due per frame: capped at five, the rest dropped, not carried
    [InlineData(3f, 4, 20)]        // a stall of seconds costs five steps, not a spiral
    public void PhysicsStepsFollowTheAccumulator_CappedPerFrame(float delta, int frames, int expectedSteps)
    {
        Probe? probe = null;
        var host = SceneFixture.Host(scene => probe = scene.CreateObject("p").AddComponent(new Probe()));
        int maxPerFrame = 0;
        for (int f = 0; f < frames; f++)
        {
            // Steps are counted around each single frame, since the total alone would not show one
            // frame exceeding the cap.
            int before = probe!.Steps;
            host.Step(1, delta);
            maxPerFrame = Math.Max(maxPerFrame, probe.Steps - before);
        }
        // One step fewer is accepted because rounding of the summed frame times can leave the
        // accumulator just short of the last step.
        Assert.InRange(probe!.Steps, expectedSteps - 1, expectedSteps);
        Assert.True(maxPerFrame <= host.Runtime.Time.MaxStepsPerFrame);
    }

    [Fact]
    public void ARoutineRunsAtOnceToItsFirstWait_AndAZeroWaitEndsNextFrame()
    {
        Runner? runner = null;
        var host = SceneFixture.Host(scene => runner = scene.CreateObject("r").AddComponent(new Runner()));
        host.Step();
        var marks = new List<int>();
        // Three waits give four marks: one before each wait and one after the last. A zero-second
        // wait, NextFrame and a yielded null must each cost exactly one frame.
        runner!.StartRoutine(Marks(marks, host.Runtime.Time, new WaitSeconds(0f), Wait.NextFrame, null));
        // No frame has run since the start, so a mark here proves that the body began inside
        // StartRoutine.
        Assert.Equal([host.Runtime.Time.FrameCount], marks);
        int start = marks[0];
        host.Step(3);
        Assert.Equal([start, start + 1, start + 2, start + 3], marks);
    }

    [Fact]
    public void GameTimeWaitResumesOnTheFirstFrameAtWhichItElapsed()
    {
        Runner? runner = null;
        var host = SceneFixture.Host(scene => runner = scene.CreateObject("r").AddComponent(new Runner()));
        host.Step();
        double? resumedAt = null;
        double started = host.Runtime.Time.Time;
        runner!.StartRoutine(After(0.5f, () => resumedAt = host.Runtime.Time.Time));
        // 29 frames of 1/60 s make 0.483 s, still short of the wait; two more make 0.517 s. The
        // wait may end on the 30th or 31st frame, depending on rounding, hence the upper bound of
        // one frame past 0.5 s.
        host.Step(29, 1f / 60f);
        Assert.Null(resumedAt);
        host.Step(2, 1f / 60f);
        Assert.NotNull(resumedAt);
        Assert.InRange(resumedAt!.Value - started, 0.5, 0.5 + (1.0 / 60) + 1e-6);
    }

    [Fact]
    public void RoutinesStopByNameOrAll_AndEndWithTheirObjectDestroyedOrDeactivated()
    {
        Runner? a = null, b = null;
        var host = SceneFixture.Host(scene =>
        {
            a = scene.CreateObject("a").AddComponent(new Runner());
            b = scene.CreateObject("b").AddComponent(new Runner());
        });
        host.Step();
        int blink = 0, other = 0, onB = 0;
        a!.StartRoutine("Blink", Forever(() => blink++));
        a.StartRoutine("Other", Forever(() => other++));
        // The same name on another object: stopping "Blink" on one runner must leave this one
        // running, as names belong to their owner.
        b!.StartRoutine("Blink", Forever(() => onB++));

        a.StopRoutine("Blink");
        host.Step(2);
        Assert.Equal(1, blink); // only the first run, when it started
        // One run at the start plus one in each of the two frames.
        Assert.Equal(3, other);
        Assert.Equal(3, onB);

        // Switching off and on again within the same frame must still end the routine;
        // reactivation does not bring it back.
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        GameObject.Destroy(a.GameObject);
        host.Step(2);
        Assert.Equal(3, other);
        Assert.Equal(3, onB);
        // The registry must drop the ended routines as well, not merely stop resuming them.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void DelayedCallsRunOnceOnTheGameClock_AndCanBeCancelledByName()
    {
        Runner? r = null;
        var host = SceneFixture.Host(scene => r = scene.CreateObject("r").AddComponent(new Runner()));
        host.Step();
        int closed = 0, kept = 0;
        r!.Schedule("ClosePopup", 3f, () => closed++);
        r.Schedule("Other", 3f, () => kept++);
        Assert.True(r.IsScheduled("ClosePopup"));
        // The cancel comes at 2 s, before the 3 s are up. Two more seconds carry the clock to 4 s,
        // past the due time of both calls, so the cancelled one had its chance to run.
        host.StepSeconds(2f);
        r.CancelSchedule("ClosePopup");
        host.StepSeconds(2f);
        Assert.Equal(0, closed);
        Assert.Equal(1, kept);
        Assert.False(r.IsScheduled("Other"));
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterTheFrameCallsOfTheSameFrame()
    {
        Runner? r = null;
        var host = SceneFixture.Host(scene => r = scene.CreateObject("r").AddComponent(new Runner()));
        host.Step();
        var order = new List<string>();
        // The hook is set after the first frame, so that frame leaves no entry in the list.
        r!.FrameHook = () => order.Add("frame");
        r.StartRoutine(EndOfFrame(order));
        // Frame and EndFrame are called separately here to look at the list between them; a full
        // host step would show only the final order.
        host.Runtime.Frame(1f / 60f);
        Assert.Equal(["frame"], order);
        host.Runtime.EndFrame();
        Assert.Equal(["frame", "end"], order);
    }

    [Fact]
    public void PooledRoutinesReuseReservedAndEndedRecords_StopWithTheirOwner_AndNeverTakeAHandedOutRecord()
    {
        // The first start takes the reserved record, each later one the record the last run gave back, and each runs
        // at once; the ended handle stays as it was. Each window is a fresh scene, so an allocation of the pool's shows
        // in every window; a one-off of the runtime's (finishing a method's warm-up while the machine is busy) shows in
        // one at most, so the quietest of three windows is judged.
        Runner? a = null, b = null;
        HeadlessHost host = null!;
        var blink = new Blink();
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            host = SceneFixture.Host(scene =>
            {
                a = scene.CreateObject("a").AddComponent(new Runner());
                b = scene.CreateObject("b").AddComponent(new Runner());
            });
            host.Step();
            var handle = a!.StartRoutine(After(0f, () => { }));
            host.Step(2);
            Assert.True(handle.IsDone);

            host.Runtime.Routines.ReservePooled(1);
            blink = new Blink();
            long inWindow = 0;
            for (int run = 1; run <= 5; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                a.StartPooledRoutine(blink);
                inWindow += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(run, blink.Runs);
                Assert.Equal(1, host.Runtime.Routines.Count);
                Assert.True(handle.IsDone);
                host.Step(2);
                Assert.Equal(0, host.Runtime.Routines.Count);
            }
            allocated = Math.Min(allocated, inWindow);
        }
        Assert.Equal(0, allocated);
        var routines = host.Runtime.Routines;

        int onA = 0, onB = 0;
        a!.StartPooledRoutine(Forever(() => onA++));
        b!.StartPooledRoutine(Forever(() => onB++));
        a.StopAllRoutines();
        host.Step(2);
        b.GameObject.SetActive(false);
        host.Step(2);
        Assert.Equal((1, 3), (onA, onB));
        Assert.Equal(0, host.Runtime.Routines.Count);

        // Three spare records now. Released, two go at once and the one still running goes when it ends.
        b.GameObject.SetActive(true);
        b.StartPooledRoutine(Forever(() => onB++));
        routines.ReleasePooled(3);
        b.StopAllRoutines();
        host.Step();
        long start = GC.GetAllocatedBytesForCurrentThread();
        a.StartPooledRoutine(blink);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() > start, "a record was left over after the release");
    }

    /// <summary>
    /// The action runs on the resume after the wait, never inside the start call, even when the
    /// wait is zero seconds.
    /// </summary>
    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    /// <summary>
    /// Runs the action at the start and once per frame after that, so n frames give n + 1 calls. It
    /// ends only when the engine stops it.
    /// </summary>
    private static IEnumerator Forever(Action action)
    {
        while (true)
        {
            action();
            yield return null;
        }
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        yield return Wait.EndOfFrame;
        order.Add("end");
    }

    private static IEnumerator Marks(List<int> marks, GameTime time, params object?[] waits)
    {
        foreach (var w in waits)
        {
            marks.Add(time.FrameCount);
            yield return w;
        }
        marks.Add(time.FrameCount);
    }

    /// <summary>A body that can run again once it ended: each run counts itself, waits a frame and ends.</summary>
    private sealed class Blink : IEnumerator
    {
        /// <summary>
        /// True between the two MoveNext calls of a run, false before and after it.
        /// </summary>
        private bool waiting;

        public int Runs { get; private set; }

        public object? Current => null;

        /// <summary>
        /// The first call flips to true, counts the run and yields; the second flips back to false
        /// and ends it. That leaves the state of a fresh body, so the next start needs no Reset.
        /// </summary>
        public bool MoveNext()
        {
            waiting = !waiting;
            if (waiting)
                Runs++;
            return waiting;
        }

        public void Reset() => waiting = false;
    }

    private sealed class Runner : Behaviour
    {
        public Action? FrameHook { get; set; }

        protected internal override void OnFrame() => FrameHook?.Invoke();
    }
}
