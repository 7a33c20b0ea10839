using Kethrune.Rules;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// A map battle's content triggers handed to the tutorial: the round and end triggers' steps (the first fights'
/// spotlights and stories) run from the trigger templates like every other tutorial moment.
/// </summary>
public sealed class BattleTutorialTriggers(Kethrune.Shell.GameContext game) : IBattleTriggers
{
    /// <summary>Always false: the tutorial service does not say whether a step ran, and the battle does not ask.</summary>
    public bool ProcessActions(string triggerTemplateId, Dictionary<string, object?> info)
    {
        game.Get<ITutorial>().ProcessTrigger(triggerTemplateId, info, false);
        return false;
    }
}
