/*
 * Names the claimAchievement call and its one argument; a null id goes out as an empty string.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Progression;

/// <summary>An achievement already claimed on the player.</summary>
public sealed class ClaimAchievementTransaction : ServiceCallTransaction
{
    public ClaimAchievementTransaction(string achievementId)
        : base("AchievementService", "claimAchievement")
    {
        Args["achievementId"] = achievementId ?? "";
    }
}
