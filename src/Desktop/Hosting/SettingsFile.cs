using System.Text.Json;
using CityDrive.Engine.Services;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// The build's settings: the defaults, overlaid with an optional <c>settings.json</c> in the save-data folder,
/// a flat JSON object of names to strings (numbers and true/false are taken as their text).
/// </summary>
internal static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Checks a value of a setting: null when usable, else the problem and the value used instead.</summary>
    public delegate (string Problem, string UsedInstead)? ValueCheck(string name, string value);

    /// <summary>
    /// The defaults with the file's values on top; a missing file means defaults, a broken one is reported and
    /// ignored. With <paramref name="known"/>, a name the build does not read is reported (it has no effect); with
    /// <paramref name="check"/>, a bad value is reported once, with the value used instead.
    /// </summary>
    public static Dictionary<string, string> Load(string dataDirectory, IReadOnlyDictionary<string, string> defaults, ILog log,
        IReadOnlySet<string>? known = null, ValueCheck? check = null)
    {
        var settings = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
            return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"Settings: {path} must hold a JSON object of names to text values; it was ignored.");
                return settings;
            }
            int taken = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => null,
                };
                if (value is null)
                {
                    log.Error($"Settings: \"{p.Name}\" in {path} is not a text value; it was ignored.");
                    continue;
                }
                if (known is not null && !known.Contains(p.Name))
                    log.Info($"Settings: \"{p.Name}\" in {path} is not a setting CityDrive reads; it has no effect.");
                if (check?.Invoke(p.Name, value) is var (problem, usedInstead))
                {
                    string used = usedInstead.Length > 0 ? $"\"{usedInstead}\" is used instead" : "the setting is left unset";
                    log.Error($"Settings: \"{p.Name}\" in {path} is \"{value}\", which {problem}; {used}.");
                    value = usedInstead;
                }
                settings[p.Name] = value;
                taken++;
            }
            log.Info($"Settings: {taken} values from {path}.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: {path} could not be read ({e.Message}); the defaults are used.");
        }
        return settings;
    }
}
