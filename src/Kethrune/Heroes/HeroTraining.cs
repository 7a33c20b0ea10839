using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Heroes;

/// <summary>
/// What a training screen does with one tap: a step on the device, and the server told only when a track rose
/// (a step at the cap or without the embers sends nothing).
/// </summary>
public static class HeroTraining
{
    /// <summary>The hero's training rules, added to a hero that has none.</summary>
    public static TrainingComponent For(GameObject hero) => hero.GetComponent<TrainingComponent>() ?? hero.AddComponent<TrainingComponent>();

    public static TrainingComponent.TrainingStep Train(GameObject hero, string kind)
    {
        var step = For(hero).Train(kind);
        if (step.Raised) PlayerTransactions.Queue(new TrainHeroTransaction(hero.GetKethruneEntityId() ?? "", kind));
        return step;
    }
}
