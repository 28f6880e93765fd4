namespace CityDrive.Engine.Storage;

/// <summary>Another running copy of the game holds the save data in <see cref="DataDirectory"/>.</summary>
public sealed class StoreInUseException : Exception
{
    public StoreInUseException(string dataDirectory, Exception? inner = null)
        : base(
            $"Another copy of CityDrive is already running with the save data at {dataDirectory}. " +
            "Close it first, or start this one with --data-dir to use other save data.",
            inner)
    {
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
}
