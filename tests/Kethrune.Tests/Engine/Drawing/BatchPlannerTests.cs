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
}
