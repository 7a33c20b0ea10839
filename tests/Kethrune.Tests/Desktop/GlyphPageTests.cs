using Kethrune.Engine;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// A glyph page's texture is as tall as its shelves need, in powers of two from a small start up to the page's side,
/// and glyphs packed before it grows keep their rectangles and pixels. Packing touches no GL: no window is needed.
/// </summary>
public class GlyphPageTests
{
    [Theory]
    [InlineData(0, 2048, 128)]
    [InlineData(1, 2048, 128)]
    [InlineData(128, 2048, 128)]
    [InlineData(129, 2048, 256)]
    [InlineData(896, 2048, 1024)]
    [InlineData(1025, 2048, 2048)]
    [InlineData(2048, 2048, 2048)]
    [InlineData(3000, 4096, 4096)]
    [InlineData(10, 64, 64)]
    public void TheTextureIsAsTallAsTheRowsInUseRoundedUp(int rows, int size, int height) =>
        Assert.Equal(height, GlyphPage.HeightFor(rows, size));

    [Fact]
    public void ShelvesPastTheTextureAskForATallerOneAndGlyphsStayWhereTheyWere()
    {
        using var page = new GlyphPage(256);
        Assert.Equal(0, page.TextureHeight);
        Assert.Equal(128, page.Height);

        // A glyph on the first shelf, its pixels kept.
        Assert.True(page.TryPack(20, 30, out int x0, out int y0));
        var ink = Enumerable.Range(0, 20 * 30).Select(i => (byte)(i * 7 % 251 + 1)).ToArray();
        page.Write(ink, 20, 30, x0, y0);

        // Taller shelves fill the page down to its side, then it is full.
        var placed = new List<(int X, int Y)>();
        while (page.TryPack(200, 50, out int x, out int y)) placed.Add((x, y));
        Assert.Equal(256, page.Height);
        Assert.True(page.Rows <= 256);
        Assert.False(page.TryPack(10, 300, out _, out _));

        // Each shelf began below the one before, none over the first glyph's rows.
        Assert.All(placed, p => Assert.True(p.Y >= y0 + 30));
        Assert.Equal(placed.Select(p => p.Y).Order(), placed.Select(p => p.Y));
        var back = new byte[20 * 30];
        page.Read(back, 20, 30, x0, y0);
        Assert.Equal(ink, back);
        // No texture was made, so none maps glyph rows yet.
        Assert.Equal(1f, page.VScale);
    }
}
