/*
 * Holds the live colour and attachment of one skeleton slot, starting from its SlotData and
 * returning to it through SetToBindPose.
 */
namespace Kethrune.Rigs;

/// <summary>A slot of one skeleton: the attachment it shows now and its colour.</summary>
public sealed class Slot
{
    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton { get; }
    public float R, G, B, A;
    public Attachment? attachment;

    /// <summary>
    /// Only the colour is copied; the slot shows nothing until an attachment is assigned or
    /// SetToBindPose runs.
    /// </summary>
    public Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data), "data cannot be null.");
        Skeleton = skeleton;
        Bone = bone;
        R = data.R;
        G = data.G;
        B = data.B;
        A = data.A;
    }

    public Attachment? Attachment
    {
        get => attachment;
        set => attachment = value;
    }

    internal void SetToBindPose(int slotIndex)
    {
        R = Data.R;
        G = Data.G;
        B = Data.B;
        A = Data.A;
        // Looked up under slotIndex, which must be this slot's own position; a null name empties
        // the slot.
        attachment = Data.AttachmentName == null ? null : Skeleton.GetAttachment(slotIndex, Data.AttachmentName);
    }

    public override string ToString() => Data.Name;
}
