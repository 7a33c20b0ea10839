/*
 * Asks the battle service for the player's current leaderboard score and keeps it in HonorPoints.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The player's honor score.</summary>
public sealed class GetLeaderboardScoreTransaction : ServiceCallTransaction
{
    public int HonorPoints;

    public GetLeaderboardScoreTransaction()
        : base("BattleService", "getPlayerLeaderboardScore")
    {
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // A failed reply leaves HonorPoints at 0, so that value alone cannot tell failure from a
        // zero score.
        if (ReplyText("result") == "fail") { GameLog.warn("Error on get score", "Pvp"); return; }
        HonorPoints = ResultsRaw.SafeGetInt("currentScore", 0);
    }
}
