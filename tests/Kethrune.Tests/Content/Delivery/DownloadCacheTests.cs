using Kethrune.Content;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

public sealed class DownloadCacheTests : IDisposable
{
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
        cache.Store("http://h/a", 1, "a", "1x", Bytes(100));
        cache.Store("http://h/b", 1, "b", "1x", Bytes(100));
        Assert.NotNull(cache.Read("http://h/a", 1));   // a is now the more recent
        cache.Store("http://h/c", 1, "c", "1x", Bytes(100));
        Assert.Equal(["a", "c"], cache.Held.Select(h => h.Package).Order());
        Assert.False(cache.IsCached("http://h/b", 1));
        Assert.True(cache.TotalBytes <= 250);

        cache.SetLimit(100);
        Assert.Equal(["c"], cache.Held.Select(h => h.Package));

        // The index survives a restart; versions are part of the key.
        var again = new DownloadCache(_dir, limitBytes: 1000);
        Assert.True(again.IsCached("http://h/c", 1));
        Assert.False(again.IsCached("http://h/c", 2));
        Assert.Equal(1, again.NewestInstalled("c", "1x", exceptVersion: 2)!.Value.Version);
        Assert.Null(again.NewestInstalled("c", "1x", exceptVersion: 1));
    }

    [Fact]
    public void ACorruptIndexStartsEmptyWithoutACrash()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "index.json"), "{ not json");
        var cache = new DownloadCache(_dir);
        Assert.Equal(0, cache.Count);
        cache.Store("http://h/a", 1, "a", "1x", Bytes(10));
        Assert.True(new DownloadCache(_dir).IsCached("http://h/a", 1));
    }
}
