namespace CityDrive.Engine.Storage;

/// <summary>
/// The persistent key-value store: 32-bit integers, 32-bit floats and strings under case-sensitive keys.
/// Every write is visible at once to every later read. A store that saves to a file commits writes in the
/// background, in the order they were made; until a write is committed, <see cref="IsPending"/> says so, and
/// <see cref="Save"/> waits for everything so far to be on disk. A read of an absent key returns the default; a key
/// that holds another type is read as the asked type when its value means one thing as it (the text "1000" as a whole
/// number), else as the default, with one log line per key.
/// </summary>
public interface IPlayerStore
{
    /// <summary>Whether saving works; a store that cannot fail is always healthy.</summary>
    StoreHealth Health => StoreHealth.AlwaysHealthy;

    /// <summary>Set when the save could not be read at start and was restored from its last good copy, or started afresh.</summary>
    StoreRecovery? Recovery => null;

    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    /// <summary>Stores a float; NaN and infinities are refused with an error line and the old value kept.</summary>
    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>True while the key's value (or its deletion) is in memory but not yet committed to disk.</summary>
    bool IsPending(string key) => false;

    /// <summary>
    /// Puts every write so far on disk so that it survives a power loss, and returns when it is there (or when
    /// the attempt failed: <see cref="Health"/> then says why, and the writes stay pending and are retried).
    /// </summary>
    void Save();
}
