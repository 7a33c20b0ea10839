using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.DevServer;
using Kethrune.Services.Analytics;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.WorldMap;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A returning player past the tutorial enters a map from the world map as a player taps it: the doors open on the
/// drawn board and its HUD; a battle lost there gives the run up and lands on the world map.
/// </summary>
public sealed class DungeonEntryScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-entry-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private static LoadingScreen Doors => (LoadingScreen)ServiceLocator.LoadingScreen!;

    private static bool DoorsOpen => ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true, IsClosed: false } d && d.Doors is not { ActiveSelf: true };

    /// <summary>A returning player whose first map is won: the world map's first missions stand open.</summary>
    private void PastTheTutorial(string extraCounter = "e_mission_ftue_complete")
    {
        _game.PickCommanderThenRestart();
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_ftue_1_complete', 1, " +
                              "'$.counters.e_mission_ftue_complete', 1, '$.counters." + extraCounter + "', 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>The world map reached from the town's building, as the player taps it.</summary>
    private static WorldMapScene WorldMap(ScenarioDriver p)
    {
        p.Until(() => p.ActiveScene is TownScene.NAME or WorldMapScene.NAME && DoorsOpen, "the town or the world map", 90);
        // The town greets a returning player with what it has to say (a spotlight, a popup) before the building takes a tap.
        for (int tries = 0; p.ActiveScene == TownScene.NAME; tries++)
        {
            Assert.True(tries < 8, "the town's world map building takes no tap; popup " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name);
            var town = (TownScene)Scenes.getActiveScene()!;
            p.Until(() => town.TownElements?.WorldMapButton is { ActiveInHierarchy: true }, "the town's world map building");
            if (Kethrune.UI.SpotlightMaskPopup.ActiveInstance?.SpotlightTarget is { ActiveInHierarchy: true } target) p.Tap(target);
            else if (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Key.Escape);
            else p.Tap(town.TownElements!.WorldMapButton!);
            p.Wait(1.5f);
        }
        p.Until(() => Scenes.getActiveScene() is WorldMapScene { MissionsPlaced: true } && DoorsOpen, "the world map", 60);
        return (WorldMapScene)Scenes.getActiveScene()!;
    }

    /// <summary>The mission's flag, its map's marker and the details popup's Enter, each tapped; returns the board once the run is shown.</summary>
    private static DungeonExplorerScene Enter(ScenarioDriver p, WorldMapScene map, string mission, string mapName, string scene)
    {
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Key.Escape);
        p.Tap(map.Gameboard!.Find(mission)!);
        p.Until(() => map.NodesLoadedOnMap.Any(n => n.Name == mapName), "the markers of " + mission);
        p.Wait(4.5f);
        p.Tap(map.NodesLoadedOnMap.First(n => n.Name == mapName).Find("Fill")!);
        var details = ServiceLocator.Popups!.CurrentPopup as DungeonDetailsPopup;
        Assert.True(details != null, "no details popup for " + map.LastMapOpened + " of " + map.CurrentlySelectedMission?.Name + " [" + string.Join(",", map.NodesLoadedOnMap.Select(n => n.Name)) + "]; " + (ServiceLocator.Popups.CurrentPopup as Kethrune.UI.OKPopupBehavior)?.BodyText);
        Assert.Equal(mapName, details!.DungeonRequested);
        p.Tap(details.OKButton!);
        p.Until(() => Scenes.ActiveScene == scene && Scenes.getActiveScene() is DungeonExplorerScene { Rendered: true }, "the board of " + mapName, 30);
        var board = (DungeonExplorerScene)Scenes.getActiveScene()!;
        Assert.Equal(mapName, board.CurrentMap!.MapName);
        return board;
    }

    /// <summary>Names of what <paramref name="root"/> has on show that the last frame drew.</summary>
    private static List<string> DrawnUnder(ScenarioDriver p, GameObject root)
    {
        var shown = root.GetComponentsInChildren<Renderer2D>().Where(r => r.gameObject.ActiveInHierarchy).Select(r => r.gameObject.Name).ToHashSet();
        return p.Input.LastFrame.Where(c => shown.Contains(c.ObjectName)).Select(c => c.ObjectName).Distinct().ToList();
    }

    /// <summary>The screen is the board: doors open and not drawn, tiles and the token drawn, the HUD's title and chiclets drawn.</summary>
    private static void AssertTheBoardIsOnScreen(ScenarioDriver p, DungeonExplorerScene board, bool titled)
    {
        p.Until(() => DoorsOpen, "the doors to open on the board", 10);
        p.Wait(0.5f);
        var frame = p.Input.LastFrame;
        Assert.DoesNotContain(frame, c => c.ObjectName is "LoadingScreenLeft" or "LoadingScreenRight" or "LoadingScreenAlphaUnderlay");
        Assert.NotEmpty(DrawnUnder(p, board.gameboardSurface!));
        var hud = board.DungeonExplorerHUD;
        Assert.True(hud is { IsAlive: true } && hud.gameObject.ActiveInHierarchy, "no HUD over the board");
        Assert.NotEmpty(hud!.DPSlots);
        Assert.NotEmpty(DrawnUnder(p, hud.DPSlots[0].gameObject));
        if (titled)
        {
            string title = hud.DungeonText!.ProcessedText;
            Assert.False(string.IsNullOrWhiteSpace(title));
            Assert.Contains(frame, c => c.Kind == DrawKind.Text && c.Text == title);
        }
        // The title plate, the chest counters and a timed run's countdown stand clear of the top HUD's wallet.
        var top = ((Kethrune.UI.GameHud)Kethrune.Core.GameServices.Get<Kethrune.UI.IHud>()).Hud!.gameObject;
        var wallet = QuadsUnder(p, top);
        Assert.NotEmpty(wallet);
        var plates = hud.gameObject.Children.Where(c => c.Name.EndsWith("Plate", StringComparison.Ordinal)).ToList();
        if (board.gameObject.Find("DungeonCountdown") is { } countdown) plates.Add(countdown);
        Assert.True(titled == hud.gameObject.Find("TitlePlate")!.ActiveSelf, "the title plate shows without a title, or hides one");
        foreach (var plate in plates)
            foreach (var (name, rect) in QuadsUnder(p, plate))
            {
                var hit = wallet.FirstOrDefault(w => w.Rect.Overlaps(rect));
                Assert.True(hit.Name == null, $"{plate.Name}/{name} at {rect} covers the top HUD's {hit.Name} at {hit.Rect}");
            }
        Assert.True(board.UserInteractionEnabled);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    private readonly record struct ScreenRect(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(ScreenRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public override string ToString() => $"({X0:0},{Y0:0})-({X1:0},{Y1:0})";
    }

    /// <summary>The quads the last frame drew for what <paramref name="root"/> has on show, by object name, on its own layer.</summary>
    private static List<(string Name, ScreenRect Rect)> QuadsUnder(ScenarioDriver p, GameObject root)
    {
        var shown = root.GetComponentsInChildren<Renderer2D>().Where(r => r.gameObject.ActiveInHierarchy).Select(r => r.gameObject.Name).ToHashSet();
        if (root.GetComponent<Renderer2D>() != null && root.ActiveInHierarchy) shown.Add(root.Name);
        return p.Input.LastFrame.Where(c => c.Kind == DrawKind.Quad && c.Layer == root.Layer && shown.Contains(c.ObjectName) && c.Color.A > 0.01f)
            .Select(c => (c.ObjectName, new ScreenRect(Math.Min(c.P0.X, c.P2.X), Math.Min(c.P0.Y, c.P2.Y), Math.Max(c.P0.X, c.P2.X), Math.Max(c.P0.Y, c.P2.Y))))
            .ToList();
    }

    [Theory]
    [InlineData("e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME, true)]
    [InlineData("e_mission_crypt_trial", "e_map_crypt_trial_1", TimedDungeonScene.NAME, false)]
    public void EnteringAMapFromTheWorldMapOpensTheDoorsOnItsBoard(string mission, string mapName, string scene, bool titled)
    {
        PastTheTutorial();
        using var p = new ScenarioDriver("entry-" + mapName + "-");
        var map = WorldMap(p);
        var board = Enter(p, map, mission, mapName, scene);
        AssertTheBoardIsOnScreen(p, board, titled);
        p.Shot("board");
        // The board takes moves once it shows: the first one walks.
        Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
    }

    [Fact]
    public void TheBackKeyLeavesTheMinimapAsTheMapButtonDoes()
    {
        // Once the mission's first map has been won, its board has the town and exit buttons the minimap fades.
        PastTheTutorial("e_map_m1_d1_complete");
        using var p = new ScenarioDriver("minimap-");
        var board = Enter(p, WorldMap(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        AssertTheBoardIsOnScreen(p, board, true);
        var hud = board.DungeonExplorerHUD!;
        bool Pressable(GameObject? button) => button?.GetComponent<Kethrune.UI.GameButton>() is { enabled: true };
        void AssertNormal()
        {
            Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, board.mapMode);
            Assert.Equal(1f, hud.Alpha);
            Assert.True(Pressable(hud.ExitButton) && Pressable(hud.TownButton), "the HUD's buttons take no taps");
            Assert.True(hud.ZoomOutIcon!.ActiveSelf && !hud.ZoomInIcon!.ActiveSelf, "the map button shows the minimap's face");
            Assert.Contains(p.Input.LastFrame, c => c.ObjectName == "ExitButton" && c.Color.A > 0.99f);
        }

        // The map button zooms out and fades the HUD; the back key comes back as the button would.
        p.Tap(hud.MiniMapIcon!);
        p.Wait(1.2f);
        Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP, board.mapMode);
        Assert.Equal(0f, hud.Alpha);
        Assert.False(Pressable(hud.ExitButton));
        Assert.True(hud.ZoomInIcon!.ActiveSelf && !hud.ZoomOutIcon!.ActiveSelf);
        p.Shot("minimap");
        p.Press(Key.Escape);
        p.Wait(1.2f);
        AssertNormal();
        p.Shot("minimap-left-by-back-key");
        // The map button, once more both ways, ends the same.
        p.Tap(hud.MiniMapIcon!);
        p.Wait(1.2f);
        p.Tap(hud.MiniMapIcon!);
        p.Wait(1.2f);
        AssertNormal();
        Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
    }

    private IReadOnlyList<TrackedEvent> Tracked() => TrackedEvents.Read(_game.Server.Database);

    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("\"" + method + "\"", StringComparison.Ordinal));

    [Fact]
    public void ABattleLostOnAMapGivesTheRunUpAndLandsOnTheWorldMapWithTheSquadStanding()
    {
        PastTheTutorial();
        using var p = new ScenarioDriver("lost-");
        var board = Enter(p, WorldMap(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        AssertTheBoardIsOnScreen(p, board, true);
        var player = GameState.Player!;
        var squad = GameState.Deck!.Squad;
        // A squad at one hit point each walks to the map's battle.
        foreach (var s in squad.Slots) s.CurrentHp = 1;
        BattleScene? battle = null;
        for (int moves = 0; moves < 10 && battle == null; moves++)
        {
            p.Until(() => Scenes.ActiveScene == BattleScene.NAME || board is { m_isTokenMoving: false, EnteringCombat: false }, "the token at rest or a battle");
            if (Scenes.ActiveScene == BattleScene.NAME) break;
            Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
            p.Until(() => Scenes.ActiveScene == BattleScene.NAME || !board.m_isTokenMoving, "the move to end");
        }
        battle = LocalServerGame.BattleOpened(p.Host, 60);
        if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
        Assert.False(battle.Engine!.PlayerWon, "the squad at one hit point won");
        // The defeat shows over the greyed stage before the battle is left.
        p.Shot("defeat");
        // The death reaches the server with the next batch.
        p.Until(() => Calls("reportPlayerDeath") == 1, "the death's report");

        p.Until(() => Scenes.getActiveScene() is WorldMapScene { MissionsPlaced: true } && DoorsOpen, "the world map after the defeat", 60);
        p.Wait(1f);
        p.Shot("worldmap-after-defeat");
        // The run is given up on both sides; the squad stands at full health for the next run, never below nothing.
        Assert.Null(player.CurrentMap);
        Assert.Null(GameState.CrossSceneState.MapNodePlayerOn);
        Assert.All(squad.Slots, s => Assert.Equal(s.MaxHp, s.CurrentHp));
        Assert.DoesNotContain(p.Input.LastFrame, c => c.ObjectName is "LoadingScreenLeft" or "LoadingScreenRight");
        LocalServerGame.StepUntil(p.Host, () => Calls("clearMap") == 1 && Tracked().Any(e => e.EventJson.Contains("\"Battle.Lose\"", StringComparison.Ordinal)), 30);
        Assert.Equal(0L, MapRuns());
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    private long MapRuns()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM map_runs;";
        return (long)command.ExecuteScalar()!;
    }
}
