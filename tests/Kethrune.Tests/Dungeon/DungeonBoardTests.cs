using System.Numerics;
using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Contracts;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Tests.Content;
using Kethrune.UI;

namespace Kethrune.Tests.Dungeon;

/// <summary>The board of the tutorial map as the scene builds it: cells, arrows, the minimap and its drag.</summary>
public sealed class DungeonBoardTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    private DungeonExplorerScene Board()
    {
        // As the showcase opens the board: every module's scenes, templates and routes in the host.
        ShowcaseHost.Prepare(_s.Host);
        var stage = new GameObject(_s.Host, "Stage");
        ServiceLocator.EntityTemplates = null;
        var go = DungeonShowcase.Open(stage, "e_map_ftue_1");
        return go.GetComponent<DungeonExplorerScene>()!;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _s.Host.Step();
    }

    [Fact]
    public void EachChestKindStandsOnTheBoardInItsOwnArt()
    {
        _s.Host.MakeCurrent();
        ServiceLocator.EntityTemplates = null;
        var scene = DungeonShowcase.Open(new GameObject(_s.Host, "Stage"), DungeonShowcase.ChestRow()).GetComponent<DungeonExplorerScene>()!;
        Assert.Equal(new[] { "chest_coinbag", "chest_common", "chest_rare", "chest_epic" },
            Enumerable.Range(1, 4).Select(x => scene.ChunkAt(x, 0)!.NodeExtra!.Name));
        // Walked into from the west the chests stand as painted; walked into from the south, mirrored.
        Assert.All(Enumerable.Range(1, 4), x => Assert.False(scene.ChunkAt(x, 0)!.NodeExtra!.GetComponent<SpriteRenderer>()!.FlipX));
        var turned = DungeonShowcase.Open(new GameObject(_s.Host, "Stage2"), DungeonShowcase.ChestColumn()).GetComponent<DungeonExplorerScene>()!;
        Assert.All(Enumerable.Range(1, 4), y => Assert.True(turned.ChunkAt(0, -y)!.NodeExtra!.GetComponent<SpriteRenderer>()!.FlipX));
        // The instant kinds look like the kinds they open as.
        Assert.Equal("chest_rare", TerrainChunk.ChestArt(Kethrune.Player.TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST_INSTANT));
        Assert.Equal("chest_common", TerrainChunk.ChestArt(Kethrune.Player.TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST_INSTANT));
    }

    [Theory]
    [InlineData("bounty", null, 0, 7)] // a bounty pays the node's grant
    [InlineData("pvp", null, 2, 21)] // a win streak's multiplier adds to the squad's
    [InlineData(null, "portal", 0, 7)]
    [InlineData("resistance", null, 0, -1)] // other kinds of event show no callout
    public void AFoeOfAnEventRunShowsWhatItsDefeatPaysInTheEventsCurrency(string? type, string? subType, int streak, int shown)
    {
        _s.Host.MakeCurrent();
        ServiceLocator.EntityTemplates = null;
        var run = DungeonShowcase.RunFromLayout(GameContext.Of(_s.Host), "e_map_ftue_1");
        var foe = ((List<object?>)run["nodes"]!).Cast<Dictionary<string, object?>>().First(n => (string?)n["type"] == MapNode.NODE_TYPE_ENCOUNTER);
        ((Dictionary<string, object?>)foe["data"]!)["loot"] = new List<object?>
        {
            new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 50.0 },
            new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_test_bounty", ["Quantity"] = 7.0 },
        };
        var player = new GameObject(_s.Host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = player;
        player.Counters["eventPvpWinStreak"] = streak;
        ServiceLocator.GameTuningManager = new Kethrune.Content.GameTuningManager { PVPEventStreakMultipliers = { [1] = 2 } };
        var map = Map.loadFromServerObject(GameContext.Of(GameServices.Registry), run)!;
        player.PrimaryEvent = new Kethrune.Tests.Player.FakeEvent { EventType = type, EventSubType = subType, LinkedMission = map.MissionName, EventCurrencyId = "e_resource_test_bounty" };
        var go = new GameObject(_s.Host, "Stage").AddChild(DungeonExplorerScene.NAME);
        var scene = go.AddComponent(new DungeonExplorerScene(GameContext.Of(go.Host)));
        go.SetActive(true);
        scene.ShowMap(map);
        var chunk = scene.ChunkAt(Kethrune.Player.JsonValues.ToInt(foe["x"]), Kethrune.Player.JsonValues.ToInt(foe["y"]))!;
        // The run is the event's: its figures, once loaded, get the callout.
        Assert.Same(player.PrimaryEvent, map.GetLinkedEvent());
        chunk.SetupEncounterRewards(chunk.Resident!, chunk.Node!, chunk.Node!.MapEncounter, map.GetLinkedEvent());
        if (shown < 0)
        {
            Assert.Null(chunk.RewardCalloutContainer);
            return;
        }
        Assert.Equal("+" + shown, chunk.RewardCalloutText!.text);
        // The callout goes with the foe.
        chunk.ClearNpc();
        Assert.Null(chunk.RewardCalloutContainer);
    }

    [Fact]
    public void TheTutorialBoardOpensAtTheStartWithOneWayOpen()
    {
        var scene = Board();
        Assert.Equal("0,0", scene.CurrentNode!.Key);
        Assert.Equal(new[] { "East" }, scene.Arrows.Where(a => a.Value.gameObject.ActiveSelf).Select(a => a.Key));
        // Cells within eight of the token are built: the boss's marker and the end rune beyond it.
        Assert.Equal("foe_marker", scene.ChunkAt(6, 4)!.NodeExtra!.Name);
        Assert.NotNull(scene.ChunkAt(7, 3));
        // The shaped path: it turns, so it is not one straight line of cells.
        var map = scene.CurrentMap!;
        Assert.True(map.Nodes.Select(n => n.YPosition).Distinct().Count() > 2);
        Assert.Equal(2, map.Nodes.Count(n => n.Type == MapNode.NODE_TYPE_ENCOUNTER));
        Assert.Single(map.Nodes, n => n.Type == MapNode.NODE_TYPE_TREASURE);
        Assert.Equal(2, Assert.Single(map.Nodes, n => n.Type == MapNode.NODE_TYPE_NARRATIVE).Narrative!.Lines.Count);
    }

    [Fact]
    public void TheMinimapZoomsOutTakesDragsWithinTheBoardAndGoesBackToTheToken()
    {
        var scene = Board();
        var surface = scene.gameboardSurface!.Transform.LocalPosition;
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        Assert.False(scene.OnMoveButtonClicked()); // no moves while the minimap opens
        Frames(90);
        Assert.False(scene.MapModeTransitioning);
        Assert.All(scene.Arrows.Values, a => Assert.False(a.gameObject.ActiveSelf));
        scene.OnDrag(new Vector2(0, 0));
        scene.OnDrag(new Vector2(-5000, 0)); // a long fling to the left
        scene.ApplyMomentum();
        var (min, _) = scene.DragLimits();
        // It stops 20 past the edge, then settles back onto it.
        var seen = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            _s.Host.Step();
            seen.Add(scene.DragOffset.X);
        }
        Assert.Contains(seen, x => Math.Abs(x - (min.X - 20)) < 0.01f);
        Assert.Equal(min.X, scene.DragOffset.X, 0.01f);
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL);
        Frames(90);
        Assert.Equal(Vector2.Zero, scene.DragOffset);
        Assert.Equal(surface, scene.gameboardSurface.Transform.LocalPosition);
        Assert.True(scene.Arrows["East"].gameObject.ActiveSelf);
    }

    [Fact]
    public void TheHudFadesOutWithTheMinimapAndItsButtonsRestWhileItShows()
    {
        var scene = Board();
        scene.ShowHud();
        var hud = scene.DungeonExplorerHUD!;
        // The tutorial board shows no chiclets and no town, exit or minimap button of the player's.
        Assert.Empty(hud.DPSlots);
        Assert.False(hud.TownButton!.ActiveSelf);
        Assert.False(scene.gameObject.Find("MapButton")!.ActiveSelf);
        hud.MiniMapIcon!.SetActive(true);
        hud.OnMinimapClicked();
        Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP, scene.mapMode);
        Frames(70);
        Assert.Equal(0f, hud.Alpha, 3);
        Assert.False(hud.ExitButton!.GetComponent<Kethrune.UI.GameButton>()!.enabled);
        hud.OnMinimapClicked();
        Frames(70);
        Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, scene.mapMode);
        Assert.Equal(1f, hud.Alpha, 3);
        Assert.True(hud.ExitButton.GetComponent<Kethrune.UI.GameButton>()!.enabled);
    }

    private DungeonExplorerScene Board(Dictionary<string, object?> run, Action? beforeShow = null)
    {
        _s.Host.MakeCurrent();
        // The battle module's side of the board's encounters, which a root scene would register.
        GameServices.Register<IMapBattles>(new BoardBattles(Kethrune.Shell.GameContext.Of(GameServices.Registry)));
        var stage = new GameObject(_s.Host, "Stage");
        ServiceLocator.EntityTemplates = null;
        DungeonShowcase.Open(stage, "e_map_ftue_1").Destroy();
        var go = stage.AddChild(DungeonExplorerScene.NAME);
        var scene = go.AddComponent(new DungeonExplorerScene(GameContext.Of(go.Host)));
        go.SetActive(true);
        beforeShow?.Invoke();
        scene.ShowMap(Map.loadFromServerObject(GameContext.Of(GameServices.Registry), run));
        return scene;
    }

    private static Dictionary<string, object?> Run(string nodes) =>
        ContentTestState.Obj("{\"mapName\": \"e_map_m1_d1\", \"generatedOn\": 0, \"nodes\": [" + nodes + "]}");

    [Theory]
    [InlineData(1280, DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, 8)]
    [InlineData(1280, DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP, 11)]
    [InlineData(1024, DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, 6)]
    [InlineData(1300, DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, 9)] // 10.2 rounds up
    [InlineData(0, DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, 8)] // no screen yet: the desktop's width
    public void TheScanRangeCoversTheScreenAndThreeMoreOnTheMinimap(int width, int mode, int range) =>
        Assert.Equal(range, DungeonExplorerScene.ScanRangeFor(width, mode));

    // A straight corridor east of the start, a rock beside each cell and a path stone on it.
    private static string Corridor(int length) =>
        string.Join(", ", Enumerable.Range(0, length + 1).Select(x => x == 0 ? "{\"x\": 0, \"y\": 0, \"type\": \"start\", \"visited\": true}"
            : "{\"x\": " + x + ", \"y\": 0, \"type\": \"" + (x == length ? "end" : "beat") + "\"}"))
        + "], \"decorations\": [" + string.Join(", ", Enumerable.Range(0, length + 1).Select(x =>
            "{\"x\": " + x + ", \"y\": 1, \"type\": \"deco\", \"details\": \"deco_rock\", \"renderLayer\": 40}, "
            + "{\"x\": " + x + ", \"y\": 0, \"type\": \"deco\", \"details\": \"deco_bones\", \"renderLayer\": 20}"));

    [Fact]
    public void TheBoardIsBuiltEightAroundTheTokenAndADraggedMinimapBuildsWhatComesIntoViewKeepingTheBoard()
    {
        var scene = Board(Run(Corridor(30)));
        Assert.NotNull(scene.ChunkAt(8, 0));
        Assert.Null(scene.ChunkAt(9, 0));
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        Frames(90);
        // Dragged east along the corridor in steps, as a finger moves: the far cells come as they come into view.
        for (int i = 0; i < 40; i++) scene.OnDrag(new Vector2(-60 * i, 30 * i));
        var (tx, _) = scene.TileUnderCamera();
        Assert.True(tx >= 10, "the camera stands over tile " + tx);
        Assert.NotNull(scene.ChunkAt(Math.Min(30, tx + 11), 0));
        // The board the player comes back to stays built under the minimap.
        Assert.NotNull(scene.ChunkAt(0, 0));
        Assert.NotNull(scene.ChunkAt(1, 0));
    }

    [Fact]
    public void DecorationsFadeForTheMinimapAndComeBackWhilePathPiecesStay()
    {
        var scene = Board(Run(Corridor(4)));
        var chunk = scene.ChunkAt(2, 1)!;
        var rock = Assert.Single(chunk.Decorations).GetComponent<Kethrune.Engine.SpriteRenderer>()!;
        var bones = scene.ChunkAt(2, 0)!;
        Assert.Empty(bones.Decorations);
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        Frames(90);
        Assert.Equal(0f, rock.Color.A, 2);
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL);
        Frames(90);
        Assert.Equal(1f, rock.Color.A, 2);
    }

    [Fact]
    public void TheDirectionPromptShowsOnlyWhileMoreThanOneWayIsOffered()
    {
        var fork = Board(Run("""
            {"x": 0, "y": 0, "type": "start", "visited": true}, {"x": 1, "y": 0, "type": "beat"}, {"x": 0, "y": -1, "type": "empty"}
            """));
        Frames(2);
        Assert.True(fork.PickDirectionText!.gameObject.ActiveSelf);
        Assert.Equal("dungeon_choose_direction", fork.PickDirectionText.localizationString);
        fork.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        Frames(2);
        Assert.False(fork.PickDirectionText.gameObject.ActiveSelf);
        var single = Board();
        Frames(2);
        Assert.False(single.PickDirectionText!.gameObject.ActiveSelf);
    }

    [Fact]
    public void TheStopsAlongTheWaysAreThoseReachedThroughPathNodes()
    {
        // A fork: east runs over two path nodes to an empty cell, north is a battle at once; a path node west of the
        // chest leads on to the end.
        var scene = Board(Run("""
            {"x": 0, "y": 0, "type": "start", "visited": true}, {"x": 1, "y": 0, "type": "beat"}, {"x": 2, "y": 0, "type": "beat"},
            {"x": 3, "y": 0, "type": "empty"}, {"x": 0, "y": -1, "type": "encounter"}, {"x": 2, "y": -1, "type": "beat"},
            {"x": 2, "y": -2, "type": "end"}
            """));
        var map = scene.CurrentMap!;
        var expanded = new List<MapNode>();
        string Keys(IEnumerable<MapNode> nodes) => string.Join(" ", nodes.Select(n => n.Key));
        Assert.Equal("2,-2 3,0", Keys(DungeonExplorerScene.GetMajorStepNeighbors(map.getNodeAt(1, 0)!, expanded)));
        Assert.Equal("2,0 2,-1 1,0", Keys(expanded));
        // The list is shared between calls: path nodes already followed are not followed again.
        Assert.Equal("0,-1", Keys(DungeonExplorerScene.GetMajorStepNeighbors(map.getNodeAt(0, 0)!, new List<MapNode> { map.getNodeAt(1, 0)! })));
        // The ground can be tapped where nothing stands, and the map button pulses while two ways are open.
        Assert.NotNull(scene.ChunkAt(3, 0)!.NodeExtra!.GetComponent<TerrainChunkInteractable>());
        Assert.True(scene.MapButtonPulsing);
    }

    [Fact]
    public void ATapOnAFigureAlongAWayWalksThereAndOneOffThePathIsIgnored()
    {
        var scene = Board();
        GameConstants.IGNORE_ENERGY = true; // the board opens without a player
        var map = scene.CurrentMap!;
        // The battle lies beyond the story stone, which is a stop of its own: out of reach.
        scene.onTerrainInteractableClicked(map.getNodeAt(3, 2)!);
        Assert.False(scene.m_isTokenMoving);
        Assert.Equal("0,0", scene.CurrentNode!.Key);
        // The story's teller is a stop along the way east: the token walks the straight path to it.
        scene.onTerrainInteractableClicked(map.getNodeAt(2, 1)!);
        Assert.True(scene.m_isTokenMoving);
        Frames(90);
        Assert.Equal("2,1", scene.CurrentNode!.Key);
        // The teller's story plays in the narrative popup, which holds the board's taps until it is closed.
        Assert.NotNull(scene.StoryPopup);
        scene.StoryPopup!.Close();
        // The battle's marker is a tap target that sends its node to the scene; with a popup open it does nothing.
        var marker = scene.ChunkAt(3, 2)!.NodeExtra!.GetComponent<TerrainChunkInteractable>()!;
        Assert.Equal(map.getNodeAt(3, 2), marker.Node);
        Assert.True(marker.Button!.enabled);
        Assert.NotNull(YesNoPopup.Open("?", "?", null));
        Assert.False(marker.Button.enabled);
        marker.handleInteractableClick();
        Assert.False(scene.m_isTokenMoving);
    }

    [Fact]
    public void TheBackKeyLeavesTheMinimapFirstThenGoesHome()
    {
        var scene = Board();
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        Frames(90);
        scene.HandleEscapeIntent();
        Assert.Equal(DungeonExplorerScene.DUNGEON_SCENE_MODE_NORMAL, scene.mapMode);
        Frames(90);
        scene.HandleEscapeIntent();
        // Home keeps the run and lets the board go.
        Assert.Empty(scene.terrainCache);
    }

    [Fact]
    public void ABattlesStartIsCountedByItsKind()
    {
        var scene = Board(Run("""
            {"x": 0, "y": 0, "type": "start", "visited": true}, {"x": 1, "y": 0, "type": "encounter", "data": {"Ambush": true}},
            {"x": 2, "y": 0, "type": "pvpencounter", "data": {"PvP": true, "EventPvP": true}}, {"x": 3, "y": 0, "type": "encounter", "data": {}},
            {"x": 4, "y": 0, "type": "end"}
            """));
        var counted = Kethrune.Tests.UI.Widgets.RecordingAnalytics.Install();
        // An ambush and a duel are called out over the board; a plain fight is not.
        var called = new List<string?>();
        foreach (int x in new[] { 1, 2, 3 })
        {
            var before = _s.Host.AllObjects().Select(o => o.GetComponent<MarqueeTextBehavior>()).OfType<MarqueeTextBehavior>().ToHashSet();
            scene.AnnounceEncounter(scene.CurrentMap!.getNodeAt(x, 0)!);
            called.Add(_s.Host.AllObjects().Select(o => o.GetComponent<MarqueeTextBehavior>()).OfType<MarqueeTextBehavior>().FirstOrDefault(m => !before.Contains(m))?.Text);
        }
        Assert.Equal(new[] { Language.Get("shout_text_ambush", "General"), Language.Get("shout_text_pvp_fight", "General"), null }, called);
        string map = scene.CurrentMap!.MapName;
        Assert.Equal(new[] { "DungeonProg.AmbushEnc:" + map, "DungeonProg.PvpEnc:" + map }, counted.Counts);
        Assert.Equal(new[] { "DungeonProg.BattleEnc:" + map }, counted.Samples);
    }

    [Fact]
    public void TheHudActsOnlyOnceTheNodesFoesAreDownAndDuelFiguresAreSilhouettes()
    {
        var scene = Board(Run("""
            {"x": 0, "y": 0, "type": "encounter", "data": {"squad": {"slots": []}}}, {"x": 1, "y": 0, "type": "pvpencounter", "data": {"PvP": true, "EventPvP": true}},
            {"x": 2, "y": 0, "type": "end"}
            """));
        // A battle without foes in its squad does not hold the HUD.
        Assert.Equal("0,0", scene.CurrentNode!.Key);
        Assert.Empty(scene.CurrentNode.MapEncounter!.Squad.Slots);
        Assert.False(scene.m_isTokenMoving);
        Assert.True(scene.HUDInteractionEnabled);
        Assert.True(scene.ChunkAt(1, 0)!.BlackOutRigOnNode);
        Assert.Contains(scene.ChunkAt(1, 0)!.Resident!.GetEntityTemplateId(), MapEncounter.EventPvpRigs);
        scene.SetDungeonMapMode(DungeonExplorerScene.DUNGEON_SCENE_MODE_MINIMAP);
        Assert.False(scene.HUDInteractionEnabled); // while the zoom runs
    }

    [Fact]
    public void ABattleBeginsHalfASecondAfterTheTokenArrivesUnlessEncountersAreSkipped()
    {
        GameConstants.IGNORE_ENERGY = true;
        const string line = """
            {"x": 0, "y": 0, "type": "start", "visited": true}, {"x": 1, "y": 0, "type": "encounter", "data": {}},
            {"x": 2, "y": 0, "type": "empty"}, {"x": 3, "y": 0, "type": "end"}
            """;
        var scene = Board(Run(line));
        float start = _s.Host.Time.Time;
        Assert.True(scene.OnMoveButtonClicked());
        // One step onto the battle: the token stands on it after 0.4 s and is still under way until the fight.
        while (_s.Host.Time.Time - start < 0.6f) _s.Host.Step();
        Assert.Equal("1,0", scene.CurrentNode!.Key);
        Assert.True(scene.m_isTokenMoving);
        Assert.False(scene.EnteringCombat);
        Assert.False(scene.OnMoveButtonClicked());
        while (_s.Host.Time.Time - start < 1.0f) _s.Host.Step();
        Assert.False(scene.m_isTokenMoving);
        Assert.True(scene.CurrentNode.Visited); // the fight was decided and the token landed

        GameConstants.IGNORE_ENCOUNTERS = true;
        scene = Board(Run(line));
        start = _s.Host.Time.Time;
        Assert.True(scene.OnMoveButtonClicked());
        while (_s.Host.Time.Time - start < 0.45f) _s.Host.Step();
        // Landed on like any other node.
        Assert.True(scene.CurrentMap!.getNodeAt(1, 0)!.Visited);
        Assert.False(scene.EnteringCombat);
    }

    // The board is drawn and its arrows shown while the doors still open: a tap at once has the doors open during the
    // battle's pause, a later one while the token still walks. Either way the battle is begun once, where the token stands.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void AMoveMadeWhileTheDoorsOpenBeginsItsBattleOnce(float tapAfter)
    {
        GameConstants.IGNORE_ENERGY = true;
        _s.Host.MakeCurrent();
        var doors = LoadingScreen.Create(new GameObject(_s.Host, "Root"));
        void Shut()
        {
            doors.BeginShow(null, false);
            for (int i = 0; i < 600 && !doors.IsClosed; i++) _s.Host.Step();
            Assert.True(doors.IsClosed);
        }
        var scene = Board(Run("""
            {"x": 0, "y": 0, "type": "start", "visited": true},
            {"x": 1, "y": 0, "type": "encounter", "data": {"encounterId": "e1", "squad": {"slots": [{"entityId": "foe"}]}}},
            {"x": 2, "y": 0, "type": "empty"}, {"x": 3, "y": 0, "type": "end"}
            """), Shut);
        var battle = scene.CurrentMap!.getNodeAt(1, 0)!;
        var fights = new CountedFights(() => scene.token!.Transform.LocalPosition);
        GameServices.Register<IMapBattles>(fights);
        float start = _s.Host.Time.Time;
        while (_s.Host.Time.Time - start < tapAfter) _s.Host.Step();
        Assert.False(doors.IsClosed);
        Assert.True(scene.OnMoveButtonClicked());
        while (_s.Host.Time.Time - start < tapAfter + 2f) _s.Host.Step();
        Assert.False(doors.Doors!.ActiveSelf); // open and put away
        Assert.Equal(1, scene.CurrentMap.GetEncounterCount(battle));
        // The fight begins with the token arrived on the node, not stopped on the way there.
        var at = Assert.Single(fights.TokenAt);
        Assert.Equal(scene.BoardPosition(battle), new Vector2(at.X, at.Y));
        Assert.True(battle.Visited);
    }

    /// <summary>Battles won at once, each noting where the token stood when it began.</summary>
    private sealed class CountedFights(Func<Vector3> token) : IMapBattles
    {
        public readonly List<Vector3> TokenAt = new();
        public bool Prepare(MapEncounterHandOver encounter) => false;
        public void PlayEntry(Camera board, Action then) => then();
        public bool FightAtOnce(IMapEncounter? encounter)
        {
            TokenAt.Add(token());
            return true;
        }
    }

    [Fact]
    public void ARunThatOpensOnItsEndIsWonEvenWithAWayLeftOpen()
    {
        var scene = Board(Run("""{"x": 0, "y": 0, "type": "end"}, {"x": 1, "y": 0, "type": "empty"}"""));
        Assert.True(scene.Won);
        Assert.False(scene.MapButtonPulsing);
        Assert.All(scene.Arrows.Values, a => Assert.False(a.gameObject.ActiveSelf));
    }
}

