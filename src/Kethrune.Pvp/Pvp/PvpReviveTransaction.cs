using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The squad revived in an event PvP battle.</summary>
public sealed class PvpReviveTransaction : ServiceCallTransaction
{
    public PvpReviveTransaction()
        : base("BattleService", "reviveInPvpBattle")
    {
    }
}
