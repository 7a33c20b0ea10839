using Kethrune.App;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Dungeon.End;
using Kethrune.Dungeon.Hud;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A foe captured on the tutorial map joins the roster on the device and on the server, and the run's end shows it;
/// its card opens the hero's details. With KETHRUNE_SHOTS set, in a window with pictures ("capture-NN-*.png").
/// </summary>
public sealed class MapCaptureScenarioTests : IDisposable
{
    private readonly LocalServerGame _game;

    public MapCaptureScenarioTests()
    {
        _game = new LocalServerGame("kethrune-capture-", () => CoreTestState.Reset(), CapturableContent.Serve);
        CapturableContent.Arm(_game.Server);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ACapturedFoeIsShownAtTheEndAndKeptOnTheRosterOnBothSides()
    {
        _game.PickCommanderThenRestart();
        string capturedId;
        using (var p = new ScenarioDriver("capture-") { CheckLayers = true })
        {
            var host = p.Host;
            p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
            GameState.CrossSceneState.ScenarioRequested = "e_map_ftue_1";
            ServiceLocator.SceneManager!.showMapScene();
            var scenes = ServiceLocator.SceneManager!;
            DungeonExplorerScene? scene = null;
            bool AtRest()
            {
                if (scenes.ActiveScene != DungeonExplorerScene.NAME || scenes.getScene(DungeonExplorerScene.NAME) is not DungeonExplorerScene shown) return false;
                scene = shown;
                return shown.Rendered && !shown.m_isTokenMoving && !shown.EnteringCombat && shown.CurrentNode != null;
            }
            p.Until(AtRest, "the board", 30);
            string? captured = null;
            for (int moves = 0; !scene!.Won && moves < 20; moves++)
            {
                Assert.True(scene.OnMoveButtonClicked(), "the move was refused: " + scene.LastMessage);
                p.Until(() => AtRest() && !scene!.m_isTokenMoving || scenes.ActiveScene == "BattleScene", "the move", 20);
                if (scenes.ActiveScene != "BattleScene") continue;
                var battle = LocalServerGame.BattleOpened(host);
                p.Until(() => battle.Engine?.hasBegun == true || battle.Engine?.FoeTeam != null, "the battle", 30);
                if (captured == null) captured = Bind(p, host, battle);
                LocalServerGame.PlayBattle(host, battle);
                p.Until(AtRest, "the board after the battle", 60);
            }
            Assert.True(scene!.Won);
            capturedId = captured!;
            p.Until(() => DungeonEndPopup.Of(Kethrune.Shell.GameContext.Of(host)).Stage != "", "the end popup", 30);
            var popup = DungeonEndPopup.Of(Kethrune.Shell.GameContext.Of(host));
            for (int presses = 0; presses < 20 && popup.Stage != "captured"; presses++)
            {
                p.Until(() => popup.NextEnabled, "the popup's next", 30);
                popup.OnNextClicked();
            }
            Assert.Equal("captured", popup.Stage);
            // The end's row shows the hero now on the roster, not a card picked from it before.
            var card = GameState.Deck!.FindCard(capturedId);
            Assert.NotNull(card);
            var chiclet = Assert.Single(popup.chiclets);
            Assert.Same(card, chiclet.Card);
            // The achievement toaster of the run's embers goes first.
            p.Wait(4f);
            p.Shot("captured-in-the-end-popup");
            popup.OnCardClicked(chiclet);
            var details = Assert.IsType<Kethrune.Heroes.Details.HeroDetailsPopup>(Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Details.HeroDetailsPopup>());
            Assert.Same(card, details.Hero);
            // Opened from the end popup, the details stand in front of it.
            Assert.True(details.transform.Position.Z < popup.transform.Position.Z, $"the details at z {details.transform.Position.Z} stand behind the end popup at {popup.transform.Position.Z}");
            p.Wait(0.3f);
            Assert.Contains(p.Texts(), t => t == Kethrune.Heroes.Widgets.HeroTexts.Loc("basicattack"));
            p.Shot("captured-hero-details");
            details.OnCloseClicked();
            for (int presses = 0; presses < 20 && popup.IsAlive && popup.Stage != "done"; presses++)
            {
                p.Until(() => popup.NextEnabled || !popup.IsAlive, "the popup's next", 30);
                if (popup.IsAlive) popup.OnNextClicked();
            }
            p.Until(() => scenes.ActiveScene == "WorldMapScene", "the world map", 40);
            // The world map shows the squad's portraits along the bottom.
            var worldMap = Assert.IsType<Kethrune.WorldMap.WorldMapScene>(scenes.getScene("WorldMapScene"));
            var squadHud = Assert.IsType<DungeonExplorerHUD>(worldMap.SquadPortraits!.GetComponent<DungeonExplorerHUD>());
            Assert.Equal(GameState.Deck!.Squad.Slots.Count, squadHud.DPSlots.Count);
            Assert.NotEmpty(squadHud.DPSlots);
            p.Wait(3f);
            p.Shot("world-map-squad");
            // A portrait tapped opens that hero's details.
            var portrait = squadHud.DPSlots[0];
            p.Tap(portrait.gameObject);
            p.Wait(0.3f);
            var shown = Assert.IsType<Kethrune.Heroes.Details.HeroDetailsPopup>(Kethrune.UI.PopupManager.Instance.GetShownPopup<Kethrune.Heroes.Details.HeroDetailsPopup>());
            Assert.Same(portrait.CurrentActor!.EntityInstance, shown.Hero);
            p.Shot("world-map-portrait-details");
            shown.OnCloseClicked();
            Assert.Single(GameState.Deck!.GetAllCardsInDeck(), c => c.GetKethruneEntityId() == capturedId);
            p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the reports", 40);
        }

        // The server's roster has the same hero, under the same id, once.
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => GameState.Deck != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", 60);
            Assert.Single(GameState.Deck!.GetAllCardsInDeck(), c => c.GetKethruneEntityId() == capturedId);
        }
    }

