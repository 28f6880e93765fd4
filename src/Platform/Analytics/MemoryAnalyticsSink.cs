/*
 * Writes and reads share one list under a lock, while the dependency check only reports a settable
 * status.
 */
namespace CityDrive.Platform.Analytics;

/// <summary>Keeps analytics lines in memory, for tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly Lock gate = new();
    private readonly List<string> lines = [];

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so a caller can enumerate the result while other threads
                // write.
                return [.. lines];
            }
        }
    }

    /// <summary>
    /// Has no bearing on Write, which stores lines whatever the status.
    /// </summary>
    public DependencyStatus Check() => Status;

    public void Write(string line)
    {
        lock (gate)
        {
            lines.Add(line);
        }
    }
}
