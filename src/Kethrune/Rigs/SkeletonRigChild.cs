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
        if ((Child == null || !Child.IsAlive) && gameObject.Children.Count > 0) Child = gameObject.Children[0];
        var slot = Parent;
        var child = Child;
        if (slot != null && child != null)
        {
            bool visible = slot.Attachment != null || ShowOnHiddenBones;
            if (child.ActiveSelf != visible) child.SetActive(visible);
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
