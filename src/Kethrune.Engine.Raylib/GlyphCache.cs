using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// Glyph atlases by (font id, whole pixel size): one per face and size, kept for the window's life and only grown.
/// A face that cannot be read falls back to raylib's built-in font, reported once.
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    private readonly Dictionary<(int Id, int Size), GlyphAtlas> _atlases = new();
    private readonly Dictionary<int, byte[]?> _faces = new();
    private readonly HashSet<int> _reported = new();
    private GlyphAtlas? _builtIn;

    public GlyphAtlas Get(GraphicsResources graphics, int fontId, float fontSize)
    {
        int size = Math.Clamp((int)MathF.Round(fontSize), 1, 512);
        if (_atlases.TryGetValue((fontId, size), out var atlas)) return atlas;
        var face = Face(graphics, fontId);
        atlas = face == null ? BuiltIn() : new GlyphAtlas(face, size);
        _atlases[(fontId, size)] = atlas;
        return atlas;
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

    /// <summary>Uploads what the frame added to any atlas.</summary>
    public void Upload()
    {
        foreach (var a in _atlases.Values) a.Upload();
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        _builtIn = null;
    }
}
