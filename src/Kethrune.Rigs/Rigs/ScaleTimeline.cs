namespace Kethrune.Rigs;

/// <summary>A bone's scale, keyed as time, x, y; a key of 1 is the setup scale.</summary>
public sealed class ScaleTimeline : TranslateTimeline
{
    public ScaleTimeline(int frameCount) : base(frameCount) { }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if ((uint)BoneIndex >= (uint)skeleton.Bones.Count || !Sample(time, out float x, out float y)) return;
        var bone = skeleton.Bones[BoneIndex];
        bone.ScaleX += (bone.Data.ScaleX - 1 + x - bone.ScaleX) * alpha;
        bone.ScaleY += (bone.Data.ScaleY - 1 + y - bone.ScaleY) * alpha;
    }
}
