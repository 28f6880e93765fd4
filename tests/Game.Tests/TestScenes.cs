using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests;

/// <summary>A scene built by a delegate, for tests that need a few objects.</summary>
internal sealed class TestScene(string name, Action<Scene> build) : ISceneBuilder
{
    public string Name { get; } = name;

    public IEnumerable<float> Build(Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}

/// <summary>Builds headless hosts over small scenes.</summary>
internal static class TestScenes
{
    /// <summary>Settings that make adverts answer in a tenth of a second and always fill.</summary>
    public static Dictionary<string, string> AdSettings(double fillRate = 1) => new()
    {
        [SettingKeys.AdFillRate] = fillRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [SettingKeys.AdLoadDelay] = "0.1",
        [SettingKeys.AdCloseDelay] = "5",
    };

    /// <summary>
    /// A host whose catalogue holds the given scenes, plus empty scenes at the other indices up to 7 so that routers can
    /// load them; the scene at <paramref name="start"/> is loaded.
    /// </summary>
    public static HeadlessHost Host(Dictionary<int, Action<Scene>> scenes, int start, IReadOnlyDictionary<string, string>? settings = null,
        IPlayerStore? store = null)
    {
        var catalog = new SceneCatalog();
        for (int i = 0; i <= 7; i++)
            catalog.Add(i, new TestScene($"scene {i}", scenes.TryGetValue(i, out var build) ? build : static _ => { }));
        var host = new HeadlessHost(catalog, store, settings: settings);
        host.LoadScene(start);
        return host;
    }

    /// <summary>A host with one scene (index 0) holding one object with the component, set up by the action.</summary>
    public static (HeadlessHost Host, T Component) One<T>(Action<Scene, T>? setUp = null, IReadOnlyDictionary<string, string>? settings = null,
        IPlayerStore? store = null, Action<HeadlessHost>? beforeLoad = null)
        where T : Behaviour, new()
    {
        T? component = null;
        var catalog = new SceneCatalog().Add(0, new TestScene("scene", scene =>
        {
            component = scene.CreateObject(typeof(T).Name).AddComponent<T>();
            setUp?.Invoke(scene, component);
        }));
        var host = new HeadlessHost(catalog, store, settings: settings);
        beforeLoad?.Invoke(host);
        host.LoadScene(0);
        return (host, component!);
    }

    /// <summary>The first object with this name in the loaded scene (inactive ones too).</summary>
    public static GameObject? Object(this HeadlessHost host, string name) => host.Runtime.Scene!.Find(name, includeInactive: true);
}
