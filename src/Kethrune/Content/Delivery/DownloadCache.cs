using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.Content.Delivery;

/// <summary>
/// The versioned disk cache of downloaded packages, keyed by address and version, capped in bytes. File names are
/// made from a hash of the key, so no name from the server ever reaches the file system. When the cap is passed,
/// the least recently used packages are evicted first.
/// </summary>
public sealed class DownloadCache
{
    public const string Section = "DownloadCache";
    public const long DefaultLimitBytes = 1_073_741_824L;
    private const string IndexFile = "index.json";

    private readonly string _folder;
    private readonly Dictionary<string, DownloadCacheEntry> _entries = new(StringComparer.Ordinal);
    private long _clock;

    public DownloadCache(string folder, long limitBytes = DefaultLimitBytes)
    {
        _folder = Path.GetFullPath(folder);
        LimitBytes = limitBytes;
        try { Directory.CreateDirectory(_folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.error("Cannot create the download cache folder " + _folder + ": " + ex.Message, Section);
        }
        LoadIndex();
    }

    /// <summary>The cache in the user data folder.</summary>
    public static DownloadCache CreateDefault() => new(Path.Combine(PlatformFacts.UserDataFolder, "DownloadCache"));

    public string Folder => _folder;
    public long LimitBytes { get; private set; }
    public long TotalBytes => _entries.Values.Sum(e => e.Size);
    public int Count => _entries.Count;

    /// <summary>Changes the cap and evicts at once what no longer fits.</summary>
    public void SetLimit(long bytes)
    {
        LimitBytes = Math.Max(0, bytes);
        Evict(null);
        SaveIndex();
    }

    /// <summary>Applies the stored "MAX_STORAGE" cap, choosing and storing the device's default when none is valid.</summary>
    public void ApplyMaxStorage()
    {
        string stored = PlayerPreferences.MaxStorage;
        if (!PlayerPreferences.IsValidMaxStorage(stored))
        {
            stored = GameConstants.IS_LOW_MEM_DEVICE ? PlayerPreferences.MAX_STORAGE_512MB
                : GameConstants.ASSET_PLATFORM == "1x" ? PlayerPreferences.MAX_STORAGE_1GB
                : PlayerPreferences.MAX_STORAGE_2GB;
            PlayerPreferences.MaxStorage = stored;
        }
        SetLimit(PlayerPreferences.MaxStorageBytes(stored) ?? DefaultLimitBytes);
    }

    public bool IsCached(string address, int version) => _entries.ContainsKey(Key(address, Math.Max(0, version)));

    /// <summary>The cached bytes of an address at a version (marking them used), or null.</summary>
    public byte[]? Read(string address, int version)
    {
        string key = Key(address, Math.Max(0, version));
        if (!_entries.TryGetValue(key, out var entry)) return null;
        try
        {
            var bytes = File.ReadAllBytes(PathOf(key));
            entry.LastUsed = ++_clock;
            SaveIndex();
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.warn("Cached package " + address + " v" + version + " is unreadable: " + ex.Message, Section);
            Remove(key);
            return null;
        }
    }

    /// <summary>Stores a verified package and evicts the least recently used others beyond the cap.</summary>
    public void Store(string address, int version, string packageName, string sizeClass, byte[] bytes)
    {
        string key = Key(address, Math.Max(0, version));
        try
        {
            string path = PathOf(key);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.warn("Could not cache package " + address + ": " + ex.Message, Section);
            return;
        }
        _entries[key] = new DownloadCacheEntry
        {
            Key = key, Package = packageName, SizeClass = sizeClass, Version = Math.Max(0, version), Size = bytes.LongLength,
            LastUsed = ++_clock,
        };
        Evict(key);
        SaveIndex();
    }

    /// <summary>Forgets a cached copy (a corrupt file, say).</summary>
    public void Remove(string address, int version) => Remove(Key(address, Math.Max(0, version)));

    /// <summary>
    /// The newest copy of a package in a size class at any version other than <paramref name="exceptVersion"/>:
    /// the installed copy used when a download fails.
    /// </summary>
    public (int Version, byte[] Bytes)? NewestInstalled(string packageName, string sizeClass, int exceptVersion)
    {
        foreach (var entry in _entries.Values.Where(e => e.Package == packageName && e.SizeClass == sizeClass && e.Version != exceptVersion)
                     .OrderByDescending(e => e.Version).ToList())
        {
            try
            {
                var bytes = File.ReadAllBytes(PathOf(entry.Key));
                entry.LastUsed = ++_clock;
                SaveIndex();
                return (entry.Version, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GameLog.warn("Cached package " + packageName + " v" + entry.Version + " is unreadable: " + ex.Message, Section);
                Remove(entry.Key);
            }
        }
        return null;
    }

    /// <summary>Package names and versions held, least recently used first.</summary>
    public IReadOnlyList<(string Package, string SizeClass, int Version)> Held =>
        _entries.Values.OrderBy(e => e.LastUsed).Select(e => (e.Package, e.SizeClass, e.Version)).ToList();

    private void Evict(string? keep)
    {
        long total = TotalBytes;
        foreach (var entry in _entries.Values.OrderBy(e => e.LastUsed).ToList())
        {
            if (total <= LimitBytes) break;
            // The package just stored stays even when it alone passes the cap: it is about to be used.
            if (entry.Key == keep) continue;
            GameLog.info("Evicting cached package " + entry.Package + " v" + entry.Version + " (" + entry.SizeClass + ")", Section);
            total -= entry.Size;
            Remove(entry.Key);
        }
    }

    private void Remove(string key)
    {
        _entries.Remove(key);
        try { File.Delete(PathOf(key)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.warn("Could not delete cached package " + key + ": " + ex.Message, Section);
        }
        SaveIndex();
    }

    private static string Key(string address, int version)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(address));
        return Convert.ToHexStringLower(hash, 0, 20) + "-v" + version;
    }

    private string PathOf(string key) => Path.Combine(_folder, key + ".bundle");

    private void LoadIndex()
    {
        string path = Path.Combine(_folder, IndexFile);
        if (!File.Exists(path)) return;
        try
        {
            var list = JsonSerializer.Deserialize<List<DownloadCacheEntry>>(File.ReadAllText(path)) ?? new List<DownloadCacheEntry>();
            foreach (var e in list)
            {
                // Only keys this cache made, for files that are still there.
                if (string.IsNullOrEmpty(e.Key) || !PackageNames.IsValidName(e.Key) || !File.Exists(PathOf(e.Key))) continue;
                _entries[e.Key] = e;
                _clock = Math.Max(_clock, e.LastUsed);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            GameLog.error("Download cache index is unusable, starting empty: " + ex.Message, Section);
            _entries.Clear();
        }
    }

    private void SaveIndex()
    {
        string path = Path.Combine(_folder, IndexFile);
        try
        {
            File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(_entries.Values.ToList()));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.warn("Could not save the download cache index: " + ex.Message, Section);
        }
    }
}
