using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Scenarios;

/// <summary>The whole game headless against the local server over loopback HTTP.</summary>
public sealed class StartupScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-scenario-", () => CoreTestState.Reset());
    private DevServerHost _server => _game.Server;

    public void Dispose() => _game.Dispose();

    private static void StepUntil(EngineHost host, HeadlessBackend backend, Func<bool> done, double realSeconds = 10) =>
        LocalServerGame.StepUntil(host, done, realSeconds);

    [Fact]
    public void StartsIntoTheTitleSceneProbesTheServerAndUploadsItsLogWithoutTheToken()
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend);
        host.RootSceneBuilder = GameBootstrap.BuildRootScene;
        host.Start();

        StepUntil(host, backend, () => GameBootstrap.ActiveSceneName == "TitleScene");
        Assert.NotNull(ServiceLocator.MainGame);
        StepUntil(host, backend, () => _server.Journal.Entries("content/ping.txt").Count > 0);
        // The account steps set the session's token; the one below stands for it once they are done.
        StepUntil(host, backend, () => GameBootstrap.ActiveSceneName == "SelectHeroScene");
        // The stand-in token would be refused: the calls that follow start-up go out first.
        LocalServerGame.StepUntilEventsSettled(host);

        GameState.Authentication.Token = "tok-9f8e7d";
        GameLog.warn("scenario says hello");
        GameLog.error("a line that quotes tok-9f8e7d by mistake", "Net");
        // Uploads go at most every 10 s of game time.
        backend.Advance(11);
        StepUntil(host, backend, () => _server.Database.ReadLogLines().Any(l => l.Body.Contains("scenario says hello")));

        string uploaded = string.Join("\n", _server.Database.ReadLogLines().Select(l => l.Body));
        Assert.Contains("a line that quotes *** by mistake", uploaded);
        Assert.DoesNotContain("tok-9f8e7d", uploaded);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void TheTitleSceneShowsTheHeroAsOneMeshThatSwingsAndReturnsToIdle()
    {
        // An account call that never answers keeps the start-up, and so the title, up for as long as the hero needs.
        ServerGet.Send = (_, _, _) => { };
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend);
        host.RootSceneBuilder = GameBootstrap.BuildRootScene;
        host.Start();
        StepUntil(host, backend, () => ServiceLocator.SceneManager?.getActiveScene() is TitleScene { Hero: not null });
        var hero = ((TitleScene)ServiceLocator.SceneManager!.getActiveScene()!).Hero!;

        StepUntil(host, backend, () => backend.LastFrame.Count(c => c.Kind == DrawKind.Mesh && c.ObjectName == hero.gameObject.Name) == 1);
        StepUntil(host, backend, () => hero.currentAnimation == "attack");
        StepUntil(host, backend, () => hero.currentAnimation == "idle" && hero.loop);
        Assert.Single(backend.LastFrame, c => c.Kind == DrawKind.Mesh);
    }
}
