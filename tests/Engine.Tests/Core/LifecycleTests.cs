/*
 * Pins down the order in which a scene's behaviours get their calls: load and enable, then start,
 * input, physics steps and frame, and finally disable and destroy. Each test builds a small scene
 * in a callback, drives it with host.Step and compares a shared journal of hook names with the
 * exact expected list. The physics step is 0.02 s and unused time carries over to the next frame,
 * so the delta passed to Step decides how many physics calls appear. Further tests cover a
 * behaviour that throws and lookups through the object tree.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Input;

namespace CityDrive.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void EveryLoadRunsBeforeAnyStart_EvenForAnObjectActivatedDuringALoad()
    {
        var journal = new List<string>();
        GameObject? hidden = null;
        var host = SceneFixture.Host(scene =>
        {
            hidden = scene.CreateObject("hidden");
            hidden.AddComponent(new Probe { Journal = journal });
            // Switched off while the scene is still being built, so the probe has not loaded when
            // a's OnLoad activates it.
            hidden.SetActive(false);
            var a = scene.CreateObject("a");
            // Activating from inside OnLoad loads and enables the hidden object on the spot, which
            // is why both its entries come between a.OnLoad and a.OnEnable.
            a.AddComponent(new Probe { Journal = journal, WhenLoaded = _ => hidden.SetActive(true) });
            scene.CreateObject("b").AddComponent(new Probe { Journal = journal });
        });

        // No Step has run yet, so loading and enabling belong to loading the scene while OnStart
        // waits for the first frame.
        Assert.Equal(["a.OnLoad", "hidden.OnLoad", "hidden.OnEnable", "a.OnEnable", "b.OnLoad", "b.OnEnable"], journal);
        // Just over one 0.02 s step, so exactly one physics step is due.
        host.Step(1, 0.021f);
        // From here on creation order counts, not load order: hidden was created first and leads
        // each phase, although a loaded before it.
        Assert.Equal(
            ["hidden.OnStart", "a.OnStart", "b.OnStart", "hidden.OnPhysicsStep", "a.OnPhysicsStep", "b.OnPhysicsStep", "hidden.OnFrame", "a.OnFrame", "b.OnFrame"],
            journal.Skip(6));
    }

    [Fact]
    public void InactiveObjectsLoadOnlyWhenFirstActivated_AndLoadOnce()
    {
        var journal = new List<string>();
        GameObject? child = null;
        var host = SceneFixture.Host(scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.SetActive(false);
            child = scene.CreateObject("child", parent);
            child.AddComponent(new Probe { Journal = journal });
        });
        host.Step();
        Assert.Empty(journal);
        // The child's own flag stays on and only its parent holds it back, so ActiveSelf and
        // ActiveInHierarchy differ.
        Assert.False(child!.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // Switched on, off and on again with no frame between, to show that OnLoad is not repeated
        // and that OnStart waits for the next Step.
        child.Transform.Parent!.GameObject.SetActive(true);
        child.Transform.Parent.GameObject.SetActive(false);
        child.Transform.Parent.GameObject.SetActive(true);
        host.Step();

        Assert.Equal(["child.OnLoad", "child.OnEnable", "child.OnDisable", "child.OnEnable", "child.OnStart", "child.OnFrame"], journal.Where(NotPhysics));
    }

    [Fact]
    public void DisabledBehaviourLoadsButNeitherStartsNorRuns_UntilEnabled()
    {
        var journal = new List<string>();
        Probe? probe = null;
        var host = SceneFixture.Host(scene =>
        {
            probe = scene.CreateObject("p").AddComponent(new Probe { Journal = journal });
            // Disabling the behaviour, unlike deactivating its object, still lets OnLoad run.
            probe.Enabled = false;
        });
        host.Step(3);
        Assert.Equal(["p.OnLoad"], journal);

        probe!.Enabled = true;
        host.Step();
        Assert.Equal(["p.OnLoad", "p.OnEnable", "p.OnStart", "p.OnFrame"], journal.Where(NotPhysics));
    }

    [Fact]
    public void DestroyingAParentDisablesAndDestroysItsChildren_AndTheyLeaveTheScene()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        var host = SceneFixture.Host(scene =>
        {
            parent = scene.CreateObject("parent");
            parent.AddComponent(new Probe { Journal = journal });
            scene.CreateObject("child", parent).AddComponent(new Probe { Journal = journal });
        });
        host.Step();
        // Drops the load, start and frame entries so that only the teardown is compared.
        journal.Clear();

        GameObject.Destroy(parent);
        // The journal gains no frame entries in this Step, so the destroyed objects are not run
        // again.
        host.Step();

        // Children go before their parent, and each object is disabled before it is destroyed.
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], journal);
        // Searching the inactive objects too shows that the child is gone and not merely switched
        // off.
        Assert.Null(host.Runtime.Scene!.Find("child", includeInactive: true));
        Assert.True(parent!.IsDestroyed);
    }

    [Fact]
    public void InputRunsOnceAFrame_AfterTheUiAndBeforeThatFramesPhysicsSteps_EvenWhenNoStepIsDue()
    {
        var journal = new List<string>();
        var host = SceneFixture.Host(scene => scene.CreateObject("a").AddComponent(new HookOrder { Journal = journal }));
        // The key stays down for both frames, but GetKeyDown is true only in the frame it goes
        // down, so the second entry is a plain "input".
        host.Input.SetKey(Key.W, true);
        host.Step(1, 0.05f); // two steps due
        // The 0.05 s frame left 0.01 s over. With 0.005 s more that makes 0.015 s, still short of
        // a step.
        host.Step(1, 0.005f); // none due
        Assert.Equal(["start", "input W", "step", "step", "frame", "input", "frame"], journal);
    }

    [Fact]
    public void AFaultInOneBehaviourIsLoggedAndTheOthersStillRun()
    {
        var journal = new List<string>();
        var host = SceneFixture.Host(scene =>
        {
            // Created first, so its exception comes before the good object's turn in the same
            // frame.
            scene.CreateObject("bad").AddComponent<Faulty>();
            scene.CreateObject("good").AddComponent(new Probe { Journal = journal });
        });
        host.Step(2);
        Assert.Contains("good.OnFrame", journal);
        Assert.Contains(host.Log.Lines, l => l.IsError && l.Text.Contains("Faulty", StringComparison.Ordinal));
    }

    [Fact]
    public void LookupsFindComponentsOnTheObjectItsAncestorsAndDescendants()
    {
        Probe? top = null, bottom = null;
        GameObject? middle = null;
        SceneFixture.Host(scene =>
        {
            var a = scene.CreateObject("a");
            top = a.AddComponent(new Probe());
            middle = scene.CreateObject("b", a);
            var c = scene.CreateObject("c", middle);
            bottom = c.AddComponent(new Probe());
        });
        Assert.Same(top, middle!.GetComponentInParent<Probe>());
        Assert.Same(bottom, middle.GetComponentInChildren<Probe>());
        // The middle object has no probe of its own, so the two lookups above must have walked up
        // and down the tree.
        Assert.Null(middle.GetComponent<Probe>());
        Assert.Same(middle, middle.Scene.Find("b"));
        middle.SetActive(false);
        Assert.Null(middle.Scene.Find("b"));
        Assert.Same(middle, middle.Scene.Find("b", includeInactive: true));
    }

    /// <summary>
    /// Leaves out physics entries where their number depends on the default frame time and is not
    /// what the test is about.
    /// </summary>
    private static bool NotPhysics(string entry) => !entry.EndsWith(".OnPhysicsStep", StringComparison.Ordinal);

    private sealed class Faulty : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>Writes its start, input (with the gas key if it is down this frame), step and frame calls in order.</summary>
    private sealed class HookOrder : Behaviour
    {
        public List<string> Journal { get; init; } = [];

        protected internal override void OnStart() => Journal.Add("start");

        protected internal override void OnInput() => Journal.Add(Runtime.Input.GetKeyDown(Key.W) ? "input W" : "input");

        protected internal override void OnPhysicsStep() => Journal.Add("step");

        protected internal override void OnFrame() => Journal.Add("frame");
    }
}
