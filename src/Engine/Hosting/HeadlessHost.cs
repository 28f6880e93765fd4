using CityDrive.Engine.Scenes;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

namespace CityDrive.Engine.Hosting;

/// <summary>
/// Runs the game with no window, for tests: an in-memory store, a manual clock, a recording web opener and a
/// log that keeps its lines. Load a scene, step frames with a chosen delta, read and inject input.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(SceneCatalog catalog, IPlayerStore? store = null, DateTime? now = null, int seed = 1234,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        Log = new MemoryLog();
        Clock = new ManualClock(now ?? new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Local));
        Web = new RecordingWebOpener();
        Store = store ?? new MemoryPlayerStore(Log);
        Runtime = new GameRuntime(
            new GameServices
            {
                Store = Store,
                Log = Log,
                Clock = Clock,
                Random = new Random(seed),
                Web = Web,
                Settings = settings ?? new Dictionary<string, string>(),
            },
            catalog);
    }

    public GameRuntime Runtime { get; }

    public IPlayerStore Store { get; }

    public MemoryLog Log { get; }

    public ManualClock Clock { get; }

    public RecordingWebOpener Web { get; }

    public Input.InputState Input => Runtime.Input;

    /// <summary>Loads a scene at once and goes live with it, as the game does at start-up.</summary>
    public void LoadScene(int buildIndex) => Runtime.Scenes.Load(buildIndex);

    /// <summary>Runs frames of <paramref name="delta"/> real seconds each; input flags set before the first one count for it only.</summary>
    public void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(delta);
            Runtime.EndFrame();
            Runtime.Input.BeginFrame();
        }
    }

    /// <summary>Steps frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float delta = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(1, delta);
        }
        return condition();
    }

    /// <summary>Steps frames until this much real time has passed.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f) => Step((int)MathF.Ceiling((seconds / delta) - 1e-4f), delta);
}
