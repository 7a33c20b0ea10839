/*
 * Tells the battle service which title rank was collected and, on success, records the rank the
 * server answers with in a player flag.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>An earned PvP title collected after its reward was granted locally.</summary>
public sealed class TitleCollectTransaction : ServiceCallTransaction
{
    public TitleCollectTransaction(double rank)
        : base("BattleService", "titleCollect")
    {
        Args["rank"] = rank;
    }

    public override void onComplete()
    {
        if (ReplyText("result") == "fail")
        {
            GameLog.error("Error collecting title: " + RequiredText("errorMessage"), "Pvp");
            return;
        }
        // A reply without "rank", or a game state without a player, leaves the flag as it was.
        if (ResultsRaw != null && ResultsRaw.ContainsKey("rank")) GameState.Player?.setFlag("seenTitleUp", ResultsRaw.SafeGetInt("rank", 0));
    }
}
