using CityDrive.Engine.Storage;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Makes sure the save-data folder can hold the save before anything is opened in it: it exists (or can be made),
/// is a folder, can be written to, and the save file in it, if there is one, is an ordinary file that can be
/// written. Each problem is put in words the player can act on.
/// </summary>
internal static class DataFolderCheck
{
    /// <summary>errno of a write to a read-only file system; .NET reports it as the IOException's HResult.</summary>
    private const int ReadOnlyFileSystem = 30;

    /// <summary>What is wrong with the folder, or null when the save can be kept there. Creates the folder if missing.</summary>
    public static string? Problem(string folder)
    {
        if (File.Exists(folder))
            return $"{folder} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder {folder} cannot be created ({Reason(e)})";
        }

        string probe = Path.Combine(folder, $".citydrive-write-check-{Environment.ProcessId}");
        try
        {
            using var _ = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing can be written in the folder {folder} ({Reason(e)})";
        }

        string save = Path.Combine(folder, StoreLocation.FileName);
        if (Directory.Exists(save))
            return $"{save} is a folder, not a save file";
        if (!File.Exists(save))
            return null;
        try
        {
            // Opening for reading and writing never waits, even on a named pipe.
            using var file = new FileStream(save, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            if (!file.CanSeek)
                return $"{save} is not an ordinary file (a named pipe, a socket or a device), so it cannot hold the save";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the save file {save} cannot be written ({Reason(e)})";
        }
        return null;
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: ReadOnlyFileSystem } => "the file system is read-only",
        _ when e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => "the file system is read-only",
        _ => e.Message,
    };
}
