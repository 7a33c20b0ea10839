/*
 * Sends the opponent's user id to the battle service to begin a sparring match, with a null id
 * sent as empty text.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>A sparring match against a friend begins.</summary>
public sealed class StartSparringMatchTransaction : ServiceCallTransaction
{
    public StartSparringMatchTransaction(string opponentUserId)
        : base("BattleService", "startSparringMatch")
    {
        Args["opponentUserId"] = opponentUserId ?? "";
    }
}
