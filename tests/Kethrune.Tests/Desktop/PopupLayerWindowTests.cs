using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// In a real window, the texture kept under a popup (and, where the window's back buffer does not keep the picture,
/// the kept picture) is freed after some seconds unused and made again for the next popup, whose frames painted in
/// part must still be the frame drawn whole.
/// </summary>
public class PopupLayerWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void TheTexturesKeptForAPopupAreFreedWhenUnusedAndServeAgain()
    {
        foreach (var presentInPart in new[] { "1", "0" })
        {
            var (exit, stdout, stderr) = XvfbRun.Program("Kethrune.Showcase.dll", ["--check-popup-layer"], TimeSpan.FromMinutes(2),
                new Dictionary<string, string> { ["KETHRUNE_PARTIAL_PRESENT"] = presentInPart });
            output.WriteLine(stdout);
            string what = $"presented in part: {presentInPart}";
            var line = Regex.Match(stdout, @"popup layer: under popups (\d+) bytes shown, (\d+) after \d+ s without, (\d+) shown again; "
                                           + @"kept picture (\d+), (\d+), (\d+); (-?\d+) and (-?\d+) pixels off a whole draw, (\d+) frames painted in part");
            Assert.True(line.Success, $"{what}: no check was made\n{stdout}\n{stderr}");
            long Bytes(int group) => long.Parse(line.Groups[group].Value);
            Assert.True(Bytes(1) > 0, $"{what}: no layer under the popup was made");
            Assert.True(Bytes(2) == 0, $"{what}: the layer under popups was kept unused");
            Assert.True(Bytes(3) > 0, $"{what}: the layer was not made again for the next popup");
            Assert.True(Bytes(5) == 0, $"{what}: the kept picture was kept unused");
            if (presentInPart == "0") Assert.True(Bytes(4) > 0 && Bytes(6) > 0, $"{what}: the kept picture did not serve the popup");
            Assert.True(line.Groups[7].Value == "0" && line.Groups[8].Value == "0", $"{what}: {line.Groups[7].Value} and {line.Groups[8].Value} pixels off a whole draw");
            Assert.True(int.Parse(line.Groups[9].Value) > 0, $"{what}: no frame was painted in part");
            Assert.True(exit == 0, $"{what}: exit {exit}\n{stdout}\n{stderr}");
        }
    }
}
