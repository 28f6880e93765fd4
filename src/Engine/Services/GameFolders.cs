using CityDrive.Engine.Storage;

namespace CityDrive.Engine.Services;

/// <summary>
/// The two folders one run of the game writes to: the save-data folder (the save, the settings file, the consent
/// answer) and the log folder (the log and the analytics events). A folder chosen with --data-dir or
/// CITYDRIVE_DATA_DIR holds both, so a test run or a portable install leaves nothing anywhere else; otherwise
/// they are the XDG data and state folders.
/// </summary>
public sealed record GameFolders(string DataDirectory, string LogDirectory)
{
    /// <summary>The full path of the save file.</summary>
    public string StorePath => Path.Combine(DataDirectory, StoreLocation.FileName);

    /// <summary>The folders for this process's command line and environment.</summary>
    /// <exception cref="NoHomeFolderException">No folder was named and the default ones would need a home folder that is not there.</exception>
    public static GameFolders Choose(string? dataDirOption) =>
        Choose(dataDirOption, Environment.GetEnvironmentVariable, () => XdgDirectory.Home);

    internal static GameFolders Choose(string? dataDirOption, Func<string, string?> getEnvironment, Func<string> home)
    {
        string? fromEnvironment = getEnvironment(StoreLocation.DataDirVariable);
        string? chosen = !string.IsNullOrWhiteSpace(dataDirOption) ? dataDirOption
            : !string.IsNullOrWhiteSpace(fromEnvironment) ? fromEnvironment
            : null;
        if (chosen is not null)
        {
            string full = Path.GetFullPath(chosen);
            return new GameFolders(full, full);
        }
        string data = XdgDirectory.Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"), getEnvironment, home);
        string state = XdgDirectory.Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), getEnvironment, home);
        return new GameFolders(Path.GetFullPath(data), Path.GetFullPath(state));
    }
}
