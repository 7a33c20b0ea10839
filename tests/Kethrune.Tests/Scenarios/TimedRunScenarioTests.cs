using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Dungeon;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>A timed crypt opens after the first map with its countdown; the server's clock decides when time is up.</summary>
public sealed class TimedRunScenarioTests : IDisposable
{
    private const string Crypt = "e_map_crypt_trial_1";
    private readonly LocalServerGame _game = new("kethrune-timed-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static DungeonExplorerScene? Shown(string name) => ServiceLocator.SceneManager!.getScene(name) as DungeonExplorerScene;

    private static DungeonExplorerScene OpenCrypt(Kethrune.Engine.EngineHost host)
    {
        GameState.CrossSceneState.ScenarioRequested = Crypt;
        ServiceLocator.SceneManager!.showMapScene();
        Assert.Equal(TimedDungeonScene.NAME, ServiceLocator.SceneManager.ActiveScene);
        var scene = Assert.IsType<TimedDungeonScene>(Shown(TimedDungeonScene.NAME));
        LocalServerGame.StepUntil(host, () => scene.Rendered, 15);
        return scene;
    }

    private void OpenTheCryptOnTheServer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_ftue_1_complete', 1, '$.counters.e_mission_ftue_complete', 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>A new player picks the commander, the first map is won and the crypt opens on the server; then the crypt.</summary>
    private DungeonExplorerScene CryptOfANewPlayer(Kethrune.Engine.EngineHost host)
    {
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
        var tm = ServiceLocator.TransactionManager!;
        tm.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        ServiceLocator.SceneManager!.showMapScene();
        var first = Shown(DungeonExplorerScene.NAME)!;
        LocalServerGame.StepUntil(host, () => first.Rendered, 15);
        Assert.Null(first.Countdown); // an untimed run shows none
        // The board is declared won without a walk, which the server does not pay: the crypt is opened on its record instead.
        first.HandleDungeonWinState();
        LocalServerGame.StepUntil(host, () => tm.Queued.Count == 0 && !tm.HoldsReadOnlyChannel, 10);
        OpenTheCryptOnTheServer();
        return OpenCrypt(host);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCountdownRunsOnTheBoardAndTimeUpEndsTheRunByItsBoss(bool bossDown)
    {
        using var host = LocalServerGame.StartGame();
        var scene = CryptOfANewPlayer(host);
        var tm = ServiceLocator.TransactionManager!;
        var map = scene.CurrentMap!;
        Assert.True(map.IsFreeroam);
        var player = GameState.Player!;
        // The countdown is the map's ticker, running at the server's duration, and its label is on the board.
        Assert.True(player.GetTicker(Crypt) > 0);
        Assert.False(player.IsTickerPaused(Crypt));
        Assert.NotNull(scene.Countdown);
        LocalServerGame.Wait(host, 0.1f);
        Assert.StartsWith("2M", scene.Countdown!.CountdownText!.Text);

        // The device's ticker runs out early: the server, whose clock has most of the time left, keeps the run going.
        player.Tickers[Crypt] = Kethrune.Player.Player.Now;
        // Game time runs behind real time on a busy machine (frames are capped), so the wait is generous.
        LocalServerGame.StepUntil(host, () => player.GetTicker(Crypt) - Kethrune.Player.Player.Now > 60_000, 30);
        Assert.False(scene.IsEndingMap);

        // The server says the time is up: the run is won if its boss fell, else the quarry escapes and the run is left.
        map.DefeatedBoss = bossDown;
        scene.OnServerTime(0);
        Assert.True(scene.IsEndingMap);
        Assert.Equal(bossDown, scene.Won);
        Assert.Equal(!bossDown, scene.Escaped);
        Assert.Equal(-1, player.GetTicker(Crypt));
        // A win plays the end sequence first; either way the run is over and the world map shows. The first map's run,
        // whose end was never taken, was set aside for the crypt and is the run in progress again.
        LocalServerGame.StepUntil(host, () => player.CurrentMap?.MapName == "e_map_ftue_1" && ServiceLocator.SceneManager!.ActiveScene == "WorldMapScene", 20);
        Assert.Empty(player.MapsInProgress!);
        LocalServerGame.StepUntil(host, () => tm.Queued.Count == 0 && !tm.HoldsReadOnlyChannel, 10);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void AnAchievementToasterInTheCryptLeavesTheCountdownReadable()
    {
        var screen = new Kethrune.Engine.HeadlessBackend();
        using var host = LocalServerGame.StartGame(screen);
        var scene = CryptOfANewPlayer(host);
        var countdown = scene.Countdown!.CountdownText!;
        var layers = new ScreenLayers(host.Graphics);
        void Readable(string moment)
        {
            Assert.Contains(screen.LastFrame, c => c.Kind == Kethrune.Engine.DrawKind.Text && c.Source == countdown.gameObject && c.Text == countdown.Text);
            var covered = layers.Covered(screen.LastFrame);
            Assert.True(covered.Count == 0, moment + ": " + string.Join("; ", covered));
        }

        // The board as it opens, with whatever it announces (the whole game's crypt shows its start banner here).
        LocalServerGame.StepUntil(host, () => RoadSteps.DoorsOpen && screen.LastFrame.Any(c => c.Source == countdown.gameObject), 30);
        LocalServerGame.Wait(host, 0.5f);
        Readable("the crypt");

        // An achievement earned on the board (after the first map's, still in the queue): its toaster settles below
        // the countdown, which stays readable.
        var achievement = ServiceLocator.EntityTemplates!.getEntityTemplateByName("e_achievement_embers_bronze")!.GetComponent<Kethrune.Progression.AchievementComponent>()!;
        var toaster = Kethrune.Progression.AchievementToaster.Create(achievement)!;
        toaster.EnqueueSelf();
        LocalServerGame.StepUntil(host, () => Kethrune.UI.ToasterManager.Instance.IsCurrentlyDisplaying(toaster), 30);
        LocalServerGame.Wait(host, Kethrune.UI.ToasterBehavior.TweenInSeconds + 0.3f);
        Assert.Contains(screen.LastFrame, c => c.Kind == Kethrune.Engine.DrawKind.Text && c.Text == achievement.LocalizedFriendlyName);
        Readable("the achievement toaster");
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void TheStartBannerLeavesWithTheCryptWhenTheCryptIsLeftAtOnce()
    {
        var screen = new Kethrune.Engine.HeadlessBackend();
        using var host = LocalServerGame.StartGame(screen);
        var scene = (TimedDungeonScene)CryptOfANewPlayer(host);
        string title = Kethrune.Core.Language.Get("shout_text_crypt_start", "Dungeon");
        List<Kethrune.UI.MarqueeTextBehavior> Banners() => host.AllObjects().Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Kethrune.UI.MarqueeTextBehavior>()).OfType<Kethrune.UI.MarqueeTextBehavior>().Where(m => m.Text == title).ToList();
        LocalServerGame.StepUntil(host, () => Banners().Count > 0, 15);
        // Left while the banner still shows: the leave question, then the world map with no banner over it.
        scene.DungeonExplorerHUD!.ExitDungeon();
        LocalServerGame.StepUntil(host, () => Kethrune.UI.PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.LeaveDungeonPopup, 10);
        ((Kethrune.Dungeon.Hud.LeaveDungeonPopup)Kethrune.UI.PopupManager.Instance.CurrentPopup!).leaveDungeon();
        LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager!.ActiveScene == "WorldMapScene", 20);
        LocalServerGame.Wait(host, 0.1f);
        Assert.Empty(Banners());
        Assert.DoesNotContain(screen.LastFrame, c => c.Kind == Kethrune.Engine.DrawKind.Text && c.Text == title);
    }
}
