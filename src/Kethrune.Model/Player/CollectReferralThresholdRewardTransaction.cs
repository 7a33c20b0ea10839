/*
 * Reports a collected referral threshold and, once the reply arrives, hands any hero card in it to
 * the social service.
 */
using Kethrune.Contracts;
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"UserService"/"collectFriendReferralReward": a referral reward row; the reply may carry the hero card it grants.</summary>
public sealed class CollectReferralThresholdRewardTransaction : UserServiceTransaction
{
    public CollectReferralThresholdRewardTransaction(int rewardThreshold) : base("collectFriendReferralReward") =>
        Args["rewardThreshold"] = rewardThreshold;

    public override void onComplete()
    {
        // A reply without a card object is normal and ends here quietly.
        if (ResultsRaw?.GetValueOrDefault("rewardCard") is not Dictionary<string, object?> card) return;
        // A refused card is only logged.
        if (!Model.Get<ISocial>().TakeReferralRewardCard(card))
            Kethrune.Core.GameLog.warn("Referral reward card arrived with no roster to take it", TransactionManager.Section);
    }
}
