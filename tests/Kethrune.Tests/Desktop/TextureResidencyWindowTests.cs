using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// In a real window, an atlas no scene draws is let go a second after a new scene shows, unless kept resident, and
/// draws exactly as before once drawn again.
/// </summary>
public sealed class TextureResidencyWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void ArtNoSceneDrawsIsLetGoAndDrawsAsBeforeWhenShownAgain()
    {
        var (exit, stdout, stderr) = XvfbRun.Program("Kethrune.Showcase.dll", ["--check-texture-residency"], TimeSpan.FromMinutes(2));
        output.WriteLine(stdout);
        var line = Regex.Match(stdout, @"texture residency: let go (\d+) then (\d+), loaded (\d+), (\d+) bytes off the first picture");
        Assert.True(line.Success, $"no comparison was made\n{stdout}\n{stderr}");
        Assert.Equal("1", line.Groups[1].Value);
        Assert.Equal("1", line.Groups[2].Value); // the kept atlas stayed
        Assert.Equal("2", line.Groups[3].Value);
        Assert.Equal("0", line.Groups[4].Value);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
    }
}
