using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

public class BatchPlannerTests
{
    private static readonly BatchKey A = new(1, ShaderMode.Normal, null);
    private static readonly BatchKey B = new(2, ShaderMode.Normal, null);

    private static RectF Box(float x, float y, float size = 30) => new(x, y, size, size);

    [Fact]
    public void CardsOfTwoAtlasesComeOutAsTwoBatchesInPaintersOrder()
    {
        var p = new BatchPlanner();
        p.Begin(1280, 800);
        // Frame (atlas A) then portrait (atlas B) on top of it, for a row of cards that touch but do not overlap.
        var placed = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            placed.Add(p.Place(A, Box(i * 32, 0)));
            placed.Add(p.Place(B, Box(i * 32 + 4, 4, 22)));
        }
        Assert.Equal(2, p.BatchCount);
        Assert.Equal(A, p.KeyOf(0));
        Assert.All(placed.Where((_, i) => i % 2 == 1), b => Assert.Equal(1, b));
    }

    [Fact]
    public void AnOverlapKeepsTheLaterCommandOnTop()
    {
        var p = new BatchPlanner();
        p.Begin(1280, 800);
        Assert.Equal(0, p.Place(A, Box(0, 0)));
        Assert.Equal(1, p.Place(B, Box(10, 10)));
        // Overlaps the B quad drawn before it: joining batch 0 would draw it underneath.
        Assert.Equal(2, p.Place(A, Box(20, 20)));
        // Clear of everything: joins the latest batch of its atlas.
        Assert.Equal(2, p.Place(A, Box(500, 500)));
        // No bounds means anywhere: it may not move under anything.
        Assert.Equal(3, p.Place(B, null));
        Assert.Equal(4, p.Place(A, Box(900, 100)));
    }

    [Theory]
    [InlineData(ShaderMode.Greyscale)]
    [InlineData(ShaderMode.Additive)]
    public void ShaderClipAndGlyphsSplitBatches(ShaderMode other)
    {
        var p = new BatchPlanner();
        p.Begin(1280, 800);
        p.Place(A, Box(0, 0));
        Assert.Equal(1, p.Place(A with { Shader = other }, Box(100, 0)));
        Assert.Equal(2, p.Place(A with { Clip = new RectF(0, 0, 640, 800) }, Box(200, 0)));
        Assert.Equal(3, p.Place(A with { Glyphs = true }, Box(300, 0)));
        Assert.Equal(0, p.Place(A, Box(400, 0)));
    }

    [Fact]
    public void ALargeBackgroundStillBlocksWhatIsDrawnOverIt()
    {
        var p = new BatchPlanner();
        p.Begin(1280, 800);
        p.Place(A, Box(0, 0));
        p.Place(B, new RectF(0, 0, 1280, 800)); // a full-screen dimmer
        Assert.Equal(2, p.Place(A, Box(600, 400)));
        // A new frame forgets the last one.
        p.Begin(1280, 800);
        Assert.Equal(0, p.BatchCount);
        Assert.Equal(0, p.Place(B, Box(0, 0)));
    }

    [Fact]
    public void AnyTwoOverlappingCommandsKeepTheirPaintersOrderAcrossAtlasesClipsAndUnboundedOnes()
    {
        // A board's figures overlap the decorations of the tiles behind them, from other atlases, clips and sizes: for
        // every pair that overlaps, the later one must land in the same batch (drawn after) or a later batch.
        var rng = new Random(93);
        for (int frame = 0; frame < 2000; frame++)
        {
            var p = new BatchPlanner();
            p.Begin(1280, 800);
            int n = rng.Next(2, 60);
            var painted = new RectF?[n];
            var batch = new int[n];
            for (int i = 0; i < n; i++)
            {
                RectF? clip = rng.Next(5) == 0 ? new RectF(rng.Next(0, 600), rng.Next(0, 400), rng.Next(10, 700), rng.Next(10, 400)) : null;
                var key = new BatchKey((uint)rng.Next(1, 4), ShaderMode.Normal, clip);
                RectF? bounds = rng.Next(20) == 0 ? null
                    : new RectF(rng.Next(-100, 1300), rng.Next(-100, 900), rng.Next(1, rng.Next(3) == 0 ? 900 : 120), rng.Next(1, 200));
                painted[i] = (bounds, clip) switch
                {
                    ({ } b, { } c) => b.Intersect(c),
                    (null, { } c) => c,
                    _ => bounds,
                };
                batch[i] = p.Place(key, bounds);
            }
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                    if (Overlap(painted[i], painted[j]))
                        Assert.True(batch[i] <= batch[j], $"frame {frame}: #{j} {painted[j]} in batch {batch[j]} goes under #{i} {painted[i]} in batch {batch[i]}");
        }
    }

    // Null paints anywhere.
    private static bool Overlap(RectF? a, RectF? b) =>
        a is not { } x || b is not { } y
        || (x.Width > 0 && x.Height > 0 && y.Width > 0 && y.Height > 0 && x.X < y.XMax && y.X < x.XMax && x.Y < y.YMax && y.Y < x.YMax);
}
