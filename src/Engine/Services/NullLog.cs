namespace CityDrive.Engine.Services;

/// <summary>A log that drops every line.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    private NullLog()
    {
    }

    public void Info(string line)
    {
    }

    public void Error(string line)
    {
    }
}
