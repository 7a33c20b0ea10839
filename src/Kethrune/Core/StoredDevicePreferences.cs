/*
 * Passes each preference call straight to the PreferenceStore given at construction, keeping no
 * values of its own.
 */
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The device preferences over the engine's preference store in the user data folder.</summary>
public sealed class StoredDevicePreferences : IDevicePreferences
{
    public StoredDevicePreferences(PreferenceStore store) => Store = store;

    /// <summary>
    /// The same object the calls below go to, so a change made directly on it is seen through this
    /// adapter too.
    /// </summary>
    public PreferenceStore Store { get; }

    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public void Save() => Store.Save();
    public void DeleteAll() => Store.DeleteAll();
}
