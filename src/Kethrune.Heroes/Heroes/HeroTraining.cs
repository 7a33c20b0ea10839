using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Heroes;

/// <summary>
/// What a training screen does with one tap: a step on the device, and the server told only when a track rose
/// (a step at the cap, held back by research or without the embers sends nothing).
/// </summary>
public static class HeroTraining
{
    public const string LEADERSHIP_RESEARCH = "e_research_cmd_leadership_";
    public const string CLASS_RESEARCH = "e_research_class_";

    /// <summary>The hero's training rules, added to a hero that has none.</summary>
    public static TrainingComponent For(GameObject hero) => hero.GetComponent<TrainingComponent>() ?? hero.AddComponent<TrainingComponent>();

    /// <summary>The research line that holds a kind back: one leadership line for commanders, else the class's line of that kind.</summary>
    public static string ResearchLine(GameObject hero, string kind)
    {
        var stats = hero.GetStats();
        if (stats?.IsCommander == true) return LEADERSHIP_RESEARCH;
        return CLASS_RESEARCH + (stats?.ClassAbrv ?? "") + "_" + (kind ?? "").ToLowerInvariant() + "_";
    }

    /// <summary>How far the player's research lets the kind go: its line's levels completed in a row.</summary>
    public static int ResearchLevel(GameObject hero, string kind) => GameContext.Of(hero.Host).Player?.GetCurrentResearchLevel(ResearchLine(hero, kind)) ?? 0;

    /// <summary>The research that would allow the next step of the kind.</summary>
    public static string RequiredResearch(GameObject hero, string kind) => ResearchLine(hero, kind) + (ResearchLevel(hero, kind) + 1);

    /// <summary>True once the hero's level of the kind has reached what the research allows.</summary>
    public static bool IsResearchBlocked(GameObject hero, string kind) => For(hero).GetTrainingRank(kind) >= ResearchLevel(hero, kind);

    public static TrainingComponent.TrainingStep Train(GameObject hero, string kind)
    {
        var training = For(hero);
        // A step at the cap is the component's to refuse; one the research holds back is refused before any charge.
        bool atCap = training.GetTrainingRank(kind) + 1 > training.CapFor(kind);
        if (!atCap && IsResearchBlocked(hero, kind))
        {
            GameLog.warn("Training " + kind + " needs " + RequiredResearch(hero, kind) + "; nothing is charged", "Training");
            return new TrainingComponent.TrainingStep(false, 0, false, ResearchBlocked: true);
        }
        var effect = DeviceEffect.Begin();
        var step = training.Train(kind);
        if (step.Raised) PlayerTransactions.Queue(new TrainHeroTransaction(hero.GetKethruneEntityId() ?? "", kind), effect);
        return step;
    }
}
