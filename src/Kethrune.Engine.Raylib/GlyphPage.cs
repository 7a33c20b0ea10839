using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// One texture of glyphs, filled shelf by shelf and never moved: new glyphs land in free space and only their
/// rows are uploaded. Glyphs of many sizes share a page, so each goes to the lowest open shelf it fits without
/// wasting much of the shelf's height. Each pixel is a grey and an alpha byte: alpha is the glyph's coverage, grey the outline's
/// (zero for a plain glyph and around every glyph, so filtering at a quad's edge finds no outline).
/// The texture is only as tall as the shelves need, rounded up to a power of two: a taller one replaces it when a
/// shelf goes past it. Glyph rows are kept as fractions of <see cref="Size"/>; <see cref="VScale"/> maps them onto the
/// texture of the moment.
/// </summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    // The pixels in bands of rows, each made when the first glyph lands in it: a page fills from the top, and most of
    // it stays empty for a long while.
    private const int BandRows = 64;
    private readonly byte[]?[] _bands;
    private readonly List<Shelf> _shelves = new();
    private int _top;
    private bool _failed;

    private struct Shelf
    {
        public int Y, Height, X;
    }
    private int _dirtyX0 = int.MaxValue, _dirtyY0 = int.MaxValue, _dirtyX1, _dirtyY1;

    /// <summary>The rows of a texture before any shelf asks for more.</summary>
    public const int FirstHeight = 128;

    public int Size { get; }
    public uint Texture { get; private set; }

    /// <summary>The rows of the texture as made (0 before), at most <see cref="Size"/>.</summary>
    public int TextureHeight { get; private set; }

    /// <summary>The rows the shelves take from the top.</summary>
    public int Rows => _top;

    /// <summary>The rows the texture needs for the shelves packed so far; the next upload makes it so.</summary>
    public int Height => HeightFor(_top, Size);

    /// <summary>Takes a glyph's row, as a fraction of <see cref="Size"/>, to one of the texture as it is.</summary>
    public float VScale => TextureHeight > 0 ? (float)Size / TextureHeight : 1f;

    /// <summary>The page holds no texture until its first upload (the window's thread).</summary>
    public GlyphPage(int size)
    {
        Size = size;
        _bands = new byte[]?[(size + BandRows - 1) / BandRows];
    }

    // Powers of two keep a row's fraction exact at every height.
    internal static int HeightFor(int rows, int size)
    {
        int height = Math.Min(FirstHeight, size);
        while (height < rows && height < size) height *= 2;
        return Math.Min(height, size);
    }

    /// <summary>Finds room for a w by h bitmap, or false when the page is full.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Size || h > Size) return false;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.Height > h + h / 3 + 2 || s.X + w > Size) continue;
            if (best < 0 || s.Height < _shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (_top + h > Size) return false;
            _shelves.Add(new Shelf { Y = _top, Height = h });
            _top += h;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w;
        _shelves[best] = shelf;
        return true;
    }

    /// <summary>
    /// Writes coverage (one byte a pixel, <paramref name="w"/> a row) at (x, y) and marks it for upload; with
    /// <paramref name="grey"/>, that goes to the grey bytes.
    /// </summary>
    public void Write(ReadOnlySpan<byte> coverage, int w, int h, int x, int y, ReadOnlySpan<byte> grey = default)
    {
        for (int row = 0; row < h; row++)
        {
            int at = y + row;
            var band = _bands[at / BandRows] ??= new byte[BandRows * Size * 2];
            int o = ((at % BandRows) * Size + x) * 2;
            for (int col = 0; col < w; col++)
            {
                band[o + col * 2 + 1] = coverage[row * w + col];
                if (!grey.IsEmpty) band[o + col * 2] = grey[row * w + col];
            }
        }
        _dirtyX0 = Math.Min(_dirtyX0, x);
        _dirtyY0 = Math.Min(_dirtyY0, y);
        _dirtyX1 = Math.Max(_dirtyX1, x + w);
        _dirtyY1 = Math.Max(_dirtyY1, y + h);
    }

    /// <summary>Reads back coverage of a rectangle (for building an outline from a glyph).</summary>
    public void Read(Span<byte> into, int w, int h, int x, int y)
    {
        for (int row = 0; row < h; row++)
        {
            int at = y + row;
            var band = _bands[at / BandRows];
            if (band == null)
            {
                into.Slice(row * w, w).Clear();
                continue;
            }
            int o = ((at % BandRows) * Size + x) * 2 + 1;
            for (int col = 0; col < w; col++) into[row * w + col] = band[o + col * 2];
        }
    }

    /// <summary>
    /// Creates the texture the first time, or a taller one when shelves went past it (the old one unloaded: quads
    /// built before must be built again, which <paramref name="replaced"/> says), and uploads what changed since;
    /// the window's thread, before drawing.
    /// </summary>
    public bool Upload(out bool replaced)
    {
        replaced = false;
        if (Height > TextureHeight)
        {
            if (Remake(Height))
            {
                replaced = true;
                ResetDirty();
                return true;
            }
            if (Texture == 0) return false;
        }
        if (_dirtyX0 == int.MaxValue) return false;
        // Whole rows go up straight from their bands: a copy of the changed rectangle grew to megabytes and stayed.
        int bottom = Math.Min(_dirtyY1, TextureHeight);
        for (int y = _dirtyY0; y < bottom;)
        {
            int index = y / BandRows, end = Math.Min(bottom, (index + 1) * BandRows);
            // A band nothing was written to is still the zeros the texture was cleared to.
            if (_bands[index] is { } band)
                fixed (byte* p = band)
                    Rlgl.UpdateTexture(Texture, 0, y, Size, end - y, PixelFormat.UncompressedGrayAlpha, p + (long)(y - index * BandRows) * Size * 2);
            y = end;
        }
        ResetDirty();
        return true;
    }

    // A new texture's contents are undefined: every band goes up, the kept ones as they are and the rest from one
    // band of zeros.
    private bool Remake(int height)
    {
        uint texture = Rlgl.LoadTexture(null, Size, height, PixelFormat.UncompressedGrayAlpha, 1);
        if (texture == 0)
        {
            // The old texture, if any, still serves the glyphs that fit in it; the next upload tries again.
            if (!_failed) EngineLog.Error("Raylib", $"a glyph page of {Size} by {height} could not be made");
            _failed = true;
            return false;
        }
        byte[]? zeros = null;
        for (int y = 0; y < height; y += BandRows)
        {
            int rows = Math.Min(BandRows, height - y);
            var band = _bands[y / BandRows] ?? (zeros ??= new byte[BandRows * Size * 2]);
            fixed (byte* p = band)
                Rlgl.UpdateTexture(texture, 0, y, Size, rows, PixelFormat.UncompressedGrayAlpha, p);
        }
        Rlgl.TextureParameters(texture, RaylibNative.GlTextureMinFilter, RaylibNative.GlLinear);
        Rlgl.TextureParameters(texture, RaylibNative.GlTextureMagFilter, RaylibNative.GlLinear);
        Rlgl.TextureParameters(texture, RaylibNative.GlTextureWrapS, RaylibNative.GlClampToEdge);
        Rlgl.TextureParameters(texture, RaylibNative.GlTextureWrapT, RaylibNative.GlClampToEdge);
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        Texture = texture;
        TextureHeight = height;
        return true;
    }

    /// <summary>As <see cref="Upload(out bool)"/>, where no quad was built from the page yet.</summary>
    public bool Upload() => Upload(out _);

    private void ResetDirty()
    {
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = 0;
    }

    public void Dispose()
    {
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        Texture = 0;
        TextureHeight = 0;
    }
}
