/*
 * Draws small frames of boxes into a QuadBatchRenderer and checks what it reports as different
 * from the frame before. The order matters: Begin, then Place and Quad for each box, then
 * RememberDrawn to make that frame the one compared with, then the next frame. AddChanges collects
 * the differences in a DirtyRegion, while MovedSinceLastDrawn only tells whether motion was the
 * whole difference. The last two tests cover DirtyRegion's merging by itself and the number of
 * raster threads.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// Where a frame differs from the last one drawn, as the window works it out to paint only that into the picture it
/// keeps: what moved, where it was and where it is now, and nothing that stayed.
/// </summary>
public class KeptPictureChangesTests
{
    private static readonly BatchKey Backdrop = new(1, ShaderMode.Normal, null);
    private static readonly BatchKey Rig = new(2, ShaderMode.Normal, null);
    private static readonly BatchKey Label = new(3, ShaderMode.Normal, null, Glyphs: true);

    /// <summary>
    /// Only the rig's position and the extra label vary, so any reported change comes from them.
    /// The backdrop fills the screen; if it were taken as changed, the region would cover
    /// everything and the size checks would fail.
    /// </summary>
    private static void Frame(QuadBatchRenderer quads, float rigX, bool extraLabel = false)
    {
        quads.Begin(1280, 800);
        Box(quads, Backdrop, 0, 0, 1280, 800);
        Box(quads, Rig, rigX, 300, 80, 140);
        Box(quads, Label, 900, 40, 200, 30);
        if (extraLabel) Box(quads, Label, 100, 700, 120, 30);
    }

    private static void Box(QuadBatchRenderer quads, BatchKey key, float x, float y, float w, float h)
    {
        // Place returns the handle that Quad needs, so it comes first; its rectangle matches the
        // corners given below, clockwise from the top left.
        int place = quads.Place(key, new RectF(x, y, w, h));
        quads.Quad(place, new QuadVertex(x, y, 0, 0, 0xFFFFFFFF), new QuadVertex(x + w, y, 1, 0, 0xFFFFFFFF),
            new QuadVertex(x + w, y + h, 1, 1, 0xFFFFFFFF), new QuadVertex(x, y + h, 0, 1, 0xFFFFFFFF));
    }

    /// <summary>
    /// Draws two frames in turn and returns the region of their differences. The first AddChanges
    /// must return false, because no frame has been remembered yet.
    /// </summary>
    private static DirtyRegion ChangesAfter(Action<QuadBatchRenderer> first, Action<QuadBatchRenderer> second)
    {
        var quads = new QuadBatchRenderer(new RaylibShaders());
        var region = new DirtyRegion();
        region.Begin(1280, 800);
        first(quads);
        Assert.False(quads.AddChanges(region), "with nothing drawn before there is nothing to compare with");
        // Without this the second frame would have nothing to be compared with.
        quads.RememberDrawn();
        second(quads);
        // Starts the region afresh, so it holds only what the second comparison adds.
        region.Begin(1280, 800);
        Assert.True(quads.AddChanges(region));
        return region;
    }

    [Fact]
    public void ARigThatMovedChangesWhereItWasAndWhereItIsAndNothingElse()
    {
        var region = ChangesAfter(q => Frame(q, 600), q => Frame(q, 604));
        var only = Assert.Single(Enumerable.Range(0, region.Count).Select(i => region[i]));
        // The rig covers 600 to 680 before and 604 to 684 after, so the rectangle must span 600 to
        // 684. That is 84 wide and 140 high; the limits of 100 and 150 below leave room for a
        // small margin only.
        Assert.True(only.X <= 600 && only.XMax >= 684 && only.Y <= 300 && only.YMax >= 440, $"{only} misses the rig's old or new place");
        Assert.True(only.Width < 100 && only.Height < 150, $"{only} takes in more than the rig");

        // Two equal frames must give no rectangle at all.
        Assert.Equal(0, ChangesAfter(q => Frame(q, 600), q => Frame(q, 600)).Count);
    }

    [Fact]
    public void APlaceAddedOrGoneChangesItsBox()
    {
        // Both directions count: a label that is gone has to be painted over just as a new one has
        // to be painted.
        foreach (var (first, second) in new (bool, bool)[] { (false, true), (true, false) })
        {
            var region = ChangesAfter(q => Frame(q, 600, first), q => Frame(q, 600, second));
            var only = Assert.Single(Enumerable.Range(0, region.Count).Select(i => region[i]));
            Assert.True(only.X <= 100 && only.XMax >= 220 && only.Y <= 700 && only.YMax >= 730, $"{only} misses the label at the bottom");
        }
    }

    [Fact]
    public void ATintChangedInPlaceIsAChange()
    {
        // The second frame has the same boxes in the same places; only the label's vertex colour
        // differs, so comparing positions alone would miss it.
        var region = ChangesAfter(q => Frame(q, 600), q =>
        {
            q.Begin(1280, 800);
            Box(q, Backdrop, 0, 0, 1280, 800);
            Box(q, Rig, 600, 300, 80, 140);
            int place = q.Place(Label, new RectF(900, 40, 200, 30));
            var c = 0x80FFFFFFu;
            q.Quad(place, new QuadVertex(900, 40, 0, 0, c), new QuadVertex(1100, 40, 1, 0, c), new QuadVertex(1100, 70, 1, 1, c), new QuadVertex(900, 70, 0, 1, c));
        });
        Assert.Equal(1, region.Count);
        Assert.True(region[0].X <= 900 && region[0].XMax >= 1100);
    }

    // What only moved under a popup's dim is left as it was painted; anything that changed its look is painted again.
    [Theory]
    [InlineData("moved", true)]
    [InlineData("tinted", false)]
    [InlineData("label added", false)]
    [InlineData("other glyph", false)]
    public void UnderADimOnlyMotionIsLeftUnpainted(string change, bool onlyMoved)
    {
        var quads = new QuadBatchRenderer(new RaylibShaders());
        Frame(quads, 600);
        quads.RememberDrawn();
        quads.Begin(1280, 800);
        Box(quads, Backdrop, 0, 0, 1280, 800);
        // In the moved case the rig shifts 12 right and 4 up, with its size, colour and texture
        // coordinates unchanged.
        Box(quads, Rig, change == "moved" ? 612 : 600, change == "moved" ? 296 : 300, 80, 140);
        int place = quads.Place(Label, new RectF(900, 40, 200, 30));
        uint c = change == "tinted" ? 0x80FFFFFFu : 0xFFFFFFFFu;
        // Halving the right-hand texture coordinate keeps the corners in place but shows another
        // part of the texture, which must not pass as motion.
        float u1 = change == "other glyph" ? 0.5f : 1f;
        quads.Quad(place, new QuadVertex(900, 40, 0, 0, c), new QuadVertex(1100, 40, u1, 0, c), new QuadVertex(1100, 70, u1, 1, c), new QuadVertex(900, 70, 0, 1, c));
        if (change == "label added") Box(quads, Label, 100, 700, 120, 30);
        Assert.Equal(onlyMoved, quads.MovedSinceLastDrawn());
    }

    [Theory]
    // boxes as x, y, w, h each; the rectangles the region ends with
    [InlineData(new float[] { 10, 10, 20, 20, 40, 10, 20, 20 }, 1)] // near each other: one
    [InlineData(new float[] { 10, 10, 20, 20, 600, 400, 20, 20 }, 2)] // far apart: two
    [InlineData(new float[] { 0, 0, 10, 10, 300, 0, 10, 10, 600, 0, 10, 10, 900, 0, 10, 10, 1200, 0, 10, 10, 0, 700, 10, 10 }, DirtyRegion.MaxRects)]
    [InlineData(new float[] { -50, -50, 10, 10, 2000, 2000, 5, 5, 10, 10, 0, 30 }, 0)] // off screen or empty
    public void BoxesMergeIntoAFewRectanglesCutToTheScreen(float[] boxes, int rects)
    {
        // The boxes come as one flat array, four numbers each, because attribute arguments cannot
        // hold RectF values. Six boxes spread far apart still end in MaxRects rectangles, so some
        // must be merged across a gap.
        var region = new DirtyRegion();
        region.Begin(1280, 800);
        for (int i = 0; i < boxes.Length; i += 4) region.Add(new RectF(boxes[i], boxes[i + 1], boxes[i + 2], boxes[i + 3]));
        Assert.Equal(rects, region.Count);
        for (int i = 0; i < region.Count; i++)
        {
            var r = region[i];
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= 1280 && r.YMax <= 800, $"{r} reaches off the screen");
        }
        // Every box added stays inside the rectangles.
        for (int i = 0; i < boxes.Length; i += 4)
        {
            // The region holds only what is on screen, so each box is cut the same way first, and
            // one with nothing left is skipped.
            var b = new RectF(boxes[i], boxes[i + 1], boxes[i + 2], boxes[i + 3]).Intersect(new RectF(0, 0, 1280, 800));
            if (b.Width <= 0 || b.Height <= 0) continue;
            // One single rectangle has to contain the whole box; being covered by two together is
            // not enough.
            Assert.Contains(Enumerable.Range(0, region.Count).Select(j => region[j]),
                r => r.X <= b.X && r.Y <= b.Y && r.XMax >= b.XMax && r.YMax >= b.YMax);
        }
    }

    /// <summary>
    /// The count grows with the pixels: 1280 by 800 is about 1.0 million and gives 2, 3840 by 2160
    /// is about 8.3 million and gives 9. The cores cap it, so 4 cores give 4, but a single core
    /// still gives 2. With its own thread the renderer gets 5 and 8 for the same two sizes.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 15, false, 2)]
    [InlineData(3840, 2160, 15, false, 9)]
    [InlineData(3840, 2160, 4, false, 4)]
    [InlineData(640, 400, 1, false, 2)]
    [InlineData(1280, 800, 15, true, 5)]
    [InlineData(3840, 2160, 15, true, 8)]
    [InlineData(1280, 800, 3, true, 3)]
    [InlineData(640, 400, 1, true, 2)]
    public void TheSoftwareRenderersThreadsFollowTheWindowsPixels(int w, int h, int cores, bool ownThread, int threads) =>
        Assert.Equal(threads, RasterThreads.For(w, h, cores, ownThread));
}
