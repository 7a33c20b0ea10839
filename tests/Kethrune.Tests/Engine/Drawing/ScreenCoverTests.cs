/*
 * Checks how ScreenCover finds the parts of a command list that need not be drawn or that split
 * it. Covers and Dims judge one command against a 1280 by 800 screen; FirstShown and LastDim apply
 * such judgements along a list in drawing order and return an index. OpaquePixels answers whether
 * part of a texture is solid, the kind of question FirstShown can be handed as a callback for
 * textured fills. Fill builds nearly all the commands, so each case differs from a plain opaque
 * quad only in the arguments it names.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

public class ScreenCoverTests
{
    /// <summary>
    /// The corners go round the quad from (x0, y0); passing x0 greater than x1 gives a mirrored
    /// one.
    /// </summary>
    private static DrawCommand Fill(float x0, float y0, float x1, float y1, float alpha = 1f, int texture = 0,
        ShaderMode shader = ShaderMode.Normal, RectF? clip = null) => new()
    {
        Kind = DrawKind.Quad,
        P0 = new Vector2(x0, y0), P1 = new Vector2(x1, y0), P2 = new Vector2(x1, y1), P3 = new Vector2(x0, y1),
        Color = new Color(0.2f, 0.3f, 0.4f, alpha),
        TextureId = texture,
        Shader = shader,
        Clip = clip,
    };

    /// <summary>
    /// Inside this class the name Layers means this table, not the engine's layer constants.
    /// </summary>
    public static TheoryData<string, DrawCommand, bool> Layers => new()
    {
        { "solid over the screen", Fill(0, 0, 1280, 800), true },
        { "larger than the screen", Fill(-10, -10, 1300, 820), true },
        { "clipped to the screen", Fill(0, 0, 1280, 800, clip: new RectF(0, 0, 1280, 800)), true },
        { "mirrored corners", Fill(1280, 0, 0, 800), true },
        { "a pixel short", Fill(0, 0, 1279, 800), false },
        { "see-through", Fill(0, 0, 1280, 800, alpha: 0.99f), false },
        { "textured: may have holes", Fill(0, 0, 1280, 800, texture: 3), false },
        { "additive", Fill(0, 0, 1280, 800, shader: ShaderMode.Additive), false },
        { "clipped to a panel", Fill(0, 0, 1280, 800, clip: new RectF(100, 100, 200, 200)), false },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void OnlyAnOpaqueUnclippedFillOverTheWholeScreenCovers(string _, DrawCommand cmd, bool covers) =>
        Assert.Equal(covers, ScreenCover.Covers(cmd, 1280, 800));

    /// <summary>
    /// Alpha must lie strictly between 0 and 1: an opaque fill belongs to Covers, and a fully clear
    /// one changes nothing. The popup's dim is a 6000 unit square centred on the screen's middle,
    /// (640, 400).
    /// </summary>
    public static TheoryData<string, DrawCommand, bool> Dims => new()
    {
        { "a popup's dim", Fill(-2360, -2600, 3640, 3400, alpha: 0.62f), true },
        { "clipped to the screen", Fill(0, 0, 1280, 800, alpha: 0.5f, clip: new RectF(0, 0, 1280, 800)), true },
        { "opaque: a backdrop", Fill(0, 0, 1280, 800), false },
        { "fully clear", Fill(0, 0, 1280, 800, alpha: 0f), false },
        { "textured", Fill(0, 0, 1280, 800, alpha: 0.5f, texture: 3), false },
        { "additive: a flash", Fill(0, 0, 1280, 800, alpha: 0.5f, shader: ShaderMode.Additive), false },
        { "a panel's shade", Fill(100, 100, 900, 700, alpha: 0.5f), false },
        { "clipped to a panel", Fill(0, 0, 1280, 800, alpha: 0.5f, clip: new RectF(100, 100, 200, 200)), false },
    };

    [Theory]
    [MemberData(nameof(Dims))]
    public void OnlyASeeThroughPlainFillOverTheWholeScreenDims(string _, DrawCommand cmd, bool dims) =>
        Assert.Equal(dims, ScreenCover.Dims(cmd, 1280, 800));

    [Fact]
    public void TheLastDimAfterTheFirstShownSplitsWhatIsUnderThePopups()
    {
        var list = new List<DrawCommand>
        {
            Fill(0, 0, 1280, 800),              // the backdrop
            Fill(0, 0, 1280, 800, alpha: 0.5f), // the first popup's dim
            Fill(10, 10, 50, 50),
            Fill(0, 0, 1280, 800, alpha: 0.5f), // a popup opened over it
            Fill(20, 20, 60, 60),
        };
        // The second argument is the index where the search begins, and the result counts from the
        // start of the list. Both 1 and 3 are dims, so the later wins; cut to three commands only
        // 1 is left, and a search from 2 finds none and gives -1.
        Assert.Equal(3, ScreenCover.LastDim(list, 1, 1280, 800));
        Assert.Equal(1, ScreenCover.LastDim(list.GetRange(0, 3), 1, 1280, 800));
        Assert.Equal(-1, ScreenCover.LastDim(list.GetRange(0, 3), 2, 1280, 800));
    }

    [Fact]
    public void ATurnedQuadDoesNotCoverThoughItsBoundsDo()
    {
        var cmd = Fill(0, 0, 1280, 800);
        // A diamond whose bounds run from -2000 to 3000 and from -2000 to 2800. Even the screen's
        // corners lie inside it, but only sides parallel to the screen's count; answering false
        // merely means drawing more.
        cmd.P0 = new Vector2(640, -2000); cmd.P1 = new Vector2(3000, 400); cmd.P2 = new Vector2(640, 2800); cmd.P3 = new Vector2(-2000, 400);
        Assert.False(ScreenCover.Covers(cmd, 1280, 800));
    }

    [Fact]
    public void DrawingStartsAtTheLastCoveringLayerAndKeepsWhatIsOverIt()
    {
        var list = new List<DrawCommand>
        {
            Fill(0, 0, 1280, 800),              // a camera's clear
            Fill(10, 10, 50, 50),               // hidden by the backdrop below
            Fill(0, 0, 1280, 800),              // the scene's backdrop
            Fill(0, 0, 1280, 800, alpha: 0.5f), // a dimmer: shows the backdrop through
            Fill(10, 10, 50, 50, texture: 2),
        };
        // Commands 0 and 2 both cover, and the later one hides all before it. The dimmer and the
        // small quad do not cover, so the last two alone give 0: draw from the start.
        Assert.Equal(2, ScreenCover.FirstShown(list, 1280, 800));
        Assert.Equal(0, ScreenCover.FirstShown(list.GetRange(3, 2), 1280, 800));
        Assert.Equal(2, ScreenCover.FirstShown(list.AsReadOnly(), 1280, 800));
    }

    [Fact]
    public void ATexturedBackdropCoversWhenTheBackendKnowsItsPartIsSolid()
    {
        var sky = Fill(0, 0, 1280, 800, texture: 4);
        var list = new List<DrawCommand> { Fill(0, 0, 1280, 800), sky, Fill(10, 10, 50, 50, texture: 4) };
        Assert.Equal(0, ScreenCover.FirstShown(list, 1280, 800));
        // The callback also accepts the last command, which has the same texture, but 40 by 40
        // pixels do not fill the screen, so the answer stays at the sky.
        Assert.Equal(1, ScreenCover.FirstShown(list, 1280, 800, c => c.TextureId == 4));
        // A solid texture is not enough: the command's own alpha still makes it see-through.
        sky.Color = new Color(1, 1, 1, 0.5f);
        Assert.False(ScreenCover.Covers(sky, 1280, 800, _ => true));
    }

    [Fact]
    public void OpacityIsToThePixelSoAnAtlasPaddingCountsOnlyWhenFilteringReachesIt()
    {
        // A 12 by 8 atlas: a solid 8 by 4 part at (2, 2) in a clear border, and one clear pixel in the solid block below it.
        const int w = 12, h = 8;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = (byte)((x >= 2 && x < 10 && y >= 2 && y < 6) || y >= 6 ? 255 : 0);
        // One step below 255 at column 5, row 7: nearly opaque must count as not opaque.
        rgba[(7 * w + 5) * 4 + 3] = 254;
        var pixels = OpaquePixels.FromRgba(rgba, w, h);

        Assert.True(pixels.IsOpaque(2f / w, 2f / h, 10f / w, 6f / h));
        Assert.True(pixels.IsOpaque(10f / w, 6f / h, 2f / w, 2f / h)); // mirrored UVs
        // One pixel more on each side makes columns 1..10 and rows 1..6, which takes in the clear
        // border.
        Assert.False(pixels.IsOpaque(2f / w, 2f / h, 10f / w, 6f / h, margin: 1));
        Assert.False(pixels.IsOpaque(1f / w, 2f / h, 10f / w, 6f / h));
        // Columns 0..4 stop just short of the 254 pixel; the next check goes one column further
        // and meets it.
        Assert.True(pixels.IsOpaque(0, 6f / h, 5f / w, 1));
        Assert.False(pixels.IsOpaque(0, 6f / h, 6f / w, 1));
        // NaN names no part of the texture, so the answer must be the cautious one.
        Assert.False(pixels.IsOpaque(float.NaN, 0, 1, 1));
    }
}
