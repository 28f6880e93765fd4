namespace CityDrive.Engine.Services;

/// <summary>Finds the game's folder under an XDG base directory (data, state, ...).</summary>
internal static class XdgDirectory
{
    public const string AppFolder = "citydrive";

    /// <summary>
    /// <c>${variable}/citydrive</c> when the variable holds an absolute path (relative ones are ignored,
    /// as the XDG rules ask), else <c>~/{homeFallback}/citydrive</c>.
    /// </summary>
    public static string Resolve(string variable, string homeFallback, Func<string, string?> getEnvironment, string home)
    {
        string? value = getEnvironment(variable);
        string baseDirectory = !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)
            ? value
            : Path.Combine(home, homeFallback);
        return Path.Combine(baseDirectory, AppFolder);
    }

    public static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
