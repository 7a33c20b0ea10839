using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Scenarios;

/// <summary>The server goes away and comes back while the game runs, headless against the local server.</summary>
public sealed class OutageScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-outage-", () => CoreTestState.Reset());
    private DevServerHost Server => _game.Server;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// What an outage makes the game log: the line this test is about, which must come (none where each step the
    /// outage meets logs its own), and those that come or not as
    /// the calls in flight happen to meet it (failed posts, missing packages, the panics they end in).
    /// </summary>
    internal static void ExpectOutage(EngineHost host, string? main)
    {
        var errors = LoggedErrors.Of(host)!;
        if (main != null) errors.Expect(main, "the server is cut off on purpose");
        foreach (var side in new[] { "[HTTP FAIL]", "[PANIC]", "Caught error posting stats batch", "Required bundle failed!", "No language package at all" })
            errors.Expect(side, "a call in flight when the server was cut off", required: false);
    }

    /// <summary>
    /// The batch channels' back-off follows the engine's fake clock, so the outage takes no real 20 seconds; the clock
    /// is set for the game made next on this thread, and goes with it.
    /// </summary>
    private static HeadlessBackend FakeClockBackend()
    {
        var backend = new HeadlessBackend();
        double start = GameTime.SystemUtcMilliseconds();
        BatchClock.ChannelClock = new ChannelClock(() => start + backend.NowSeconds() * 1000);
        return backend;
    }

    /// <summary>
    /// Runs the game frame by frame through <paramref name="seconds"/> of its fake clock; the clock waits while a
    /// batch is on the wire, so every post fails or is answered as it would be in real time.
    /// </summary>
    private static void RunFor(EngineHost host, HeadlessBackend backend, double seconds)
    {
        double end = backend.NowSeconds() + seconds;
        while (backend.NowSeconds() < end)
        {
            host.Step();
            var wire = LocalServerGame.Deadline(5);
            while (ServiceLocator.TransactionManager?.RequestInFlight == true && DateTime.UtcNow < wire)
            {
                Thread.Sleep(1);
                backend.Advance(-backend.FixedDelta);
                host.Step();
            }
        }
    }

    [Fact]
    public void AWriteInFlightDuringATwentySecondOutageGoesThroughOnceTheServerIsBack()
    {
        var backend = FakeClockBackend();
        using var host = LocalServerGame.StartGame(backend);
        ExpectOutage(host, "[HTTP FAIL]");
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);

        Server.Faults.DropConnection = true;
        var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1");
        Assert.NotNull(pick);
        ServiceLocator.TransactionManager!.addTransaction(pick!);
        RunFor(host, backend, 20);
        Assert.Equal(0, GameBootstrap.PanicCount);
        Assert.True(LostConnectionPopup.Instance?.IsShown == true, "the lost-connection screen shows during the outage");

        Server.Faults.Reset();
        // Back on its own: no button pressed. The watchdog restarts the game once, which goes past commander selection.
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "TownScene", 30);
        Assert.Equal("e_0001_kethrune_war_h1_1", GameState.Deck!.PrimaryCommander!.GetEntityTemplateId());
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void APrefetchCutByAnOutageEndsInTheDownloadPanicWhoseRestartCarriesOnOnceTheServerIsBack()
    {
        // Every package download is cut: the prefetch must end in its panic.
        Server.Faults.TruncateContent = 1000;
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        ExpectOutage(host, "[PANIC]");
        LocalServerGame.StepUntil(host, () => GameBootstrap.PanicCount > 0, 30);
        var panic = PanicPopupBehavior.Current;
        Assert.NotNull(panic);
        Assert.Equal("Download Error", panic!.TitleText);

        Server.Faults.Reset();
        panic.OnOkayClicked();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
        Assert.Null(PanicPopupBehavior.Current);
        Assert.Equal(1, GameBootstrap.PanicCount);
        Assert.False(ServiceLocator.MainGame!.IsPanicked);
    }

    [Fact]
    public void AnOutageDuringThePrefetchShowsTheLostConnectionScreenAndTheGameCarriesOnByItselfOnceTheServerIsBack()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        ExpectOutage(host, "[HTTP FAIL]");
        LocalServerGame.StepUntil(host, () => ServiceLocator.MainGame?.m_dependencyExecutor?.GetState("BundlePrefetchDependencyAction") == DependencyExecutor.DEPENDENCY_EXECUTING, 30);
        Server.Faults.DropConnection = true;
        LocalServerGame.StepUntil(host, () => GameBootstrap.PanicCount > 0, 30);
        Assert.Equal("Download Error", PanicPopupBehavior.Current!.TitleText);
        // The failed downloads send the watchdog to look at once, not at the end of its healthy minute.
        double panicAt = backend.NowSeconds();
        LocalServerGame.StepUntil(host, () => LostConnectionPopup.Instance?.IsShown == true || backend.NowSeconds() - panicAt > 10, 30);
        Assert.True(LostConnectionPopup.Instance?.IsShown == true, "the lost-connection screen shows within seconds");
        var title = Assert.IsType<TitleScene>(TitleScene.Instance);
        Assert.False(title.progressBar!.gameObject.ActiveSelf, "the title's progress bar hides while the connection is lost");
        Assert.False(title.TipTextContainer!.ActiveSelf, "the title's tips hide while the connection is lost");

        Server.Faults.Reset();
        // No button pressed: the watchdog's reconnect restarts the game, which gets its packages this time.
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
        Assert.Null(PanicPopupBehavior.Current);
        Assert.Equal(1, GameBootstrap.PanicCount);
    }

    [Fact]
    public void AServerThatAnswersButNeverRightStopsTheChannelAndItsPanicsRestartCarriesOn()
    {
        var backend = FakeClockBackend();
        using var host = LocalServerGame.StartGame(backend);
        ExpectOutage(host, "[PANIC] OOS");
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
        LocalServerGame.StepUntilEventsSettled(host);

        // The server is reachable, so the watchdog shows nothing: the retries run out and the channel stops.
        Server.Faults.BadHash = true;
        var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1");
        ServiceLocator.TransactionManager!.addTransaction(pick!);
        RunFor(host, backend, 12);
        var panic = PanicPopupBehavior.Current;
        Assert.NotNull(panic);
        Assert.Equal("OOS: UserService:pickInitialCommander - Unknown response failure", panic!.Reason);

        Server.Faults.Reset();
        panic.OnOkayClicked();
        // The pick was stored by the server on its first post: the restart goes past commander selection.
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "TownScene", 30);
        Assert.Null(PanicPopupBehavior.Current);
        Assert.Equal(1, GameBootstrap.PanicCount);
    }
}
