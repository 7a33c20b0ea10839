using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>Device-local text values, with an optional external mirror.</summary>
public sealed class PersistenceManager
{
    /// <summary>The account token: protected at rest and never handed to the external store.</summary>
    public const string DEVICE_ACCOUNT_AUTH_TOKEN = "DEVICE_ACCOUNT_AUTH_TOKEN";

    private readonly IDevicePreferences? _store;
    private readonly TokenProtector _protector;

    public PersistenceManager() : this((IDevicePreferences?)null, null) { }

    public PersistenceManager(PreferenceStore store, TokenProtector? protector = null)
        : this(new PreferenceStoreDevicePreferences(store), protector) { }

    /// <param name="store">The device store; null uses <see cref="DeviceStore.Current"/> at each call.</param>
    public PersistenceManager(IDevicePreferences? store, TokenProtector? protector)
    {
        _store = store;
        _protector = protector ?? new TokenProtector(KeyBeside(store ?? DeviceStore.Current));
    }

    // The key sits in the folder of the preferences whose token it protects: a game on a data folder of its own
    // never reads a key that another game, or another process, made or replaced.
    private static string? KeyBeside(IDevicePreferences store) =>
        store is PreferenceStoreDevicePreferences file ? Path.Combine(file.Store.Folder, TokenProtector.KeyFileName) : null;

    private IDevicePreferences Store => _store ?? DeviceStore.Current;

    private static IExtPersistManager? EnabledExternal
    {
        get
        {
            var ext = ModelServices.Current.ExternalPersistence;
            if (ext == null) return null;
            try { return ext.IsEnabled() ? ext : null; }
            catch (Exception ex)
            {
                GameLog.error("external store check failed: " + ex.Message, "Prefs");
                return null;
            }
        }
    }

    /// <summary>Nothing to set up: the log settings are static and filled before the services exist.</summary>
    public void init() { }

    public string getProperty(string key)
    {
        if (key == DEVICE_ACCOUNT_AUTH_TOKEN) return GetToken();

        string device = Store.GetString(key, "");
        if (!string.IsNullOrEmpty(device)) return device;

        var ext = EnabledExternal;
        if (ext != null)
        {
            string external;
            try { external = ext.getProperty(key) ?? ""; }
            catch (Exception ex)
            {
                GameLog.error("external store read of '" + key + "' failed: " + ex.Message, "Prefs");
                external = "";
            }
            if (!string.IsNullOrEmpty(external))
            {
                Store.SetString(key, external);
                return external;
            }
        }
        return device;
    }

    public void setProperty(string key, string value)
    {
        value ??= "";
        if (key == DEVICE_ACCOUNT_AUTH_TOKEN)
        {
            Store.SetString(key, value.Length == 0 ? "" : _protector.Protect(value, key));
            return;
        }

        Store.SetString(key, value);
        var ext = EnabledExternal;
        if (ext == null) return;
        try { ext.setProperty(key, value); }
        catch (Exception ex) { GameLog.error("external store write of '" + key + "' failed: " + ex.Message, "Prefs"); }
    }

    public bool hasProperty(string key) => Store.HasKey(key);

    public void deleteProperty(string key) => Store.DeleteKey(key);

    public void saveAll() => Store.Save();

    /// <summary>Wipes every device value; the external store keeps its copy.</summary>
    public void flush()
    {
        Store.DeleteAll();
        ForgetOldAndroidPrefs(Store);
    }

    /// <summary>Puts the wipe on disk. Desktop releases never kept values anywhere else, so there is no older file to empty.</summary>
    public static void ForgetOldAndroidPrefs() => ForgetOldAndroidPrefs(DeviceStore.Current);

    private static void ForgetOldAndroidPrefs(IDevicePreferences store)
    {
        try
        {
            if (!store.Save()) GameLog.warn("[Prefs] Couldn't put the version mark back: the preference file could not be written");
        }
        catch (Exception ex) { GameLog.warn("[Prefs] Couldn't put the version mark back: " + ex.Message); }
    }

    private string GetToken()
    {
        string stored = Store.GetString(DEVICE_ACCOUNT_AUTH_TOKEN, "");
        if (stored.Length == 0) return "";
        if (TokenProtector.IsProtected(stored))
        {
            string? plain = _protector.Unprotect(stored, DEVICE_ACCOUNT_AUTH_TOKEN);
            if (plain == null)
            {
                GameLog.error("the stored account token cannot be read; it is treated as missing", "Prefs");
                return "";
            }
            return plain;
        }

        // A plain value from an earlier release: protect it on disk now.
        Store.SetString(DEVICE_ACCOUNT_AUTH_TOKEN, _protector.Protect(stored, DEVICE_ACCOUNT_AUTH_TOKEN));
        if (!Store.Save()) GameLog.error("could not save the protected account token", "Prefs");
        return stored;
    }
}