/// <summary>A hero card's details asked for on the board.</summary>
public sealed class DungeonBoardInfoTests : IDisposable
{
    private readonly Kethrune.Tests.Player.PlayerTestState _s = new();

    public void Dispose() => _s.Dispose();

    private sealed class Opened : INavigation
    {
        public readonly List<(string Popup, object? Request)> Calls = new();
        public bool ShowScene(string sceneName) => false;
        public string? ActiveScene => null;
        public void Route(string popupName, Func<object?, bool> open) { }
        public bool IsRouted(string popupName) => true;
        public bool Open(string popupName, object? request = null)
        {
            Calls.Add((popupName, request));
            return true;
        }
    }

    [Fact]
    public void ACardsDetailsOpenOnlyOnceTheFirstMissionsMapHasBeenWon()
    {
        _s.Host.MakeCurrent();
        var nav = new Opened();
        GameServices.Register<INavigation>(nav);
        var scene = new GameObject(_s.Host, DungeonExplorerScene.NAME).AddComponent(new DungeonExplorerScene(GameContext.Of(_s.Host)));
        var card = new GameObject(_s.Host, "Card");
        scene.OnInfoClicked(card);
        Assert.Empty(nav.Calls);
        _s.Player.SetCounterValue(DungeonExplorerScene.INFO_UNLOCK_COUNTER, 1);
        scene.OnInfoClicked(card);
        Assert.Equal([(ScreenNames.HeroDetailsPopup, (object?)card)], nav.Calls);
    }

    [Theory]
    [InlineData(-40f, 0f)]   // the token on the top row
    [InlineData(100f, 0f)]   // a figure there is seen whole below the top bar
    [InlineData(160f, 60f)]
    [InlineData(220f, 120f)] // as far as the board comes down
    [InlineData(400f, 120f)] // the row leaves the top of the screen
    [InlineData(460f, 60f)]  // and the board eases back
    [InlineData(700f, 0f)]
    public void TheBoardComesDownNearItsTopRowSoATallFigureThereIsBelowTheTopBar(float feet, float lowering) =>
        Assert.Equal(lowering, DungeonExplorerScene.TopRowLowering(feet), 3);
}
