using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Dungeon;
using Kethrune.Shell;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The first mission's first foe carries a card the server chose from the crypt's drop table. Won by taps, the card
/// pops out of that foe as the card itself (its preview), and the server puts the same card on the bench when it takes the
/// report. With KETHRUNE_SHOTS set, in a window ("card-drop-NN-*.png").
/// </summary>
public sealed class CardDropScenarioTests : IDisposable
{
    private readonly LocalServerGame _game;

    public CardDropScenarioTests()
    {
        _game = new LocalServerGame("kethrune-card-drop-", () => CoreTestState.Reset());
        foreach (var t in _game.Server.Content.Templates.Values)
            if ((string?)t["name"] == "e_map_m1_d1" && t["components"]?["Map"]?["Layout"]?["Nodes"] is JsonArray nodes)
            {
                var first = nodes.OfType<JsonObject>().First(n => (string?)n["type"] == "encounter");
                first["foes"] = new JsonArray("e_monster_crypt_skeleton");
                first["dropTable"] = "e_loot_card_drops_crypt";
                first["dropChance"] = 1;
            }
    }

    public void Dispose() => _game.Dispose();

    private List<string> StoredBench()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT deck_json FROM deck_state;";
        var deck = JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
        return deck["bench"]!.AsArray().Select(c => (string)c!["template_name"]!).ToList();
    }

    [Fact]
    public void TheServersCardPopsOutOfTheFoeAsTheCardAndJoinsTheBenchOnBothSides()
    {
        _game.WalkTutorialMapThenRestart();
        var benchBefore = StoredBench();
        using var p = new ScenarioDriver("card-drop-");
        var host = p.Host;
        p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
        GameState.CrossSceneState.ScenarioRequested = "e_map_m1_d1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager!;
        bool AtRest() => scenes.ActiveScene == DungeonExplorerScene.NAME && scenes.getScene(DungeonExplorerScene.NAME) is DungeonExplorerScene
        {
            Rendered: true, m_isTokenMoving: false, EnteringCombat: false, CurrentNode: not null,
        };
        p.Until(AtRest, "the board", 30);
        // Past the first tutorial map the board's bar shows the energy beside the embers: no half stands empty.
        var hud = host.AllObjects().Select(o => o.GetComponent<Kethrune.UI.HUDBehaviorScript>()).First(h => h != null && h.gameObject.ActiveInHierarchy)!;
        Assert.True(hud.Energy!.gameObject.ActiveInHierarchy && hud.Embers!.gameObject.ActiveInHierarchy);
        p.Until(() => ServiceLocator.LoadingScreen?.IsOpen != false, "the doors", 20);
        p.Wait(1f);
        p.Shot("board");
        var board = (DungeonExplorerScene)scenes.getScene(DungeonExplorerScene.NAME)!;
        for (int moves = 0; scenes.ActiveScene != BattleScene.NAME && moves < 20; moves++)
        {
            Assert.True(board.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
            p.Until(() => AtRest() || scenes.ActiveScene == BattleScene.NAME, "the move", 20);
        }
        var battle = LocalServerGame.BattleOpened(host);
        var foe = Assert.Single(battle.Engine!.FoeTeam!.Slots);
        // The device reads the drop the server wrote on the foe's slot; the card is one of the table's.
        var drop = Assert.Single(foe.DropGrants);
        string card = Assert.IsType<string>(drop["EntityTemplateId"]);
        Assert.Equal("CardGrant", drop["GrantType"]);
        var table = _game.Server.Content.ComponentOf("e_loot_card_drops_crypt", "Loot")!["Rolls"]![0]!["Contents"]!.AsArray().Select(n => (string)n!);
        Assert.Contains(card, table);

        int held = GameState.Deck!.CountCardsOfTemplate(card);
        LocalServerGame.WinBattleByTaps(host, battle);
        DooberBehavior? doober = null;
        var deadline = LocalServerGame.Deadline(60);
        while (doober == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the card never popped out");
            host.Step();
            doober = battle.gameObject.GetComponentsInChildren<DooberBehavior>().FirstOrDefault(d => d.grant.EntityTemplateId == card);
        }
        Assert.Same(battle.ViewOf(foe)!.gameObject, doober.startPoint);
        Assert.Equal((Kethrune.UI.WidgetArt.Heroes, card), (doober.IconCollection, doober.IconName.Replace("_S", "")));
        // Caught in the air: the portrait has faded in and hops beside the foe.
        LocalServerGame.StepUntil(host, () => doober.Alpha >= 1f && doober.Card?.Chiclet != null, 10);
        Assert.True(doober.Card!.RarityRim!.gameObject.ActiveSelf);
        p.Shot("card-drop");

        p.Until(() => battle.Finished || scenes.ActiveScene != BattleScene.NAME, "the battle's end", 90);
        Assert.Equal(held + 1, GameState.Deck!.CountCardsOfTemplate(card));
        p.Until(() => StoredBench().Count == benchBefore.Count + 1, "the server to take the report", 30);
        Assert.Equal(benchBefore.Count(c => c == card) + 1, StoredBench().Count(c => c == card));
    }
}
