using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// The versioned disk cache of downloaded packages, keyed by package, size class and version, capped in bytes. The
/// address is left out of the key: it names the server's host and port, which change from one start to the next
/// (the embedded server takes a free port), while the package at that version does not. File names are made from a
/// hash of the key, so no name from the server ever reaches the file system. When the cap is passed, the least
/// recently used packages are evicted first.
/// </summary>
public sealed class DownloadCache : IDownloadCache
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

    /// <summary>Changes the cap and evicts at once what no longer fits (each eviction saves the index).</summary>
    public void SetLimit(long bytes)
    {
        LimitBytes = Math.Max(0, bytes);
        Evict(null);
    }

    public void SetCacheLimit(long bytes) => SetLimit(bytes);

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

    public bool IsCached(string packageName, string sizeClass, int version) =>
        _entries.ContainsKey(Key(packageName, sizeClass, Math.Max(0, version)));

    /// <summary>The cached bytes of a package at a version (marking them used), or null.</summary>
    public byte[]? Read(string packageName, string sizeClass, int version)
    {
        string key = Key(packageName, sizeClass, Math.Max(0, version));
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
            GameLog.warn("Cached package " + packageName + " v" + version + " (" + sizeClass + ") is unreadable: " + ex.Message, Section);
            Remove(key);
            return null;
        }
    }

    /// <summary>Marks a stored package used, as reading it would; false when it is not stored.</summary>
    public bool Touch(string packageName, string sizeClass, int version)
    {
        if (!_entries.TryGetValue(Key(packageName, sizeClass, Math.Max(0, version)), out var entry)) return false;
        entry.LastUsed = ++_clock;
        SaveIndex();
        return true;
    }

    /// <summary>Stores a verified package and evicts the least recently used others beyond the cap.</summary>
    public void Store(string packageName, string sizeClass, int version, byte[] bytes)
    {
        string key = Key(packageName, sizeClass, Math.Max(0, version));
        try
        {
            string path = PathOf(key);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.warn("Could not cache package " + packageName + " v" + version + " (" + sizeClass + "): " + ex.Message, Section);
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
    public void Remove(string packageName, string sizeClass, int version) => Remove(Key(packageName, sizeClass, Math.Max(0, version)));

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

    private static string Key(string packageName, string sizeClass, int version)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sizeClass + "/" + packageName));
        return Convert.ToHexStringLower(hash, 0, 20) + "-v" + version.ToString(CultureInfo.InvariantCulture);
    }

    private string PathOf(string key) => Path.Combine(_folder, key + ".bundle");

    private void LoadIndex()
    {
        string path = Path.Combine(_folder, IndexFile);
        List<DownloadCacheEntry> list;
        try
        {
            list = File.Exists(path)
                ? JsonSerializer.Deserialize(File.ReadAllText(path), DownloadCacheJson.Default.ListDownloadCacheEntry) ?? new List<DownloadCacheEntry>()
                : new List<DownloadCacheEntry>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            GameLog.error("Download cache index is unusable, starting empty: " + ex.Message, Section);
            list = new List<DownloadCacheEntry>();
        }

        int rekeyed = 0, duplicates = 0, refused = 0;
        // The most recently used copy wins when an older keying held one package more than once.
        foreach (var e in list.Where(e => e != null).OrderByDescending(e => e.LastUsed))
        {
            // Only keys this cache made, for files that are still there, naming a package it could have stored.
            if (string.IsNullOrEmpty(e.Key) || !PackageNames.IsValidName(e.Key) || !File.Exists(PathOf(e.Key))
                || !PackageNames.IsValidName(e.Package) || !PackageNames.IsValidName(e.SizeClass) || e.Version < 0 || e.Size < 0)
            {
                refused++;
                continue;
            }
            // The file's own length, so the cap counts what the disk holds.
            try { e.Size = new FileInfo(PathOf(e.Key)).Length; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { refused++; continue; }
            string key = Key(e.Package, e.SizeClass, e.Version);
            if (e.Key != key)
            {
                // Written when entries were keyed by their whole address: one copy per host and port.
                if (_entries.ContainsKey(key) || !Rename(e.Key, key))
                {
                    duplicates++;
                    continue;
                }
                e.Key = key;
                rekeyed++;
            }
            else if (_entries.ContainsKey(key))
            {
                duplicates++;
                continue;
            }
            _entries[key] = e;
            _clock = Math.Max(_clock, e.LastUsed);
        }

        int strays = DeleteStrays();
        if (rekeyed > 0 || duplicates > 0)
            GameLog.info("Download cache: " + rekeyed + " package(s) kept from the address-keyed index, " + duplicates + " duplicate copies dropped", Section);
        if (refused > 0) GameLog.warn("Download cache: " + refused + " unusable index entries dropped", Section);
        if (strays > 0) GameLog.info("Download cache: " + strays + " file(s) no entry names were deleted", Section);
        if (rekeyed > 0 || duplicates > 0 || refused > 0) SaveIndex();
        Evict(null);
    }

    private bool Rename(string from, string to)
    {
        try
        {
            File.Move(PathOf(from), PathOf(to), overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.warn("Could not rename cached package " + from + ": " + ex.Message, Section);
            return false;
        }
    }

    // Files the index does not name (copies dropped above, a write cut short) count against no cap, so they go.
    private int DeleteStrays()
    {
        int deleted = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(_folder, "*.bundle").Concat(Directory.EnumerateFiles(_folder, "*.bundle.tmp")).ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            if (name.EndsWith(".bundle", StringComparison.Ordinal) && _entries.ContainsKey(name[..^".bundle".Length])) continue;
            try
            {
                File.Delete(file);
                deleted++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GameLog.warn("Could not delete stray cache file " + name + ": " + ex.Message, Section);
            }
        }
        return deleted;
    }

    private void SaveIndex()
    {
        string path = Path.Combine(_folder, IndexFile);
        try
        {
            File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(_entries.Values.ToList(), DownloadCacheJson.Default.ListDownloadCacheEntry));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.warn("Could not save the download cache index: " + ex.Message, Section);
        }
    }
}
