using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// The older rig asset of the plain-mesh path: an atlas (a sprite collection), a compiled skeleton in the asset
/// itself, a skin file and mix times; it reads the skeleton once and builds its mixing table.
/// </summary>
public sealed class SkeletonDataAsset
{
    private const string Section = "Rigs";

    public string name = "";
    public SpriteCollection? atlasAsset;
    /// <summary>The compiled skeleton (our rig format).</summary>
    public byte[]? skeletonJSON;
    public string? skinJSON;
    public string skinName = "default";
    public float scale = 1f;
    public string[] fromAnimation = [];
    public string[] toAnimation = [];
    public float[] duration = [];
    public SkeletonData? skeletonData;
    public AnimationStateData? stateData;

    /// <summary>The skeleton, read the first time; null (warned) without atlas or skeleton, or (logged) when it cannot be read.</summary>
    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (atlasAsset == null)
        {
            if (!quiet) GameLog.warn("Atlas not set for skeleton data asset: " + name, Section);
            return null;
        }
        if (skeletonJSON == null)
        {
            if (!quiet) GameLog.warn("Skeleton JSON file not set for skeleton data asset: " + name, Section);
            return null;
        }
        if (skeletonData != null) return skeletonData;
        try
        {
            var data = CompiledRigReader.Read(skeletonJSON);
            data.WakeUpAnimation();
            if (skinJSON != null) data.LoadSkin(skinName, "", skinJSON, new SpriteAttachmentLoader(atlasAsset));
            var table = new AnimationStateData(data);
            for (int i = 0; i < fromAnimation.Length && i < toAnimation.Length && i < duration.Length; i++)
                if (!string.IsNullOrEmpty(fromAnimation[i]) && !string.IsNullOrEmpty(toAnimation[i])) table.SetMix(fromAnimation[i], toAnimation[i], duration[i]);
            skeletonData = data;
            stateData = table;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            GameLog.error("Error reading skeleton JSON file for skeleton data asset: " + name + "\n" + ex.Message + "\n" + ex.StackTrace, Section);
            return null;
        }
        return skeletonData;
    }
}
