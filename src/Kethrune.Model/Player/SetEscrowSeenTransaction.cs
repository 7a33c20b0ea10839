using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"setEscrowSeen": the town has shown the escrow rewards.</summary>
public sealed class SetEscrowSeenTransaction : UserServiceTransaction
{
    public SetEscrowSeenTransaction() : base("setEscrowSeen") { }
}
