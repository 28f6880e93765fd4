/*
 * Supplies small scenes and a recording behaviour for engine tests. SceneFixture turns a delegate
 * into a scene builder, and its Host method puts one builder per delegate into a catalog and loads
 * the first. A Probe added by such a delegate writes its lifecycle calls to a journal, which tests
 * can share between objects to check the order of calls across them.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;

namespace CityDrive.Engine.Tests;

/// <summary>A scene built by a delegate, for tests that need one or two objects.</summary>
internal sealed class SceneFixture(string name, Action<Scene> build, int slices = 1) : ISceneBuilder
{
    public string Name { get; } = name;

    /// <summary>
    /// As an iterator it does nothing until it is enumerated. The delegate runs whole before the
    /// first value; the slices only divide the reported progress, so 5 slices give 0.2, 0.4, 0.6,
    /// 0.8 and 1.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        build(scene);
        for (int i = 1; i <= slices; i++)
            yield return i / (float)slices;
    }

    /// <summary>A host with the given scenes at indices 0, 1, ... and scene 0 loaded.</summary>
    public static HeadlessHost Host(params Action<Scene>[] scenes)
    {
        var catalog = new SceneCatalog();
        for (int i = 0; i < scenes.Length; i++)
            catalog.Add(i, new SceneFixture($"scene {i}", scenes[i]));
        var host = new HeadlessHost(catalog);
        host.LoadScene(0);
        return host;
    }
}

/// <summary>Writes each lifecycle call it gets into a shared journal as "name.Call".</summary>
internal class Probe : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public Action<Probe>? WhenLoaded { get; set; }

    public Action? WhenFramed { get; set; }

    public int Frames { get; private set; }

    public int Steps { get; private set; }

    protected internal override void OnLoad()
    {
        Journal.Add($"{Name}.OnLoad");
        WhenLoaded?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    protected internal override void OnStart() => Journal.Add($"{Name}.OnStart");

    protected internal override void OnFrame()
    {
        // Only the first frame is journalled, so a journal does not grow with the number of frames
        // stepped; Frames counts them all.
        if (Frames++ == 0)
            Journal.Add($"{Name}.OnFrame");
        WhenFramed?.Invoke();
    }

    protected internal override void OnPhysicsStep()
    {
        if (Steps++ == 0)
            Journal.Add($"{Name}.OnPhysicsStep");
    }

    protected internal override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
}
