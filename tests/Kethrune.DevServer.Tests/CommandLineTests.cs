/*
 * Checks the dev server's command line at two levels. The parser and the default data folder are
 * called directly, with a made-up environment so that results do not depend on the machine. The
 * last tests start the built program through StartProgram and look at what only a real process
 * shows: exit codes, its output streams and its reaction to SIGTERM.
 */
using System.Diagnostics;

namespace Kethrune.DevServer.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Stands in for the environment lookup: HOME has a fixed value and every other name is unset,
    /// so the expected data folder is the same everywhere.
    /// </summary>
    private static string? NoEnvironment(string name) => name == "HOME" ? "/home/tester" : null;

    [Fact]
    public void DefaultsAndSwitches()
    {
        Assert.True(DevServerCommandLine.TryParse([], NoEnvironment, out var defaults, out bool help, out _));
        Assert.False(help);
        Assert.Equal(8080, defaults.Port);
        Assert.Equal("/home/tester/.local/share/Kethrune/devserver", defaults.DataDir);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), defaults.ContentDir);

        // Port 0 is a valid value; it asks the operating system for a free port.
        Assert.True(DevServerCommandLine.TryParse(["--port", "0", "--data-dir", "/d", "--content-dir", "/c"], NoEnvironment, out var set, out _, out _));
        Assert.Equal((0, "/d", "/c"), (set.Port, set.DataDir, set.ContentDir));

        // Residents are on by default with no count given. "--residents 0" turns them off, while a
        // positive number keeps them on and sets the count.
        Assert.True(defaults.Residents);
        Assert.Null(defaults.ResidentCount);
        Assert.True(DevServerCommandLine.TryParse(["--residents", "0"], NoEnvironment, out var none, out _, out _));
        Assert.False(none.Residents);
        Assert.True(DevServerCommandLine.TryParse(["--residents", "10000"], NoEnvironment, out var many, out _, out _));
        Assert.Equal((true, 10_000), (many.Residents, many.ResidentCount));

        // Payments and video rewards stay off until asked for. Their switches take no value:
        // "--port 0" right after one must still be read as a switch of its own.
        Assert.False(defaults.LocalPayments);
        Assert.True(DevServerCommandLine.TryParse(["--allow-local-payments", "--port", "0"], NoEnvironment, out var paying, out _, out _));
        Assert.Equal((true, 0), (paying.LocalPayments, paying.Port));
        Assert.False(defaults.LocalVideoRewards);
        Assert.True(DevServerCommandLine.TryParse(["--allow-local-video-rewards"], NoEnvironment, out var videos, out _, out _));
        Assert.True(videos.LocalVideoRewards);

        // Asking for help is a successful parse with the flag set, not an error.
        Assert.True(DevServerCommandLine.TryParse(["--help"], NoEnvironment, out _, out help, out _));
        Assert.True(help);
    }

    /// <summary>
    /// Only an absolute XDG folder is used. An empty or relative one falls back to .local/share
    /// under the home folder, in line with the XDG rule that relative paths are ignored.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/xdg/Kethrune/devserver")]
    [InlineData("", "/home/tester/.local/share/Kethrune/devserver")]
    [InlineData("relative/dir", "/home/tester/.local/share/Kethrune/devserver")]
    public void DataDirFollowsXdg(string xdg, string expected)
    {
        Assert.Equal(expected, DevServerCommandLine.DefaultDataDir(xdg, "/home/tester"));
    }

    /// <summary>
    /// Covers unknown switches, missing or empty values, stray words and numbers out of range.
    /// 65536 is one above the highest port, and 100001 residents are too many where 10000 are
    /// accepted above. Each refusal must also bring an error text.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--port", "abc")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "80.5")]
    [InlineData("--port")]
    [InlineData("--data-dir")]
    [InlineData("--content-dir", "")]
    [InlineData("serve")]
    [InlineData("--residents", "-5")]
    [InlineData("--residents", "many")]
    [InlineData("--residents", "100001")]
    public void BadArgumentsAreRefused(params string[] args)
    {
        Assert.False(DevServerCommandLine.TryParse(args, NoEnvironment, out _, out _, out string error));
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// Runs the program from the test's own output folder. ArgumentList passes each argument whole,
    /// with no quoting needed, and redirecting the streams requires UseShellExecute to be off. The
    /// caller disposes the process.
    /// </summary>
    private static Process StartProgram(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kethrune.DevServer.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task ProgramRefusesABadSwitchWithExitTwo()
    {
        using var process = StartProgram("--port", "nope");
        // Reads to the end before waiting for the exit, since a child blocked on a full pipe would
        // never finish.
        string stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage:", stderr);
    }

    [Fact]
    public async Task ProgramServesAndStopsOnSigterm()
    {
        using var folder = new TempFolder();
        using var process = StartProgram("--port", "0", "--data-dir", folder.Sub("data"), "--content-dir", folder.Sub("content"));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // The first line of output tells that the server is up and, since port 0 was asked
            // for, is the only way to learn the real port.
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.NotNull(line);
            Assert.StartsWith("Dev server listening on http://127.0.0.1:", line);
            var url = new Uri(line["Dev server listening on ".Length..]);
            Assert.NotEqual(0, url.Port);
            using var http = new HttpClient { BaseAddress = url };
            Assert.Equal("OK", await http.GetStringAsync("content/ping.txt", timeout.Token));

            // Process.Kill would end the program at once without a chance to shut down, so the
            // kill command sends SIGTERM. This ties the test to Unix-like systems.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]))
                await kill.WaitForExitAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, process.ExitCode);
            // The first line was already read, so the stop message must be all that the program
            // printed after it.
            Assert.Equal("Dev server stopped.", (await process.StandardOutput.ReadToEndAsync(timeout.Token)).Trim());
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assertion or a timeout would
            // otherwise leave the server running.
            if (!process.HasExited)
                process.Kill();
        }
    }
}
