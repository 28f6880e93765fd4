using CityDrive.Engine.Services;

namespace CityDrive.Platform.Analytics;

/// <summary>
/// The analytics this build ships: events are written as JSON lines to a local file (or any sink), never sent.
/// The dependency check makes sure the file can be written, on a worker thread.
/// </summary>
public sealed class LocalAnalytics(IAnalyticsSink sink, IClock clock) : IAnalytics
{
    /// <summary>Setting: the file events are written to; by default "analytics.jsonl" in the log folder.</summary>
    public const string FileSetting = "analytics.file";

    public const string DefaultFileName = "analytics.jsonl";

    public AnalyticsApp DefaultInstance { get; } = new(AnalyticsApp.DefaultName, sink, clock);

    /// <summary>Analytics writing to the file the settings name.</summary>
    public static LocalAnalytics FromSettings(GameServices services)
    {
        string path = services.Setting(FileSetting, Path.Combine(FileLog.DefaultDirectory(), DefaultFileName));
        return new LocalAnalytics(new JsonLinesFileSink(path), services.Clock);
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(sink.Check);
}
