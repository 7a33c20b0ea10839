using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Progression;

/// <summary>An achievement already claimed on the player; the server pays it from its own content, once.</summary>
public sealed class ClaimAchievementTransaction : ServiceCallTransaction
{
    public ClaimAchievementTransaction(string achievementId)
        : base("AchievementService", "claimAchievement")
    {
        Args["achievementId"] = achievementId ?? "";
    }

    public string? RefusalMessage { get; private set; }

    public override void onComplete()
    {
        RefusalMessage = ServerRefusal.MessageOf(ResultsRaw);
        ServerRefusal.ShowIfRefused(ResultsRaw, "Reward not collected", Service + "." + Method);
    }
}
