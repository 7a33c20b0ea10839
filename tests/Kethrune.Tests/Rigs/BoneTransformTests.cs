/*
 * Checks how bones turn local placement into world space and how a region attachment's corners
 * follow a bone. The bone tests edit the three-bone sample rig, in which the arm sits 10 along x
 * from the root and the hand 5 from the arm, then build a Skeleton and call UpdateWorldTransform
 * before reading world values. Region corners take a second path: UpdateOffset fills Offset from
 * the attachment's own placement, then UpdateVertices maps those numbers through the bone's
 * matrix.
 */
using Kethrune.Rigs;

namespace Kethrune.Tests.Rigs;

public class BoneTransformTests
{
    private const int P = 4;

    [Fact]
    public void ChildrenComposeWithTheirParentsRotationAndScale()
    {
        var data = RigTestKit.ThreeBones();
        data.Bones[0].Rotation = 90;
        data.Bones[0].ScaleX = 2;
        data.Bones[1].Rotation = 30;
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        var arm = skeleton.Bones[1];
        // Ten units along the root's x axis, which points up and is scaled by 2.
        Assert.Equal(0f, arm.WorldX, P);
        Assert.Equal(20f, arm.WorldY, P);
        Assert.Equal(120f, arm.WorldRotation, P);
        Assert.Equal(2f, arm.WorldScaleX, P);
        var hand = skeleton.Bones[2];
        // Rotation adds up down the chain (90 + 30 = 120) and the scale of 2 is inherited, so the
        // hand's 5 units become 10 at 120 degrees: about (-5, 8.66) from the arm.
        Assert.Equal(5 * 2 * MathF.Cos(120 * MathF.PI / 180), hand.WorldX - arm.WorldX, P);
        Assert.Equal(5 * 2 * MathF.Sin(120 * MathF.PI / 180), hand.WorldY - arm.WorldY, P);
    }

    [Theory]
    [InlineData(false, false, 10f, 5f)]
    [InlineData(true, false, -10f, 5f)]
    [InlineData(false, true, 10f, -5f)]
    [InlineData(true, true, -10f, -5f)]
    public void FlipsMirrorEverythingBelowTheRoot(bool flipX, bool flipY, float x, float y)
    {
        var data = RigTestKit.ThreeBones();
        // With the hand off the x axis it rests at (10, 5) unflipped, so a flip on either axis
        // shows as a changed sign.
        data.Bones[2].X = 0;
        data.Bones[2].Y = 5;
        var skeleton = new Skeleton(data) { FlipX = flipX, FlipY = flipY };
        skeleton.UpdateWorldTransform();
        var hand = skeleton.Bones[2];
        Assert.Equal(x, hand.WorldX, P);
        Assert.Equal(y, hand.WorldY, P);
    }

    [Fact]
    public void RegionCornersFollowTheBoneAndTheAttachmentsOwnPlacement()
    {
        var data = RigTestKit.ThreeBones();
        data.Bones[1].Rotation = 90;
        var skeleton = new Skeleton(data) { FlipX = true };
        skeleton.UpdateWorldTransform();
        var region = new RegionAttachment("r")
        {
            Width = 4, Height = 2, X = 1, Rotation = 0,
            Region = new AtlasRegion { width = 8, height = 4, originalWidth = 8, originalHeight = 4 },
        };
        region.UpdateOffset();
        // Width 4 and height 2 centred on X = 1 span -1 to 3 and -1 to 1; the corners are x, y
        // pairs.
        Assert.Equal([-1f, -1f, -1f, 1f, 3f, 1f, 3f, -1f], region.Offset);
        region.UpdateVertices(skeleton.Bones[1]);
        var b = skeleton.Bones[1];
        for (int i = 0; i < 8; i += 2)
        {
            Assert.Equal(region.Offset[i] * b.M00 + region.Offset[i + 1] * b.M01 + b.WorldX, region.Vertices[i], P);
            Assert.Equal(region.Offset[i] * b.M10 + region.Offset[i + 1] * b.M11 + b.WorldY, region.Vertices[i + 1], P);
        }
        // The bone sits at x -10 (mirrored) with its x axis turned up; corner 1 (-1, -1) maps to (-10 - 1, -1).
        Assert.Equal(-11f, region.Vertices[0], P);
        Assert.Equal(-1f, region.Vertices[1], P);
    }

    [Fact]
    public void ARegionWithoutSizeHasNoCorners()
    {
        var region = new RegionAttachment("empty") { Region = new AtlasRegion() };
        region.UpdateOffset();
        Assert.All(region.Offset, v => Assert.Equal(0f, v));
    }
}
