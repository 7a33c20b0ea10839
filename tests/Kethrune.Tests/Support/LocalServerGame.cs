using Kethrune.Core;
using Kethrune.DevServer;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests;

/// <summary>
/// The local server started in-process with the built content, and the game pointed at it with a data folder of
/// its own; for scenarios that run the whole game headless over loopback HTTP.
/// </summary>
public sealed class LocalServerGame : IDisposable
{
    private readonly Action _resetState;

    public LocalServerGame(string prefix, Action resetState)
    {
        _resetState = resetState;
        resetState();
        RootScreenController.Probe = new HttpConnectivityProbe();
        Dir = Directory.CreateTempSubdirectory(prefix).FullName;
        Server = DevServerHost.Start(new DevServerOptions
        {
            Port = 0,
            DataDir = Path.Combine(Dir, "server"),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        GameBootstrap.Configure(Server.ApiUrl.ToString(), Server.ContentUrl.ToString(), Path.Combine(Dir, "client"));
    }

    public string Dir { get; }
    public DevServerHost Server { get; }

    /// <summary>The program started headless on <paramref name="backend"/> (a fake clock unless it says otherwise).</summary>
    public static EngineHost StartGame(HeadlessBackend? backend = null)
    {
        var host = new EngineHost(backend ?? new HeadlessBackend()) { RootSceneBuilder = GameBootstrap.BuildRootScene };
        host.Start();
        return host;
    }

    /// <summary>Steps frames until the condition holds, failing after the given real time.</summary>
    public static void StepUntil(EngineHost host, Func<bool> done, double realSeconds, int sleepMs = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the game");
            host.Step();
            Thread.Sleep(sleepMs);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        _resetState();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
