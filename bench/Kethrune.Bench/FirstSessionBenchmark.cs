using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Bench;

/// <summary>
/// A new player's first session headless against the local server, by scripted taps (<see cref="FirstSessionPlayer"/>),
/// each time on a fresh device, on the fake clock: what the path costs the machine. The process's peak resident
/// memory over the runs is printed when they end (budget 300 MB). A returning player's start-up into the open town is
/// <see cref="TownBenchmark.StartUpToOpenTown"/>.
/// </summary>
[MemoryDiagnoser]
[MonitoringJob(iterationCount: 6)]
public class FirstSessionBenchmark
{
    private DevServerHost? _server;
    private string _dir = "";
    private string _device = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kethrune-bench-first-").FullName;
        GameLog.disableLogging();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// peak resident memory: {PeakResidentMegabytes():0} MB");
        _server?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void PlayFirstSession(string device)
    {
        ReturningPlayer.PointAt(_server!, device);
        var input = new HeadlessBackend();
        using var host = new EngineHost(input) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        FirstSessionPlayer.Play(host, input);
        // The player stops once the server has what they did.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((ServiceLocator.TransactionManager?.Queued.Count ?? 0) > 0 || ServiceLocator.TransactionManager?.RequestInFlight == true)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the session's calls did not finish");
            host.Step();
        }
    }

    // Each iteration is a new player on a server of its own, as a new player meets it: one server takes only a few
    // new accounts from one address in a while, so a shared one refused the later iterations.
    [IterationSetup]
    public void FreshDevice()
    {
        _server?.Dispose();
        string run = Path.Combine(_dir, "run-" + _run++);
        _server = ReturningPlayer.Serve(Path.Combine(run, "server"));
        _device = Path.Combine(run, "client");
        ReturningPlayer.PointAt(_server, _device);
    }

    [Benchmark]
    public void FirstSession() => PlayFirstSession(_device);

    /// <summary>The kernel's high-water mark of this process's resident set.</summary>
    private static double PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024);
    }
}
