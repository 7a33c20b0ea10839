/*
 * Checks the size-limited package cache on disk, working directly on a temporary folder with no
 * engine or server. Some tests fill the cache through Store; others write files and an index by
 * hand in the address-keyed layout and let the constructor convert them. Opening a second cache on
 * the same folder stands for a restart, so what it reports must have come from disk.
 */
using Kethrune.Content;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

public sealed class DownloadCacheTests : IDisposable
{
    /// <summary>
    /// The folder is not created here: each test leaves that to the cache or makes it itself, which
    /// is why Dispose looks for it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kethrune-dlcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static byte[] Bytes(int n) => new byte[n];

    [Fact]
    public void TheCapEvictsTheLeastRecentlyUsedPackages()
    {
        var cache = new DownloadCache(_dir, limitBytes: 250);
        cache.Store("a", "1x", 1, Bytes(100));
        cache.Store("b", "1x", 1, Bytes(100));
        Assert.NotNull(cache.Read("a", "1x", 1));   // a is now the more recent
        cache.Store("c", "1x", 1, Bytes(100));
        // Three packages of 100 bytes exceed 250, so one must go. The read made a newer than b, so
        // b is evicted and 200 bytes remain.
        Assert.Equal(["a", "c"], cache.Held.Select(h => h.Package).Order());
        Assert.False(cache.IsCached("b", "1x", 1));
        Assert.True(cache.TotalBytes <= 250);

        cache.SetLimit(100);
        // Lowering the limit evicts at once, without waiting for the next Store. Of a and c, c was
        // stored after a was last read, so it stays.
        Assert.Equal(["c"], cache.Held.Select(h => h.Package));

        // The index survives a restart; versions and size classes are part of the key.
        var again = new DownloadCache(_dir, limitBytes: 1000);
        Assert.True(again.IsCached("c", "1x", 1));
        Assert.False(again.IsCached("c", "1x", 2));
        Assert.False(again.IsCached("c", "2x", 1));
        Assert.Equal(1, again.NewestInstalled("c", "1x", exceptVersion: 2)!.Value.Version);
        // Version 1 is the only one installed, so excluding it leaves nothing to return, while
        // excluding version 2 above still finds it.
        Assert.Null(again.NewestInstalled("c", "1x", exceptVersion: 1));
    }

    [Fact]
    public void ACorruptIndexStartsEmptyWithoutACrash()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "index.json"), "{ not json");
        var cache = new DownloadCache(_dir);
        Assert.Equal(0, cache.Count);
        cache.Store("a", "1x", 1, Bytes(10));
        // Reopening the folder shows that the unreadable index was replaced by a valid one when
        // the package was stored.
        Assert.True(new DownloadCache(_dir).IsCached("a", "1x", 1));
    }

    // How entries were keyed before: by the whole address, host and port included.
    private static string AddressKey(string address, int version) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address)), 0, 20) + "-v" + version;

    /// <summary>
    /// Writes one file and one index entry per copy, both under the same key: the first 20 bytes of
    /// the address hash as 40 hex digits, then the version. The same package at two ports therefore
    /// gets two keys. Fill is repeated through the file, so its first byte tells which copy
    /// survived.
    /// </summary>
    private void WriteAddressKeyedCache(params (string Address, string Package, int Version, byte Fill, int Size, long LastUsed)[] copies)
    {
        Directory.CreateDirectory(_dir);
        var index = new System.Text.Json.Nodes.JsonArray();
        foreach (var c in copies)
        {
            string key = AddressKey(c.Address, c.Version);
            File.WriteAllBytes(Path.Combine(_dir, key + ".bundle"), Enumerable.Repeat(c.Fill, c.Size).ToArray());
            index.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["Key"] = key, ["Package"] = c.Package, ["SizeClass"] = "1x", ["Version"] = c.Version, ["Size"] = c.Size, ["LastUsed"] = c.LastUsed,
            });
        }
        File.WriteAllText(Path.Combine(_dir, "index.json"), index.ToJsonString());
    }

    private int FilesOnDisk => Directory.GetFiles(_dir, "*.bundle").Length;

    [Fact]
    public void ACacheKeyedByAddressKeepsOneCopyOfEachPackageTheNewestUsedAndStaysUnderItsCap()
    {
        // One start's port, then another's: the same package twice; a third package; a name that is not one.
        WriteAddressKeyedCache(
            ("http://127.0.0.1:40001/content/1x/GameData.prefab/v3/GameData.prefab.1x.bundle", "GameData", 3, 1, 100, 1),
            ("http://127.0.0.1:40002/content/1x/GameData.prefab/v3/GameData.prefab.1x.bundle", "GameData", 3, 2, 100, 5),
            ("http://127.0.0.1:40001/content/1x/Fonts-JP.prefab/v1/Fonts-JP.prefab.1x.bundle", "Fonts-JP", 1, 3, 100, 2),
            ("http://127.0.0.1:40001/content/1x/x.prefab/v1/x.prefab.1x.bundle", "../x", 1, 4, 100, 3));
        // This file has no index entry, so it must be deleted on opening and not merely left
        // uncounted.
        File.WriteAllBytes(Path.Combine(_dir, "0123-v1.bundle"), Bytes(100));

        var cache = new DownloadCache(_dir, limitBytes: 1000);
        Assert.Equal(2, cache.Count);
        // The five files total 500 bytes against a limit of 1000, so none is removed for space:
        // the older duplicate, the name with a path in it and the unindexed file go for their own
        // reasons.
        Assert.Equal(2, FilesOnDisk);
        Assert.Equal(200, cache.TotalBytes);
        Assert.Equal(2, cache.Read("GameData", "1x", 3)![0]);
        Assert.True(cache.IsCached("Fonts-JP", "1x", 1));

        // The new keys are what the index now holds.
        var again = new DownloadCache(_dir, limitBytes: 100);
        Assert.Equal([("GameData", "1x", 3)], again.Held);
        Assert.Equal(1, FilesOnDisk);
    }

    [Fact]
    public void AnAddressKeyedCacheOverTheCapIsCutToItAtOnce()
    {
        WriteAddressKeyedCache(
            ("http://127.0.0.1:40001/a", "a", 1, 1, 100, 1),
            ("http://127.0.0.1:40001/b", "b", 1, 2, 100, 2),
            ("http://127.0.0.1:40002/b", "b", 1, 3, 100, 3));
        var cache = new DownloadCache(_dir, limitBytes: 150);
        // Dropping the older b leaves 200 bytes, still over 150, so a goes as the least recently
        // used. The constructor does all this, as nothing is stored and no limit is set
        // afterwards.
        Assert.Equal([("b", "1x", 1)], cache.Held);
        Assert.Equal(3, cache.Read("b", "1x", 1)![0]);
        Assert.Equal(1, FilesOnDisk);
    }
}
