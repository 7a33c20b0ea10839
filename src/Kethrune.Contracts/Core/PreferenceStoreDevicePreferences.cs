/*
 * Forwards each device preference call to one engine preference store, with no caching, conversion
 * or checks in between.
 */
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The device store over the engine's preference file.</summary>
public sealed class PreferenceStoreDevicePreferences : IDevicePreferences
{
    /// <summary>
    /// A null store is refused here, so a wiring mistake shows at construction and not at the first
    /// read.
    /// </summary>
    public PreferenceStoreDevicePreferences(PreferenceStore store) => Store = store ?? throw new ArgumentNullException(nameof(store));

    public PreferenceStore Store { get; }

    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public bool HasKey(string key) => Store.HasKey(key);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// The setters above do not call this; the store's own result is handed back unchanged.
    /// </summary>
    public bool Save() => Store.Save();
}
