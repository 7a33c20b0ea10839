using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// Keeps an object on one bone of the rig above it: position, rotation, scale, facing and layer follow the bone,
/// and the object shows only while the bone's slot shows an attachment (unless <see cref="ShowOnHiddenBones"/>).
/// The followed object is the holder's first child.
/// </summary>
public sealed class SkeletonRigChild : Behaviour
{
    public string? BoneID = "bone_root";
    public Slot? Parent;
    public GameObject? Child;
    public Vector3 Offset;
    public Vector3 InitialRotation;
    public Vector3 InitialScale = new(0, 0, 1);
    public bool ShowOnHiddenBones;
    public bool OnlyTrackPosition;
    public SpriteSkeletonRig? Owner;
    private readonly List<ParticleEmitter> m_emitters = new();

    // Filled in place each frame, so following a bone allocates nothing.
    private static void Collect(GameObject go, List<ParticleEmitter> into)
    {
        if (go.GetComponent<ParticleEmitter>() is { } p) into.Add(p);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>World-space particles stop emitting while hidden, so what they emitted fades out; local ones go with their object.</summary>
    private static void Show(ParticleEmitter p, bool visible)
    {
        if (p.Space == ParticleSpace.World)
        {
            if (visible && !p.IsPlaying) p.Play();
            else if (!visible && p.IsPlaying) p.Stop();
        }
        else if (p.gameObject.ActiveSelf != visible) p.gameObject.SetActive(visible);
    }

    /// <summary>Once: effects keep their look at the character's scale (size and speed × rig scale ÷ its modifier).</summary>
    private static void ScaleParticles(GameObject child, SpriteSkeletonRig owner)
    {
        if (owner is not SkeletonRigController character) return;
        float factor = character.rigScale / character.rigScaleModifier;
        if (!float.IsFinite(factor) || factor == 1f) return;
        foreach (var p in child.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
        {
            p.StartSizeMin *= factor;
            p.StartSizeMax *= factor;
            p.SpeedMin *= factor;
            p.SpeedMax *= factor;
        }
    }

    /// <summary>The child's name without a "(Clone)" ending, or empty without a child.</summary>
    public string GetChildID() => Child == null ? "" : Child.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    // After the rig has posed its skeleton in its Update.
    protected override void LateUpdate()
    {
        if (Owner == null || !Owner.IsAlive) Owner = gameObject.Parent?.GetComponent<SpriteSkeletonRig>();
        var owner = Owner;
        if (owner == null) return;
        if ((Parent == null || Parent.Bone.Data.Name != BoneID) && BoneID != null) Parent = owner.GetSlotByName(BoneID);
        if (Parent != null && owner.skeleton != null && !ReferenceEquals(Parent.Skeleton, owner.skeleton)) Parent = owner.GetSlotByName(BoneID ?? "");
        if ((Child == null || !Child.IsAlive) && gameObject.Children.Count > 0)
        {
            Child = gameObject.Children[0];
            ScaleParticles(Child, owner);
        }
        var slot = Parent;
        var child = Child;
        if (slot != null && child != null)
        {
            bool shown = slot.Attachment != null;
            bool visible = shown || ShowOnHiddenBones;
            var own = child.GetComponent<ParticleEmitter>();
            if (own == null)
            {
                if (child.ActiveSelf != shown) child.SetActive(shown);
            }
            else Show(own, visible);
            m_emitters.Clear();
            Collect(child, m_emitters);
            foreach (var p in m_emitters) if (p != own) Show(p, visible);
            var bone = slot.Bone;
            Vector3 euler;
            if (OnlyTrackPosition) euler = Vector3.Zero;
            else
            {
                child.Transform.LocalScale = new Vector3(InitialScale.X + bone.WorldScaleX, InitialScale.Y + bone.WorldScaleY, InitialScale.Z);
                float z = InitialRotation.Z + bone.WorldRotation - (bone.WorldScaleX < 0 ? 180f : 0f);
                euler = new Vector3(InitialRotation.X, InitialRotation.Y, z);
            }
            float childZ = Offset.Z;
            if (owner.FlipX)
            {
                // Half a turn about the up axis, applied after the bone's own rotation.
                euler = new Vector3(euler.X, euler.Y + 180f, euler.Z);
                childZ = Offset.Z - 2 * Offset.Z;
            }
            transform.LocalEulerAngles = euler;
            child.Transform.LocalPosition = new Vector3(Offset.X, Offset.Y, childZ);
            transform.LocalPosition = new Vector3(bone.WorldX, bone.WorldY, 0);
        }
        if (child != null) child.SetLayerRecursively(owner.gameObject.Layer);
    }
}
