using Kethrune.Rules;
using Kethrune.Player;
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A new player fights the tutorial map's encounters in the battle scene by tapping where the tutorial's spotlights
/// point: in the first, without the ability bar, the foe to strike; in the second, the bar's rally, then its target,
/// then the boss. The victory sequence shows the coins and the commander's experience, and the board comes back. What
/// the server stored is what the device shows.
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

    /// <summary>A new player's commander on the tutorial map, walked into its first encounter; the battle scene on show.</summary>
    private static BattleScene FirstEncounter(EngineHost host)
    {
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
        // The first move stops at the story stone, the second walks into the skeleton.
        Assert.True(Board().OnMoveButtonClicked());
        LocalServerGame.StepUntil(host, () => !Board().m_isTokenMoving, 10);
        Assert.True(Board().OnMoveButtonClicked());
        LocalServerGame.StepUntil(host, () => scenes.ActiveScene == BattleScene.NAME, 20);
        return Assert.IsType<BattleScene>(scenes.getScene(BattleScene.NAME));
    }

    /// <summary>
    /// The battle on show played by taps: on each of the player's turns a spotlight up goes to the next of
    /// <paramref name="steps"/> (given the mask and its target), else the foe is struck; the names lit, in order.
    /// </summary>
    private static List<string> PlayBySpotlights(EngineHost host, HeadlessBackend backend, BattleScene battle, Kethrune.Rules.Slot foe,
        params Action<SpotlightMaskPopup, GameObject>[] steps)
    {
        var engine = battle.Engine!;
        var lit = new List<string>();
        for (int taps = 0; !engine.hasEnded; taps++)
        {
            Assert.True(taps < 60, "the battle did not end");
            LocalServerGame.StepUntil(host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            if (engine.hasEnded) break;
            var mask = SpotlightMaskPopup.ActiveInstance;
            if (mask?.SpotlightTarget is { } target)
            {
                Assert.True(lit.Count < steps.Length, "a spotlight more than the tutorial's: " + target.Name);
                steps[lit.Count](mask, target);
                lit.Add(target.Name);
                continue;
            }
            LocalServerGame.Tap(host, backend, battle.ViewOf(foe)!.gameObject);
        }
        return lit;
    }

    [Fact]
    public void TheFirstEncounterIsWonByTapsAndTheServerStoresWhatTheVictoryShowed()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        var battle = FirstEncounter(host);
        var scenes = ServiceLocator.SceneManager!;
        DungeonExplorerScene Board() => Assert.IsAssignableFrom<DungeonExplorerScene>(scenes.getScene(DungeonExplorerScene.NAME));

        LocalServerGame.StepUntil(host, () => battle.Engine is { hasBegun: true } && battle.AbilityBar != null, 30);
        var engine = battle.Engine!;
        var commander = engine.PlayerTeam!.Squad!.CommanderSlot!;
        var skeleton = engine.FoeTeam!.Slots[0];
        var hero = commander.EntityInstance!.GetComponent<LevelUpComponent>()!;
        int levelBefore = hero.CurrentLevel, xpBefore = hero.XpInLevel;
        double coinsBefore = GameState.Player!.GetResourceValue(VictoryRewards.COIN);
        // A brand-new commander fights without the bar, so the tutorial has no slot of it to point at.
        Assert.Equal((1, 0), (levelBefore, xpBefore));
        Assert.False(battle.AbilityBar!.gameObject.ActiveSelf);
        Assert.Null(TriggerAction.ResolveMaskTarget("Ability1"));
        var lit = PlayBySpotlights(host, backend, battle, skeleton,
            (mask, target) =>
            {
                // The first turn's spotlight shows the foe to strike; only the foe takes a tap.
                Assert.Same(battle.ViewOf(skeleton)!.gameObject, target);
                Assert.Equal(skeleton.TemplateId, target.Name);
                LocalServerGame.Tap(host, backend, battle.ViewOf(commander)!.gameObject);
                Assert.Same(mask, SpotlightMaskPopup.ActiveInstance);
                Assert.False(battle.IsSequenceActive);
                Assert.True(LocalServerGame.TapSpotlight(host, backend));
                Assert.Null(SpotlightMaskPopup.ActiveInstance);
                LocalServerGame.StepUntil(host, () => skeleton.CurrentHp < skeleton.MaxHp || engine.hasEnded, 20);
            });
        Assert.True(engine.PlayerWon, "the tutorial's first foe won");
        Assert.Equal(new[] { skeleton.TemplateId }, lit);

        // The victory sequence: the coins widget, the experience, the report, and the board again.
        var victory = battle.Outcome.Victory!;
        // The common HUD comes on for the victory, and the coins pop out as coins and fly to its counter.
        DooberBehavior? coin = null;
        LocalServerGame.StepUntil(host, () => (coin = battle.gameObject.GetComponentsInChildren<DooberBehavior>()
            .FirstOrDefault(d => d.grant.EntityTemplateId == VictoryRewards.COIN)) != null, 30);
        var hud = Assert.IsType<GameHud>(GameServices.Get<IHud>()).Hud!;
        Assert.True(hud.HUDEnabled);
        Assert.Same(hud.Gold!.gameObject, coin!.endPoint);
        Assert.Equal(WidgetArt.Icons, coin.IconCollection);
        LocalServerGame.StepUntil(host, () => coin.Finished, 10);
        Assert.Contains(backend.LastFrame, c => c.ObjectName == hud.Gold.gameObject.Name || c.Camera.Contains("HUD", StringComparison.OrdinalIgnoreCase));
        // Once the commander has levelled, its health bar's badge and its experience bar name the new level.
        LocalServerGame.StepUntil(host, () => victory.actorsWhoAlreadyLeveled.Contains(commander) || victory.Finished, 30);
        Assert.Contains(commander, victory.actorsWhoAlreadyLeveled);
        LocalServerGame.Wait(host, 0.1f);
        string level = hero.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var badge = battle.ViewOf(commander)!.HealthBar!.gameObject.Find("Level")!.GetComponent<GameTextMesh>()!;
        Assert.Equal(level, badge.text);
        var xpBadge = victory.XpBars[commander].levelIndicator!;
        Assert.Equal(hero.CurrentLevel, xpBadge.level);
        Assert.Equal(level, xpBadge.LevelIndicatorText!.Text);
        // The level-up glows on the hero's rig, and its label told the experience it earned.
        var commanderView = battle.ViewOf(commander)!;
        Assert.NotNull((commanderView.Rig?.gameObject ?? commanderView.gameObject).GetComponent<Kethrune.Heroes.Widgets.LevelUpAnimationBehavior>()?.Effect);
        Assert.StartsWith("+" + victory.XpShown.GetValueOrDefault(commander, -1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ",
            victory.XpTexts[commander].XPRewardTextMesh!.Text);
        // Both badges, the health bar's and the experience bar's, are drawn with the new level.
        var drawn = backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.True(drawn.Count(t => t == level) >= 2, "drawn: " + string.Join(", ", drawn));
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
        var card = Kethrune.DevServer.Shared.DeckCards.All(deck).Single(c => (string?)c["id"] == commander.EntityId);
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

    [Fact]
    public void TheSecondEncounterBringsTheBarAndTeachesTheRallyOnTheCommanderThenTheBoss()
    {
        var backend = new HeadlessBackend();
        using var log = new GameLogCapture();
        using var host = LocalServerGame.StartGame(backend);
        LocalServerGame.WinBattleByTaps(host, FirstEncounter(host));
        // The board again, walked on to the boss.
        var scenes = ServiceLocator.SceneManager!;
        DungeonExplorerScene? board = null;
        bool AtRest()
        {
            if (scenes.ActiveScene != DungeonExplorerScene.NAME || scenes.getScene(DungeonExplorerScene.NAME) is not DungeonExplorerScene shown) return false;
            board = shown;
            return shown.Rendered && !shown.m_isTokenMoving && !shown.EnteringCombat;
        }
        LocalServerGame.StepUntil(host, AtRest, 60);
        for (int moves = 0; scenes.ActiveScene != BattleScene.NAME; moves++)
        {
            Assert.True(moves < 10, "the token did not reach the second encounter");
            LocalServerGame.StepUntil(host, () => AtRest() || scenes.ActiveScene == BattleScene.NAME, 60);
            if (scenes.ActiveScene == BattleScene.NAME) break;
            Assert.True(board!.OnMoveButtonClicked(), "the move was refused: " + board.LastMessage);
            LocalServerGame.StepUntil(host, () => !board.m_isTokenMoving || scenes.ActiveScene == BattleScene.NAME, 20);
        }
        var battle = LocalServerGame.BattleOpened(host);
        LocalServerGame.StepUntil(host, () => battle.Engine is { hasBegun: true } && battle.AbilityBar != null, 30);
        var engine = battle.Engine!;
        var commander = engine.PlayerTeam!.Squad!.CommanderSlot!;
        var warden = engine.FoeTeam!.Slots[0];
        var hero = commander.EntityInstance!.GetComponent<LevelUpComponent>()!;
        Assert.True(hero.CurrentLevel + hero.XpInLevel > 1, "the first fight left the commander new");
        // The bar is on show now, and the tutorial finds its slots by name; a slot not in use is not found.
        Assert.True(battle.AbilityBar!.gameObject.ActiveSelf);
        Assert.Same(battle.AbilityBar.AbilityBackgrounds[0].gameObject, TriggerAction.ResolveMaskTarget("Ability1"));
        // The commander's capture waits for its first ability training: its slot shows, locked; the slots after it are not in use.
        int inUse = commander.Abilities.Count;
        Assert.Equal(2, inUse);
        Assert.False(commander.Abilities[1].Unlocked);
        for (int k = 1; k < battle.AbilityBar.AbilityBackgrounds.Count; k++)
        {
            Assert.Equal(k < inUse, battle.AbilityBar.AbilityBackgrounds[k].gameObject.ActiveSelf);
            if (k >= inUse) Assert.Null(TriggerAction.ResolveMaskTarget("Ability" + (k + 1)));
        }
        bool usedAbility = false;
        var lit = PlayBySpotlights(host, backend, battle, warden,
            (mask, target) =>
            {
                // The first turn's spotlight shows the bar's first slot, the commander's rally; only that slot takes a tap.
                Assert.Equal("Ability1", target.Name);
                LocalServerGame.Tap(host, backend, battle.ViewOf(warden)!.gameObject);
                Assert.Same(mask, SpotlightMaskPopup.ActiveInstance);
                Assert.Equal(warden.MaxHp, warden.CurrentHp);
                Assert.True(LocalServerGame.TapSpotlight(host, backend));
                Assert.True(battle.Input!.m_UseAbilityShown, "the rally did not open the target prompt: " + battle.AbilityBar!.LastRefusal);
                Assert.True(battle.Input.IsPulsing(commander));
            },
            (mask, target) =>
            {
                // The tutorial goes on: the spotlight moves to the commander, the rally's target; a tap on the boss is ignored.
                Assert.Same(battle.ViewOf(commander)!.gameObject, target);
                Assert.Equal(commander.TemplateId, target.Name);
                LocalServerGame.Tap(host, backend, battle.ViewOf(warden)!.gameObject);
                Assert.Same(mask, SpotlightMaskPopup.ActiveInstance);
                Assert.True(battle.Input!.m_UseAbilityShown);
                Assert.True(LocalServerGame.TapSpotlight(host, backend));
                Assert.Null(SpotlightMaskPopup.ActiveInstance);
                Assert.False(battle.Input.m_UseAbilityShown);
                usedAbility = true;
            },
            (_, target) =>
            {
                // The player's next turn points at the boss.
                Assert.Same(battle.ViewOf(warden)!.gameObject, target);
                Assert.True(LocalServerGame.TapSpotlight(host, backend));
            });
        Assert.True(engine.PlayerWon, "the tutorial's boss won");
        Assert.True(usedAbility);
        Assert.Equal(new[] { "Ability1", commander.TemplateId, warden.TemplateId }, lit);
        Assert.Equal(0, GameBootstrap.PanicCount);
        // The rally's spotlight looks for the squad's own commander, not for each of those a player may pick.
        Assert.Equal(0, log.Count("could not find mask target"));
    }

    [Fact]
    public void TheVictoryHidesASpotlightStillOpenAndOneLeftOverDoesNotOutliveTheBattle()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        var battle = FirstEncounter(host);
        var scenes = ServiceLocator.SceneManager!;
        LocalServerGame.StepUntil(host, () => battle.Engine is { hasBegun: true } && battle.AbilityBar != null, 30);
        var engine = battle.Engine!;
        var skeleton = engine.FoeTeam!.Slots[0];
        var skip = battle.AbilityBar!.SkipTurnButton!.gameObject;
        int taps = 0;
        while (!engine.hasEnded)
        {
            Assert.True(taps++ < 60, "the battle did not end");
            LocalServerGame.StepUntil(host, () => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), 60);
            if (engine.hasEnded || LocalServerGame.TapSpotlight(host, backend)) continue;
            if (battle.Input!.m_UseAbilityShown) battle.Input.HideAbilityPrompt();
            LocalServerGame.Tap(host, backend, battle.ViewOf(skeleton)!.gameObject);
            // While the blow is in flight a spotlight opens elsewhere; the blow that ends the battle leaves it open.
            SpotlightMaskPopup.Instance!.Show(skip, null);
            LocalServerGame.StepUntil(host, () => !battle.IsSequenceActive, 30);
            if (!engine.hasEnded) SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
        }
        Assert.True(engine.PlayerWon);
        Assert.True(SpotlightMaskPopup.SpotLightVisible, "no spotlight was open when the battle was won");
        LocalServerGame.StepUntil(host, () => battle.Outcome.Victory != null, 10);
        LocalServerGame.Wait(host, BattleOutcome.VICTORY_DELAY + 0.1f);
        Assert.False(SpotlightMaskPopup.SpotLightVisible, "the victory left the spotlight open");
        Assert.Null(GameButton.TutorialSpotlightArea);

        // One opened over a unit after the victory began goes with the battle, and the board's buttons answer again.
        SpotlightMaskPopup.Instance!.Show(battle.ViewOf(engine.PlayerTeam!.Slots[0])!.gameObject, "FTUE_Leftover");
        LocalServerGame.StepUntil(host, () => scenes.ActiveScene == DungeonExplorerScene.NAME, 60);
        Assert.False(SpotlightMaskPopup.SpotLightVisible, "a spotlight of the battle outlived it");
        Assert.Null(GameButton.TutorialSpotlightArea);
        Assert.Null(GameButton.TutorialButtonTarget);
        Assert.DoesNotContain(host.AllObjects(), o => o.Name == "TriggerChainedEvent" && o.ActiveInHierarchy);
    }
}
