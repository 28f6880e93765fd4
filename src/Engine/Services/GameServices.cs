using CityDrive.Engine.Storage;

namespace CityDrive.Engine.Services;

/// <summary>
/// What components reach through the runtime rather than through process-wide statics: the store, the log,
/// the clock, random numbers, the web opener and the screen capture.
/// </summary>
public sealed class GameServices
{
    public required IPlayerStore Store { get; init; }

    public required ILog Log { get; init; }

    public IClock Clock { get; init; } = new SystemClock();

    public Random Random { get; init; } = new();

    public IWebOpener Web { get; init; } = new RecordingWebOpener();

    /// <summary>Settings of this build and machine (web addresses, ad fill rate...); empty by default.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public string Setting(string name, string fallback) => Settings.TryGetValue(name, out var v) && v.Length > 0 ? v : fallback;
}
