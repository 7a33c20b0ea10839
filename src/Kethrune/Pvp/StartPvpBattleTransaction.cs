using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>A fight against the current opponent begins (stakes as JSON text).</summary>
public sealed class StartPvpBattleTransaction : ServiceCallTransaction
{
    public StartPvpBattleTransaction(string opponentUserId, object? battleStakes, string pvpType)
        : base("BattleService", "startPvpBattle")
    {
        Args["opponentUserId"] = opponentUserId ?? "";
        Args["battleStakes"] = Json.Serialize(battleStakes);
        Args["pvpType"] = pvpType ?? "";
    }
}
