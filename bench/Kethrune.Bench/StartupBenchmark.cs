using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Shared;

namespace Kethrune.Bench;

/// <summary>
/// The start-up of a new device, headless, from the first scene the program builds to commander selection (the
/// account is created and the player loaded on the way), against the local server started in-process once. Every
/// iteration gets a fresh data folder, so no package comes from the disk cache and the server makes a new account.
/// Budget: the preloader's logo is held for 2 s before the start-up steps begin; the steps should add under 1.5 s.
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
        // The last run's scene manager would still name its commander selection.
        ServiceLocator.SceneManager = null;
        GameState.Clear();
        ServiceLocator.ExternalPersistence = null;
        GameConstants.PANIC_COUNTER = 0;
        string device = Path.Combine(_dir, "client-" + _run++);
        // The download cache lives in the user data folder: a new device has an empty one.
        PlatformFacts.UserDataFolderOverride = device;
        GameBootstrap.Configure(_server.ApiUrl.ToString(), _server.ContentUrl.ToString(), device);
    }

    [Benchmark]
    public int StartUpToCommanderSelection()
    {
        // Paced as the program is, so the time is what a player waits.
        using var host = new EngineHost(new HeadlessBackend(realTime: true)) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        int frames = 0;
        while (GameBootstrap.ActiveSceneName != "SelectHeroScene")
        {
            if (GameConstants.PANIC_COUNTER > 0 || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the start-up did not finish");
            host.Step();
            frames++;
        }
        return frames;
    }
}
