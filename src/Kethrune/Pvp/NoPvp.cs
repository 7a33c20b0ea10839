using Kethrune.Battle.Engine;

namespace Kethrune.Pvp;

/// <summary>No PvP manager: the battle sends its own reports and the bookkeeping is skipped.</summary>
public class NoPvp : IPvp
{
    public virtual void WeeklySeason(int season) { }
    public virtual bool ArenaBattleEnded(BattleResult result) => false;
    public virtual bool MapBattleEnded(BattleResult result) => false;
    public virtual bool SparringMatchEnded(BattleResult result) => false;
    public virtual void UpdatePlayerLeaderboardScore(string screenName, string score) { }
    public virtual void RefreshPvpIds() { }
    public virtual void RefreshEventPvpIds() { }
    public virtual void ReportHonor(double honor) { }
    public virtual void ReportExternalLeaderboards() { }
}
