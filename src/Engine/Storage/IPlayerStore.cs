namespace CityDrive.Engine.Storage;

/// <summary>
/// The persistent key-value store: 32-bit integers, 32-bit floats and strings under case-sensitive keys.
/// Every write is visible at once to every later read and is committed before the call returns.
/// A read of an absent key, or of a key that holds another type, returns the default.
/// </summary>
public interface IPlayerStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    /// <summary>Stores a float; NaN and infinities are refused with an error line and the old value kept.</summary>
    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Makes sure every write so far is on disk. Writes are committed as they happen, so this is cheap.</summary>
    void Save();
}
