/*
 * Turns one bone toward its keyed angle: SetFrame fills the time and angle pairs, and Apply moves
 * the bone's current rotation toward the interpolated angle by alpha.
 */
namespace Kethrune.Rigs;

/// <summary>A bone's rotation, keyed as time and angle (degrees, added to the setup rotation).</summary>
public sealed class RotateTimeline : CurveTimeline
{
    private const int LAST_FRAME_TIME = -2;
    private const int FRAME_VALUE = 1;

    public int BoneIndex;
    public float[] Frames;

    public RotateTimeline(int frameCount)
    {
        Init(frameCount);
        Frames = new float[frameCount * 2];
    }

    public override int FrameCount => Frames.Length / 2;

    public void SetFrame(int frameIndex, float time, float angle)
    {
        Frames[frameIndex * 2] = time;
        Frames[frameIndex * 2 + 1] = angle;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var frames = Frames;
        if (frames.Length < 2 || time < frames[0]) return;
        // As unsigned, a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)BoneIndex >= (uint)skeleton.Bones.Count) return;
        var bone = skeleton.Bones[BoneIndex];
        float amount;
        // From the last key on its angle holds, as no later key exists to interpolate toward.
        if (time >= frames[^2])
        {
            amount = Wrap(bone.Data.Rotation + frames[^1] - bone.Rotation);
            bone.Rotation += amount * alpha;
            return;
        }
        int frameIndex = BinarySearch(frames, time, 2);
        float lastFrameValue = frames[frameIndex - 1];
        float frameTime = frames[frameIndex];
        // Rises from 0 at the earlier key to 1 at the later: keys at 1 and 3 with time 1.5 give 1
        // - (-1.5 / -2) = 0.25.
        float percent = Math.Clamp(1 - (time - frameTime) / (frames[frameIndex + LAST_FRAME_TIME] - frameTime), 0f, 1f);
        // A curve is numbered by its starting key: frameIndex 4 is key 2, so curve 1.
        percent = GetCurvePercent(frameIndex / 2 - 1, percent);
        amount = Wrap(frames[frameIndex + FRAME_VALUE] - lastFrameValue);
        amount = Wrap(bone.Data.Rotation + (lastFrameValue + amount * percent) - bone.Rotation);
        bone.Rotation += amount * alpha;
    }
}
