namespace CityDrive.Engine.Services;

/// <summary>The game's log: plain lines and error lines, each written whole.</summary>
public interface ILog
{
    /// <summary>Writes a plain line.</summary>
    void Info(string line);

    /// <summary>Writes an error line.</summary>
    void Error(string line);
}
