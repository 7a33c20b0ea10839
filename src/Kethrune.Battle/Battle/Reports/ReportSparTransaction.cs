/*
 * Builds the sparring report that BattleReports.Send queues when the PvP manager's handler returns
 * false.
 */
using Kethrune.Net;

using Kethrune.Rules;

namespace Kethrune.Battle.Reports;

/// <summary>"BattleService"/"reportSparringMatch": a sparring match's outcome against a friend.</summary>
public sealed class ReportSparTransaction : BaseTransaction
{
    public ReportSparTransaction(bool playerWon, string opponentUserId)
    {
        Service = "BattleService";
        Method = "reportSparringMatch";
        Args["playerWon"] = playerWon;
        // A null id is sent as an empty string, never as null.
        Args["opponentUserId"] = opponentUserId ?? "";
    }
}
