using CityDrive.Engine.Services;

namespace CityDrive.Platform.Analytics;

/// <summary>
/// Appends analytics lines to a file, only ever an ordinary one. A line that cannot be written is lost, but never
/// silently: the first failure is logged with its reason, and so is the first success after it.
/// </summary>
public sealed class JsonLinesFileSink(string path, ILog log) : IAnalyticsSink
{
    private readonly Lock gate = new();
    private bool failing;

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
                RequireOrdinary();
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

    /// <summary>A named pipe in the file's place would hold the game until something read it; a folder cannot take lines.</summary>
    private void RequireOrdinary()
    {
        if (OrdinaryFile.NotOrdinary(FilePath) is string what)
            throw new IOException(OrdinaryFile.Describe(FilePath, what));
    }

    public void Write(string line)
    {
        lock (gate)
        {
            try
            {
                RequireOrdinary();
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics never stops the game, but the player (or whoever reads the log) learns that events are lost.
                if (!failing)
                    log.Error($"Analytics: could not write to {FilePath} ({e.Message}); events are lost until it can be written again.");
                failing = true;
                return;
            }
            if (failing)
                log.Info($"Analytics: writing events to {FilePath} again.");
            failing = false;
        }
    }
}
