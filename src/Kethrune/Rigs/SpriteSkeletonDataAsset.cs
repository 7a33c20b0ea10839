using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// One rig asset: the sprite collection its pictures come from (whose name tells the resolution), the skeleton file,
/// and the mix times between its animations. It fetches the shared compiled skeleton through the process-wide rig
/// cache, reads its skin into it and builds the mixing table.
/// </summary>
public sealed class SpriteSkeletonDataAsset
{
    private const string Section = "Rigs";
    public const string BUILT_IN_PATH = "Rigs/Prefab/";
    public const string COMPILED_SUFFIX = "-compiled";

    public delegate void SkeletonDataReady(SkeletonData? data);
    public delegate void AnimationStateDataReady(AnimationStateData? data);

    /// <summary>Compiled skeletons by skeleton file + platform ("skel_knight.json2x"); a null value counts as absent.</summary>
    public static Dictionary<string, SkeletonData?> rigCache = new(StringComparer.Ordinal);

    /// <summary>Where compiled rigs are read from; later routed through the resource cache.</summary>
    public static IRigAssetSource Assets { get; set; } = new RigAssetSource();

    public string name = "";
    public SpriteCollection? sprites;
    public string? skeletonJSON;
    public float scale = 1f;
    public string[] fromAnimation = [];
    public string[] toAnimation = [];
    public float[] duration = [];
    public SkeletonData? skeletonData;
    public AnimationStateData? stateData;
    /// <summary>Skin file of the stand-in skin "default", loaded beside the requested skin so a missing skin has something to show.</summary>
    public string? FallbackSkinJSON;
    private string? m_Platform;

    public string Platform
    {
        get
        {
            if (m_Platform != null) return m_Platform;
            string collection = sprites?.Name ?? "";
            m_Platform = collection.Contains("2x", StringComparison.Ordinal) ? "2x"
                : collection.Contains("Hx", StringComparison.Ordinal) ? "Hx"
                : "1x";
            return m_Platform;
        }
    }

    public static string CacheKey(string skeletonFile, string platform) => skeletonFile + platform;

    /// <summary>A new empty cache; the content cache does this when it initialises.</summary>
    public static void ResetRigCache() => rigCache = new Dictionary<string, SkeletonData?>(StringComparer.Ordinal);

