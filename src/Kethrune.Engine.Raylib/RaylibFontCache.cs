/*
 * Hands out a raylib font for a font id, pixel size and the text about to be drawn. Get looks up
 * the entry for the id and size, AddMissing widens its code point set with the text, and Load
 * rasterises the whole set again when it grew. Failures are cached too, as entries holding
 * raylib's default font, so a bad face is not loaded again on each call.
 */
using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// Rasterised fonts by (font id, rounded pixel size). Glyphs outside the starting set are added when a text needs them,
/// so translations work without baking every script up front. A face that cannot be loaded falls back to raylib's own font.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    /// <summary>
    /// Caps reloads per id and size; past it, the entry keeps the glyphs it has and new characters
    /// are no longer added.
    /// </summary>
    private const int MaxRebuilds = 16;

    private sealed class Entry
    {
        public Font Font;
        /// <summary>
        /// True when Font belongs to raylib: such an entry is neither rebuilt nor unloaded here.
        /// </summary>
        public bool IsDefault;
        public HashSet<int> Codepoints = new();
        public int Rebuilds;
    }

    private readonly Dictionary<(int Id, int Size), Entry> _fonts = new();
    /// <summary>
    /// Font ids already logged, shared by Get and Load, so one id is reported once whatever its
    /// size.
    /// </summary>
    private readonly HashSet<int> _reported = new();
    private readonly List<int> _missing = new();

    public Font Get(GraphicsResources graphics, int fontId, float fontSize, string text)
    {
        // Rounding lets close sizes share an entry: 17.6 and 18.2 both use 18, while 0.3 rounds to
        // 0 and is raised to 1.
        int size = Math.Clamp((int)MathF.Round(fontSize), 1, 512);
        var info = fontId == 0 ? null : graphics.GetFont(fontId);
        if (info == null || (info.Path == null && info.Data == null))
        {
            if (fontId != 0 && info == null && _reported.Add(fontId))
                EngineLog.Error("Raylib", $"font {fontId} is not registered; using the built-in font");
            return Raylib.GetFontDefault();
        }

        var key = (fontId, size);
        if (!_fonts.TryGetValue(key, out var entry))
        {
            entry = new Entry();
            foreach (var cp in StartingSet()) entry.Codepoints.Add(cp);
            AddMissing(entry, text);
            Load(entry, info, size);
            _fonts[key] = entry;
            return entry.Font;
        }
        // AddMissing must come last: it changes the set, so it may only run when a reload will
        // follow.
        if (!entry.IsDefault && entry.Rebuilds < MaxRebuilds && AddMissing(entry, text))
        {
            entry.Rebuilds++;
            // Frees the old glyph texture, so a Font returned earlier for this key must not be
            // used after this call.
            Raylib.UnloadFont(entry.Font);
            Load(entry, info, size);
        }
        return entry.Font;
    }

    private bool AddMissing(Entry entry, string text)
    {
        _missing.Clear();
        // Runes join surrogate pairs into one code point; control characters such as newline,
        // below 32, are skipped.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !entry.Codepoints.Contains(rune.Value)) _missing.Add(rune.Value);
        foreach (var cp in _missing) entry.Codepoints.Add(cp);
        return _missing.Count > 0;
    }

    private void Load(Entry entry, FontInfo info, int size)
    {
        var codepoints = entry.Codepoints.ToArray();
        Font font = default;
        string? problem = null;
        if (info.Data != null)
        {
            font = Raylib.LoadFontFromMemory(".ttf", info.Data, size, codepoints, codepoints.Length);
        }
        else
        {
            string? path = Resolve(info.Path!);
            if (path == null) problem = $"font file '{info.Path}' not found";
            else font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        }
        // raylib hands back its own font when a face fails to load.
        if (problem == null && (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id))
            problem = $"font '{info.Name}' could not be loaded";
        if (problem != null)
        {
            if (_reported.Add(info.Id)) EngineLog.Error("Raylib", problem + "; using the built-in font");
            entry.Font = Raylib.GetFontDefault();
            entry.IsDefault = true;
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        entry.Font = font;
        entry.IsDefault = false;
    }

    private static string? Resolve(string path)
    {
        // A relative path is tried against the working directory first, then beside the program.
        if (File.Exists(path)) return path;
        var beside = Path.Combine(AppContext.BaseDirectory, path);
        return File.Exists(beside) ? beside : null;
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, Greek, Cyrillic, and the common punctuation and currency signs.</summary>
    private static IEnumerable<int> StartingSet()
    {
        for (int c = 32; c <= 126; c++) yield return c;
        for (int c = 160; c <= 383; c++) yield return c;
        for (int c = 0x391; c <= 0x3C9; c++) yield return c;
        for (int c = 0x400; c <= 0x45F; c++) yield return c;
        for (int c = 0x2010; c <= 0x2027; c++) yield return c;
        yield return 0x20AC;
        yield return 0x2122;
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values)
            if (!e.IsDefault) Raylib.UnloadFont(e.Font);
        _fonts.Clear();
    }
}
