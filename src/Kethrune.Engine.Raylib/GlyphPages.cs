namespace Kethrune.Engine;

/// <summary>
/// The glyph pages every face and size shares: a screen's texts, whatever their faces and sizes, mostly draw from one
/// texture and so in one call. Glyphs go to the first page with room; a page is only ever added to.
/// </summary>
internal sealed class GlyphPages : IDisposable
{
    /// <summary>A page's side: the usual scripts of several faces and sizes fit on one.</summary>
    public const int PageSize = 2048;

    private readonly List<GlyphPage> _pages = new();

    public int Count => _pages.Count;
    public GlyphPage this[int page] => _pages[page];

    /// <summary>Bytes of the pages' textures; the bands of rows glyphs landed in are kept in memory as well, for the glyphs packed later.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var p in _pages) bytes += (long)p.Size * p.TextureHeight * 2;
            return bytes;
        }
    }

    /// <summary>Finds room for a w by h bitmap on some page, adding one when none has it.</summary>
    public bool TryPack(int w, int h, out int page, out int x, out int y)
    {
        for (page = 0; page < _pages.Count; page++)
            if (_pages[page].TryPack(w, h, out x, out y)) return true;
        int size = PageSize;
        while (size < 4096 && (size < w || size < h)) size *= 2;
        var added = new GlyphPage(size);
        bool packed = added.TryPack(w, h, out x, out y);
        // Its texture at once, tall enough for this bitmap, so the glyphs placed this frame draw from it this frame.
        added.Upload();
        _pages.Add(added);
        page = _pages.Count - 1;
        return packed;
    }

    /// <summary>
    /// Uploads what changed on any page; the window's thread, before the frame's quads are drawn. Replaced says a
    /// page's texture was replaced by a taller one: quads built from the old one must be built again.
    /// </summary>
    public bool Upload(out bool replaced)
    {
        bool any = false;
        replaced = false;
        foreach (var p in _pages)
        {
            any |= p.Upload(out bool taller);
            replaced |= taller;
        }
        return any;
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
    }
}
