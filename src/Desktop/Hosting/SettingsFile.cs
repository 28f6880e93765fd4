using System.Text.Json;
using CityDrive.Engine.Services;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// The build's settings: the defaults, overlaid with an optional <c>settings.json</c> in the save-data folder,
/// a flat JSON object of names to strings (numbers and true/false are taken as their text; a name given twice takes
/// its last value, with a log line).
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
        var read = JsonObjectFile.Read(path);
        if (read.Missing)
            return settings;
        if (read.Problem is string problem)
        {
            string after = read.NotOrdinary ? "the defaults are used and settings changes are not saved"
                : "the defaults are used";
            log.Error($"Settings: {path} {problem}; {after}.");
            return settings;
        }
        if (read.RepeatedLine("Settings:") is string repeated)
            log.Error(repeated);
        int taken = 0;
        foreach (var (name, element) in read.Members)
        {
            string? value = element.ValueKind switch
            {
                JsonValueKind.String => element.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
                _ => null,
            };
            if (value is null)
            {
                log.Error($"Settings: \"{name}\" in {path} is not a text value; it was ignored.");
                continue;
            }
            if (known is not null && !known.Contains(name))
                log.Info($"Settings: \"{name}\" in {path} is not a setting CityDrive reads; it has no effect.");
            if (check?.Invoke(name, value) is var (problemText, usedInstead))
            {
                string used = usedInstead.Length > 0 ? $"\"{usedInstead}\" is used instead" : "the setting is left unset";
                log.Error($"Settings: \"{name}\" in {path} is \"{value}\", which {problemText}; {used}.");
                value = usedInstead;
            }
            settings[name] = value;
            taken++;
        }
        log.Info($"Settings: {taken} values from {path}.");
        return settings;
    }
}
