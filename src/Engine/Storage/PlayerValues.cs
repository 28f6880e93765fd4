using CityDrive.Engine.Services;

namespace CityDrive.Engine.Storage;

/// <summary>The in-memory table behind every player store: typed reads with defaults, and the write rules.</summary>
internal sealed class PlayerValues
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public bool Has(string key) => values.ContainsKey(key);

    public bool TryGet(string key, out StoredValue value) => values.TryGetValue(key, out value);

    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Text ? v.Text! : defaultValue;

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
