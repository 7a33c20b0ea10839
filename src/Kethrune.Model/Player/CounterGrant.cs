/*
 * Adds one to the counter named by the grant's template id; Quantity is only logged.
 */
using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>Raises a player counter by exactly one, whatever the quantity.</summary>
public static class CounterGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        GameLog.info("Granting " + JsonValues.Num(grant.Quantity) + " " + grant.EntityTemplateId, RewardManager.Section);
        if (string.IsNullOrEmpty(grant.EntityTemplateId)) return;
        // Without a player the call is skipped and nothing is counted.
        RewardManager.Player(model, "counter grant")?.incrementCounter(grant.EntityTemplateId);
    }
}
