namespace CityDrive.Platform.Analytics;

/// <summary>Appends analytics lines to a file; lines that cannot be written are dropped.</summary>
public sealed class JsonLinesFileSink(string path) : IAnalyticsSink
{
    private readonly Lock gate = new();

    public string FilePath { get; } = path;

    public DependencyStatus Check()
    {
        try
        {
            lock (gate)
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
                if (folder is not null)
                    Directory.CreateDirectory(folder);
                using var _ = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    public void Write(string line)
    {
        try
        {
            lock (gate)
            {
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stops the game; the line is lost.
        }
    }
}
