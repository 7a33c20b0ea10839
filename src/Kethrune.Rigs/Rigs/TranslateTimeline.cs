/*
 * Moves one bone along keyed offsets from its setup position. SetFrame fills the flat key array
 * that the constructor sized; at playback Apply asks Sample for the offset at a time and blends
 * the bone toward it. Keys must be filled in ascending time, since Sample reads the first and last
 * as the ends of the range.
 */
namespace Kethrune.Rigs;

/// <summary>A bone's position, keyed as time, x, y (added to the setup position).</summary>
public class TranslateTimeline : CurveTimeline
{
    public int BoneIndex;
    /// <summary>
    /// Three floats per key, so key 2 starts at index 6.
    /// </summary>
    public float[] Frames;

    public TranslateTimeline(int frameCount)
    {
        Init(frameCount);
        Frames = new float[frameCount * 3];
    }

    public override int FrameCount => Frames.Length / 3;

    public void SetFrame(int frameIndex, float time, float x, float y)
    {
        Frames[frameIndex * 3] = time;
        Frames[frameIndex * 3 + 1] = x;
        Frames[frameIndex * 3 + 2] = y;
    }

    /// <summary>The keyed x and y at the time, or false before the first key.</summary>
    protected bool Sample(float time, out float x, out float y)
    {
        var frames = Frames;
        x = y = 0;
        if (frames.Length < 3 || time < frames[0]) return false;
        if (time >= frames[^3])
        {
            x = frames[^2];
            y = frames[^1];
            return true;
        }
        // Both range checks have returned by now, so frameIndex is used as the time slot of the
        // key after the given time, with the previous key three slots back.
        int frameIndex = BinarySearch(frames, time, 3);
        float lastX = frames[frameIndex - 2], lastY = frames[frameIndex - 1];
        float frameTime = frames[frameIndex];
        // With keys at 1 and 3 and time 1.5, this is 1 - (-1.5 / -2) = 0.25.
        float percent = Math.Clamp(1 - (time - frameTime) / (frames[frameIndex - 3] - frameTime), 0f, 1f);
        percent = GetCurvePercent(frameIndex / 3 - 1, percent);
        x = lastX + (frames[frameIndex + 1] - lastX) * percent;
        y = lastY + (frames[frameIndex + 2] - lastY) * percent;
        return true;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        // The uint cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)BoneIndex >= (uint)skeleton.Bones.Count || !Sample(time, out float x, out float y)) return;
        var bone = skeleton.Bones[BoneIndex];
        // Alpha 1 lands on the setup position plus offset; 0.5 goes half way from where the bone
        // stands now.
        bone.X += (bone.Data.X + x - bone.X) * alpha;
        bone.Y += (bone.Data.Y + y - bone.Y) * alpha;
    }
}
