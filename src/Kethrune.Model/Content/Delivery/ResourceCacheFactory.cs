using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Makes the resource cache of a start: the previous one's packages unloaded, downloads kept in the disk cache of
/// the user data folder, capped by the player's "MAX_STORAGE".
/// </summary>
public static class ResourceCacheFactory
{
    /// <summary>Creates and registers the cache (and, once per host, the disk cache and its cap).</summary>
    public static ResourceCache Create()
    {
        ModelServices.Current.ResourceCache?.UnloadAllBundles();
        var disk = S.Disk;
        if (disk == null)
        {
            string data = ProgramSettings.DataDir.Length > 0 ? ProgramSettings.DataDir : PlatformFacts.UserDataFolder;
            disk = S.Disk = new DownloadCache(Path.Combine(data, "DownloadCache"));
            GameServices.Register<IDownloadCache>(disk);
            disk.ApplyMaxStorage();
        }
        var cache = new ResourceCache { DiskCache = disk };
        ModelServices.Current.ResourceCache = cache;
        GameServices.Register<IPackageSource>(new ResourceCachePackageSource(cache));
        return cache;
    }

    /// <summary>The disk cache of this host, once a start has made it.</summary>
    public static DownloadCache? Disk => S.Disk;

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public DownloadCache? Disk;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
