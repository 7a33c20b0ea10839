using Kethrune.App;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon;
using Kethrune.Dungeon.End;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Services.Analytics;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;

using static Kethrune.Tests.RoadSteps;
using Kethrune.DevServer.Hosting;
using Kethrune.DevServer.Maps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A returning player past the tutorial enters a map from the world map as a player taps it: the doors open on the
/// drawn board and its HUD; a battle lost there gives the run up and lands on the world map.
/// </summary>
[LongScenario]
public sealed class DungeonEntryScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-entry-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static SceneManager Scenes => ServiceLocator.SceneManager!;

    private static LoadingScreen Doors => (LoadingScreen)ServiceLocator.LoadingScreen!;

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

    [Theory]
    [InlineData("e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME, true, "EN")]
    [InlineData("e_mission_crypt_trial", "e_map_crypt_trial_1", TimedDungeonScene.NAME, false, "EN")]
    [InlineData("e_mission_crypt_trial", "e_map_crypt_trial_1", TimedDungeonScene.NAME, false, "DE")]
    public void EnteringAMapFromTheWorldMapOpensTheDoorsOnItsBoard(string mission, string mapName, string scene, bool titled, string language)
    {
        PastTheTutorial();
        SpeakIn(language);
        using var p = new ScenarioDriver("entry-" + mapName + "-" + language + "-");
        var map = WorldMapFromTown(p);
        // The map's details name it and tell its story in the player's language.
        var details = OpenDetails(p, map, mission, mapName);
        p.Wait(0.5f);
        Assert.Empty(p.RawKeys());
        Assert.Contains(DungeonTexts.MapText(mapName), p.Texts());
        Assert.Contains(p.Texts(), t => DungeonTexts.MapText(mapName, "_description").StartsWith(t, StringComparison.Ordinal));
        p.Shot("details");
        p.Tap(details.OKButton!);
        p.Until(() => Scenes.ActiveScene == scene && Scenes.getActiveScene() is DungeonExplorerScene { Rendered: true }, "the board of " + mapName, 30);
        var board = (DungeonExplorerScene)Scenes.getActiveScene()!;
        AssertTheBoardIsOnScreen(p, board, titled);
        p.Shot("board");
        if (board is TimedDungeonScene crypt)
        {
            // The crypt walks to a tapped tile, step by step: four steps to the tile past the chest.
            var tile = crypt.ChunkAt(3, 1)!.Contents!.Find("GroundTap")!;
            p.Tap(tile);
            p.Until(() => crypt.CurrentNode is { XPosition: 3, YPosition: 1 } && !crypt.m_isTokenMoving, "the walk to the tapped tile", 20);
            Assert.True(crypt.CurrentMap!.getNodeAt(2, 1)!.Visited, "the walk did not pass the chest's tile");
            p.Shot("walked");
            LeaveTheCryptByItsWayOut(p, crypt);
            return;
        }
        // The board takes moves once it shows: the first one walks.
        Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
    }

    /// <summary>
    /// A crypt outside an event has the board's own exit and town: the exit, once confirmed, gives the run up on both
    /// sides; in a new run the back key goes home with the run kept.
    /// </summary>
    private void LeaveTheCryptByItsWayOut(ScenarioDriver p, TimedDungeonScene crypt)
    {
        var drawn = p.Input.LastFrame.Select(c => c.ObjectName).ToHashSet();
        Assert.True(drawn.Contains("TownButton") && drawn.Contains("ExitButton"), "the crypt shows no way out");
        Assert.Empty(QuadsUnder(p, TopHud()));
        p.Tap(crypt.DungeonExplorerHUD!.ExitButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is LeaveDungeonPopup, "the leave question");
        p.Shot("crypt-leave");
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "LeaveButton");
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after leaving the crypt", 60);
        Assert.Null(GameState.Player!.CurrentMap);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT count(*) FROM map_runs;";
            Assert.Equal(0L, command.ExecuteScalar());
        }

        crypt = (TimedDungeonScene)Enter(p, Active<WorldMapScene>()!, "e_mission_crypt_trial", "e_map_crypt_trial_1", TimedDungeonScene.NAME);
        p.Until(() => crypt is { m_isTokenMoving: false } && DoorsOpen, "the new crypt run at rest");
        p.Wait(0.5f);
        p.Press(Key.Escape);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town from the crypt's back key", 60);
        Assert.Null(PopupManager.Instance.CurrentPopup);
        Assert.Equal("e_map_crypt_trial_1", GameState.Player!.CurrentMap?.MapName);
        p.Shot("crypt-home");
    }

    [Fact]
    public void AFallenCommanderAtTheMissionsEntryIsOfferedItsReviveOrTheRunsEnd()
    {
        PastTheTutorial("e_map_m1_d1_complete");
        using var p = new ScenarioDriver("commander-down-");
        var down = CommanderDownAtTheEntry(p, WorldMapFromTown(p), "popup");
        Assert.Equal(WorldMapScene.NAME, Scenes.ActiveScene);

        // Giving the run up asks once more, then clears it on both sides; the details popup goes with it.
        GiveUpTheRun(p, down);
        Assert.Equal(WorldMapScene.NAME, Scenes.ActiveScene);
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM map_runs;";
        Assert.Equal(0L, command.ExecuteScalar());
    }

    private static void InLanguage(string language)
    {
        if (language == "EN") return;
        DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
        DeviceStore.Current.Save();
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AScrollFromTheCommanderDownPopupRaisesTheCommanderOnBothSides(string language)
    {
        PastTheTutorial("e_map_m1_d1_complete");
        Hold("e_resource_revivescroll_r1", 1);
        InLanguage(language);
        using var p = new ScenarioDriver("commander-revive-" + language + "-");
        var down = CommanderDownAtTheEntry(p, WorldMapFromTown(p), "popup");
        var commander = GameState.Deck!.Squad.CommanderSlot!;
        string id = commander.EntityId!;
        int max = commander.MaxHp;
        // The server's run has the commander fallen too, as the battle that felled it left it.
        Wound(id, max);
        Assert.Equal((0, max), (commander.CurrentHp, ServerDamage(id)));
        Assert.Empty(p.RawKeys());

        p.Tap(down, "ReviveButton");
        p.Until(() => !down.IsAlive, "the popup to close on the revive");
        int risen = (int)Math.Floor(0.35 * max);
        Assert.Equal(risen, commander.CurrentHp);
        // Revived, the entry goes on: the board opens with the commander standing and no skull over it.
        p.Until(() => Active<DungeonExplorerScene>() is { } b && DoorsOpen, "the board after the revive", 60);
        var board = Active<DungeonExplorerScene>()!;
        AssertTheBoardIsOnScreen(p, board, true);
        Assert.Null(PopupManager.Instance.GetShownPopup<Kethrune.Battle.Defeat.CommanderDownPopup>());
        var slot = board.DungeonExplorerHUD!.DPSlots.First(s => s.CurrentActor == commander);
        Assert.False(slot.DeathIcon!.ActiveSelf);
        Assert.Equal(risen / (float)max, DrawnShare(p, slot), 2);
        p.Shot("commander-standing");
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        Assert.Equal(0, GameState.Player!.GetResourceValue("e_resource_revivescroll_r1"));
        Assert.Equal(0, ServerHeld("e_resource_revivescroll_r1"));
        Assert.Equal(max - risen, ServerDamage(id));
    }

    [Fact]
    public void TheBackKeyLeavesTheMinimapAsTheMapButtonDoes()
    {
        // Once the mission's first map has been won, its board has the town and exit buttons the minimap fades.
        PastTheTutorial("e_map_m1_d1_complete");
        using var p = new ScenarioDriver("minimap-");
        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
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

    /// <summary>Puts items in the player's stored inventory on the server, as a purchase would have.</summary>
    private void Hold(string resource, int quantity)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.inventory', json($inventory));";
        command.Parameters.AddWithValue("$inventory", "[{\"resource\": \"" + resource + "\", \"quantity\": " + quantity + "}]");
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>A hero of the board hurt by <paramref name="damage"/> on the device and in the server's run; its bar shows it.</summary>
    private Kethrune.Rules.Slot WoundOnBothSides(ScenarioDriver p, DungeonProgressionSlot slot, int damage)
    {
        var hero = slot.CurrentActor!;
        hero.CurrentHp = hero.MaxHp - damage;
        slot.SetHealthBar();
        Wound(hero.EntityId!, damage);
        p.Wait(0.1f);
        Assert.Equal((hero.MaxHp - damage) / (float)hero.MaxHp, DrawnShare(p, slot), 2);
        Assert.Equal(damage, ServerDamage(hero.EntityId!));
        return hero;
    }

    /// <summary>The potion healed that very hero: its drawn bar, its health and the server's record agree.</summary>
    private void AssertHealedOnBothSides(ScenarioDriver p, DungeonProgressionSlot slot, Kethrune.Rules.Slot hero, int damageLeft)
    {
        Assert.Equal(hero.MaxHp - damageLeft, hero.CurrentHp);
        Assert.Equal((hero.MaxHp - damageLeft) / (float)hero.MaxHp, DrawnShare(p, slot), 2);
        LocalServerGame.StepUntil(p.Host, () => Calls("consumeItem") >= 1, 30);
        LocalServerGame.StepUntilEventsSettled(p.Host, 30);
        Assert.Equal(damageLeft, ServerDamage(hero.EntityId!));
        Assert.Equal(1, ServerHeld("e_resource_minorhealpotion"));
    }

    /// <summary>Wounds a hero in the server's record of the run, as a battle of the run would have left it.</summary>
    private void Wound(string entityId, int damage)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE map_runs SET map_json = json_set(map_json, '$.squadDamage', json_object($id, $damage));";
        command.Parameters.AddWithValue("$id", entityId);
        command.Parameters.AddWithValue("$damage", damage);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>A hero's damage in the server's record of the run; 0 where it has none.</summary>
    private int ServerDamage(string entityId)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(map_json, '$.squadDamage.\"' || $id || '\"') FROM map_runs;";
        command.Parameters.AddWithValue("$id", entityId);
        return command.ExecuteScalar() is long d ? (int)d : 0;
    }

    private int ServerHeld(string resource)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(sum(json_extract(i.value, '$.quantity')), 0) FROM player_state, json_each(state_json, '$.inventory') i " +
                              "WHERE json_extract(i.value, '$.resource') = $resource;";
        command.Parameters.AddWithValue("$resource", resource);
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>The share of its track a hero's drawn health fill covers, read from the frame.</summary>
    private static float DrawnShare(ScenarioDriver p, DungeonProgressionSlot slot)
    {
        float Width(GameObject? o)
        {
            var quads = p.Input.LastFrame.Where(c => o != null && c.Source == o).ToList();
            return quads.Count == 0 ? 0 : quads.Max(c => Math.Max(c.P0.X, c.P2.X)) - quads.Min(c => Math.Min(c.P0.X, c.P2.X));
        }
        float track = Width(slot.gameObject.Find("HealthTrack"));
        Assert.True(track > 0, "no health track drawn");
        return Width(slot.HealthBarFill!.gameObject) / track;
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void APotionPickedInTheBoardsInventoryIsDrunkByAWoundedHero(string language)
    {
        PastTheTutorial("e_map_m1_d1_complete");
        Hold("e_resource_minorhealpotion", 2);
        InLanguage(language);
        using var p = new ScenarioDriver("inventory-" + language + "-");
        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        AssertTheBoardIsOnScreen(p, board, true);
        var hud = board.DungeonExplorerHUD!;
        var depths = hud.DPSlots.Select(s => s.transform.LocalPosition.Z).ToList();
        Assert.NotEmpty(depths);
        // Two potions held, and a hero that took a blow.
        Assert.Equal(2, GameState.Player!.GetResourceValue("e_resource_minorhealpotion"));
        var wounded = hud.DPSlots.First(s => s.CurrentActor != null);
        var hero = WoundOnBothSides(p, wounded, 50);
        p.Shot("wounded");
        var menu = Kethrune.UI.FeatureTabMenuManager.Instance.FeatureTabMenu!;
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.8f);
        Assert.True(menu.InventoryButton!.gameObject.ActiveInHierarchy, "the drawer has no inventory entry");
        p.Tap(menu.InventoryButton.gameObject);
        p.Wait(0.5f);
        var shown = Assert.IsType<Kethrune.Gear.InventoryPopupBehavior>(Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Gear.InventoryPopupBehavior>());
        Assert.Same(hud.InventoryPopup, shown.gameObject);
        Assert.Equal("AllTab", shown.SelectedTab!.Name);
        Assert.False(board.UserInteractionEnabled);
        Assert.Equal(depths.Select(z => z - DungeonExplorerHUD.m_moveSlotForwardAmount), hud.DPSlots.Select(s => s.transform.LocalPosition.Z));
        // A second ask opens no second one.
        hud.OnInventoryClicked();
        Assert.Single(Kethrune.UI.PopupManager.Instance.OpenPopups, o => o is Kethrune.Gear.InventoryPopupBehavior);
        p.Tap(shown.gameObject, "HealthTab");
        p.Wait(0.3f);
        Assert.Contains(p.Input.LastFrame, c => c.Text == "x2");
        p.Shot("inventory-over-the-board");
        // The potion is handed to the portraits, and the inventory gives the board back.
        p.Tap(shown.gameObject, "Slot1");
        p.Wait(0.8f);
        Assert.False(shown.IsAlive);
        Assert.Null(hud.InventoryPopup);
        Assert.True(board.UserInteractionEnabled);
        Assert.Equal(depths, hud.DPSlots.Select(s => s.transform.LocalPosition.Z));
        Assert.True(wounded.Bubble!.ActiveSelf, "the wounded hero was offered no potion");
        p.Tap(wounded.Bubble);
        p.Wait(0.8f);
        Assert.Equal(1, GameState.Player.GetResourceValue("e_resource_minorhealpotion"));
        p.Wait(3f);
        Assert.Null(Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.UI.OKPopupBehavior>());
        AssertHealedOnBothSides(p, wounded, hero, 50 - 40);
        p.Shot("potion-drunk");
    }

    [Fact]
    public void APotionTappedOnTheBoardsBarIsOfferedToTheWoundedAndItsCountFollows()
    {
        PastTheTutorial("e_map_m1_d1_complete");
        Hold("e_resource_minorhealpotion", 2);
        using var p = new ScenarioDriver("consumable-bar-");
        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
        AssertTheBoardIsOnScreen(p, board, true);
        var hud = board.DungeonExplorerHUD!;
        // The potion held and the scroll to buy, each with its name a word a line and its count.
        Assert.Equal(["e_resource_minorhealpotion", "e_resource_revivescroll_r1"], hud.ConsumableElements.Select(e => e.m_resourceName));
        var potion = hud.ConsumableElements[0];
        Assert.Equal("Minor\nHeal\nPotion\n", potion.m_friendlyName!.text);
        Assert.Contains(p.Input.LastFrame, c => c.Text == "x2");
        Assert.Contains(p.Input.LastFrame, c => c.Text == "x0");
        Assert.Empty(p.RawKeys());

        // Nobody is hurt: the player is told, and nothing is taken.
        p.Tap(potion.gameObject, "Button");
        p.Wait(0.3f);
        Assert.Contains(DungeonTexts.Get(DungeonExplorerHUD.NobodyNeedsItKey), p.Texts());
        Assert.All(hud.DPSlots, s => Assert.False(s.Bubble!.ActiveSelf));
        p.Wait(2f);

        // A hurt hero is offered the potion on a tap of the bar, drinks it, and the bar counts one fewer.
        var wounded = hud.DPSlots.First(s => s.CurrentActor != null);
        var hero = WoundOnBothSides(p, wounded, 50);
        p.Tap(potion.gameObject, "Button");
        p.Wait(0.8f);
        Assert.True(wounded.Bubble!.ActiveSelf, "the wounded hero was offered no potion");
        p.Shot("offered");
        p.Tap(wounded.Bubble);
        p.Wait(0.8f);
        Assert.Equal(1, GameState.Player!.GetResourceValue("e_resource_minorhealpotion"));
        Assert.Equal("x1", potion.m_quantityText!.text);
        AssertHealedOnBothSides(p, wounded, hero, 50 - 40);
        p.Shot("drunk");
    }

    private IReadOnlyList<TrackedEvent> Tracked() => TrackedEvents.Read(_game.Server.Database);

    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("\"" + method + "\"", StringComparison.Ordinal));

    [Fact]
    public void ABattleLostOnAMapGivesTheRunUpAndLandsOnTheWorldMapWithTheSquadStanding()
    {
        PastTheTutorial();
        using var p = new ScenarioDriver("lost-");
        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1", DungeonExplorerScene.NAME);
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
        // The death popup offers a revive; the player retreats.
        LocalServerGame.RetreatFromDeathPopup(p.Host);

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
