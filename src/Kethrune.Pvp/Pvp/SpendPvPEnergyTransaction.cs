using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>One PvP energy taken from the player locally.</summary>
public sealed class SpendPvPEnergyTransaction : ServiceCallTransaction
{
    public SpendPvPEnergyTransaction()
        : base("BattleService", "spendPvPEnergy")
    {
    }
}
