namespace Kethrune.Core;

/// <summary>
/// The engine's key/value preference store as the early start-up sees it (environment override, crash-safe flag,
/// warning sampling). The program wires the real store in; tests use <see cref="MemoryDevicePreferences"/>.
/// </summary>
public interface IDevicePreferences
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void Save();
    void DeleteAll();
}
