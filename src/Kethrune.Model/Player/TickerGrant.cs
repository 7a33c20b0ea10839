/*
 * Starts a countdown for the player by storing its end time in ms under the grant's template id,
 * then has notifications rescheduled; without a player or an id nothing changes.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>Sets a ticker (and its notification time) to now plus the range's first value in ms.</summary>
public static class TickerGrant
{
    public static void Grant(ModelServices model, Grant grant, string context)
    {
        var player = RewardManager.Player(model, "ticker grant");
        if (player == null || string.IsNullOrEmpty(grant.EntityTemplateId)) return;
        double d = 0;
        if (grant.RandomRange is { Count: > 0 } range) d = range[0];
        else GameLog.warn("Ticker grant without a range: " + grant.EntityTemplateId, RewardManager.Section);
        double now = global::Kethrune.Player.Player.Now;
        player.Tickers[grant.EntityTemplateId] = now + d;
        // A first value of 60000 puts now + 60000 in both entries; at 0 or below only the
        // notification entry becomes 0.
        player.Notifs[grant.EntityTemplateId] = d > 0 ? now + d : 0;
        model.Get<INotifications>().Reschedule();
    }
}
