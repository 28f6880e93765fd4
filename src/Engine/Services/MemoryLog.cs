namespace CityDrive.Engine.Services;

/// <summary>A log that keeps its lines in memory, for tests. Thread-safe.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Lock gate = new();
    private readonly List<LogLine> lines = [];

    /// <summary>A copy of every line so far, in order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>The text of every error line so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (gate)
            {
                return [.. lines.Where(l => l.IsError).Select(l => l.Text)];
            }
        }
    }

    public void Info(string line) => Add(new LogLine(line, IsError: false));

    public void Error(string line) => Add(new LogLine(line, IsError: true));

    private void Add(LogLine line)
    {
        lock (gate)
        {
            lines.Add(line);
        }
    }
}
