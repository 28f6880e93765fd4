namespace CityDrive.Engine.Services;

/// <summary>Finds the game's folder under an XDG base directory (data, state, ...).</summary>
internal static class XdgDirectory
{
    public const string AppFolder = "citydrive";

    /// <summary>
    /// <c>${variable}/citydrive</c> when the variable holds an absolute path (relative ones are ignored,
    /// as the XDG rules ask), else <c>~/{homeFallback}/citydrive</c>.
    /// </summary>
    public static string Resolve(string variable, string homeFallback, Func<string, string?> getEnvironment, string home) =>
        Resolve(variable, homeFallback, getEnvironment, () => home);

    /// <summary>As above; the home folder is only asked for when the variable does not name the folder.</summary>
    public static string Resolve(string variable, string homeFallback, Func<string, string?> getEnvironment, Func<string> home)
    {
        string? value = getEnvironment(variable);
        string baseDirectory = !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)
            ? value
            : Path.Combine(home(), homeFallback);
        return Path.Combine(baseDirectory, AppFolder);
    }

    /// <summary>The player's home folder.</summary>
    /// <exception cref="NoHomeFolderException">There is none the game could use.</exception>
    public static string Home => FindHome(Environment.GetEnvironmentVariable, Directory.Exists,
        () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// HOME when it names an existing folder by an absolute path; without HOME, the home folder of the user's
    /// entry in the system's user list. Anything else is refused rather than guessed: a relative or missing
    /// folder would put the save data in whatever folder the game was started from, and no entry at all would
    /// put it under the root folder.
    /// </summary>
    internal static string FindHome(Func<string, string?> getEnvironment, Func<string, bool> folderExists, Func<string> systemHome)
    {
        string? home = getEnvironment("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            if (!Path.IsPathFullyQualified(home))
                throw new NoHomeFolderException($"HOME is \"{home}\", which is not an absolute path");
            if (!folderExists(home))
                throw new NoHomeFolderException($"HOME names the folder {home}, which does not exist");
            return home;
        }
        string fromSystem = systemHome();
        // The runtime answers "/" (or nothing) when the user has no entry in the system's user list.
        if (string.IsNullOrEmpty(fromSystem) || !Path.IsPathFullyQualified(fromSystem) || Path.GetFullPath(fromSystem) == Path.GetPathRoot(fromSystem) || !folderExists(fromSystem))
            throw new NoHomeFolderException("HOME is not set and this user has no home folder in the system's user list");
        return fromSystem;
    }
}

/// <summary>The player has no home folder the game could keep its files under; the message says why.</summary>
public sealed class NoHomeFolderException(string reason) : IOException(reason)
{
}
