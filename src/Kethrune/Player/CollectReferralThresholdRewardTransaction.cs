using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"collectFriendReferralReward": a referral reward row; the reply may carry the hero card it grants.</summary>
public sealed class CollectReferralThresholdRewardTransaction : UserServiceTransaction
{
    /// <summary>Builds the granted card from its stored record and shows it; filled by the hero collection.</summary>
    public static Action<Dictionary<string, object?>>? RewardCardHandler;

    public CollectReferralThresholdRewardTransaction(int rewardThreshold) : base("collectFriendReferralReward") =>
        Args["rewardThreshold"] = rewardThreshold;

    public override void onComplete()
    {
        if (ResultsRaw?.GetValueOrDefault("rewardCard") is not Dictionary<string, object?> card) return;
        var handler = RewardCardHandler;
        if (handler == null) Kethrune.Core.GameLog.warn("Referral reward card arrived with no roster to take it", TransactionManager.Section);
        else handler(card);
    }
}
