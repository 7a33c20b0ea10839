namespace Kethrune.Core;

/// <summary>The package download cache, as the player's preferences size it.</summary>
public interface IDownloadCache
{
    /// <summary>The most bytes the cache may keep.</summary>
    void SetCacheLimit(long bytes);
}
