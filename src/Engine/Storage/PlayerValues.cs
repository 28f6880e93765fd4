using System.Globalization;
using CityDrive.Engine.Services;

namespace CityDrive.Engine.Storage;

/// <summary>
/// The in-memory table behind every player store: typed reads with defaults, and the write rules. A key read as
/// another type than it holds (a hand-edited save with the money as the text "1000") is read as the number when it is
/// text that means one number (a whole number for an int), else as the default; either way with one log line naming
/// the key, so the next write of the right type is no silent loss.
/// </summary>
internal sealed class PlayerValues(ILog? log = null)
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedKinds = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public bool Has(string key) => values.ContainsKey(key);

    public bool TryGet(string key, out StoredValue value) => values.TryGetValue(key, out value);

    public int GetInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out StoredValue v))
            return defaultValue;
        if (v.Kind == StoredKind.Int)
            return v.Int;
        int? read = v.Kind switch
        {
            StoredKind.Text when int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) => i,
            _ => null,
        };
        return Report(key, v, "a whole number", read.HasValue, read ?? defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!values.TryGetValue(key, out StoredValue v))
            return defaultValue;
        if (v.Kind == StoredKind.Float)
            return v.Float;
        float? read = v.Kind switch
        {
            StoredKind.Text when float.TryParse(v.Text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) => f,
            _ => null,
        };
        return Report(key, v, "a number", read.HasValue, read ?? defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out StoredValue v))
            return defaultValue;
        if (v.Kind == StoredKind.Text)
            return v.Text!;
        return Report(key, v, "text", false, defaultValue);
    }

    private T Report<T>(string key, in StoredValue held, string wanted, bool readable, T result)
    {
        if (reportedKinds.Add(key))
        {
            string what = held.Kind switch
            {
                StoredKind.Int => $"the whole number {held.Int.ToString(CultureInfo.InvariantCulture)}",
                StoredKind.Float => $"the number {held.Float.ToString("R", CultureInfo.InvariantCulture)}",
                _ => $"the text \"{Shorten(held.Text!)}\"",
            };
            string how = !readable
                ? $"it does not read as one, so the game uses {Show(result)} until a value is written"
                : $"it is read as {Show(result)}";
            log?.Error($"Store: \"{key}\" holds {what} where the game reads {wanted}; {how}.");
        }

        return result;
    }

    private static string Show<T>(T value) => value is string text ? $"\"{Shorten(text)}\"" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>Stores the value; false if the key already held exactly this value.</summary>
    public bool Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out StoredValue old) && old.SameAs(value))
        {
            return false;
        }

        values[key] = value;
        return true;
    }

    public bool Remove(string key) => values.Remove(key);

    /// <summary>True (after an error line) for NaN and infinities, which the store refuses.</summary>
    public static bool Refuses(string key, float value, ILog log)
    {
        if (float.IsFinite(value))
        {
            return false;
        }

        log.Error($"Store: refused to store {value} under \"{key}\": only finite numbers can be saved. The old value was kept.");
        return true;
    }
}
