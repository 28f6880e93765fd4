using System.Text.Json;
using CityDrive.Engine.Services;

namespace CityDrive.Platform.Analytics;

/// <summary>An analytics app: logs named events with parameters as JSON lines to its sink, on this machine only.</summary>
public sealed class AnalyticsApp(string name, IAnalyticsSink sink, IClock clock)
{
    public const string DefaultName = "[DEFAULT]";

    public string Name { get; } = name;

    /// <summary>
    /// Logs an event. Names are 1 to 40 letters, digits or underscores, starting with a letter; an event with
    /// another name is dropped and false returned.
    /// </summary>
    public bool LogEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!IsValidName(eventName))
            return false;
        var line = new Dictionary<string, object?>
        {
            ["time"] = clock.Now.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            ["app"] = Name,
            ["event"] = eventName,
            ["params"] = parameters ?? new Dictionary<string, object?>(),
        };
        sink.Write(JsonSerializer.Serialize(line));
        return true;
    }

    private static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 40 && char.IsAsciiLetter(name[0])
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
