/*
 * Resolves at grant time which counter to credit, since the grant itself carries no counter name.
 * Without a player, an active event or a named counter, nothing changes.
 */
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Adds the quantity to the counter named by the first active event that names one.</summary>
public static class EventCounterGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        var player = model.Player;
        if (player == null || !player.HasActiveEvents) return;
        foreach (var ev in player.ActiveEventTemplates())
        {
            if (string.IsNullOrEmpty(ev.EventCounterGrant)) continue;
            GameLog.info("Granting " + JsonValues.Num(grant.Quantity) + " " + ev.EventCounterGrant, RewardManager.Section);
            // The fraction is dropped toward zero, so 2.9 adds 2 and -2.9 adds -2; the clamp keeps
            // the cast within the int range.
            player.incrementCounter(ev.EventCounterGrant, (int)Math.Clamp(Math.Truncate(grant.Quantity), int.MinValue, int.MaxValue));
            return;
        }
    }
}
