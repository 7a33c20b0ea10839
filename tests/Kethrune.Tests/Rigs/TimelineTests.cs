/*
 * Checks how timelines change a Skeleton at a given time and weight, and how waking rig data links
 * its parts by name. The pose tests build bone data, put any setup values in before the Skeleton
 * is made from it, apply a timeline and read the bones or slots back. Apply blends from the pose
 * the previous call left, so the order of the Apply calls in a test is part of the expected
 * numbers.
 */
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

public class TimelineTests
{
    /// <summary>
    /// Decimal places to which xUnit rounds both floats before it compares them.
    /// </summary>
    private const int P = 3;

    [Theory]
    // Keys 170 then -170 are 20 degrees apart across 180, not 340 back through 0.
    [InlineData(0.5f, 180f)]
    [InlineData(0.25f, 175f)]
    [InlineData(1.5f, -170f)]
    public void RotationTakesTheShortWayRound(float time, float expected)
    {
        var skeleton = new Skeleton(RigTestKit.ThreeBones());
        var t = RigTestKit.Rotate(1, (0f, 170f), (1f, -170f));
        // At 0.5 the angle is 170 + 10 = 180. At 1.5, past the last key, it stays at -170.
        t.Apply(skeleton, time, 1f);
        float got = skeleton.Bones[1].Rotation;
        // 180 and -180 are the same direction, so the difference is wrapped first: a result of
        // -180 gives -360, which wraps to 0.
        Assert.Equal(0f, Timeline_Wrap(got - expected), P);
    }

    [Fact]
    public void RotationBlendsFromTheCurrentAngleByAlpha()
    {
        var data = RigTestKit.ThreeBones();
        data.Bones[1].Rotation = 10;
        var skeleton = new Skeleton(data);
        skeleton.Bones[1].Rotation = 350; // from 350 the short way to 10 + 170 = 180 is -170 degrees
        var t = RigTestKit.Rotate(1, (0f, 170f));
        t.Apply(skeleton, 0.5f, 0.5f);
        Assert.Equal(350f - 85f, skeleton.Bones[1].Rotation, P);
        t.Apply(skeleton, -1f, 1f); // before the first key nothing changes
        Assert.Equal(265f, skeleton.Bones[1].Rotation, P);
    }

    [Fact]
    public void TranslateAndScaleAreRelativeToTheSetupPose()
    {
        var data = RigTestKit.ThreeBones();
        data.Bones[1].ScaleX = 2;
        var skeleton = new Skeleton(data);
        var move = new TranslateTimeline(2) { BoneIndex = 1 };
        move.SetFrame(0, 0, 0, 0);
        move.SetFrame(1, 1, 4, -8);
        move.Apply(skeleton, 0.5f, 1);
        // Bone 1 starts at (10, 0). Halfway between the keys the offset is (2, -4), which gives
        // (12, -4).
        Assert.Equal((12f, -4f), (skeleton.Bones[1].X, skeleton.Bones[1].Y));
        move.Apply(skeleton, 3f, 0.5f); // past the last key: the last key, blended halfway
        // The goal is (10 + 4, 0 - 8) = (14, -8), and half the way there from (12, -4) is (13,
        // -6).
        Assert.Equal((13f, -6f), (skeleton.Bones[1].X, skeleton.Bones[1].Y));

        var grow = new ScaleTimeline(1) { BoneIndex = 1 };
        grow.SetFrame(0, 0, 1.5f, 1);
        grow.Apply(skeleton, 0, 1);
        Assert.Equal(2.5f, skeleton.Bones[1].ScaleX, P); // setup 2, key 1.5: 2 - 1 + 1.5
    }

    [Fact]
    public void SteppedKeysHoldUntilTheNextKey()
    {
        var skeleton = new Skeleton(RigTestKit.ThreeBones());
        var t = RigTestKit.Rotate(0, (0f, 0f), (1f, 90f));
        // Stepping is set on the key an interval starts from. Without it the angle at 0.99 would
        // already be about 89.
        t.SetStepped(0);
        t.Apply(skeleton, 0.99f, 1);
        Assert.Equal(0f, skeleton.Bones[0].Rotation, P);
        t.Apply(skeleton, 1f, 1);
        Assert.Equal(90f, skeleton.Bones[0].Rotation, P);
    }

    [Fact]
    public void ColourBlendsBelowFullWeightAndAttachmentsSwitchByKey()
    {
        var data = RigTestKit.ThreeBones();
        var skin = new Skin("test1x");
        skin.AddAttachment(2, "hand", new RegionAttachment("hand"));
        skin.AddAttachment(2, "fist", new RegionAttachment("fist"));
        data.AddSkin(skin);
        var skeleton = new Skeleton(data);
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToBindPose();

        var colour = new ColorTimeline(1) { SlotIndex = 0 };
        colour.SetFrame(0, 0, 1, 0, 0, 0.5f);
        colour.Apply(skeleton, 1, 0.5f);
        var body = skeleton.Slots[0];
        // The slot starts white, so half weight moves each channel halfway to the key: alpha goes
        // from 1 to 0.75.
        Assert.Equal((1f, 0.5f, 0.5f, 0.75f), (body.R, body.G, body.B, body.A));
        colour.Apply(skeleton, 1, 1);
        Assert.Equal((1f, 0f, 0f, 0.5f), (body.R, body.G, body.B, body.A));

        var swap = new AttachmentTimeline(3) { SlotIndex = 2 };
        swap.SetFrame(0, 0.2f, "fist");
        swap.SetFrame(1, 0.5f, null);
        swap.SetFrame(2, 0.7f, "hand");
        var hand = skeleton.Slots[2];
        swap.Apply(skeleton, 0.1f, 1);
        // Before the first key at 0.2 the slot keeps the attachment it already had.
        Assert.Equal("hand", hand.Attachment?.Name);
        swap.Apply(skeleton, 0.3f, 1);
        Assert.Equal("fist", hand.Attachment?.Name);
        swap.Apply(skeleton, 0.6f, 1);
        Assert.Null(hand.Attachment);
        swap.Apply(skeleton, 9f, 1);
        Assert.Equal("hand", hand.Attachment?.Name);
    }

    [Fact]
    public void WakingRebuildsLinksAndTimelines()
    {
        var data = RigTestKit.ThreeBones(RigTestKit.Anim("spin", 1).WithTimeline(RigTestKit.Rotate(2, (0f, 0f), (1f, 45f))));
        Assert.Same(data.Bones[1], data.Bones[2].Parent);
        Assert.Null(data.Bones[0].Parent);
        Assert.Same(data.Bones[1], data.Slots[1].BoneData);
        var timeline = Assert.IsType<RotateTimeline>(Assert.Single(data.Animations[0].Timelines));
        Assert.Equal(2, timeline.BoneIndex);

        // Parents are resolved by name on waking, so a name no bone carries has to fail there.
        data.Bones[2].ParentBoneName = "bone_missing";
        Assert.Throws<KeyNotFoundException>(data.WakeUpAnimation);
    }

    /// <summary>
    /// Brings an angle difference into the range -180 to 180 by whole turns; both ends stay as they
    /// are.
    /// </summary>
    private static float Timeline_Wrap(float d)
    {
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }
}
