using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>Puts a sample hero rig into a scene object, playing its first animation in a loop.</summary>
public static class RigPreview
{
    public const string HERO = "hero";

    /// <summary>
    /// Adds a child "Hero_" + skin at <paramref name="position"/> (local to <paramref name="parent"/>) with a rig and
    /// its mesh renderer; the rig starts on its first frame. Null (logged) when the rig's template cannot be read.
    /// </summary>
    public static SpriteSkeletonRig? Create(GameObject parent, Vector3 position, string skin = "knight", string? platform = null, RigTemplate? template = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        template ??= RigTemplate.LoadBuiltIn(HERO);
        if (template == null) return null;
        var go = parent.AddChild("Hero_" + skin);
        go.Transform.LocalPosition = position;
        go.AddComponent<SkeletonMeshRenderer>();
        var rig = go.AddComponent<SpriteSkeletonRig>();
        rig.skeletonDataAsset = template.CreateDataAsset(parent.Host, platform ?? GameConstants.ASSET_PLATFORM);
        rig.SkinName = skin;
        rig.SkinJSON = template.SkinFile(skin);
        rig.currentAnimation = template.InitialAnimation ?? "idle";
        rig.loop = true;
        rig.mix = true;
        return rig;
    }
}
