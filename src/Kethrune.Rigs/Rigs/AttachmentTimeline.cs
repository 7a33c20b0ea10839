/*
 * Switches a slot's attachment by time. SetFrame fills two parallel arrays, and Apply shows the
 * name of the key in force at the given time.
 */
namespace Kethrune.Rigs;

/// <summary>Which attachment a slot shows, keyed by time; a null name hides it.</summary>
public sealed class AttachmentTimeline : Timeline
{
    public int SlotIndex;
    public float[] Frames;
    public string?[] AttachmentNames;

    public AttachmentTimeline(int frameCount)
    {
        Frames = new float[frameCount];
        AttachmentNames = new string?[frameCount];
    }

    public override int FrameCount => Frames.Length;

    public void SetFrame(int frameIndex, float time, string? attachmentName)
    {
        Frames[frameIndex] = time;
        AttachmentNames[frameIndex] = attachmentName;
    }

    /// <summary>
    /// Names cannot be blended, so alpha is ignored and the switch is whole at any weight.
    /// </summary>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frames = Frames;
        // Before the first key the slot keeps what it shows.
        if (frames.Length == 0 || time < frames[0]) return;
        // As uint a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)SlotIndex >= (uint)skeleton.Slots.Count) return;
        int frameIndex = time >= frames[^1] ? frames.Length - 1 : BinarySearch(frames, time) - 1;
        if ((uint)frameIndex >= (uint)AttachmentNames.Length) return;
        string? name = AttachmentNames[frameIndex];
        skeleton.Slots[SlotIndex].Attachment = name == null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}
