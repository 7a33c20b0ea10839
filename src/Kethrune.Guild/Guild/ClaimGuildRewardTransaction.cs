/*
 * Builds the guild service call that claims member rewards, carrying the caller's extra data and
 * flushed at once.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>Member rewards claimed; the claimed list itself is not sent.</summary>
public sealed class ClaimGuildRewardTransaction : ServiceCallTransaction
{
    public ClaimGuildRewardTransaction(Dictionary<string, object?>? extraData, System.Collections.IList? claimedRewards)
        : base("GuildService", "claimGuildReward")
    {
        Args["extraData"] = extraData;
        FlushImmediately = true;
        // A null list only logs a warning; the call stays usable.
        if (claimedRewards == null) GameLog.warn("Claimed Rewards was null", "Guild");
    }
}
