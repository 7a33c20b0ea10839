using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"collectFriendBonusRewards": a friend-count bonus row, already granted locally.</summary>
public sealed class CollectTotalFriendsThresholdRewardTransaction : UserServiceTransaction
{
    public CollectTotalFriendsThresholdRewardTransaction(int rewardThreshold) : base("collectFriendBonusRewards") =>
        Args["rewardThreshold"] = rewardThreshold;
}
