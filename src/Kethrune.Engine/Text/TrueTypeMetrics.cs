/*
 * Turns a TrueType file into a few checked table offsets, then answers width questions straight
 * from the raw bytes. Load passes the data to Parse, which validates the tables and picks
 * character maps, and answers failures with the shared Fallback. Measure adds up Advance for each
 * character; on a real face that runs through AdvanceUnits, GlyphIndex and a format 12 or format 4
 * lookup before Scale converts font units to pixels. The instance keeps the caller's byte array
 * rather than decoded tables, so the array must not change after loading.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Kethrune.Engine;

/// <summary>
/// Horizontal metrics of a TrueType face, read from its head, hhea, cmap and hmtx tables; enough to measure a line
/// the way the renderer will draw it. Sizes scale like the renderer's: a font size is the height from the ascender
/// to the descender, so scale = size / (ascender - descender). A face that cannot be read gives the fallback metrics.
/// </summary>
public sealed class TrueTypeMetrics
{
    private const float FallbackAdvance = 0.5f;
    private const float FallbackLineHeight = 1.2f;

    /// <summary>
    /// Null marks the fallback metrics, so the lookups test it before touching any offset.
    /// </summary>
    private readonly byte[]? _data;
    /// <summary>
    /// Byte offsets of the chosen character maps within the data, -1 for none. Parse refuses a face
    /// that has neither.
    /// </summary>
    private readonly int _cmap4 = -1, _cmap12 = -1;
    private readonly int _hmtx;
    private readonly int _glyphCount;
    // Shared by every host that uses the face, so safe across threads.
    private readonly ConcurrentDictionary<int, ushort> _advanceCache = new();

    /// <summary>Metrics used when no face is available: every glyph half the size wide, lines 1.2 sizes apart.</summary>
    public static TrueTypeMetrics Fallback { get; } = new();

    public bool IsFallback => _data == null;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline, as stored.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int NumberOfHMetrics { get; }

    private TrueTypeMetrics()
    {
        // These agree with the fallback constants: 800 + 200 is 1000 units, so one size spans one
        // em, and adding the gap of 200 gives 1200 units, the 1.2 line height.
        UnitsPerEm = 1000;
        Ascender = 800;
        Descender = -200;
        LineGap = 200;
    }

    private TrueTypeMetrics(byte[] data, int upem, int ascender, int descender, int lineGap, int numberOfHMetrics, int hmtx, int glyphCount, int cmap4, int cmap12)
    {
        _data = data;
        UnitsPerEm = upem;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        NumberOfHMetrics = numberOfHMetrics;
        _hmtx = hmtx;
        _glyphCount = glyphCount;
        _cmap4 = cmap4;
        _cmap12 = cmap12;
    }

    /// <summary>Reads a face; a file that is not a usable TrueType face is logged and gives <see cref="Fallback"/>.</summary>
    public static TrueTypeMetrics Load(byte[]? data, string name)
    {
        if (data == null || data.Length == 0)
        {
            EngineLog.Error("Fonts", $"'{name}': no font data, using fallback metrics");
            return Fallback;
        }
        // Parse describes the problems it recognises through its out string. Reads outside the
        // array surface as range exceptions and an oversized collection offset as an overflow, so
        // those are caught too; other exceptions pass through.
        try
        {
            var m = Parse(data, out var problem);
            if (m != null) return m;
            EngineLog.Error("Fonts", $"'{name}': {problem}; using fallback metrics");
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            EngineLog.Error("Fonts", $"'{name}': truncated or corrupt font ({ex.Message}); using fallback metrics");
        }
        return Fallback;
    }

    /// <summary>Pixels per font unit at a size.</summary>
    public float Scale(float size)
    {
        if (IsFallback) return size / UnitsPerEm;
        // With ascender 1900 and descender -500 the height is 2400 units, so size 24 gives 0.01
        // pixels per unit. A height of zero or less would divide by zero or flip the text, hence
        // the em instead.
        int h = Ascender - Descender;
        return size / (h > 0 ? h : UnitsPerEm);
    }

    /// <summary>Distance between the tops of two lines at spacing 1.</summary>
    public float LineHeight(float size) => IsFallback ? size * FallbackLineHeight : (Ascender - Descender + LineGap) * Scale(size);

    /// <summary>
    /// Distance from a line's top down to its baseline, on which underline and strike positions are
    /// based.
    /// </summary>
    public float Ascent(float size) => IsFallback ? size * 0.8f : Ascender * Scale(size);

    /// <summary>Advance of one character in pixels.</summary>
    public float Advance(int codepoint, float size) =>
        IsFallback ? size * FallbackAdvance : AdvanceUnits(codepoint) * Scale(size);

    /// <summary>Width of a run: the glyph advances plus <paramref name="spacing"/> between characters.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        float w = 0;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // A surrogate pair is measured as one character and takes one spacing slot. An
            // unpaired surrogate is looked up by its own value.
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += Advance(cp, size);
            count++;
        }
        // Spacing goes between characters only, so three characters get two gaps and a single one
        // gets none.
        if (count > 1) w += spacing * (count - 1);
        return w;
    }

    /// <summary>Glyph index for a character, 0 (the missing glyph) when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_data == null) return 0;
        int g = 0;
        // Format 12 goes first because it reaches beyond 0xFFFF; format 4 holds 16-bit codes and
        // is asked only when the first lookup found nothing.
        if (_cmap12 >= 0) g = LookupFormat12(codepoint);
        if (g == 0 && _cmap4 >= 0 && codepoint <= 0xFFFF) g = LookupFormat4(codepoint);
        // An index past the glyph count becomes the missing glyph rather than selecting a metric
        // for a glyph the face does not have.
        return g > 0 && g < _glyphCount ? g : 0;
    }

    public int AdvanceUnits(int codepoint)
    {
        if (_data == null) return (int)(UnitsPerEm * FallbackAdvance);
        if (_advanceCache.TryGetValue(codepoint, out var cached)) return cached;
        int glyph = GlyphIndex(codepoint);
        // Entries are four bytes, the advance first, and glyphs past the last entry share its
        // advance. With 3 entries, glyph 10 uses entry 2 at byte 8. Parse rejects a count of zero,
        // which would make this index -1.
        int metric = Math.Min(glyph, NumberOfHMetrics - 1);
        int at = _hmtx + metric * 4;
        ushort adv = at + 2 <= _data.Length ? U16(_data, at) : (ushort)0;
        // Threads racing here compute the same value from the same bytes, so it does not matter
        // which write lands last.
        _advanceCache[codepoint] = adv;
        return adv;
    }

    private int LookupFormat4(int c)
    {
        var d = _data!;
        int t = _cmap4;
        // The table stores twice the segment count. Four parallel arrays of 16-bit values follow
        // the 14-byte header: ends, starts, deltas and range offsets.
        int segCount = U16(d, t + 6) / 2;
        int ends = t + 14;
        // The extra 2 skips a padding word between the ends and the starts.
        int starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2;
        int ranges = deltas + segCount * 2;
        // Binary search for the first segment whose end is at or past the character.
        int lo = 0, hi = segCount - 1, seg = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(d, ends + mid * 2) >= c) { seg = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        if (seg < 0) return 0;
        int start = U16(d, starts + seg * 2);
        // The character lies in the gap before this segment, so the face does not map it.
        if (c < start) return 0;
        int delta = (short)U16(d, deltas + seg * 2);
        int rangeAt = ranges + seg * 2;
        int rangeOffset = U16(d, rangeAt);
        // Deltas wrap at 16 bits: character 65 with delta -29 gives glyph 36, and the mask folds a
        // negative sum back into range.
        if (rangeOffset == 0) return (c + delta) & 0xFFFF;
        // The range offset counts from its own position in the file, not from the start of the
        // table, so rangeAt is part of the address.
        int glyphAt = rangeAt + rangeOffset + (c - start) * 2;
        if (glyphAt + 2 > d.Length) return 0;
        int g = U16(d, glyphAt);
        // Zero means missing and must stay zero; adding the delta would turn it into some other
        // glyph.
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int LookupFormat12(int c)
    {
        var d = _data!;
        int t = _cmap12;
        long groups = U32(d, t + 12);
        // The stored group count is capped by how many 12-byte groups fit in the file, so a
        // corrupt count cannot push the search past the end.
        int lo = 0, hi = (int)Math.Min(groups, (d.Length - t - 16) / 12) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int g = t + 16 + mid * 12;
            // Groups are sorted and map consecutive characters to consecutive glyphs: in a group
            // starting at character 1000 with glyph 50, character 1003 is glyph 53.
            long startChar = U32(d, g), endChar = U32(d, g + 4);
            if (c < startChar) hi = mid - 1;
            else if (c > endChar) lo = mid + 1;
            else return (int)Math.Min(int.MaxValue, U32(d, g + 8) + (c - startChar));
        }
        return 0;
    }

    /// <summary>
    /// Returns null with the reason in problem, or metrics with problem left empty.
    /// </summary>
    private static TrueTypeMetrics? Parse(byte[] d, out string problem)
    {
        problem = "";
        if (d.Length < 12) { problem = "file too short"; return null; }
        int font = 0;
        if (Tag(d, 0) == "ttcf")
        {
            if (d.Length < 16 || U32(d, 8) == 0) { problem = "empty font collection"; return null; }
            font = checked((int)U32(d, 12)); // first face of a collection
        }
        uint version = U32(d, font);
        if (version != 0x00010000 && Tag(d, font) != "true")
        {
            problem = Tag(d, font) == "OTTO" ? "CFF-outline fonts are not supported" : "not a TrueType font";
            return null;
        }
        int numTables = U16(d, font + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        int hmtxLength = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = font + 12 + i * 16;
            if (rec + 16 > d.Length) { problem = "table directory truncated"; return null; }
            // Held as long so the sum below cannot wrap. An offset that passes the check also fits
            // the int casts.
            long offset = U32(d, rec + 8), length = U32(d, rec + 12);
            if (offset + length > d.Length) continue; // a table past the end is as good as missing
            switch (Tag(d, rec))
            {
                case "head": head = (int)offset; break;
                case "hhea": hhea = (int)offset; break;
                case "hmtx": hmtx = (int)offset; hmtxLength = (int)length; break;
                case "cmap": cmap = (int)offset; break;
                case "maxp": maxp = (int)offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            var missing = new List<string>();
            if (head < 0) missing.Add("head");
            if (hhea < 0) missing.Add("hhea");
            if (hmtx < 0) missing.Add("hmtx");
            if (cmap < 0) missing.Add("cmap");
            problem = "missing or truncated table " + string.Join(", ", missing);
            return null;
        }
        int upem = U16(d, head + 18);
        if (upem < 16 || upem > 16384) { problem = $"bad unitsPerEm {upem}"; return null; }
        int ascender = (short)U16(d, hhea + 4);
        int descender = (short)U16(d, hhea + 6);
        int lineGap = (short)U16(d, hhea + 8);
        int numberOfHMetrics = U16(d, hhea + 34);
        // Guarantees that AdvanceUnits finds at least one entry and that every entry lies inside
        // the table.
        if (numberOfHMetrics == 0 || numberOfHMetrics * 4 > hmtxLength) { problem = "bad hmtx table"; return null; }
        // maxp is optional here; without it the limit is so high that it hardly filters glyph
        // indices.
        int glyphCount = maxp >= 0 && maxp + 6 <= d.Length ? U16(d, maxp + 4) : 0xFFFF;

        // Ranks of the maps chosen so far. Only a strictly higher rank replaces one, so the first
        // of equals wins, and each format is ranked separately.
        int cmap4 = -1, cmap12 = -1, rank4 = 0, rank12 = 0;
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            if (rec + 8 > d.Length) break;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            long at = cmap + (long)U32(d, rec + 4);
            if (at + 8 > d.Length) continue;
            int sub = (int)at;
            int format = U16(d, sub);
            // Windows Unicode first, then the Unicode platform.
            int rank = platform == 3 && (encoding == 1 || encoding == 10) ? 2 : platform == 0 ? 1 : 0;
            if (rank == 0) continue;
            if (format == 4 && rank > rank4 && sub + U16(d, sub + 2) <= d.Length && sub + 14 <= d.Length)
            {
                int segCount = U16(d, sub + 6) / 2;
                // The 16 bytes are header and padding, and each segment takes 2 bytes in each of
                // four arrays: 10 segments need 96 bytes. LookupFormat4 relies on this when it
                // reads the arrays unchecked.
                if (segCount > 0 && sub + 16 + segCount * 8 <= d.Length) { cmap4 = sub; rank4 = rank; }
            }
            else if (format == 12 && rank > rank12 && sub + 16 <= d.Length)
            {
                cmap12 = sub;
                rank12 = rank;
            }
        }
        if (cmap4 < 0 && cmap12 < 0) { problem = "no Unicode character map"; return null; }
        return new TrueTypeMetrics(d, upem, ascender, descender, lineGap, numberOfHMetrics, hmtx, glyphCount, cmap4, cmap12);
    }

    /// <summary>
    /// Font files are big-endian. A position outside the data throws, which Load turns into the
    /// fallback.
    /// </summary>
    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
    /// <summary>
    /// Gives an empty string past the end instead of throwing, so the comparison simply fails to
    /// match.
    /// </summary>
    private static string Tag(byte[] d, int at) =>
        at + 4 <= d.Length ? string.Create(4, (d, at), static (s, x) => { for (int i = 0; i < 4; i++) s[i] = (char)x.d[x.at + i]; }) : "";
}
