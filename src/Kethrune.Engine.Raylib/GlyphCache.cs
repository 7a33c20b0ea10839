using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// Glyph atlases by (font id, size class): one per face and class, kept for the window's life and only grown. Text
/// from 8 up to 40 pixels gets its own whole pixel size (crisp, and the layout measures it that way); larger text shares
/// classes a few pixels apart and is scaled, so a title growing in a tween does not rasterise a face at every size.
/// All of them pack into one set of shared pages. A face that cannot be read falls back to raylib's built-in font,
/// reported once.
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    private readonly Dictionary<(int Id, int Size), GlyphAtlas> _atlases = new();
    private readonly Dictionary<int, byte[]?> _faces = new();
    private readonly HashSet<int> _reported = new();
    private readonly GlyphPages _pages = new();
    private GlyphAtlas? _builtIn;

    public GlyphAtlas Get(GraphicsResources graphics, int fontId, float fontSize)
    {
        int size = SizeClass(fontSize);
        if (_atlases.TryGetValue((fontId, size), out var atlas)) return atlas;
        var face = Face(graphics, fontId);
        atlas = face == null ? BuiltIn() : new GlyphAtlas(face, size, _pages);
        // Body text gets the usual scripts ahead of need; large text shows few glyphs, and five hundred of them at a
        // title's size would fill a shared page of their own.
        if (size <= PrewarmedUpTo) atlas.Prewarm();
        _atlases[(fontId, size)] = atlas;
        return atlas;
    }

    private const int PrewarmedUpTo = 40;

    // Below this a face's glyphs come out taller than the size asked for (raylib warns of each one) and no text is
    // legible anyway: a title tweened up from nothing is drawn from this size scaled down.
    private const int SmallestRasterised = 8;

    public static int SizeClass(float fontSize)
    {
        int px = Math.Clamp((int)MathF.Round(fontSize), SmallestRasterised, 512);
        if (px <= 40) return px;
        int step = px <= 64 ? 4 : px <= 128 ? 8 : 16;
        return (px + step / 2) / step * step;
    }

    private GlyphAtlas BuiltIn() => _builtIn ??= new GlyphAtlas(Raylib.GetFontDefault());

    private byte[]? Face(GraphicsResources graphics, int fontId)
    {
        if (fontId == 0) return null;
        if (_faces.TryGetValue(fontId, out var known)) return known;
        byte[]? data = null;
        var info = graphics.GetFont(fontId);
        if (info == null) Report(fontId, $"font {fontId} is not registered");
        else if (info.Data != null) data = info.Data;
        else if (info.Path != null)
        {
            try { data = File.ReadAllBytes(Resolve(info.Path)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Report(fontId, $"font file '{info.Path}': {ex.Message}"); }
        }
        _faces[fontId] = data;
        return data;
    }

    private static string Resolve(string path)
    {
        if (File.Exists(path)) return path;
        var beside = Path.Combine(AppContext.BaseDirectory, path);
        return File.Exists(beside) ? beside : path;
    }

    private void Report(int fontId, string problem)
    {
        if (_reported.Add(fontId)) EngineLog.Error("Raylib", problem + "; using the built-in font");
    }

    /// <summary>Bytes of the glyph pages' textures.</summary>
    public long Bytes => _pages.Bytes;

    /// <summary>
    /// Uploads what the frame added to any atlas; true when anything was. Replaced says a page's texture is a new
    /// one: the frame's quads still name the old.
    /// </summary>
    public bool Upload(out bool replaced)
    {
        bool any = false;
        foreach (var a in _atlases.Values) any |= a.TakeFinished();
        return _pages.Upload(out replaced) | any;
    }

    public void Dispose()
    {
        _pages.Dispose();
        _atlases.Clear();
        _builtIn = null;
    }
}
