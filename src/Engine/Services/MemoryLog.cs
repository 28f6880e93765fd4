namespace CityDrive.Engine.Services;

/// <summary>A log that keeps its lines in memory, for tests. Thread-safe.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Lock _gate = new();
    private readonly List<LogLine> _lines = [];

    /// <summary>A copy of every line so far, in order.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The text of every error line so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines.Where(l => l.IsError).Select(l => l.Text)];
            }
        }
    }

    public void Info(string line) => Add(new LogLine(line, IsError: false));

    public void Error(string line) => Add(new LogLine(line, IsError: true));

    private void Add(LogLine line)
    {
        lock (_gate)
        {
            _lines.Add(line);
        }
    }
}
