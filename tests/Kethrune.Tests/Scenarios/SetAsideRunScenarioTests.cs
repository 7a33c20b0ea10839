using Kethrune.Shell;
using System.Numerics;
using Kethrune.App;
using Kethrune.Dungeon;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A classic run is set aside, on the device and on the server, when a timed crypt starts, and comes back where it
/// stood when the crypt is left. With KETHRUNE_SHOTS set, in a window with pictures ("set-aside-NN-*.png").
/// </summary>
public sealed class SetAsideRunScenarioTests : IDisposable
{
    private const string Crypt = "e_map_crypt_trial_1";
    private readonly LocalServerGame _game = new("kethrune-set-aside-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private void OpenTheCryptOnTheServer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_ftue_1_complete', 1, '$.counters.e_mission_ftue_complete', 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void AClassicRunSetAsideForACryptIsResumedWhereItStoodOnBothSides()
    {
        _game.PickCommanderThenRestart();
        string stoodAt;
        using (var p = new ScenarioDriver("set-aside-"))
        {
            var host = p.Host;
            p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
            var scenes = ServiceLocator.SceneManager!;
            var tm = ServiceLocator.TransactionManager!;
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            scenes.showMapScene();
            var board = Assert.IsType<DungeonExplorerScene>(scenes.getScene(DungeonExplorerScene.NAME));
            p.Until(() => board.Rendered && board.CurrentNode != null, "the classic board", 20);
            Assert.True(board.OnMoveButtonClicked());
            p.Until(() => !board.m_isTokenMoving, "the move", 10);
            stoodAt = board.CurrentNode!.Key;
            Assert.NotEqual("0,0", stoodAt);
            var classic = GameState.Player!.CurrentMap!;
            board.OnHomeButtonClicked();
            p.Until(() => tm.Queued.Count == 0 && !tm.HoldsReadOnlyChannel, "the walk's report", 20);
            // Opened on the server's record once the tutorial's run is under way: a tutorial counted won is not started.
            OpenTheCryptOnTheServer();

            GameState.CrossSceneState.ScenarioRequested = Crypt;
            scenes.showMapScene();
            var crypt = Assert.IsType<TimedDungeonScene>(scenes.getScene(TimedDungeonScene.NAME));
            p.Until(() => crypt.Rendered && crypt.CurrentMap?.MapName == Crypt, "the crypt", 20);
            var player = GameState.Player!;
            Assert.Same(classic, player.MapsInProgress![SetAsideRuns.CLASSIC_SLOT]);
            Assert.Equal(Crypt, player.CurrentMap!.MapName);

            // The crypt is left: the classic run is the current one again and its board stands where it was.
            crypt.exitDungeon();
            p.Until(() => scenes.ActiveScene == "WorldMapScene", "the world map", 20);
            Assert.Same(classic, player.CurrentMap);
            Assert.False(player.MapsInProgress!.ContainsKey(SetAsideRuns.CLASSIC_SLOT));
            scenes.showMapScene();
            var resumed = Assert.IsType<DungeonExplorerScene>(scenes.getScene(DungeonExplorerScene.NAME));
            p.Until(() => scenes.ActiveScene == DungeonExplorerScene.NAME && resumed.Rendered && resumed.CurrentNode != null, "the resumed board", 20);
            Assert.Equal(stoodAt, resumed.CurrentNode!.Key);
            // The story of the node it stands on is told again; read through, the board shows.
            p.Wait(1.5f);
            for (int i = 0; i < 20; i++)
            {
                var popups = Kethrune.UI.PopupManager.Instance;
                if (popups.GetShownPopup<Kethrune.UI.GenericCutscenePopup>() is { } cutscene) cutscene.onSkipClicked();
                else if (popups.GetShownPopup<Kethrune.WorldMap.NarrativeContainerPopup>() is { } story) story.OnNextClicked();
                else break;
                p.Wait(0.5f);
            }
            p.Wait(1f);
            p.Shot("classic-run-resumed");

            // The minimap: zoomed out, dragged along the path (the board is built as it comes into view), flicked past
            // its edge and settled back; the back key leaves it the way the HUD's map button does.
            resumed.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
            p.Wait(1.3f);
            p.Shot("minimap");
            int built = resumed.terrainCache.Values.Sum(c => c.Count);
            for (int i = 0; i < 20; i++)
            {
                resumed.OnDrag(new Vector2(-30 * i, 15 * i));
                host.Step();
            }
            Assert.True(resumed.DragOffset.Length() > 100, "the drag moved the board by " + resumed.DragOffset);
            p.Shot("minimap-dragged");
            Assert.True(resumed.terrainCache.Values.Sum(c => c.Count) >= built);
            resumed.OnDrag(new Vector2(-30 * 19 - 3000, 15 * 19 + 1500));
            resumed.ApplyMomentum();
            p.Wait(1f);
            var (min, max) = resumed.DragLimits();
            Assert.Equal(Vector2.Clamp(resumed.DragOffset, min, max), resumed.DragOffset);
            p.Shot("minimap-flick-settled");
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(1.3f);
            Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, resumed.mapMode);
            p.Shot("back-on-the-board");
            p.Until(() => tm.Queued.Count == 0 && !tm.HoldsReadOnlyChannel, "the reports", 20);
        }

        // The server set the same run aside and gave it back: a new session resumes it where it stood.
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene" or DungeonExplorerScene.NAME, 60);
            var player = GameState.Player!;
            Assert.Equal("e_map_ftue_1", player.CurrentMap!.MapName);
            Assert.Empty(player.MapsInProgress!);
            Assert.Equal(stoodAt, MapManager.Instance.CurrentMap!.PlayerPositionX + "," + MapManager.Instance.CurrentMap.PlayerPositionY);
        }
    }
}
