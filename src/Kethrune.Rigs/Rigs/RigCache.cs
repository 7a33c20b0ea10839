using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// Compiled skeletons by skeleton file + platform, shared by every rig of that file and resolution, and where they
/// are read from: built-in resources first, the asset package of the same name when there is no built-in copy or
/// the package's listed version is newer. One instance per host serves the game (<see cref="Shared"/>).
/// </summary>
public sealed class RigCache
{
    private const string Section = "Rigs";
    public const string BUILT_IN_PATH = "Rigs/Prefab/";
    public const string COMPILED_SUFFIX = "-compiled";
    public static readonly string[] Platforms = ["1x", "2x", "Hx"];

    public static RigCache Shared
    {
        get
        {
            var items = HostItems.Current;
            // The host's cache fetches through that host's package service.
            return items.Get<HostState>().Shared ??= new RigCache { Assets = new RigAssetSource(items.Get<ServiceRegistry>()) };
        }
    }

    /// <summary>A null value (a failed preload) counts as absent.</summary>
    public Dictionary<string, SkeletonData?> Entries { get; set; } = new(StringComparer.Ordinal);

    public IRigAssetSource Assets { get; set; } = new RigAssetSource();

    /// <summary>"skel_knight.json" at "2x" is "skel_knight.json2x".</summary>
    public static string Key(string skeletonFile, string platform) => skeletonFile + platform;

    public void Reset() => Entries = new Dictionary<string, SkeletonData?>(StringComparer.Ordinal);

    /// <summary>
    /// Delivers the compiled skeleton for the file and platform: at once from the cache or the built-in resources,
    /// later when its package must be fetched. A built-in copy older than its package's listed version gives way
    /// to the package, and is used after all when the package cannot be had.
    /// </summary>
    public void Fetch(string platform, string skeletonFile, SpriteSkeletonDataAsset.SkeletonDataReady callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string key = Key(skeletonFile, platform);
        if (Entries.TryGetValue(key, out var cached) && cached != null)
        {
            callback(cached);
            return;
        }
        string package = skeletonFile + COMPILED_SUFFIX;
        SkeletonData data;
        try
        {
            var bytes = Assets.ReadBuiltIn(BUILT_IN_PATH + package);
            if (bytes == null)
            {
                FetchPackage(key, package, null, callback);
                return;
            }
            data = CompiledRigReader.Read(bytes);
            if (data.Version < Assets.GetAssetVersion(package, "1x"))
            {
                FetchPackage(key, package, data, callback);
                return;
            }
            data.WakeUpAnimation();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReadFailed(skeletonFile, ex);
            callback(null);
            return;
        }
        Entries[key] = data;
        callback(data);
    }

    private void FetchPackage(string key, string package, SkeletonData? olderBuiltIn, SpriteSkeletonDataAsset.SkeletonDataReady callback)
    {
        Assets.FetchBundledAsset(package, package, GameConstants.ASSET_PLATFORM, bytes =>
        {
            if (Entries.TryGetValue(key, out var first) && first != null)
            {
                // Another request finished first: keep its copy and let this download go.
                if (bytes != null) Assets.EjectBundle(package);
                callback(first);
                return;
            }
            SkeletonData data;
            try
            {
                if (bytes != null) data = CompiledRigReader.Read(bytes);
                else if (olderBuiltIn != null)
                {
                    GameLog.warn("Package " + package + " could not be had; using the older built-in copy", Section);
                    data = olderBuiltIn;
                }
                else
                {
                    callback(null);
                    return;
                }
                data.WakeUpAnimation();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                ReadFailed(package, ex);
                callback(null);
                return;
            }
            Entries[key] = data;
            callback(data);
        });
    }

    private static void ReadFailed(string file, Exception ex) =>
        EngineLog.Error(Section, "Error reading skeleton JSON file for skeleton data asset: " + file + "\n" + ex.Message + "\n" + ex.StackTrace);

    /// <summary>Fetches the file at "1x" and files the one skeleton under all three resolutions; only skins differ by resolution.</summary>
    public void Preload(string skeletonFile, SpriteSkeletonDataAsset.SkeletonDataReady? done = null)
    {
        Fetch("1x", skeletonFile, data =>
        {
            if (data != null)
                foreach (var platform in Platforms) Entries[Key(skeletonFile, platform)] = data;
            done?.Invoke(data);
        });
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public RigCache? Shared;
    }
}
