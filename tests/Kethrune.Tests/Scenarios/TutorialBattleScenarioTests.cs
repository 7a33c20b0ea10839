using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A new player fights the tutorial map's first encounter in the battle scene by tapping: an ability from the bar,
/// then the foe, until the battle is won; the victory sequence shows the coins and the commander's experience, and
/// the board comes back. What the server stored is what the device shows.
/// </summary>
public sealed class TutorialBattleScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-tutorial-battle-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static (JsonObject Player, JsonObject Deck) Stored(LocalServerGame game)
    {
        using var connection = game.Server.Database.OpenConnection();
        string Read(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return (string)command.ExecuteScalar()!;
        }
        return ((JsonObject)JsonNode.Parse(Read("SELECT state_json FROM player_state;"))!, (JsonObject)JsonNode.Parse(Read("SELECT deck_json FROM deck_state;"))!);
    }

    [Fact]
    public void TheFirstEncounterIsWonByTapsAndTheServerStoresWhatTheVictoryShowed()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        LocalServerGame.StepUntilCommanderSelection(host);
        ServiceLocator.TransactionManager!.addTransaction(GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1")!);
        GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
        ServiceLocator.SceneManager!.showMapScene();
        var scenes = ServiceLocator.SceneManager;
        DungeonExplorerScene Board() => Assert.IsAssignableFrom<DungeonExplorerScene>(scenes.getScene(DungeonExplorerScene.NAME));
        LocalServerGame.StepUntil(host, () => scenes.ActiveScene == DungeonExplorerScene.NAME && Board().CurrentNode != null, 20);
        // The map opens with its arrival comic; the player skips it.
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is Kethrune.UI.CutscenePopupBehavior, 10);
        LocalServerGame.SkipComic(host);
        // The first move stops at the story stone, the second walks into the goblin.
        Assert.True(Board().OnMoveButtonClicked());
        LocalServerGame.StepUntil(host, () => !Board().m_isTokenMoving, 10);
        Assert.True(Board().OnMoveButtonClicked());
        LocalServerGame.StepUntil(host, () => scenes.ActiveScene == BattleScene.NAME, 20);

        var battle = Assert.IsType<BattleScene>(scenes.getScene(BattleScene.NAME));
        LocalServerGame.StepUntil(host, () => battle.Engine is { hasBegun: true } && battle.AbilityBar != null, 30);
        var engine = battle.Engine!;
        var commander = engine.PlayerTeam!.Squad!.CommanderSlot!;
        var goblin = engine.FoeTeam!.Slots[0];
        var hero = commander.EntityInstance!.GetComponent<LevelUpComponent>()!;
        int levelBefore = hero.CurrentLevel, xpBefore = hero.XpInLevel;
        double coinsBefore = GameState.Player!.GetResourceValue(VictoryRewards.COIN);
        bool usedAbility = false;
        int taps = 0;
        while (!engine.hasEnded && taps++ < 60)
        {
            LocalServerGame.StepUntil(host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            if (engine.hasEnded) break;
            if (!usedAbility)
            {
                // The commander's rally from the bar, aimed at the commander: the bar's first slot.
                var slot = battle.AbilityBar!.AbilityBackgrounds[0];
                Assert.True(slot.gameObject.ActiveInHierarchy);
                LocalServerGame.Tap(host, backend, slot.gameObject);
                Assert.True(battle.Input!.m_UseAbilityShown, "the rally did not open the target prompt: " + battle.AbilityBar!.LastRefusal + " turn " + engine.CurrentPlayerUnitHighlighted?.EntityId + " taps " + taps + " popup " + ServiceLocator.Popups?.CurrentPopup?.GetType().Name);
                Assert.True(battle.Input.IsPulsing(commander));
                LocalServerGame.Tap(host, backend, battle.ViewOf(commander)!.gameObject);
                Assert.False(battle.Input.m_UseAbilityShown);
                usedAbility = true;
                continue;
            }
            LocalServerGame.Tap(host, backend, battle.ViewOf(goblin)!.gameObject);
        }
        Assert.True(engine.hasEnded, "the battle did not end");
        Assert.True(engine.PlayerWon, "the tutorial's first foe won");
        Assert.True(usedAbility);

        // The victory sequence: the coins widget, the experience, the report, and the board again.
        var victory = battle.Outcome.Victory!;
        LocalServerGame.StepUntil(host, () => victory.Finished, 60);
        Assert.Equal(25, victory.RewardsShown[VictoryRewards.COIN]);
        Assert.True(victory.XpShown[commander] > 0);
        // The battle is left behind the shut doors, which open again on the board.
        LocalServerGame.StepUntil(host, () => battle.Outcome.IsCleaningUp, 10);
        Assert.False(ServiceLocator.LoadingScreen!.IsOpen, "the battle was left with the doors open");
        Assert.Equal(BattleScene.NAME, scenes.ActiveScene);
        Assert.False(battle.Outcome.CleanedUp);
        LocalServerGame.StepUntil(host, () => scenes.ActiveScene == DungeonExplorerScene.NAME && Board().CurrentNode?.Key == "3,2" && !Board().EnteringCombat, 30);
        Assert.True(battle.Outcome.CleanedUp);
        LocalServerGame.StepUntil(host, () => ServiceLocator.LoadingScreen!.IsOpen, 10);
        LocalServerGame.StepUntil(host, () => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, 20);

        var (player, deck) = Stored(_game);
        var wallet = (JsonObject)player["wallet"]!;
        Assert.Equal(coinsBefore + 25, GameState.Player!.GetResourceValue(VictoryRewards.COIN));
        var card = Kethrune.DevServer.DeckCards.All(deck).Single(c => (string?)c["id"] == commander.EntityId);
        var stored = card["persistentData"]!["LevelUp"]!;
        Assert.Equal(hero.CurrentLevel, (int)stored["currentLevel"]!);
        Assert.Equal(hero.XpInLevel, (int)stored["xpInLevel"]!);
        // The tutorial's fight counts no kills, so no kill bonus: its loot alone carries the commander past level 1.
        Assert.True(hero.CurrentLevel > levelBefore, "the commander did not level: " + victory.XpShown[commander] + " xp from level " + levelBefore + " (" + xpBefore + " in it)");
        Assert.Contains(commander, victory.actorsWhoAlreadyLeveled);
        foreach (var (resource, amount) in wallet)
            Assert.True(GameState.Player.GetResourceValue(resource) == (double)amount!, resource + ": the server has " + amount + ", the device " + GameState.Player.GetResourceValue(resource));
        Assert.Equal(0, GameBootstrap.PanicCount);
    }
}
