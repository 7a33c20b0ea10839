using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"doRateAppReward": the player accepted the rate-the-app popup.</summary>
public sealed class RateAppRewardTransaction : UserServiceTransaction
{
    public RateAppRewardTransaction() : base("doRateAppReward") { }
}
