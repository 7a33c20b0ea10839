using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// Glyphs packed on a later frame go up into the shared page without disturbing those already on it, also once the
/// page's texture was replaced by a taller one: the showcase draws them in a real window, then the same frame on a
/// page that starts empty, and compares the two pictures, and the first line with itself before the page grew.
/// </summary>
public sealed class GlyphPageWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void GlyphsAddedOnALaterFrameDrawAsOnAFreshPage()
    {
        var (exit, stdout, stderr) = XvfbRun.Program("Kethrune.Showcase.dll", ["--check-glyph-pages"], TimeSpan.FromMinutes(2));
        output.WriteLine(stdout);
        var line = Regex.Match(stdout, @"glyph pages: later glyphs inked (\d+) and (\d+), (\d+) bytes off a fresh page");
        Assert.True(line.Success, $"no comparison was made\n{stdout}\n{stderr}");
        Assert.True(int.Parse(line.Groups[1].Value) > 500, "the later glyphs did not draw");
        Assert.True(int.Parse(line.Groups[2].Value) > 150, "the smaller size's glyphs did not draw");
        Assert.Equal("0", line.Groups[3].Value);
        var grown = Regex.Match(stdout, @"glyph pages: texture bytes (\d+), then (\d+), then (\d+); the size drawn after inked (\d+); the first line (\d+) bytes off its first frame");
        Assert.True(grown.Success, $"no growth was reported\n{stdout}\n{stderr}");
        Assert.True(long.Parse(grown.Groups[2].Value) > long.Parse(grown.Groups[1].Value), "the page's texture did not grow");
        Assert.True(int.Parse(grown.Groups[4].Value) > 500, "the size drawn on the grown page did not draw");
        Assert.Equal("0", grown.Groups[5].Value);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
    }
}
