using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// In a real window, a frame that changed only a little paints only that into the picture the window keeps; the
/// picture must come out as the frame drawn whole would. The showcase runs a subject whose text types on (the
/// narrative), one whose numbers count down and the shop over the town (what lies under a popup kept apart), and
/// compares the two at a frame painted in part.
/// </summary>
public class KeptPictureWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void AFramePaintedOnlyWhereItChangedIsTheFrameDrawnWhole()
    {
        // Presented in part from the window's own back buffer (the software renderer's copy), and swapped with the
        // picture kept in a texture, as on a GPU.
        foreach (var presentInPart in new[] { "1", "0" })
            foreach (var subject in new[] { "Narrative", "CountdownShowcase", "Route:ShopPopup" })
            {
                var (exit, stdout, stderr) = XvfbRun.Program("Kethrune.Showcase.dll",
                    ["--frames", "60", "--check-kept", "--fixture", "sample-player", subject], TimeSpan.FromMinutes(2),
                    new Dictionary<string, string> { ["KETHRUNE_PARTIAL_PRESENT"] = presentInPart });
                output.WriteLine(stdout);
                string what = $"{subject} (presented in part: {presentInPart})";
                var line = Regex.Match(stdout, @"kept picture: (\d+) frames painted in part, (-?\d+) pixels off a whole draw");
                Assert.True(line.Success, $"{what}: no comparison was made\n{stdout}\n{stderr}");
                Assert.True(int.Parse(line.Groups[1].Value) > 0, $"{what}: no frame was painted in part");
                Assert.True(line.Groups[2].Value == "0", $"{what}: {line.Groups[2].Value} pixels off a whole draw");
                Assert.True(exit == 0, $"{what}: exit {exit}\n{stdout}\n{stderr}");
            }
    }
}
