using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>Renews PvP play; a reply without a score keeps the honor.</summary>
public sealed class RenewPvpTransaction : ServiceCallTransaction
{
    public int? HonorPoints;
    /// <summary>The title level and win streak the server keeps, when it told them.</summary>
    public int? TitleLevel, WinStreak;

    public RenewPvpTransaction()
        : base("BattleService", "renewPvp")
    {
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        if (ReplyText("result") == "fail") { GameLog.warn("Error on renew", "Pvp"); return; }
        if (ResultsRaw != null && ResultsRaw.ContainsKey("currentScore")) HonorPoints = ResultsRaw.SafeGetInt("currentScore", 0);
        else GameLog.info("[Arena] renewPvp answered without a score; keeping the honor.", "Pvp");
        if (ResultsRaw != null && ResultsRaw.ContainsKey("playerTitle")) TitleLevel = ResultsRaw.SafeGetInt("playerTitle", 0);
        if (ResultsRaw != null && ResultsRaw.ContainsKey("pvpWinStreak")) WinStreak = ResultsRaw.SafeGetInt("pvpWinStreak", 0);
    }
}
