using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"ftueRefillEnergy": the one energy refill of the tutorial, already granted locally.</summary>
public sealed class FTUERefillEnergyTransaction : UserServiceTransaction
{
    public FTUERefillEnergyTransaction() : base("ftueRefillEnergy") => FlushImmediately = true;
}
