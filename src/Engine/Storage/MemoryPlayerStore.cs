using CityDrive.Engine.Services;

namespace CityDrive.Engine.Storage;

/// <summary>A player store that lives only in memory, for tests and tools. Not thread-safe.</summary>
public sealed class MemoryPlayerStore : IPlayerStore
{
    private readonly PlayerValues values;
    private readonly ILog log;

    /// <param name="log">Where refused writes and values of another type are reported; null for nowhere.</param>
    public MemoryPlayerStore(ILog? log = null)
    {
        this.log = log ?? NullLog.Instance;
        values = new PlayerValues(this.log);
    }

    public bool HasKey(string key) => values.Has(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => values.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => values.Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value)
    {
        // Refuses has already logged the error when it returns true, so skipping the write is
        // enough to keep the old value.
        if (!PlayerValues.Refuses(key, value, log))
        {
            values.Set(key, StoredValue.Of(value));
        }
    }

    public void SetString(string key, string value)
    {
        // Must precede the write, since GetString returns a stored text as non-null.
        ArgumentNullException.ThrowIfNull(value);
        values.Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>
    /// Nothing to flush: a write is complete once in the table, so the interface's default
    /// IsPending, false, holds here.
    /// </summary>
    public void Save()
    {
    }
}
