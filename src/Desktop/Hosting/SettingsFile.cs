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

    /// <summary>The defaults with the file's values on top; a missing file means defaults, a broken one is reported and ignored.</summary>
    public static Dictionary<string, string> Load(string dataDirectory, IReadOnlyDictionary<string, string> defaults, ILog log)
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
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        settings[p.Name] = p.Value.GetString()!;
                        taken++;
                        break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                        settings[p.Name] = p.Value.GetRawText();
                        taken++;
                        break;
                    default:
                        log.Error($"Settings: \"{p.Name}\" in {path} is not a text value; it was ignored.");
                        break;
                }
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
