/*
 * Requests one season's weekly result by number and, once the reply is complete, keeps its score
 * as text and its rank as a number.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>A finished weekly season's score and rank.</summary>
public sealed class GetWeeklyLeaderboardResultsTransaction : ServiceCallTransaction
{
    public readonly int seasonRequested;
    public string? Score;
    public int? Rank;

    public GetWeeklyLeaderboardResultsTransaction(int season)
        : base("BattleService", "getWeeklyLeaderboardResults")
    {
        seasonRequested = season;
        Args["season"] = season.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void onComplete()
    {
        // Both keys must be there before either is read, so an incomplete reply leaves Score and
        // Rank both null.
        if (ResultsRaw == null || !ResultsRaw.ContainsKey("score") || !ResultsRaw.ContainsKey("rank"))
        {
            GameLog.warn("Tried to get weekly leader data but failed", "Pvp");
            return;
        }
        Score = ReplyText("score");
        Rank = ResultsRaw.SafeGetInt("rank", 0);
    }
}
