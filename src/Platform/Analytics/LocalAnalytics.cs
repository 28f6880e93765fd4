using CityDrive.Engine.Services;

namespace CityDrive.Platform.Analytics;

/// <summary>
/// The analytics this build ships: events are written as JSON lines to a local file (or any sink), never sent.
/// The dependency check makes sure the file can be written, on a worker thread.
/// </summary>
public sealed class LocalAnalytics(IAnalyticsSink sink, IClock clock) : IAnalytics
{
    /// <summary>Setting: the file events are written to, instead of "analytics.jsonl" in the run's log folder.</summary>
    public const string FileSetting = "analytics.file";

    public const string DefaultFileName = "analytics.jsonl";

    public AnalyticsApp DefaultInstance { get; } = new(AnalyticsApp.DefaultName, sink, clock);

    /// <summary>The sink events go to.</summary>
    public IAnalyticsSink Sink { get; } = sink;

    /// <summary>
    /// Analytics writing to the file the settings name; with no file named, events are kept in memory, so a run
    /// that chose no folder (a test) writes nothing anywhere.
    /// </summary>
    public static LocalAnalytics FromSettings(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string path = runtime.Setting(FileSetting, "");
        return path.Length == 0
            ? new LocalAnalytics(new MemoryAnalyticsSink(), runtime.Clock)
            : new LocalAnalytics(new JsonLinesFileSink(path, runtime.Log), runtime.Clock);
    }

    /// <summary>Analytics writing to "analytics.jsonl" in <paramref name="folder"/>, unless the settings name another file.</summary>
    public static LocalAnalytics InFolder(string folder, GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string path = runtime.Setting(FileSetting, Path.Combine(folder, DefaultFileName));
        return new LocalAnalytics(new JsonLinesFileSink(path, runtime.Log), runtime.Clock);
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Sink.Check);
}
