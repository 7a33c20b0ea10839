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

    public delegate void SkeletonDataReady(SkeletonData? data);
    public delegate void AnimationStateDataReady(AnimationStateData? data);

    /// <summary>Compiled skeletons by skeleton file + platform ("skel_knight.json2x"): the shared cache's entries.</summary>
    public static Dictionary<string, SkeletonData?> rigCache
    {
        get => RigCache.Shared.Entries;
        set => RigCache.Shared.Entries = value;
    }

    /// <summary>Where the shared cache reads compiled rigs from; later routed through the resource cache.</summary>
    public static IRigAssetSource Assets
    {
        get => RigCache.Shared.Assets;
        set => RigCache.Shared.Assets = value;
    }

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
    /// <summary>The rig cache this asset loads through; the shared one when null.</summary>
    public RigCache? cache;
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

    public static string CacheKey(string skeletonFile, string platform) => RigCache.Key(skeletonFile, platform);

    /// <summary>A new empty shared cache map; the content cache does this when it initialises.</summary>
    public static void ResetRigCache() => RigCache.Shared.Reset();

    /// <summary>Delivers the compiled skeleton for the file and platform through the shared cache.</summary>
    public static void FetchSkeletonData(string platform, string skeletonFile, SkeletonDataReady callback) =>
        RigCache.Shared.Fetch(platform, skeletonFile, callback);

    /// <summary>Preloads a skeleton at "1x" into the shared cache under all three resolutions.</summary>
    public static void PreloadSkeletonData(string skeletonFile, SkeletonDataReady? done = null) =>
        RigCache.Shared.Preload(skeletonFile, done);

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

        (cache ?? RigCache.Shared).Fetch(Platform, skeletonJSON, data =>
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
