using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// The glyphs of one face at one pixel size, rasterised when a text first needs them and packed into pages that are
/// only ever added to. An outlined glyph is a glyph of its own, made once per glyph and radius: the coverage in alpha
/// and the coverage grown by the radius in grey, so the text program draws glyph and outline in one quad instead of
/// eight more draws of the line.
/// Lookups go through a table for the first code points and a dictionary past it. Without a face file, raylib's
/// built-in bitmap font serves (no outline glyphs then).
/// </summary>
internal sealed unsafe class GlyphAtlas
{
    public const int MaxOutlineRadius = 8;
    private const int TableSize = 0x500;
    private const int Padding = 1;

    private readonly byte[]? _face;
    private readonly GlyphPages? _pages;
    private readonly Glyph[] _table = new Glyph[TableSize];
    private readonly Dictionary<int, Glyph> _more = new();
    private readonly Glyph[]?[] _outlineTables = new Glyph[]?[MaxOutlineRadius + 1];
    private readonly Dictionary<long, Glyph> _moreOutlines = new();
    private readonly HashSet<int> _absent = new();
    private readonly List<int> _missing = new();
    private readonly uint _builtInTexture;
    private byte[] _scratch = new byte[4096];
    private byte[] _scratch2 = new byte[4096];
    private byte[] _scratch3 = new byte[4096];
    private Glyph _fallback;
    private Task<Bitmap[]>? _prewarm;
    private bool _prewarmed;

    /// <summary>The worker's glyphs are in (or it failed): for tests and diagnostics.</summary>
    public bool Prewarmed => _prewarmed;

    /// <summary>The size glyphs were rasterised at; draw at another size by scaling.</summary>
    public int PixelSize { get; }
    public bool CanOutline => _face != null;

    public GlyphAtlas(byte[] face, int pixelSize, GlyphPages pages)
    {
        _face = face;
        _pages = pages;
        PixelSize = pixelSize;
        Rasterise(['?']);
        TryGet('?', out _fallback);
    }

    /// <summary>raylib's own bitmap font.</summary>
    public GlyphAtlas(Font builtIn)
    {
        PixelSize = Math.Max(1, builtIn.BaseSize);
        _builtInTexture = builtIn.Texture.Id;
        float tw = builtIn.Texture.Width, th = builtIn.Texture.Height;
        for (int i = 0; i < builtIn.GlyphCount; i++)
        {
            var info = builtIn.Glyphs[i];
            var r = builtIn.Recs[i];
            float pad = builtIn.GlyphPadding;
            var g = new Glyph
            {
                Valid = true,
                Page = -1,
                U0 = (r.X - pad) / tw, V0 = (r.Y - pad) / th, U1 = (r.X + r.Width + pad) / tw, V1 = (r.Y + r.Height + pad) / th,
                Width = r.Width + 2 * pad, Height = r.Height + 2 * pad,
                OffsetX = info.OffsetX - pad, OffsetY = info.OffsetY - pad,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : r.Width,
            };
            Store(info.Value, g);
        }
        TryGet('?', out _fallback);
    }

    public uint TextureOf(in Glyph g) => g.Page < 0 ? _builtInTexture : _pages![g.Page].Texture;

