namespace Kethrune.Content.Delivery;

/// <summary>One package held by the download cache, as its index stores it.</summary>
internal sealed class DownloadCacheEntry
{
    public string Key { get; set; } = "";
    public string Package { get; set; } = "";
    public string SizeClass { get; set; } = "";
    public int Version { get; set; }
    public long Size { get; set; }
    public long LastUsed { get; set; }
}
