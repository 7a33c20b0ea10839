using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.WorldMap;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the program's start-up: the tutorial's story steps at commander selection show their narratives, line by
/// line in the player's language, and the selection is reached once they are read. With KETHRUNE_SHOTS set, a
/// picture of the story.
/// </summary>
public sealed class TutorialStoryScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-story-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static string[] Lines(string narrative) =>
        ServiceLocator.EntityTemplates!.getEntityTemplateByName(narrative, true)!.GetComponent<NarrativeComponent>()!.Lines
            .Select(l => QZ.Loc(l)).ToArray();

    [Fact]
    public void TheCommanderSelectionsStoriesAreShownAndReadOn()
    {
        using var p = new ScenarioDriver("story-");
        var deadline = LocalServerGame.Deadline(30);
        // Stepped by hand: the driver's waits would read a story on before it is looked at.
        while (ServiceLocator.Popups?.CurrentPopup is not NarrativeContainerPopup)
        {
            Assert.True(DateTime.UtcNow < deadline, "no story was shown (scene " + p.ActiveScene + ")");
            if (ServiceLocator.Popups?.CurrentPopup is CutscenePopup comic) comic.onSkipClicked();
            p.Host.Step();
        }
        var expected = new[] { "e_narrative_ftue_pick_your_commander", "e_narrative_ftue_choose_commander" }.SelectMany(Lines).ToHashSet();
        Assert.DoesNotContain(expected, l => l.StartsWith("narrative_", StringComparison.Ordinal));
        var story = (NarrativeContainerPopup)ServiceLocator.Popups!.CurrentPopup!;
        story.FinishTyping();
        for (int i = 0; i < 3; i++) p.Host.Step();
        // The bubble wraps its line, so the drawn rows are read together.
        string shown = string.Join(" ", p.Texts());
        Assert.Contains(expected, shown.Contains);
        Assert.Empty(p.RawKeys());
        p.Shot("story");

        // Read on, the selection is there to pick from.
        p.Until(() => p.ActiveScene == "SelectHeroScene" && ServiceLocator.Popups?.CurrentPopup == null, "the commander selection");
    }

    [Fact]
    public void OfferingTheCommandersRunsTheTutorialsSelectionStepWhoseStoryIsShown()
    {
        using var p = new ScenarioDriver("story-select-");
        var deadline = LocalServerGame.Deadline(30);
        var told = new List<string>();
        string[]? choose = null;
        while (choose == null || !told.Any(t => choose.All(t.Contains)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the selection's own story was not shown; stories: " + string.Join(" | ", told));
            if (ServiceLocator.Popups?.CurrentPopup is CutscenePopup comic) comic.onSkipClicked();
            if (ServiceLocator.Popups?.CurrentPopup is NarrativeContainerPopup { IsAlive: true } story)
            {
                choose ??= Lines("e_narrative_ftue_choose_commander");
                story.FinishTyping();
                for (int i = 0; i < 3; i++) p.Host.Step();
                told.Add(string.Join(" ", p.Texts()));
                // Each bubble of the story read on, as a player does.
                while (ServiceLocator.Popups?.CurrentPopup == story && story.IsAlive)
                {
                    Assert.True(DateTime.UtcNow < deadline, "the story did not close");
                    story.FinishTyping();
                    told[^1] += " " + string.Join(" ", p.Texts());
                    story.OnNextClicked();
                    for (int i = 0; i < 3; i++) p.Host.Step();
                }
                continue;
            }
            p.Host.Step();
        }
        Assert.Equal("SelectHeroScene", p.ActiveScene);
        p.Until(() => ServiceLocator.Popups?.CurrentPopup == null, "the commander selection free to pick from");
    }
}
