namespace Kethrune.Core;

/// <summary>No download cache to size.</summary>
public class NoDownloadCache : IDownloadCache
{
    public virtual void SetCacheLimit(long bytes) { }
}
