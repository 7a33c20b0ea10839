/*
 * Checks TrueTypeMetrics against the generated TinyFont, whose numbers are known, and against an
 * installed DejaVu Sans where there is one. The good fonts must give exact advances, line heights
 * and text widths. Damaged ones must load as a logged fallback, and no cut or altered file may
 * make loading or measuring throw.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Text;

public class TrueTypeMetricsTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void ReadsAdvancesThroughBothCharacterMaps()
    {
        var m = TrueTypeMetrics.Load(TinyFont.Build(), "tiny");
        Assert.False(m.IsFallback);
        Assert.Equal((1000, 800, -200, 100), (m.UnitsPerEm, m.Ascender, m.Descender, m.LineGap));
        Assert.Equal(600, m.AdvanceUnits('A'));
        Assert.Equal(700, m.AdvanceUnits('B'));
        Assert.Equal(900, m.AdvanceUnits(0x1F600));
        Assert.Equal(400, m.AdvanceUnits('z')); // not mapped: the missing glyph
        // Size is the ascender-to-descender height: 1000 units at size 10 -> 0.01 px per unit.
        Assert.Equal(6f, m.Advance('A', 10), 4);
        // Ascender to descender plus the line gap: (800 + 200 + 100) * 0.01.
        Assert.Equal(11f, m.LineHeight(10), 4);
        // "AB😀": 6 + 7 + 9, plus 1 px spacing twice (the surrogate pair is one character).
        Assert.Equal(24f, m.Measure("AB\U0001F600", 10, 1), 4);
    }

    [Fact]
    public void GlyphsPastTheLastMetricTakeItsAdvance()
    {
        var m = TrueTypeMetrics.Load(TinyFont.Build(shortMetrics: true), "tiny");
        Assert.Equal(600, m.AdvanceUnits('B'));
        Assert.Equal(600, m.AdvanceUnits(0x1F600));
        // Without the format-12 map U+1F600 has no glyph, so it takes the 400 of .notdef rather
        // than the 600 above.
        var no12 = TrueTypeMetrics.Load(TinyFont.Build(withFormat12: false), "tiny");
        Assert.Equal(400, no12.AdvanceUnits(0x1F600));
    }

    [Fact]
    public void RealDejaVuSansMeasuresLikeItsGlyphs()
    {
        if (!File.Exists(DejaVu)) return; // not installed here: nothing to check against
        var m = TrueTypeMetrics.Load(File.ReadAllBytes(DejaVu), "DejaVuSans");
        Assert.False(m.IsFallback);
        Assert.Equal(2048, m.UnitsPerEm);
        Assert.True(m.Advance('M', 20) > m.Advance('i', 20));
        Assert.NotEqual(0, m.GlyphIndex('A'));
        Assert.NotEqual(0, m.GlyphIndex('é'));
        // With no spacing given, the width is the plain sum of the advances.
        Assert.Equal(m.Advance('M', 20) + m.Advance('i', 20), m.Measure("Mi", 20), 3);
        Assert.True(m.LineHeight(20) >= 20f); // ascender to descender is the size, plus any line gap
    }

    [Fact]
    public void LocatorPrefersDejaVuSans()
    {
        if (!File.Exists(DejaVu)) return;
        Assert.EndsWith("DejaVuSans.ttf", FontLocator.FindDefault());
        Assert.EndsWith("DejaVuSans-Bold.ttf", FontLocator.Find(["/usr/share/fonts"], FontLocator.BoldFaces));
        // A folder without the face and a folder that does not exist both end in null, not an
        // exception.
        Assert.Null(FontLocator.Find(["/usr/share/fonts", "/no/such/folder"], ["NoSuchFace.ttf"]));
    }

    /// <summary>
    /// Each row is a label and the bytes to load. The label also serves as the font name, which the
    /// logged error must contain. Damage is done on clones, so the rows cut from tiny start from a
    /// good file.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var tiny = TinyFont.Build();
        var cff = (byte[])tiny.Clone();
        "OTTO"u8.CopyTo(cff);
        var badUpem = (byte[])tiny.Clone();
        // Units per em sit 18 bytes into head, where TinyFont writes 1000.
        Array.Clear(badUpem, TinyFont.TableOffset(badUpem, "head") + 18, 2);
        var noCmap = (byte[])tiny.Clone();
        // These four bytes are the table's version and its subtable count.
        Array.Clear(noCmap, TinyFont.TableOffset(noCmap, "cmap"), 4); // no subtables
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not a font at all"u8.ToArray() },
            { "header only", tiny[..20] },
            { "half", tiny[..(tiny.Length / 2)] },
            { "cff outlines", cff },
            { "no unicode map", noCmap },
            { "zero units per em", badUpem },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesFallBackWithALoggedError(string label, byte[] data)
    {
        using var log = new LogCapture();
        var m = TrueTypeMetrics.Load(data, label);
        Assert.True(m.IsFallback, label);
        Assert.Equal(5f, m.Advance('A', 10));
        Assert.Equal(12f, m.LineHeight(10), 4);
        Assert.Contains(log.Lines, l => l.Level == EngineLogLevel.Error && l.Message.Contains(label));
    }

    [Fact]
    public void NoTruncationOrCorruptionThrows()
    {
        var tiny = TinyFont.Build();
        using var log = new LogCapture();
        // Tries each prefix, from no bytes to the whole file. Nothing is asserted about the
        // result: an exception is what fails the test.
        for (int len = 0; len <= tiny.Length; len++)
        {
            var m = TrueTypeMetrics.Load(tiny[..len], "cut");
            _ = m.Measure("AB\U0001F600z", 12);
        }
        // The fixed seed repeats the same damage on each run of the same runtime, so a failure can
        // be reproduced.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var copy = (byte[])tiny.Clone();
            // Up to four bytes change: a position can be drawn twice, or the new byte can equal
            // the old.
            for (int k = 0; k < 4; k++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            var m = TrueTypeMetrics.Load(copy, "flipped");
            _ = m.Measure("AB\U0001F600z", 12);
        }
    }
}
