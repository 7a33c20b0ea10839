using Kethrune.App;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes;
using Kethrune.Heroes.Details;
using Kethrune.Heroes.Rituals;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A returning player through the running program against the local server: a squad hero's details from the town,
/// then the ritual hall from its door, where two heroes evolve into their recipe's hero; after a restart the roster
/// and the wallet are the server's. With KETHRUNE_SHOTS set, pictures "hero-rituals-NN-*.png".
/// </summary>
public sealed class HeroRitualsScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-rituals-", () => CoreTestState.Reset(), developerServer: true);

    public void Dispose()
    {
        GameConstants.ENABLE_RITUALS = false;
        _game.Dispose();
    }

    private static bool InTown() => ServiceLocator.SceneManager?.getActiveScene() is TownScene { TownElements: not null }
                                    && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true };

    [Fact]
    public void TheTownOpensAHerosDetailsAndTheRitualHallWhoseEvolutionTheServerKeeps()
    {
        _game.PickCommanderThenRestart();
        // The wallet filled on the server (a developer's switch), so the rituals can be paid.
        using (var g = new ScenarioDriver())
        {
            g.Until(InTown, "the town", 90);
            ServiceLocator.TransactionManager!.addTransaction(new Kethrune.Developer.AdminGodMe());
            g.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("\"GodMe\"", StringComparison.Ordinal) && e.Status == 200), "the filled wallet", 60);
        }
        _game.NextRun();
        const string a = "e_9014_rimeholmhuman_war_c1_1", b = "e_3007_runewooddwarf_kni_c1_1", made = "e_3035_runewoodtroll_war_u1_1";
        double embersBefore, charged;
        using (var p = new ScenarioDriver("hero-rituals-"))
        {
            p.Until(InTown, "the town", 90);
            var town = (TownScene)ServiceLocator.SceneManager!.getActiveScene()!;
            var commander = GameState.Deck!.Squad.CommanderSlot!;
            town.TownCharacterTapEventCallback(commander);
            p.Until(() => ServiceLocator.Popups?.CurrentPopup is HeroDetailsPopup, "the hero's details", 10);
            var details = (HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!;
            p.Wait(0.5f);
            Assert.Same(commander.EntityInstance, details.Hero);
            Assert.NotNull(details.gameObject.Find("AbilityColumn")?.Find("GearSlots"));
            Assert.Empty(p.RawKeys());
            Assert.Contains(p.Texts(), t => t == Kethrune.Heroes.Widgets.HeroTexts.Loc("training_rank"));
            p.Shot("details");
            // The level-up tab prices the next level from the curve.
            details.onToggleTrainXP();
            p.Wait(0.2f);
            Assert.True(details.XPContainer!.ActiveSelf);
            Assert.NotNull(details.Quote);
            p.Shot("details-level-up");
            details.onExitClicked();
            p.Wait(0.2f);

            // The hall's door; its rituals are open to this player.
            GameConstants.ENABLE_RITUALS = true;
            town.TownElements!.OnManageHeroesClicked();
            p.Until(() => ServiceLocator.SceneManager!.getActiveScene() is HeroManagementScene && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, "the ritual hall", 30);
            var hall = (HeroManagementScene)ServiceLocator.SceneManager!.getActiveScene()!;
            p.Wait(0.3f);
            Assert.Empty(p.RawKeys());
            p.Shot("hall");

            hall.OnEvolveButtonClicked();
            var evolve = Assert.IsType<EvolveHeroPopup>(ServiceLocator.Popups!.CurrentPopup);
            var deck = GameState.Deck;
            var first = deck.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == a && !deck.InSquad(c));
            var second = deck.GetAllCardsInDeck().First(c => c.GetEntityTemplateId() == b && !deck.InSquad(c));
            evolve.HandleCardClicked(first);
            evolve.HandleCardClicked(second);
            Assert.Equal(made, evolve.ResultTemplate);
            double cost = evolve.Cost, embers = GameState.Player!.GetResourceValue(DeckRituals.EMBER);
            Assert.True(evolve.ConfirmPanel!.ActiveSelf);
            Assert.Equal(((int)cost).ToString("N0"), evolve.ConfirmText!.Text);
            p.Wait(0.2f);
            p.Shot("evolve-pair");
            evolve.OnConfirmClicked();
            // The wallet the developer's switch filled stands above its capacity, where the device keeps it on a spend.
            Assert.Equal(Math.Min(embers - cost, GameState.Player.GetResourceValue("e_resource_ember_capacity")), GameState.Player.GetResourceValue(DeckRituals.EMBER));
            (embersBefore, charged) = (embers, cost);
            Assert.DoesNotContain(first, deck.GetAllCardsInDeck());
            Assert.Contains(deck.Bench, c => c.GetEntityTemplateId() == made);
            Assert.True(evolve.ResultPanel!.ActiveSelf);
            p.Wait(0.3f);
            p.Shot("evolve-done");
            p.Until(() => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("evolveHeroes", StringComparison.Ordinal) && e.Status == 200)
                          && ServiceLocator.TransactionManager!.Queued.Count == 0, "the evolution on the server", 60);
            evolve.OnCloseClicked();
            hall.OnHomeButtonClicked();
            p.Until(InTown, "the town again", 30);
        }

        _game.NextRun();
        using (var q = new ScenarioDriver())
        {
            q.Until(InTown, "the town after the restart", 90);
            var deck = GameState.Deck!;
            Assert.Single(deck.GetAllCardsInDeck(), c => c.GetEntityTemplateId() == made);
            Assert.DoesNotContain(deck.GetAllCardsInDeck(), c => c.GetEntityTemplateId() == a && !deck.InSquad(c));
            // The server charged what the ritual showed.
            Assert.Equal(embersBefore - charged, GameState.Player!.GetResourceValue(DeckRituals.EMBER));
        }
    }
}