    /// <summary>
    /// Delivers the compiled skeleton for the file and platform: at once from the cache or the built-in resources,
    /// later when its package must be fetched. A built-in copy older than its package's listed version gives way to the package.
    /// </summary>
    public static void FetchSkeletonData(string platform, string skeletonFile, SkeletonDataReady callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string key = CacheKey(skeletonFile, platform);
        if (rigCache.TryGetValue(key, out var cached) && cached != null)
        {
            callback(cached);
            return;
        }
        string package = skeletonFile + COMPILED_SUFFIX;
        SkeletonData? data;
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
            EngineLog.Error(Section, "Error reading skeleton JSON file for skeleton data asset: " + skeletonFile + "\n" + ex.Message + "\n" + ex.StackTrace);
            callback(null);
            return;
        }
        rigCache[key] = data;
        callback(rigCache[key]);
    }

    /// <summary>Fetches the package; <paramref name="olderBuiltIn"/> is the built-in copy it replaces, used when the package cannot be had.</summary>
    private static void FetchPackage(string key, string package, SkeletonData? olderBuiltIn, SkeletonDataReady callback)
    {
        Assets.FetchBundledAsset(package, package, GameConstants.ASSET_PLATFORM, bytes =>
        {
            if (bytes == null)
            {
                if (olderBuiltIn == null)
                {
                    callback(null);
                    return;
                }
                GameLog.warn("Package " + package + " could not be had; using the older built-in copy", Section);
                try { olderBuiltIn.WakeUpAnimation(); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    EngineLog.Error(Section, "Error reading skeleton JSON file for skeleton data asset: " + package + "\n" + ex.Message + "\n" + ex.StackTrace);
                    callback(null);
                    return;
                }
                if (!(rigCache.TryGetValue(key, out var won) && won != null)) rigCache[key] = olderBuiltIn;
                callback(rigCache[key]);
                return;
            }
            if (rigCache.TryGetValue(key, out var first) && first != null)
            {
                Assets.EjectBundle(package);
                callback(first);
                return;
            }
            SkeletonData data;
            try
            {
                data = CompiledRigReader.Read(bytes);
                data.WakeUpAnimation();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                EngineLog.Error(Section, "Error reading skeleton JSON file for skeleton data asset: " + package + "\n" + ex.Message + "\n" + ex.StackTrace);
                callback(null);
                return;
            }
            rigCache[key] = data;
            callback(data);
        });
    }

    /// <summary>Fetches the file at "1x" and files the one skeleton under all three resolutions; only skins differ by resolution.</summary>
    public static void PreloadSkeletonData(string skeletonFile, SkeletonDataReady? done = null)
    {
        FetchSkeletonData("1x", skeletonFile, data =>
        {
            if (data != null)
                foreach (var platform in new[] { "1x", "2x", "Hx" })
                    rigCache[CacheKey(skeletonFile, platform)] = data;
            done?.Invoke(data);
        });
    }

    public void GetSkeletonData(string skinName, string? skinJSON, SkeletonDataReady callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (skeletonData != null)
        {
            callback(skeletonData);
            return;
        }
        MakeSkeletonAndAnimationData(skinName, skinJSON, callback, null);
    }

    public void GetAnimationStateData(string skinName, string? skinJSON, AnimationStateDataReady callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (stateData != null)
        {
            callback(stateData);
            return;
        }
        MakeSkeletonAndAnimationData(skinName, skinJSON, null, callback);
    }

    private void MakeSkeletonAndAnimationData(string skinName, string? skinJSON, SkeletonDataReady? skeletonCallback, AnimationStateDataReady? stateCallback)
    {
        if (sprites == null || string.IsNullOrEmpty(skeletonJSON))
        {
            EngineLog.Warn(Section, (sprites == null ? "Sprite collection not set for skeleton data asset: " : "Skeleton JSON file not set for skeleton data asset: ") + name);
            // Waiting callers hear the failure rather than wait for ever.
            stateCallback?.Invoke(null);
            skeletonCallback?.Invoke(null);
            return;
        }
        int txt = skeletonJSON.IndexOf(".txt", StringComparison.Ordinal);
        if (skeletonJSON.EndsWith(".txt", StringComparison.Ordinal) && txt >= 0) skeletonJSON = skeletonJSON[..txt];

        FetchSkeletonData(Platform, skeletonJSON, data =>
        {
            SkeletonData? result = null;
            if (data == null) stateData = null;
            else
            {
                skeletonData = data;
                data.Name = skeletonJSON.Replace("skel_", "", StringComparison.Ordinal).Replace(".json", "", StringComparison.Ordinal);
                var loader = new SpriteAttachmentLoader(sprites);
                if (data.LoadSkin(skinName, Platform, skinJSON, loader))
                {
                    if (FallbackSkinJSON != null && !data.LoadSkin("default", Platform, FallbackSkinJSON, loader))
                        GameLog.warn("Fallback skin of " + name + " could not be loaded", Section);
                    stateData = BuildMixTable(data);
                    result = stateData != null ? data : null;
                }
                else stateData = null;
            }
            stateCallback?.Invoke(stateData);
            skeletonCallback?.Invoke(result);
        });
    }

    private AnimationStateData? BuildMixTable(SkeletonData data)
    {
        var table = new AnimationStateData(data);
        try
        {
            for (int i = 0; i < fromAnimation.Length; i++)
            {
                string from = fromAnimation[i];
                string? to = i < toAnimation.Length ? toAnimation[i] : null;
                if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to)) continue;
                table.SetMix(from, to, i < duration.Length ? duration[i] : AnimationState.MIX_DURATION);
            }
        }
        catch (ArgumentException ex)
        {
            GameLog.error("Mix table of " + name + ": " + ex.Message, Section);
            return null;
        }
        return table;
    }

    public override string ToString() => $"SpriteSkeletonDataAsset {name} ({skeletonJSON} at {Platform})";
}
