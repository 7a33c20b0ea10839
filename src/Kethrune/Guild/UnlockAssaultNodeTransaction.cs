using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>The guild assault's boss node unlocked at the player's time.</summary>
public sealed class UnlockAssaultNodeTransaction : ServiceCallTransaction
{
    public UnlockAssaultNodeTransaction(double unlockedTime)
        : base("GuildService", "unlockGuildAssaultBossNode")
    {
        Args["eventBossNodeUnlockedTime"] = unlockedTime;
    }

    public override void onComplete() => GuildChat.AnnounceByPlayer("e_events_ga1_unlocked_boss");
}
