using System.Diagnostics.CodeAnalysis;

namespace Kethrune.Core;

/// <summary>Typed player settings read and written directly in the device store.</summary>
public static class PlayerPreferences
{
    public const string PREFS_SOUND_LEVEL = "PREFS_SOUND_LEVEL";
    public const string PREFS_MUSIC_LEVEL = "PREFS_MUSIC_LEVEL";
    public const string PREFS_NOTIFS_ON = "PREFS_NOTIFS_ON";
    public const string WARN_SAMPLING = "WARN_SAMPLING";
    public const string MAX_STORAGE = "MAX_STORAGE";

    public const string MAX_STORAGE_512MB = "512MB";
    public const string MAX_STORAGE_1GB = "1GB";
    public const string MAX_STORAGE_2GB = "2GB";
    public const string MAX_STORAGE_UNLIMITED = "UNLIMITED";

    private static int? s_soundLevel { get => S.s_soundLevel; set => S.s_soundLevel = value; }
    private static int? s_musicLevel { get => S.s_musicLevel; set => S.s_musicLevel = value; }

    private static IDevicePreferences Store => DeviceStore.Current;

    public static int SoundLevel
    {
        get => s_soundLevel ??= Store.GetInt(PREFS_SOUND_LEVEL, 1);
        set { s_soundLevel = value; Store.SetInt(PREFS_SOUND_LEVEL, value); }
    }

    public static int MusicLevel
    {
        get => s_musicLevel ??= Store.GetInt(PREFS_MUSIC_LEVEL, 1);
        set { s_musicLevel = value; Store.SetInt(PREFS_MUSIC_LEVEL, value); }
    }

    public static bool NotifsOn
    {
        get => Store.GetInt(PREFS_NOTIFS_ON, 1) > 0;
        set => Store.SetInt(PREFS_NOTIFS_ON, value ? 1 : 0);
    }

    /// <summary>The warning sampling counter, kept within 0 to 100.</summary>
    public static int WarnSampling
    {
        get => Store.GetInt(WARN_SAMPLING, 0);
        set => Store.SetInt(WARN_SAMPLING, value > 100 ? 0 : value);
    }

    public static string MaxStorage
    {
        get => Store.GetString(MAX_STORAGE, "");
        set
        {
            long? bytes = MaxStorageBytes(value);
            if (bytes.HasValue) DownloadCache.SetCacheLimit(bytes.Value);
            Store.SetString(MAX_STORAGE, value ?? "");
        }
    }

    /// <summary>The host's download cache the cap applies to, handed over where it is registered; null caps nothing.</summary>
    [AllowNull]
    public static IDownloadCache DownloadCache { get => S.DownloadCache ?? s_noDownloadCache; set => S.DownloadCache = value; }

    private static readonly IDownloadCache s_noDownloadCache = new NoDownloadCache();

    public static bool IsValidMaxStorage(string? text) => MaxStorageBytes(text).HasValue;

    /// <summary>The cache limit of a cap text, or null for any other text.</summary>
    public static long? MaxStorageBytes(string? text) => text switch
    {
        MAX_STORAGE_512MB => 536_870_912L,
        MAX_STORAGE_1GB => 1_073_741_824L,
        MAX_STORAGE_2GB => 2_147_483_648L,
        MAX_STORAGE_UNLIMITED => 137_438_953_472L,
        _ => null,
    };

    /// <summary>Forgets the cached levels (a new store, tests).</summary>
    internal static void ClearCache()
    {
        s_soundLevel = null;
        s_musicLevel = null;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public int? s_soundLevel;
        public int? s_musicLevel;
        public IDownloadCache? DownloadCache;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
