using Kethrune.Core;

namespace Kethrune.Rigs;

/// <summary>One posed instance of skeleton data: bones and slots in data order, a draw order, a skin and a colour.</summary>
public sealed class Skeleton
{
    private const string Section = "Rigs";

    public SkeletonData Data { get; }
    public List<Bone> Bones { get; }
    public List<Slot> Slots { get; }
    public List<Slot> DrawOrder { get; }
    public Skin? Skin { get; private set; }
    public float R = 1f, G = 1f, B = 1f, A = 1f;
    public float Time;
    public bool FlipX, FlipY;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data), "data cannot be null.");
        Bones = new List<Bone>(data.Bones.Count);
        var byData = new Dictionary<BoneData, Bone>(ReferenceEqualityComparer.Instance);
        foreach (var boneData in data.Bones)
        {
            Bone? parent = boneData.Parent != null && byData.TryGetValue(boneData.Parent, out var p) ? p : null;
            var bone = new Bone(boneData, parent);
            byData[boneData] = bone;
            Bones.Add(bone);
        }
        Slots = new List<Slot>(data.Slots.Count);
        foreach (var slotData in data.Slots)
        {
            if (slotData.BoneData == null || !byData.TryGetValue(slotData.BoneData, out var bone))
                throw new InvalidOperationException("Slot bone not found: " + slotData.BoneName);
            Slots.Add(new Slot(slotData, this, bone));
        }
        DrawOrder = new List<Slot>(Slots);
    }

    public void Update(float delta) => Time += delta;

    public void UpdateWorldTransform()
    {
        var bones = Bones;
        for (int i = 0; i < bones.Count; i++) bones[i].UpdateWorldTransform(FlipX, FlipY);
    }

    public void SetToBindPose()
    {
        SetBonesToBindPose();
        SetSlotsToBindPose();
    }

    public void SetBonesToBindPose()
    {
        var bones = Bones;
        for (int i = 0; i < bones.Count; i++) bones[i].SetToBindPose();
    }

    public void SetSlotsToBindPose()
    {
        SetDrawOrderToSetupPose();
        for (int i = 0; i < Slots.Count; i++) Slots[i].SetToBindPose(i);
    }

    public void SetDrawOrderToSetupPose()
    {
        for (int i = 0; i < Slots.Count; i++) DrawOrder[i] = Slots[i];
    }

    public Bone? FindBone(string boneName)
    {
        if (boneName == null) throw new ArgumentNullException(nameof(boneName), "boneName cannot be null.");
        foreach (var b in Bones) if (b.Data.Name == boneName) return b;
        return null;
    }

    public Slot? FindSlot(string slotName)
    {
        if (slotName == null) throw new ArgumentNullException(nameof(slotName), "slotName cannot be null.");
        foreach (var s in Slots) if (s.Data.Name == slotName) return s;
        return null;
    }

    /// <summary>The attachment of that name for the slot, from the skin and then the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName)
    {
        if (attachmentName == null) throw new ArgumentNullException(nameof(attachmentName), "attachmentName cannot be null.");
        var found = Skin?.GetAttachment(slotIndex, attachmentName);
        if (found != null) return found;
        return Data.DefaultSkin?.GetAttachment(slotIndex, attachmentName);
    }

    /// <summary>
    /// Shows the skin of that name. A name that is not loaded takes the nearest loaded name, but only when that is
    /// the same skin at another resolution: the nearest name of another character would show the wrong character
    /// without a word, so then the fallback skin ("default" at that resolution, or the data's default skin) is shown
    /// and the refusal is logged. Without any skin to show the skeleton keeps its skin.
    /// </summary>
    public void SetSkin(string skinName)
    {
        var skin = Data.FindSkin(skinName);
        if (skin == null)
        {
            var nearest = Data.FindSkinLevenshtein(skinName);
            if (nearest != null && !SkeletonData.SameSkin(nearest.Name, skinName))
            {
                var fallback = Data.FindFallbackSkin(skinName);
                GameLog.warn("Skin not found: " + skinName + "; the nearest loaded skin " + nearest.Name +
                             " is another character's, showing " + (fallback?.Name ?? "no skin") + " instead", Section);
                nearest = fallback;
            }
            skin = nearest;
        }
        if (skin == null)
        {
            GameLog.warn("Skin not found: " + skinName, Section);
            return;
        }
        SetSkin(skin);
    }

    public void SetSkin(Skin? newSkin)
    {
        if (Skin != null && newSkin != null) newSkin.AttachAll(this, Skin);
        Skin = newSkin;
    }

    public override string ToString() => Data.Name;
}
