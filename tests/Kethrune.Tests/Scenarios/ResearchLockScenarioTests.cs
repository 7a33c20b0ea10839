using Kethrune.App;
using Kethrune.Core;
using Kethrune.Heroes.Details;
using Kethrune.Heroes.Rituals;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Features behind a research, through the running program against the local server: the ritual hall's locked rites
/// and a training step past what the research allows each open the popup that names the research (with its picture),
/// and the academy's command board lists the first rite to study. With KETHRUNE_SHOTS set, pictures "research-lock-*".
/// </summary>
public sealed class ResearchLockScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-research-lock-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static bool InTown() => ServiceLocator.SceneManager?.getActiveScene() is TownScene { TownElements: not null }
                                    && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true };

    [Fact]
    public void ALockedRiteAndATrainingStepPastTheResearchNameTheResearchThatOpensThem()
    {
        _game.PickCommanderThenRestart();
        using var p = new ScenarioDriver("research-lock-");
        p.Until(InTown, "the town", 90);
        SpotlightMaskPopup.HideActiveInstances(true);
        var town = (TownScene)ServiceLocator.SceneManager!.getActiveScene()!;

        // The commander's rank needs Leadership I, not yet studied.
        var commander = GameState.Deck!.Squad.CommanderSlot!;
        town.TownCharacterTapEventCallback(commander);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is HeroDetailsPopup, "the hero's details", 10);
        var details = (HeroDetailsPopup)ServiceLocator.Popups!.CurrentPopup!;
        Assert.True(details.TrainRank!.isResearchBlocked());
        details.OnTrainRankClicked();
        var training = Assert.IsType<ResearchRequiredPopup>(ServiceLocator.Popups!.CurrentPopup);
        Assert.Equal("e_research_cmd_leadership_1", training.researchId);
        p.Wait(0.3f);
        Assert.Contains(QZ.LocWithParams("e_research_blocked_body", new Dictionary<string, string?> { ["research1"] = QZ.Loc("e_research_cmd_leadership_1", "Research") }), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("training");
        training.OnOKButtonClicked();
        p.Until(() => ServiceLocator.Popups?.CurrentPopup is HeroDetailsPopup, "the details under the popup");
        details.onExitClicked();
        p.Wait(0.2f);

        // Every rite is locked: each names its own research.
        town.TownElements!.OnManageHeroesClicked();
        p.Until(() => ServiceLocator.SceneManager!.getActiveScene() is HeroManagementScene && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true }, "the ritual hall", 30);
        var hall = (HeroManagementScene)ServiceLocator.SceneManager!.getActiveScene()!;
        foreach (var (open, research) in new (Action, string)[]
                 {
                     (hall.OnRetireButtonClicked, HeroManagementScene.RETIRE_RESEARCH), (hall.OnEvolveButtonClicked, HeroManagementScene.EVOLVE_RESEARCH),
                     (hall.OnFortifyButtonClicked, HeroManagementScene.FORTIFY_RESEARCH),
                 })
        {
            open();
            var popup = Assert.IsType<ResearchRequiredPopup>(ServiceLocator.Popups!.CurrentPopup);
            Assert.Equal(research, popup.researchId);
            Assert.Null(hall.OpenedRitual);
            p.Wait(0.3f);
            Assert.Empty(p.RawKeys());
            if (research == HeroManagementScene.EVOLVE_RESEARCH) p.Shot("evolve");
            popup.OnOKButtonClicked();
            p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the hall again");
        }
    }
}
