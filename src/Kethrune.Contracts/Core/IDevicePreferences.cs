namespace Kethrune.Core;

/// <summary>The device's key/value preference store as the game uses it; values stay in memory until <see cref="Save"/>.</summary>
public interface IDevicePreferences
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to disk; false when the write failed (already logged by the store).</summary>
    bool Save();
}
