using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kethrune.App;
using Kethrune.Core;
using Kethrune.DevServer;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// A new player's first session headless against the local server, by scripted taps (<see cref="FirstSessionPlayer"/>),
/// each time on a fresh device; and the start-up of that player's return, paced as the program is, until the town
/// stands with its doors open (budget 3 s). The process's peak resident memory over the runs is printed when they
/// end (budget 300 MB).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class FirstSessionBenchmark
{
    private DevServerHost _server = null!;
    private string _dir = "";
    private string _device = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kethrune-bench-first-").FullName;
        _server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(_dir, "server"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        GameLog.disableLogging();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// peak resident memory: {PeakResidentMegabytes():0} MB");
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void NewRunOfTheProgram(string device)
    {
        ServiceLocator.ResourceCache = null;
        ServiceLocator.SceneManager = null;
        GameState.Clear();
        ServiceLocator.ExternalPersistence = null;
        GameConstants.PANIC_COUNTER = 0;
        PlatformFacts.UserDataFolderOverride = device;
        GameBootstrap.Configure(_server.ApiUrl.ToString(), _server.ContentUrl.ToString(), device);
    }

    private void PlayFirstSession(string device)
    {
        NewRunOfTheProgram(device);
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

    [IterationSetup(Target = nameof(FirstSession))]
    public void FreshDevice()
    {
        _device = Path.Combine(_dir, "client-" + _run++);
        NewRunOfTheProgram(_device);
    }

    [Benchmark]
    public void FirstSession() => PlayFirstSession(_device);

    [IterationSetup(Target = nameof(ReturningStartUpToTheTown))]
    public void PlayerWhoPlayedTheirFirstSession()
    {
        _device = Path.Combine(_dir, "client-" + _run++);
        PlayFirstSession(_device);
        NewRunOfTheProgram(_device);
    }

    [Benchmark]
    public int ReturningStartUpToTheTown()
    {
        using var host = new EngineHost(new HeadlessBackend(realTime: true)) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int frames = 0;
        while (!FirstSessionPlayer.InOpenTown())
        {
            if (GameConstants.PANIC_COUNTER > 0 || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the return did not reach the town (scene " + GameBootstrap.ActiveSceneName + ")");
            host.Step();
            frames++;
        }
        return frames;
    }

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
