using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.DevServer;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// The start-up of a new device, headless, from the first scene the program builds to the end of the last step
/// that can run without the account steps, against the local server started in-process once. Every iteration
/// gets a fresh data folder, so no package comes from the disk cache.
/// Budget: under 1.5 s.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmark
{
    private DevServerHost _server = null!;
    private string _dir = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kethrune-bench-startup-").FullName;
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
        _server.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [IterationSetup]
    public void FreshDevice()
    {
        ServiceLocator.ResourceCache = null;
        ServiceLocator.ExternalPersistence = null;
        GameConstants.PANIC_COUNTER = 0;
        string device = Path.Combine(_dir, "client-" + _run++);
        // The download cache lives in the user data folder: a new device has an empty one.
        PlatformFacts.UserDataFolderOverride = device;
        GameBootstrap.Configure(_server.ApiUrl.ToString(), _server.ContentUrl.ToString(), device);
    }

    [Benchmark]
    public int StartUpToTheLastStep()
    {
        // Paced as the program is, so the time is what a player waits.
        using var host = new EngineHost(new HeadlessBackend(realTime: true)) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int frames = 0;
        while (TitleScene.Instance is not { StartupDone: true })
        {
            if (GameConstants.PANIC_COUNTER > 0 || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the start-up did not finish");
            host.Step();
            frames++;
        }
        return frames;
    }
}
