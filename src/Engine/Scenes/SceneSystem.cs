using System.Diagnostics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Scenes;

/// <summary>
/// Loads scenes by build index, at once or in slices over several frames, and switches them in at the start
/// of a frame: the old scene's objects are destroyed, then the new scene goes live and its objects load.
/// </summary>
public sealed class SceneSystem
{
    private readonly GameRuntime runtime;
    private readonly SceneCatalog catalog;
    private readonly List<SceneLoad> loads = [];
    private Scene? immediate;

    internal SceneSystem(GameRuntime runtime, SceneCatalog catalog)
    {
        this.runtime = runtime;
        this.catalog = catalog;
    }

    public Scene? Current { get; private set; }

    public SceneCatalog Catalog => catalog;

    /// <summary>Milliseconds of building an asynchronous load may take per frame (at least one slice runs).</summary>
    public double SliceBudgetMs { get; set; } = 4;

    /// <summary>Raised after a new scene went live.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>
    /// Builds the scene now and switches to it: at once when called between frames, otherwise at the start of
    /// the next frame, so the component that asked finishes its call in the old scene.
    /// </summary>
    public void Load(int buildIndex)
    {
        var scene = new Scene(runtime, buildIndex, catalog.Get(buildIndex).Name);
        foreach (var _ in catalog.Get(buildIndex).Build(scene))
        {
        }
        immediate = scene;
        if (!runtime.InFrame)
            Advance();
    }

    /// <summary>Starts building a scene in slices; the current scene keeps running meanwhile.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        var builder = catalog.Get(buildIndex);
        var scene = new Scene(runtime, buildIndex, builder.Name);
        var load = new SceneLoad(buildIndex, scene, builder.Build(scene).GetEnumerator());
        loads.Add(load);
        return load;
    }

    /// <summary>Runs at the start of each frame: builds queued scenes and applies a switch that is due.</summary>
    internal void Advance()
    {
        if (immediate is not null)
        {
            var scene = immediate;
            immediate = null;
            SwitchTo(scene);
            return;
        }
        if (loads.Count == 0)
            return;
        var head = loads[0];
        if (!head.IsBuilt)
            BuildSlices(head);
        if (head.IsBuilt && head.AllowSceneActivation)
        {
            loads.RemoveAt(0);
            head.Progress = 1f;
            head.IsDone = true;
            SwitchTo(head.Scene);
        }
    }

    private void BuildSlices(SceneLoad load)
    {
        long start = Stopwatch.GetTimestamp();
        var steps = load.Steps!;
        do
        {
            if (!steps.MoveNext())
            {
                steps.Dispose();
                load.Steps = null;
                load.Progress = 0.9f;
                return;
            }
            load.Progress = 0.9f * Math.Clamp(steps.Current, 0f, 1f);
        }
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < SliceBudgetMs);
    }

    private void SwitchTo(Scene scene)
    {
        // Loads started by the old scene and never allowed die with it; their routines are gone.
        foreach (var l in loads)
            l.IsCancelled = true;
        loads.Clear();
        var old = Current;
        Current = scene;
        old?.Unload();
        runtime.SceneSwitched();
        scene.GoLive();
        SceneChanged?.Invoke(scene);
    }
}
