/*
 * Pins down how the desktop program reads its arguments. CommandLine.Parse yields either a filled
 * DesktopOptions or one error text, and Program.Run turns that into output and an exit code: 0 for
 * help, 2 for bad arguments. The last test covers the data folder chosen from the environment when
 * none is given.
 */
using Kethrune.Desktop;

namespace Kethrune.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and the complete options expected, compared by value, so a
    /// switch that also altered another option would fail. A server address without a path gains a
    /// trailing slash, and a repeated switch keeps its last value, here 7 rather than 5.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Accepted => new()
    {
        { [], new DesktopOptions() },
        { ["--headless"], new DesktopOptions { Headless = true } },
        { ["--server", "http://127.0.0.1:5000"], new DesktopOptions { ServerUrl = "http://127.0.0.1:5000/" } },
        { ["--server", "https://example.test/game/"], new DesktopOptions { ServerUrl = "https://example.test/game/" } },
        { ["--frames", "120"], new DesktopOptions { Frames = 120 } },
        { ["--screenshot", "/tmp/a b.png"], new DesktopOptions { ScreenshotPath = "/tmp/a b.png" } },
        { ["--until-scene", "RootScreen"], new DesktopOptions { UntilScene = "RootScreen" } },
        { ["--data-dir", "rel/dir"], new DesktopOptions { DataDir = "rel/dir" } },
        { ["--help"], new DesktopOptions { ShowHelp = true } },
        { ["--developer"], new DesktopOptions { Developer = true } },
        { ["--headless", "--developer", "--frames", "3"], new DesktopOptions { Headless = true, Developer = true, Frames = 3 } },
        {
            ["--headless", "--frames", "5", "--until-scene", "Town", "--data-dir", "/d", "--screenshot", "s.txt"],
            new DesktopOptions { Headless = true, Frames = 5, UntilScene = "Town", DataDir = "/d", ScreenshotPath = "s.txt" }
        },
        { ["--frames", "5", "--frames", "7"], new DesktopOptions { Frames = 7 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptsEachSwitch(string[] args, DesktopOptions expected)
    {
        var result = CommandLine.Parse(args);
        Assert.True(result.Ok, result.Error);
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// A following switch or an empty string does not count as a value, so "--screenshot
    /// --headless" reports a missing one. By contrast, -3 is taken as the value and refused for its
    /// range. 99999999999 does not fit an int and gets the same message as text that is no number.
    /// </summary>
    [Theory]
    [InlineData("unknown switch '--fullscreen'", "--fullscreen")]
    [InlineData("unknown switch 'extra'", "--headless", "extra")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--screenshot needs a value", "--screenshot", "--headless")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("--until-scene needs a value", "--until-scene")]
    [InlineData("--server needs a value", "--server")]
    [InlineData("--frames needs a whole number of at least 1, not 'x'", "--frames", "x")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not '1.5'", "--frames", "1.5")]
    [InlineData("--frames needs a whole number of at least 1, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--server needs an http or https address, not 'ftp://host/'", "--server", "ftp://host/")]
    [InlineData("--server needs an http or https address, not 'localhost'", "--server", "localhost")]
    public void RefusesBadArguments(string error, params string[] args)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        Assert.Equal(error, result.Error);
    }

    [Fact]
    public void ProgramPrintsUsageToStandardErrorAndExitsWithTwo()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--frames", "ten"], stdout, stderr));
        // Standard output stays empty on a bad call, so a script reading it does not mistake the
        // usage text for results.
        Assert.Equal("", stdout.ToString());
        Assert.Contains("--frames needs a whole number", stderr.ToString());
        Assert.Contains("usage: Kethrune.Desktop", stderr.ToString());
    }

    [Fact]
    public void HelpListsTheDeveloperSwitchAndAPlainRunIsThePlayersBuild()
    {
        var stdout = new StringWriter();
        // Help that was asked for is a success: it exits with 0 and goes to standard output,
        // unlike the usage text after an error.
        Assert.Equal(0, Program.Run(["--help"], stdout, new StringWriter()));
        Assert.Contains("--developer", stdout.ToString());
        Assert.False(new DesktopOptions().Developer);
        // Reads the content copied beside the test binaries; it must hold exactly one environment
        // line, and that line must say prod.
        Assert.Equal(["environment=prod"], File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Data/environment")).Where(l => l.StartsWith("environment=", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins; when it is unset or empty, .local/share under HOME is used.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/Kethrune")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Kethrune")]
    [InlineData("", "/home/u", "/home/u/.local/share/Kethrune")]
    // The XDG rules ignore a relative data home.
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/Kethrune")]
    public void DefaultDataFolderFollowsXdg(string? xdgDataHome, string home, string expected)
    {
        // The lookup is passed in as a function, so the test neither depends on the machine's
        // environment nor changes it.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdgDataHome, "HOME" => home, _ => null };
        Assert.Equal(expected, DesktopOptions.DefaultDataDir(Env));
    }
}
