using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"activateVip": the VIP tier the player activated.</summary>
public sealed class ActivateVipTransaction : UserServiceTransaction
{
    public ActivateVipTransaction(int activationIndex) : base("activateVip") => Args["activationIndex"] = activationIndex;
}
