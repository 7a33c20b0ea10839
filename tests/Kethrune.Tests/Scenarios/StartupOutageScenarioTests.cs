using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Scenarios;

/// <summary>The server goes away while the game is starting and comes back: the start-up carries on by itself.</summary>
[LongScenario]
public sealed class StartupOutageScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-startup-outage-", () => CoreTestState.Reset());
    private DevServerHost Server => _game.Server;

    public void Dispose()
    {
        BatchClock.ChannelClock = ChannelClock.Game;
        _game.Dispose();
    }

    private static DependencyExecutor? Executor => ServiceLocator.MainGame?.m_dependencyExecutor;

    /// <summary>Frames through <paramref name="seconds"/> of the fake clock, letting each request on the wire finish in real time.</summary>
    private static void RunFor(EngineHost host, HeadlessBackend backend, double seconds)
    {
        double end = backend.NowSeconds() + seconds;
        var deadline = LocalServerGame.Deadline(30);
        while (backend.NowSeconds() < end)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out running the outage");
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("InternetConnectivityDependencyAction")]
    [InlineData("ManifestLoadDependencyAction")]
    [InlineData("LiveContentDependencyAction")]
    [InlineData("AccountSetupDependencyAction")]
    [InlineData("LoadUserStateDependencyAction")]
    public void ATwentySecondOutageAtAStartUpStepEndsInTheNextSceneOnceTheServerIsBack(string step)
    {
        var backend = new HeadlessBackend();
        double start = GameTime.SystemUtcMilliseconds();
        BatchClock.ChannelClock = new ChannelClock(() => start + backend.NowSeconds() * 1000);
        using var host = LocalServerGame.StartGame(backend);
        OutageScenarioTests.ExpectOutage(host, null);
        // The server goes away as the step starts, before its first request: a step whose wait ends and which starts
        // within one frame is never seen between frames, so the outage is put in from the executor's own report.
        LocalServerGame.StepUntil(host, () => Executor != null, 20);
        var executor = Executor!;
        Assert.True(executor.GetState(step) is null or DependencyExecutor.DEPENDENCY_QUEUED or DependencyExecutor.DEPENDENCY_READY,
            step + " had started before the outage could be put in");
        bool dropped = false;
        executor.DepedenciesUpdate += (_, _) =>
        {
            if (dropped || executor.LastStartedName != step) return;
            Server.Faults.DropConnection = true;
            dropped = true;
        };
        LocalServerGame.StepUntil(host, () => dropped, 20);
        RunFor(host, backend, 20);
        Assert.NotEqual(DependencyExecutor.DEPENDENCY_COMPLETE, Executor?.GetState(step));
        Assert.True(LostConnectionPopup.Instance?.IsShown == true, "the lost-connection screen shows during the outage");
        Assert.NotEqual("SelectHeroScene", GameBootstrap.ActiveSceneName);
        Assert.Contains("No Connection Found", Drawn(backend));

        Server.Faults.Reset();
        // No button pressed: within a few probes of the watchdog the game has started again and gone on.
        double back = backend.NowSeconds();
        // The step's own retry may go on before the watchdog's probe has passed (a slow probe on a loaded machine);
        // the watchdog's restart then follows, so the end is the scene with the notice gone.
        LocalServerGame.StepUntil(host, () => (GameBootstrap.ActiveSceneName == "SelectHeroScene" && LostConnectionPopup.Instance?.IsShown != true)
            || backend.NowSeconds() - back > 60, 30);
        Assert.True(GameBootstrap.ActiveSceneName == "SelectHeroScene",
            $"still in {GameBootstrap.ActiveSceneName} {backend.NowSeconds() - back:0} s after the server came back");
        Assert.Null(PanicPopupBehavior.Current);
        Assert.False(LostConnectionPopup.Instance?.IsShown == true);
        host.Step();
        Assert.DoesNotContain("No Connection Found", Drawn(backend));
        Assert.DoesNotContain("Restart", Drawn(backend));
    }

    private static List<string> Drawn(HeadlessBackend backend) =>
        backend.LastFrame.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text)).Select(c => c.Text!.Trim()).ToList();
}
