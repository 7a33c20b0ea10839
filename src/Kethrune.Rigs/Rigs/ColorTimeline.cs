/*
 * Tints one slot by finding the two keys around a time and easing between their colours, channel
 * by channel. Keys lie flat in Frames, five floats each, and must be in rising time order for the
 * search to work. The easing curve used is that of the earlier key, and alpha sets how far the
 * slot moves towards the result.
 */
namespace Kethrune.Rigs;

/// <summary>A slot's colour, keyed as time, r, g, b, a.</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public int SlotIndex;
    public float[] Frames;

    public ColorTimeline(int frameCount)
    {
        Init(frameCount);
        Frames = new float[frameCount * 5];
    }

    public override int FrameCount => Frames.Length / 5;

    public void SetFrame(int frameIndex, float time, float r, float g, float b, float a)
    {
        int i = frameIndex * 5;
        Frames[i] = time;
        Frames[i + 1] = r;
        Frames[i + 2] = g;
        Frames[i + 3] = b;
        Frames[i + 4] = a;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frames = Frames;
        if (frames.Length < 5 || time < frames[0]) return;
        // The unsigned compare turns away a negative index as well.
        if ((uint)SlotIndex >= (uint)skeleton.Slots.Count) return;
        float r, g, b, a;
        // From the last key on, its colour holds; the search below therefore has a following key
        // to read.
        if (time >= frames[^5])
        {
            r = frames[^4];
            g = frames[^3];
            b = frames[^2];
            a = frames[^1];
        }
        else
        {
            int frameIndex = BinarySearch(frames, time, 5);
            float lastR = frames[frameIndex - 4], lastG = frames[frameIndex - 3], lastB = frames[frameIndex - 2], lastA = frames[frameIndex - 1];
            float frameTime = frames[frameIndex];
            // With keys at 1 and 3 and a time of 1.5 this gives 1 - (-1.5 / -2) = 0.25.
            float percent = Math.Clamp(1 - (time - frameTime) / (frames[frameIndex - 5] - frameTime), 0f, 1f);
            percent = GetCurvePercent(frameIndex / 5 - 1, percent);
            r = lastR + (frames[frameIndex + 1] - lastR) * percent;
            g = lastG + (frames[frameIndex + 2] - lastG) * percent;
            b = lastB + (frames[frameIndex + 3] - lastB) * percent;
            a = lastA + (frames[frameIndex + 4] - lastA) * percent;
        }
        var slot = skeleton.Slots[SlotIndex];
        // At alpha 0.5 a slot red of 1 and a keyed red of 0 give 0.5.
        if (alpha < 1)
        {
            slot.R += (r - slot.R) * alpha;
            slot.G += (g - slot.G) * alpha;
            slot.B += (b - slot.B) * alpha;
            slot.A += (a - slot.A) * alpha;
        }
        else
        {
            slot.R = r;
            slot.G = g;
            slot.B = b;
            slot.A = a;
        }
    }
}
