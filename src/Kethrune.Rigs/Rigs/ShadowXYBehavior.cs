using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Rigs;

/// <summary>
/// Keeps an overlay (a health bar, a text, a bubble) above its character's head: the height is measured once from
/// the character's rig, again only when asked to.
/// </summary>
public sealed class ShadowXYBehavior : Behaviour, IRigOverlayFollower
{
    public const string HEAD_SLOT = "bone_human_head";
    public const string PLAIN_HEAD_BONE = "bone_head";

    public GameObject? Shadow;
    public float YOffset;
    public float XOffset;
    public float lastX;
    public float lastY;
    public Vector3 buff;
    public float characterHeight;
    public SpriteSkeletonRig? skeleton;

    protected override void Update() => Sync(false);

    public void Follow(GameObject target, float xOffset, float yOffset)
    {
        Shadow = target;
        XOffset = xOffset;
        YOffset = yOffset;
        skeleton = null;
        characterHeight = 0;
    }

    public void Sync(bool force)
    {
        if (Shadow == null || !Shadow.IsAlive) return;
        var p = Shadow.Transform.Position;
        lastX = p.X;
        lastY = p.Y;
        if (skeleton == null || !skeleton.IsAlive)
            skeleton = Shadow.GetComponent<SpriteSkeletonRig>() ?? Shadow.GetComponentInChildren<SpriteSkeletonRig>();
        if (skeleton != null && (characterHeight == 0 || force)) characterHeight = MeasureHeight(skeleton);
        var local = gameObject.Transform.LocalPosition;
        buff = new Vector3(XOffset, skeleton != null ? characterHeight + YOffset : local.Y, local.Z);
        gameObject.Transform.LocalPosition = buff;
    }

    // The head's top as the rig stands, in the rig's own scale; a rig without a head slot stands at its origin.
    private static float MeasureHeight(SpriteSkeletonRig rig)
    {
        // The game's own rigs name their head bone plainly.
        var head = rig.GetSlotByName(HEAD_SLOT) ?? rig.GetSlotByName(PLAIN_HEAD_BONE);
        if (head?.Bone == null || head.attachment == null) return 0;
        return MathF.Max(0, head.Bone.WorldY * rig.transform.LocalScale.Y);
    }
}
