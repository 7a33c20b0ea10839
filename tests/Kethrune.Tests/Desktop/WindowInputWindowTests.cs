using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kethrune.Tests.Desktop;

/// <summary>
/// The window reads the mouse on its own thread: in a real window the showcase moves and clicks the X pointer as a
/// player's mouse would, and the game's frames must see the moves and the click.
/// </summary>
public class WindowInputWindowTests(ITestOutputHelper output)
{
    [XvfbFact]
    public void TheGameSeesTheMouseMoveAndClick()
    {
        var (exit, stdout, stderr) = XvfbRun.Program("Kethrune.Showcase.dll",
            ["--frames", "10", "--check-input", "--fixture", "sample-player", "Narrative"], TimeSpan.FromMinutes(2));
        output.WriteLine(stdout);
        Assert.Matches(new Regex(@"the pointer moved 100, 50 for 100, 50 window pixels"), stdout);
        var click = Regex.Match(stdout, @"the click was pressed at frame (-?\d+) and released at frame (-?\d+)");
        Assert.True(click.Success, $"no click was checked\n{stdout}\n{stderr}");
        Assert.True(int.Parse(click.Groups[1].Value) >= 0, "the game never saw the button pressed");
        Assert.True(int.Parse(click.Groups[2].Value) > int.Parse(click.Groups[1].Value), "the game never saw the button released");
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
    }
}
