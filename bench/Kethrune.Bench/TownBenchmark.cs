using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Bench;

/// <summary>
/// The town. Start-up: a returning player's, headless and paced as the program is, from the first scene to the town
/// with its doors open, against the local server in-process (budget 3 s, of which the preloader's logo holds 2).
/// Frame: one frame of the open town with the squad's rigs and the HUD, headless (budget 1 ms).
/// Warm cache: the same start-up as the program makes it each time, its embedded server on a new port, every package
/// already in the device's cache (budget 1.5 s, as for a new player): nothing is fetched again.
/// </summary>
[MemoryDiagnoser]
public class TownBenchmark
{
    private DevServerHost _server = null!;
    private string _dir = "";
    private EngineHost? _town;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kethrune-bench-town-").FullName;
        _server = ReturningPlayer.Serve(_dir);
        GameLog.disableLogging();
        ReturningPlayer.PickCommander(_server, _dir);
    }

    [GlobalSetup(Target = nameof(TownFrame))]
    public void SetupFrame()
    {
        Setup();
        ReturningPlayer.PointAt(_server, _dir);
        _town = ReturningPlayer.Start(realTime: false);
        ReturningPlayer.StepUntil(_town, ReturningPlayer.InOpenTown, 60);
        // The doors' last fade and the squad's first idle loops settle.
        for (int i = 0; i < 120; i++) _town.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _town?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(StartUpToOpenTown))]
    public void NextStart() => ReturningPlayer.PointAt(_server, _dir);

    [Benchmark]
    public int StartUpToOpenTown()
    {
        using var host = ReturningPlayer.Start(realTime: true);
        return ReturningPlayer.StepUntil(host, ReturningPlayer.InOpenTown, 30);
    }

    /// <summary>The cache warmed by a start into the town, which fetches what the town needs beyond commander selection.</summary>
    [GlobalSetup(Target = nameof(StartUpToOpenTownWithAWarmCache))]
    public void SetupWarmCache()
    {
        Setup();
        ReturningPlayer.PointAt(_server, _dir);
        using var host = ReturningPlayer.Start(realTime: false);
        ReturningPlayer.StepUntil(host, ReturningPlayer.InOpenTown, 60);
    }

    /// <summary>The program's next start: the local server comes back on the same data on a new free port.</summary>
    [IterationSetup(Target = nameof(StartUpToOpenTownWithAWarmCache))]
    public void NextStartOnANewPort()
    {
        _server.Dispose();
        _server = ReturningPlayer.Serve(_dir);
        _server.Journal.Clear();
    }

    [Benchmark]
    public int StartUpToOpenTownWithAWarmCache()
    {
        using var host = ReturningPlayer.Start(realTime: true);
        int frames = ReturningPlayer.StepUntil(host, ReturningPlayer.InOpenTown, 30);
        var fetched = _server.Journal.Entries().Where(e => e.Path.EndsWith(".bundle", StringComparison.Ordinal) && e.Status == 200).Select(e => e.Path).ToList();
        if (fetched.Count > 0) throw new InvalidOperationException("a start with a warm cache fetched again: " + string.Join(", ", fetched));
        return frames;
    }

    [Benchmark]
    public void TownFrame() => _town!.Step();
}
