using Kethrune.Rules;

namespace Kethrune.Pvp;

/// <summary>
/// No PvP manager: the battle sends its own reports and the bookkeeping is skipped. It still holds the opponent a
/// feature names for the next fight, so that fight can be set up.
/// </summary>
public class NoPvp : IPvp
{
    public virtual void WeeklySeason(int season) { }
    // The fight is over: its opponent is forgotten, so the next battle is not fought against it again.
    public virtual bool ArenaBattleEnded(BattleResult result) => Forget();
    public virtual bool MapBattleEnded(BattleResult result) => Forget();
    public virtual bool SparringMatchEnded(BattleResult result) => Forget();

    private bool Forget()
    {
        currentOpponent = null;
        return false;
    }
    public virtual void UpdatePlayerLeaderboardScore(string screenName, string score) { }
    public virtual void RefreshPvpIds() { }
    public virtual void RefreshEventPvpIds() { }
    public virtual void EventFightReported(bool won, Dictionary<string, object?>? reply) { }
    public virtual void ReportHonor(double honor) { }
    public virtual void ReportExternalLeaderboards() { }
    public virtual int HonorPoints => 0;

    private PvpPlayerData? m_opponent;

    public virtual PvpPlayerData? currentOpponent
    {
        get => m_opponent;
        set
        {
            m_opponent = value;
            messageAssociatedWithCurrentOpponent = null;
        }
    }

    public virtual string? messageAssociatedWithCurrentOpponent { get; protected set; }
    public virtual bool FightMapOpponent() => false;
    public virtual bool HasNextMapOpponent => false;
    public virtual void getMapPvpOpponentIds() { }
    public virtual PvpPlayerData? LoadNextMapOpponent() => null;
}
