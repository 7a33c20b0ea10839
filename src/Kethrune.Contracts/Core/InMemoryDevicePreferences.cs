namespace Kethrune.Core;

/// <summary>A preference store that lives only as long as the process (tests, and until a disk store is set).</summary>
public sealed class InMemoryDevicePreferences : IDevicePreferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => _values[key] = value ?? "";

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public bool Save()
    {
        SaveCount++;
        return !FailSaves;
    }

    /// <summary>Makes every save report a failed write (tests of the failure paths).</summary>
    public bool FailSaves { get; set; }
}
