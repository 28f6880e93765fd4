/*
 * Checks how the runtime changes scenes: gradual loading with held activation, what outlives a
 * change, and when a load asked for during a frame takes effect. The tests start from TwoScenes,
 * which leaves "menu" live and "city" in the catalog, and then drive the host one step at a time.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;

namespace CityDrive.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private static HeadlessHost TwoScenes(List<string> journal, int slicesOfSecond = 5)
    {
        var catalog = new SceneCatalog()
            .Add(0, new SceneFixture("menu", s => s.CreateObject("old").AddComponent(new Probe { Journal = journal })))
            .Add(1, new SceneFixture("city", s => s.CreateObject("new").AddComponent(new Probe { Journal = journal }), slicesOfSecond));
        var host = new HeadlessHost(catalog);
        host.Runtime.Scenes.SliceBudgetMs = 0; // one slice per frame, so progress is visible
        host.LoadScene(0);
        // Lets "old" run its first frame before the test begins, so the journal already holds its
        // opening calls.
        host.Step();
        return host;
    }

    [Fact]
    public void AsyncLoadReportsRealProgress_HeldBelowPointNineUntilAllowed_ThenSwitches()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal);
        var load = host.Runtime.Scenes.LoadAsync(1);
        var seen = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            seen.Add(load.Progress);
        }

        // The builder's progress is scaled by 0.9: slices at 0.2, 0.4, 0.6, 0.8 and 1 show as 0.18
        // up to 0.9. The other 15 frames must stay at that value or below.
        Assert.Equal([0.18f, 0.36f, 0.54f, 0.72f, 0.9f], seen.Take(5).Select(p => MathF.Round(p, 2)));
        Assert.All(seen, p => Assert.True(p <= 0.9f));
        Assert.False(load.IsDone);
        Assert.Equal("menu", host.Runtime.Scene!.Name);
        Assert.DoesNotContain("new.OnLoad", journal); // built, but not live

        load.AllowSceneActivation = true;
        host.Step();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("city", host.Runtime.Scene!.Name);
        // SkipWhile drops the calls from before the switch. The rest happens within one step: the
        // old scene is torn down completely before the new one gets OnLoad.
        Assert.Equal(["old.OnDisable", "old.OnDestroy", "new.OnLoad", "new.OnEnable", "new.OnStart", "new.OnPhysicsStep", "new.OnFrame"], journal.SkipWhile(j => j != "old.OnDisable"));
    }

    [Fact]
    public void TimeScaleAndFrameRateAndStoreSurviveASceneChange()
    {
        var host = TwoScenes([]);
        host.Runtime.Time.TimeScale = 0.5f;
        host.Runtime.Time.TargetFrameRate = 30;
        host.Store.SetInt("Money", 750);
        host.Runtime.Scenes.Load(1);
        // One step is enough here although "city" has five slices and the budget is one per frame:
        // Load does not spread the building over frames as LoadAsync does.
        host.Step();
        Assert.Equal("city", host.Runtime.Scene!.Name);
        Assert.Equal(0.5f, host.Runtime.Time.TimeScale);
        Assert.Equal(30, host.Runtime.Time.TargetFrameRate);
        Assert.Equal(750, host.Store.GetInt("Money"));
    }

    [Fact]
    public void LoadDuringAFrameSwitchesAtTheStartOfTheNext_SoTheCallerFinishesInTheOldScene()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal);
        var caller = host.Runtime.Scene!.Find("old")!.GetComponent<Probe>()!;
        Scene? sceneAfterCall = null;
        // Runs inside OnFrame of the old scene and reads the current scene right after the
        // request, when it must still be "menu".
        caller.WhenFramed = () =>
        {
            host.Runtime.Scenes.Load(1);
            sceneAfterCall = host.Runtime.Scene;
        };
        host.Step();
        Assert.Equal("menu", sceneAfterCall!.Name);
        host.Step();
        Assert.Equal("city", host.Runtime.Scene!.Name);
    }
}
