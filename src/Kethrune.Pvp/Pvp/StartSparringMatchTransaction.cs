using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Player;

namespace Kethrune.Pvp;

/// <summary>A sparring match against another player begins; the server answers the seed it is fought from.</summary>
public sealed class StartSparringMatchTransaction : ServiceCallTransaction
{
    public int? Seed;

    public StartSparringMatchTransaction(string opponentUserId)
        : base("BattleService", "startSparringMatch")
    {
        Args["opponentUserId"] = opponentUserId ?? "";
    }

    public override void onComplete()
    {
        Seed = ResultsRaw?.GetValueOrDefault("battleSeed") is { } s && JsonValues.ToDouble(s) is var d && d >= 1 && d <= int.MaxValue && d == Math.Floor(d) ? (int)d : null;
    }
}
