using Kethrune.Core;
using Kethrune.Desktop;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Engine;

namespace Kethrune.Tests.Desktop;

/// <summary>A player whose server cannot be reached sees the lost-connection screen.</summary>
[Collection(QuietRunCollection.Name)]
public sealed class LostConnectionRunTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("kethrune-lost-").FullName;

    public void Dispose()
    {
        RootScreenController.Probe = new HttpConnectivityProbe();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    // The probes' pauses are what matter, not the wall clock: game time runs on the fake clock, with a moment of
    // real time a frame for the refused probes to come back.
    private static int RunProgram(string[] args, TextWriter stdout)
    {
        var parsed = CommandLine.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var runner = new GameRunner(parsed.Options!, stdout, backend: () => new HeadlessBackend { PauseEachFrame = TimeSpan.FromMilliseconds(1) });
        return runner.Run();
    }

    [Fact]
    public void AnUnreachableServerShowsTheLostConnectionScreen()
    {
        RootScreenController.Probe = new HttpConnectivityProbe();
        string shot = Path.Combine(_dataDir, "frame.txt");
        // Port 1 on loopback: nothing listens there, so the probe is refused at once.
        var stdout = new StringWriter();
        int exit = RunProgram(["--server", "http://127.0.0.1:1/", "--headless", "--frames", "90", "--screenshot", shot, "--data-dir", _dataDir], stdout);

        Assert.Equal(0, exit);
        string drawn = File.ReadAllText(shot);
        Assert.Contains("No Connection Found", drawn);
    }

    [Fact]
    public void APanicIsReportedAsAPanicNotAsAnUncaughtException()
    {
        RootScreenController.Probe = new HttpConnectivityProbe();
        var stdout = new StringWriter();
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var previous = GameLog.Sink;
        GameLog.Sink = (_, line) => logged.Enqueue(line);
        int exit;
        try
        {
            // Three refused probes a second or two apart end in the no-connection panic.
            exit = RunProgram(["--server", "http://127.0.0.1:1/", "--headless", "--frames", "420", "--data-dir", _dataDir], stdout);
        }
        finally
        {
            GameLog.Sink = previous;
        }

        string output = stdout + "\n" + string.Join("\n", logged);
        Assert.NotEqual(0, exit);
        Assert.Contains("[PANIC] InternetConnection", output);
        Assert.Contains("1 panic(s) during the run", output);
        Assert.DoesNotContain("UNCAUGHT", output);
    }
}