    /// <summary>Takes the glyph's V onto its texture as it is now (a page's texture grows; the built-in font's does not).</summary>
    public float VScaleOf(in Glyph g) => g.Page < 0 ? 1f : _pages![g.Page].VScale;

    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if ((uint)codepoint < TableSize) glyph = _table[codepoint];
        else _more.TryGetValue(codepoint, out glyph);
        return glyph.Valid;
    }

    /// <summary>The glyph, or the fallback ("?") for one the face does not have.</summary>
    public Glyph Get(int codepoint) => TryGet(codepoint, out var g) ? g : _fallback;

    public Glyph GetOutline(int codepoint, int radius)
    {
        var table = _outlineTables[radius];
        Glyph g = default;
        if (table != null && (uint)codepoint < TableSize) g = table[codepoint];
        else if (table != null) _moreOutlines.TryGetValue(Key(codepoint, radius), out g);
        if (g.Valid) return g;
        return BuildOutline(codepoint, radius);
    }

    /// <summary>Rasterises the glyphs of <paramref name="text"/> that are not in the atlas yet, in one go.</summary>
    public void Ensure(string text)
    {
        if (_face == null) return;
        _missing.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32 || TryGet(cp, out _) || _absent.Contains(cp) || _missing.Contains(cp)) continue;
            _missing.Add(cp);
        }
        if (_missing.Count > 0) Rasterise(_missing);
    }

    private void Rasterise(List<int> codepoints) => Store(RasteriseFace(_face!, PixelSize, codepoints.ToArray()));

    /// <summary>One rasterised glyph, copied out of raylib's memory; null coverage for a space or a glyph the face lacks.</summary>
    private readonly record struct Bitmap(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[]? Coverage, bool Absent);

    // Touches no GL state or atlas, so it runs on a worker as well as on the window's thread.
    private static Bitmap[] RasteriseFace(byte[] face, int pixelSize, int[] cps)
    {
        var result = new Bitmap[cps.Length];
        GlyphInfo* infos;
        fixed (byte* data = face)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, face.Length, pixelSize, cp, cps.Length, FontType.Default);
        if (infos == null)
        {
            for (int i = 0; i < cps.Length; i++) result[i] = new Bitmap(cps[i], 0, 0, 0, 0, 0, null, true);
            return result;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                var image = info.Image;
                bool empty = image.Data == null || image.Width <= 0 || image.Height <= 0;
                // The space comes back as an empty image the width of its advance.
                if (empty || cps[i] == ' ')
                {
                    result[i] = new Bitmap(cps[i], 0, 0, info.AdvanceX, 0, 0, null, cps[i] != ' ' && info.AdvanceX == 0);
                    continue;
                }
                var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                result[i] = new Bitmap(cps[i], info.OffsetX, info.OffsetY, info.AdvanceX, image.Width, image.Height, coverage, false);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        return result;
    }

    private bool Store(Bitmap[] bitmaps)
    {
        bool added = false;
        foreach (var b in bitmaps)
        {
            if (TryGet(b.Codepoint, out _)) continue;
            if (b.Absent) { _absent.Add(b.Codepoint); continue; }
            added = true;
            if (b.Coverage == null)
            {
                Store(b.Codepoint, new Glyph { Valid = true, Page = 0, Advance = b.Advance });
                continue;
            }
            if (!Pack(b.Coverage, b.Width, b.Height, out var g)) { _absent.Add(b.Codepoint); continue; }
            g.OffsetX = b.OffsetX - Padding;
            g.OffsetY = b.OffsetY - Padding;
            g.Advance = b.Advance != 0 ? b.Advance : b.Width;
            Store(b.Codepoint, g);
        }
        return added;
    }

    /// <summary>
    /// Starts rasterising the usual set (Latin, Greek, Cyrillic, punctuation) on a worker, so later texts find their
    /// glyphs ready; what the first text needs is rasterised at once meanwhile.
    /// </summary>
    public void Prewarm()
    {
        if (_face == null || _prewarm != null) return;
        var face = _face;
        int size = PixelSize;
        _prewarm = Task.Run(() => RasteriseFace(face, size, StartingSet()));
    }

    // Merges a finished prewarm: the window's thread, before the pages are uploaded.
    private bool TakePrewarmed()
    {
        if (_prewarm is not { IsCompleted: true } task) return false;
        _prewarm = null;
        _prewarmed = true;
        if (task.Status != TaskStatus.RanToCompletion) return false;
        return Store(task.Result);
    }

    private static int[] StartingSet()
    {
        var set = new List<int>();
        for (int c = 33; c <= 126; c++) set.Add(c);
        for (int c = 161; c <= 383; c++) set.Add(c);
        for (int c = 0x391; c <= 0x3C9; c++) set.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) set.Add(c);
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);
        set.Add(0x20AC);
        set.Add(0x2122);
        return set.ToArray();
    }

    // Packs a bitmap with a transparent border, so filtering at the quad's edge reads nothing of a neighbour.
    private bool Pack(ReadOnlySpan<byte> coverage, int w, int h, out Glyph glyph, ReadOnlySpan<byte> grey = default)
    {
        glyph = default;
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        if (_pages == null || !_pages.TryPack(pw, ph, out int page, out int x, out int y)) return false;
        var p = _pages[page];
        p.Write(coverage, w, h, x + Padding, y + Padding, grey);
        float s = p.Size;
        glyph = new Glyph
        {
            Valid = true,
            Page = page,
            U0 = x / s, V0 = y / s, U1 = (x + pw) / s, V1 = (y + ph) / s,
            Width = pw, Height = ph,
        };
        return true;
    }

    private Glyph BuildOutline(int codepoint, int radius)
    {
        var fill = Get(codepoint);
        Glyph result = fill;
        if (_face != null && fill.Page >= 0 && fill.Width > 0)
        {
            int w = (int)fill.Width - 2 * Padding, h = (int)fill.Height - 2 * Padding;
            var page = _pages![fill.Page];
            int sx = (int)MathF.Round(fill.U0 * page.Size) + Padding, sy = (int)MathF.Round(fill.V0 * page.Size) + Padding;
            int ow = w + 2 * radius, oh = h + 2 * radius;
            if (_scratch.Length < w * h) _scratch = new byte[w * h * 2];
            if (_scratch2.Length < ow * oh) _scratch2 = new byte[ow * oh * 2];
            if (_scratch3.Length < ow * oh) _scratch3 = new byte[ow * oh * 2];
            page.Read(_scratch, w, h, sx, sy);
            Dilate(_scratch, w, h, _scratch2, radius);
            // The glyph itself, centred in the grown box.
            Array.Clear(_scratch3, 0, ow * oh);
            for (int row = 0; row < h; row++) Array.Copy(_scratch, row * w, _scratch3, (row + radius) * ow + radius, w);
            if (Pack(_scratch3.AsSpan(0, ow * oh), ow, oh, out var g, _scratch2.AsSpan(0, ow * oh)))
            {
                g.OffsetX = fill.OffsetX - radius;
                g.OffsetY = fill.OffsetY - radius;
                g.Advance = fill.Advance;
                result = g;
            }
        }
        else if (fill.Width == 0) result = fill; // a space: nothing to outline
        var table = _outlineTables[radius] ??= new Glyph[TableSize];
        if ((uint)codepoint < TableSize) table[codepoint] = result;
        else _moreOutlines[Key(codepoint, radius)] = result;
        return result;
    }

    /// <summary>Each output pixel takes the strongest coverage within the radius, softened over its last pixel.</summary>
    private static void Dilate(byte[] src, int w, int h, byte[] dst, int r)
    {
        int ow = w + 2 * r, oh = h + 2 * r;
        Array.Clear(dst, 0, ow * oh);
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                float weight = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (weight <= 0) continue;
                int k = (int)(weight * 256);
                for (int y = 0; y < h; y++)
                {
                    int srow = y * w, drow = (y + r + dy) * ow + r + dx;
                    for (int x = 0; x < w; x++)
                    {
                        int v = (src[srow + x] * k) >> 8;
                        if (v > dst[drow + x]) dst[drow + x] = (byte)v;
                    }
                }
            }
    }

    private static long Key(int codepoint, int radius) => ((long)codepoint << 8) | (uint)radius;

    private void Store(int codepoint, Glyph g)
    {
        if ((uint)codepoint < TableSize) _table[codepoint] = g;
        else _more[codepoint] = g;
    }

    /// <summary>Packs glyphs a worker finished; the window's thread, before the shared pages are uploaded.</summary>
    public bool TakeFinished() => TakePrewarmed();
}
