/*
 * Keeps device preferences in two in-memory dictionaries with ordinal, case-sensitive keys, so one
 * key can hold a string and an int side by side, and a read of a missing key returns the caller's
 * default.
 */
namespace Kethrune.Core;

/// <summary>Preferences kept in memory only; the default until the program wires the real store in.</summary>
public sealed class MemoryDevicePreferences : IDevicePreferences
{
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => _strings[key] = value;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => _ints[key] = value;

    /// <summary>
    /// Writes nothing; it only raises SaveCount, which DeleteAll leaves unchanged.
    /// </summary>
    public void Save() => SaveCount++;

    public void DeleteAll()
    {
        _strings.Clear();
        _ints.Clear();
    }
}
