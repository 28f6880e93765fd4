using CityDrive.Engine.Services;

namespace CityDrive.Engine.Storage;

/// <summary>Where the player store lives on disk.</summary>
public static class StoreLocation
{
    public const string FileName = "player.db";

    /// <summary>Environment variable naming the save-data folder; the --data-dir option overrides it.</summary>
    public const string DataDirVariable = "CITYDRIVE_DATA_DIR";

    /// <summary><c>$XDG_DATA_HOME/citydrive</c> if XDG_DATA_HOME is an absolute path, else <c>~/.local/share/citydrive</c>.</summary>
    public static string DefaultDirectory() => DefaultDirectory(Environment.GetEnvironmentVariable, XdgDirectory.Home);

    /// <summary>
    /// The full path of the store file: in the --data-dir folder if given, else in $CITYDRIVE_DATA_DIR if set,
    /// else in <see cref="DefaultDirectory()"/>. Relative folders are taken from the current directory.
    /// </summary>
    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable, XdgDirectory.Home);

    internal static string DefaultDirectory(Func<string, string?> getEnvironment, string home) =>
        XdgDirectory.Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"), getEnvironment, home);

    internal static string Resolve(string? dataDirOption, Func<string, string?> getEnvironment, string home)
    {
        string? fromEnvironment = getEnvironment(DataDirVariable);
        string directory =
            !string.IsNullOrWhiteSpace(dataDirOption) ? dataDirOption
            : !string.IsNullOrWhiteSpace(fromEnvironment) ? fromEnvironment
            : DefaultDirectory(getEnvironment, home);
        return Path.Combine(Path.GetFullPath(directory), FileName);
    }
}