    /// <summary>
    /// On the commander's turn once the first standing foe is hurt, its binding ability chosen on the bar and that foe
    /// tapped, as a player does; every other turn strikes the foe. The foe the battle took.
    /// </summary>
    private static string Bind(ScenarioDriver p, Kethrune.Engine.EngineHost host, Kethrune.Battle.Scene.BattleScene battle)
    {
        var engine = battle.Engine!;
        for (int turns = 0; turns < 40 && !engine.hasEnded && engine.CapturedEnemyIds.Count == 0; turns++)
        {
            p.Until(() => engine.hasEnded || battle.Input!.CanProcessBattleCharacterTap(), "the player's turn", 60);
            if (engine.hasEnded) break;
            var foe = engine.FoeTeam!.Slots.First(f => f.Alive && battle.ViewOf(f) != null);
            // A foe can be bound once it is hurt; the first blow is a basic attack.
            if (engine.CurrentPlayerUnitHighlighted is { IsCommander: true } && foe.CurrentHp < foe.MaxHp)
                battle.Input!.OnAbilityChanged(AbilityComponent.Lookup(engine.Host, CapturableContent.CommanderAbility)!);
            p.Tap(battle.ViewOf(foe)!.gameObject);
            p.Wait(0.2f);
            if (engine.CapturedEnemyIds.Count > 0)
            {
                // The capture's announcement over the foe, as the player sees it.
                // The foe is bound when the move is chosen; the blow, its effect and the announcement follow.
                string caught = Kethrune.Core.Language.Get("e_flyup_capturesuccess_label", "General");
                p.Until(() => p.Texts().Contains(caught) || engine.hasEnded, "the capture's announcement", 10);
                p.Shot("bound-in-battle");
            }
        }
        return Assert.Single(engine.CapturedEnemyIds);
    }
}
