using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Rules;
using Kethrune.Battle.Inventory;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A level-10 commander aims a capture: the item panel opens (its explanation first; with no foe hurt yet an item is
/// refused with "Can't Capture"), two held snares are queued, a
/// net none are held of is bought for gems and queued at once, a fourth tap says "Max Used", and the foe is captured
/// with the three items; the server took the items and the gems with the battle's report. With KETHRUNE_SHOTS set,
/// in a window with pictures ("capture-items-NN-*.png").
/// </summary>
[LongScenario]
public sealed class CaptureItemScenarioTests : IDisposable
{
    private const string Snare = "e_consumable_capture_snare", Net = "e_consumable_capture_net", Gems = "e_resource_premiumgem";
    private readonly LocalServerGame _game;

    public CaptureItemScenarioTests()
    {
        _game = new LocalServerGame("kethrune-capture-items-", () => CoreTestState.Reset(), CapturableContent.Serve);
        CapturableContent.Arm(_game.Server);
    }

    public void Dispose() => _game.Dispose();

    private JsonObject Stored(string table, string column)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + ";";
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    private void Store(string table, string column, JsonObject value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE " + table + " SET " + column + " = $v;";
        command.Parameters.AddWithValue("$v", value.ToJsonString());
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static double Held(JsonObject player, string item) =>
        (player["inventory"] as JsonArray)?.OfType<JsonObject>().LastOrDefault(e => (string?)e["resource"] == item)?["quantity"]?.GetValue<double>() ?? 0;

    [Fact]
    public void AFoeIsCapturedWithQueuedItemsAndTheServerTakesThem()
    {
        _game.WalkTutorialMapThenRestart();
        // A returning player: the commander at level 10, two snares in the bag.
        var deck = Stored("deck_state", "deck_json");
        string commander = (string)deck["squad"]!["primaryCommanderId"]!;
        var cards = deck["squad"]!["cards"]!.AsArray().OfType<JsonObject>().Concat((deck["bench"] as JsonArray ?? []).OfType<JsonObject>());
        var commanderCard = cards.First(c => (string?)c["id"] == commander);
        if (commanderCard["persistentData"] is not JsonObject data) commanderCard["persistentData"] = data = new JsonObject();
        if (data["LevelUp"] is not JsonObject levelUp) data["LevelUp"] = levelUp = new JsonObject();
        levelUp["currentLevel"] = 10;
        Store("deck_state", "deck_json", deck);
        var state = Stored("player_state", "state_json");
        if (state["inventory"] is not JsonArray bag) state["inventory"] = bag = new JsonArray();
        bag.Add(new JsonObject { ["resource"] = Snare, ["quantity"] = 2 });
        Store("player_state", "state_json", state);
        double gemsBefore = (double)state["wallet"]![Gems]!;

        using var p = new ScenarioDriver("capture-items-");
        var host = p.Host;
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        Assert.True(GameState.Deck!.CommanderLevel >= 10);
        Assert.Equal(2, GameState.Player!.GetResourceValue(Snare));
        GameState.CrossSceneState.ScenarioRequested = "e_map_m1_d1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager!;
        bool AtRest() => scenes.ActiveScene == DungeonExplorerScene.NAME && scenes.getScene(DungeonExplorerScene.NAME) is DungeonExplorerScene
        {
            Rendered: true, m_isTokenMoving: false, EnteringCombat: false, CurrentNode: not null,
        };
        p.Until(AtRest, "the board", 30);
        var board = (DungeonExplorerScene)scenes.getScene(DungeonExplorerScene.NAME)!;
        for (int moves = 0; scenes.ActiveScene != BattleScene.NAME && moves < 20; moves++)
        {
            Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
            p.Until(() => AtRest() || scenes.ActiveScene == BattleScene.NAME, "the move", 20);
        }
        var battle = LocalServerGame.BattleOpened(host);
        var engine = battle.Engine!;
        var panel = battle.Hud!.BattleInventoryPanel!;
        Assert.Equal([Snare, Net], panel.BuffItems);
        Assert.False(panel.gameObject.ActiveInHierarchy);

        void TapItem(BattleInventoryEntry e)
        {
            p.Tap(e.gameObject.Find("ItemButton")!);
            // A button rests a moment after each press.
            p.Wait(0.35f);
        }
        var capture = AbilityComponent.Lookup(engine.Host, CapturableContent.CommanderAbility)!;

        // A foe can be bound once it is hurt: the first blows are basic attacks on it. Before that, on the first
        // turn, the capture's panel opens with its explanation, and an item tapped with no foe to capture is refused.
        bool explained = false;
        for (int turns = 0; turns < 40; turns++)
        {
            p.Until(() => battle.Input!.CanProcessBattleCharacterTap(), "the player's turn", 60);
            var hurt = engine.FoeTeam!.Slots.FirstOrDefault(f => f.Alive && f.CurrentHp < f.MaxHp);
            bool commanderTurn = engine.CurrentPlayerUnitHighlighted is { IsCommander: true };
            if (hurt != null && commanderTurn) break;
            if (!explained && commanderTurn && hurt == null)
            {
                battle.Input!.OnAbilityChanged(capture);
                p.Until(() => PopupManager.Instance.GetShownPopup<BattleInventoryPopup>() != null, "the items' explanation", 5);
                p.Wait(0.4f);
                p.Shot("the-items-explained");
                p.Tap(PopupManager.Instance.GetShownPopup<BattleInventoryPopup>()!.gameObject.Find("OkButton")!);
                p.Until(() => panel.FadedIn, "the panel", 5);
                TapItem(panel.ItemEntries[0]);
                Assert.Equal(BattleInventoryEntry.CANT_CAPTURE, panel.ItemEntries[0].LastRefusal);
                Assert.Empty(engine.QueuedBuffItems);
                // A tap beside the units goes back to the basic attack and the panel goes.
                battle.Input.BattleInterceptorTapEventCallback();
                p.Until(() => !panel.FadedIn, "the panel to go", 5);
                explained = true;
            }
            p.Tap(battle.ViewOf(engine.FoeTeam!.Slots.First(f => f.Alive))!.gameObject);
            p.Wait(0.2f);
        }
        Assert.True(explained, "the commander never had a turn with every foe unhurt");
        Assert.False(engine.hasEnded);
        // The capture chosen again: the panel fades in without its explanation.
        battle.Input!.OnAbilityChanged(capture);
        p.Until(() => panel.FadedIn, "the panel", 5);
        Assert.Null(PopupManager.Instance.GetShownPopup<BattleInventoryPopup>());
        var snare = panel.ItemEntries[0];
        var net = panel.ItemEntries[1];
        Assert.False(panel.ItemEntries[2].gameObject.ActiveInHierarchy);
        Assert.True(net.CostRoot!.ActiveInHierarchy, "an item none are held of shows its price");
        Assert.Equal("6", net.CostText!.text);

        TapItem(snare);
        TapItem(snare);
        Assert.True(2 == snare.numberPending, "refused: " + snare.LastRefusal + " queued " + engine.QueuedBuffItems.Count + " held " + snare.currentQuant);
        Assert.Equal("0", snare.QuantityText!.text);
        // None left of the net: its purchase opens, and the bought net is queued once the server has sold it.
        TapItem(net);
        p.Until(() => PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>() != null, "the net's purchase", 5);
        p.Tap(PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>()!.OkButtonGO!);
        p.Until(() => engine.QueuedBuffItems.Count == 3, "the bought net queued", 20);
        Assert.Equal([Snare, Snare, Net], engine.QueuedBuffItems);
        Assert.Equal(1, net.numberPending);
        // A fourth tap, whatever the item, queues nothing.
        TapItem(snare);
        Assert.Equal(BattleInventoryEntry.MAX_USED, snare.LastRefusal);
        Assert.Equal(3, engine.QueuedBuffItems.Count);
        p.Wait(0.2f);
        Assert.Contains(BattleInventoryEntry.MAX_USED, p.Texts());
        p.Shot("three-items-queued");

        var foe = engine.FoeTeam!.Slots.First(f => f.Alive && f.CurrentHp < f.MaxHp);
        p.Tap(battle.ViewOf(foe)!.gameObject);
        p.Until(() => engine.CapturedEnemyIds.Count == 1 || engine.hasEnded, "the capture", 20);
        Assert.Equal(foe.EntityId, Assert.Single(engine.CapturedEnemyIds));
        Assert.Empty(engine.QueuedBuffItems);
        Assert.Equal(0, GameState.Player.GetResourceValue(Snare));
        Assert.Equal(0, GameState.Player.GetResourceValue(Net));
        Assert.Equal([Snare, Snare, Net], engine.Inputs.Single(i => i.Items != null).Items!);
        p.Until(() => !panel.FadedIn, "the panel to fade", 5);

        LocalServerGame.PlayBattle(host, battle);
        p.Until(() => scenes.ActiveScene != BattleScene.NAME, "the board after the battle", 90);
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the reports", 40);
        Assert.DoesNotContain(_game.Server.RecentWarnings(), w => w.Contains("reportPveResults", StringComparison.Ordinal));
        var after = Stored("player_state", "state_json");
        Assert.Equal(0, Held(after, Snare));
        Assert.Equal(0, Held(after, Net));
        Assert.Equal(gemsBefore - 6, (double)after["wallet"]![Gems]!);
    }
}
