using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.WorldMap;

namespace Kethrune.Tests.Scenarios;

/// <summary>After the tutorial map the player reaches the world map, moves it with the mouse, opens the next mission's map and goes home.</summary>
public sealed class WorldMapScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-worldmap-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private static WorldMapScene? Map() => Scenes.ActiveScene == WorldMapScene.NAME ? Scenes.getScene(WorldMapScene.NAME) as WorldMapScene : null;

    /// <summary>The map on show walked to its end by its move button, its battles played and its rewards pressed through.</summary>
    internal static void WalkToTheEnd(EngineHost host)
    {
        DungeonExplorerScene? scene = null;
        bool AtRest()
        {
            if (Scenes.ActiveScene != DungeonExplorerScene.NAME || Scenes.getScene(DungeonExplorerScene.NAME) is not DungeonExplorerScene shown) return false;
            scene = shown;
            return shown.CurrentNode != null && !shown.m_isTokenMoving && !shown.EnteringCombat;
        }
        for (int moves = 0; moves < 25; moves++)
        {
            LocalServerGame.StepUntil(host, () => AtRest() || Scenes.ActiveScene is "BattleScene" or WorldMapScene.NAME, 30);
            if (Scenes.ActiveScene == WorldMapScene.NAME) return;
            if (Scenes.ActiveScene == "BattleScene")
            {
                // The player fights the battle; its victory hands the board back.
                LocalServerGame.PlayBattle(host);
                LocalServerGame.StepUntil(host, () => Scenes.ActiveScene != "BattleScene", 90);
                continue;
            }
            LocalServerGame.SkipComic(host);
            if (scene!.Won)
            {
                PressThroughTheRewards(host, scene);
                return;
            }
            Assert.True(scene.OnMoveButtonClicked(), "the move was refused: " + scene.LastMessage);
            LocalServerGame.StepUntil(host, () => !scene.m_isTokenMoving || scene.Won, 10);
        }
    }

    // The won run's rewards popup is pressed through; the world map then opens with what the end sequence handed over.
    private static void PressThroughTheRewards(EngineHost host, DungeonExplorerScene scene)
    {
        LocalServerGame.StepUntil(host, () => scene.es?.EndSequencePopup != null, 30);
        var popup = scene.es!.EndSequencePopup!;
        for (int presses = 0; presses < 20 && popup.IsAlive && popup.Stage != "done"; presses++)
        {
            LocalServerGame.StepUntil(host, () => popup.NextEnabled || !popup.IsAlive, 30);
            if (popup.IsAlive) popup.OnNextClicked();
        }
        LocalServerGame.StepUntil(host, () => scene.es.LastHandOver != null && Scenes.ActiveScene == WorldMapScene.NAME, 40);
    }

    [Fact]
    public void TheTutorialsEndLeadsToTheWorldMapWhereTheNextMissionOpensIntoItsRun()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
        ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        Scenes.showMapScene();
        WalkToTheEnd(host);

        LocalServerGame.StepUntil(host, () => Map()?.MissionsPlaced == true && ServiceLocator.LoadingScreen!.IsOpen, 20);
        var map = Map()!;
        var player = GameState.Player!;
        Assert.Equal((1d, 1d), (player.GetCounterValue("e_map_ftue_1_complete"), player.GetCounterValue("e_mission_ftue_complete")));
        // The tutorial's flag turns complete under its header; the first mission's flag stands open beside it.
        var placed = map.LastPlan!.Placements.ToDictionary(p => p.MissionId);
        Assert.Equal(MissionPlan.COMPLETE, placed["e_mission_ftue"].Kind);
        Assert.Equal((MissionPlan.INCOMPLETE, MissionPlan.ON_MISSION, 1f), (placed["e_mission_1"].Kind, placed["e_mission_1"].Message, placed["e_mission_1"].Alpha));
        Assert.Equal(MissionPlan.ON_LOCKED, placed["e_mission_grassland"].Message);
        Assert.Equal("e_mission_ftue", map.InitialCameraCenteredOn?.Name);
        // Before the crypt's first map there is no town button, and the first visit filled the energy once.
        Assert.Null(map.HomeButton);
        Assert.Equal(1d, player.GetCounterValue(WorldMapScene.FTUE_ENERGY_COUNTER));
        Assert.NotNull(map.VictoryText);
        LocalServerGame.Wait(host, 4.5f);
        Assert.Equal("flag_mission_complete", map.Gameboard!.Find("e_mission_ftue")!.GetComponent<SpriteRenderer>()!.SpriteName);
        Assert.Null(map.VictoryText);

        // The mouse drags the board and the wheel zooms it; letting go springs the zoom back.
        var before = map.BoardPosition;
        backend.PointerDown(640, 400);
        host.Step();
        for (int i = 1; i <= 10; i++) { backend.PointerMove(640 - 20 * i, 400 - 5 * i); host.Step(); }
        backend.PointerUp();
        host.Step();
        Assert.True(map.BoardPosition.X < before.X - 150, "dragged to " + map.BoardPosition);
        LocalServerGame.Wait(host, 0.7f);
        Assert.False(new WorldMapGeometry().IsOutOfBounds(map.BoardPosition));
        backend.Wheel(2);
        host.Step();
        Assert.True(map.Gameboard.Transform.LocalScale.X > 1, "the wheel zooms in");
        LocalServerGame.Wait(host, 1f);
        Assert.Equal(1f, map.Gameboard.Transform.LocalScale.X);

        // The open flag shows its maps; the first one's marker opens its run on the server.
        LocalServerGame.Tap(host, backend, map.Gameboard.Find("e_mission_1")!);
        Assert.Equal("e_mission_1", map.CurrentlySelectedMission?.Name);
        Assert.Equal(["e_map_m1_d1", "e_map_m1_d2"], map.NodesLoadedOnMap.Select(n => n.Name));
        Assert.Equal(["MapMarker", "MapMarkerBossLocked"], map.NodesLoadedOnMap.Select(n => n.Tag));
        Assert.True(map.MissionInfoBox!.Shown);
        // Its X closes it, leaving nothing of it at the screen's bottom; the flag again brings it and the maps back.
        LocalServerGame.Wait(host, 0.5f);
        LocalServerGame.Tap(host, backend, map.MissionInfoBox.CloseButton!.gameObject);
        LocalServerGame.Wait(host, 0.5f);
        Assert.False(map.MissionInfoBox.Shown);
        Assert.DoesNotContain(backend.LastFrame, c => DrawnBounds.Under(c.Source, map.MissionInfoBox.gameObject));
        LocalServerGame.Wait(host, 1.5f);
        LocalServerGame.Tap(host, backend, map.Gameboard.Find("e_mission_1")!);
        Assert.True(map.MissionInfoBox.Shown);
        Assert.Equal(["e_map_m1_d1", "e_map_m1_d2"], map.NodesLoadedOnMap.Select(n => n.Name));
        LocalServerGame.Wait(host, 4.5f);
        LocalServerGame.Tap(host, backend, map.NodesLoadedOnMap[0].Find("Fill")!);
        Assert.Equal("e_map_m1_d1", map.LastMapOpened);
        // Its details popup names the map; entering starts the run.
        var details = Assert.IsType<Kethrune.Dungeon.Hud.DungeonDetailsPopup>(ServiceLocator.Popups!.CurrentPopup);
        Assert.Equal("e_map_m1_d1", details.DungeonRequested);
        // The map's own icon stands beside its story.
        Assert.True(details.Icon is { ActiveInHierarchy: true });
        Assert.True(details.IconFlavorText!.gameObject.ActiveInHierarchy);
        LocalServerGame.Tap(host, backend, details.OKButton!);
        LocalServerGame.StepUntil(host, () => Scenes.ActiveScene == DungeonExplorerScene.NAME && player.CurrentMap?.MapName == "e_map_m1_d1", 20);

        // Leaving the run returns to the map, and the back key from there goes home.
        LocalServerGame.StepUntil(host, () => Scenes.getScene(DungeonExplorerScene.NAME) is DungeonExplorerScene { CurrentNode: not null }, 20);
        // The map button that pulses is the HUD's, the one standing over the board.
        var board = (DungeonExplorerScene)Scenes.getScene(DungeonExplorerScene.NAME)!;
        LocalServerGame.StepUntil(host, () => board.DungeonExplorerHUD?.MiniMapIcon is { ActiveInHierarchy: true }, 20);
        board.setMapButtonPulse(true);
        LocalServerGame.Wait(host, 0.2f);
        Assert.NotEqual(1f, board.DungeonExplorerHUD!.MiniMapIcon!.Transform.LocalScale.X);
        board.setMapButtonPulse(false);
        ((DungeonExplorerScene)Scenes.getScene(DungeonExplorerScene.NAME)!).exitDungeon();
        LocalServerGame.StepUntil(host, () => Map()?.MissionsPlaced == true && ServiceLocator.LoadingScreen!.IsOpen, 20);
        Assert.Equal(1d, player.GetCounterValue(WorldMapScene.FTUE_ENERGY_COUNTER));
        backend.PressKey(Key.Escape);
        LocalServerGame.StepUntil(host, () => Scenes.ActiveScene == "TownScene", 20);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }
}
