namespace CityDrive.Platform.Analytics;

/// <summary>The analytics package.</summary>
public interface IAnalytics
{
    /// <summary>Checks (and where it can, fixes) what analytics needs; the task may complete on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app, through which events are logged.</summary>
    AnalyticsApp DefaultInstance { get; }
}

/// <summary>Where analytics events go, one JSON object per line. Thread-safe.</summary>
public interface IAnalyticsSink
{
    /// <summary>Makes sure lines can be written (creating what is missing).</summary>
    DependencyStatus Check();

    void Write(string line);
}
