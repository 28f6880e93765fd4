namespace CityDrive.Desktop.Hosting;

/// <summary>What the process returns to the shell.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game could not run: no display, a failed start-up, or an error while running.</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong; the message says how.</summary>
    public const int BadArguments = 2;

    /// <summary>
    /// The save-data folder (named on the command line or the default one) cannot hold the save: it is a file, is
    /// read-only, or no folder can be chosen at all. The same code as a wrong command line: the player has to
    /// name another folder.
    /// </summary>
    public const int DataFolderUnusable = 2;

    /// <summary>Another copy of the game holds the save data.</summary>
    public const int StoreInUse = 3;
}
