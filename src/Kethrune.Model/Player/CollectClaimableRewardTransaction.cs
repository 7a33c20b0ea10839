/*
 * Builds the server call for one collected reward; it only fills in the request and changes
 * nothing on the device.
 */
using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"UserService"/"collectClaimableReward": the reward key the player collected.</summary>
public sealed class CollectClaimableRewardTransaction : BaseTransaction
{
    public CollectClaimableRewardTransaction(string rewardName)
    {
        Service = "UserService";
        Method = "collectClaimableReward";
        Args["rewardName"] = rewardName;
    }
}
