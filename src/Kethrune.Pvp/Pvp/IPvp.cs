using Kethrune.Contracts;
using Kethrune.Rules;

namespace Kethrune.Pvp;

/// <summary>The PvP manager: its season, its end-of-battle bookkeeping, its ids and its leaderboards.</summary>
public interface IPvp : IPvpUpdates
{
    /// <summary>An arena battle ended; false leaves the report to the battle.</summary>
    bool ArenaBattleEnded(BattleResult result);
    /// <summary>A map PvP battle ended; false leaves the report to the battle.</summary>
    bool MapBattleEnded(BattleResult result);
    /// <summary>A sparring match ended; false leaves the report to the battle.</summary>
    bool SparringMatchEnded(BattleResult result);
    /// <summary>The arena leaderboard's score of the player (screen name, new score text).</summary>
    void UpdatePlayerLeaderboardScore(string screenName, string score);
    void RefreshEventPvpIds();
    /// <summary>The server's answer to an event fight's report: the valor it paid, the run's figures and the prizes.</summary>
    void EventFightReported(bool won, Dictionary<string, object?>? reply);
    void ReportExternalLeaderboards();
    /// <summary>The player's arena honor as the server last told it; 0 before it has.</summary>
    int HonorPoints { get; }
    /// <summary>The opponent of the fight being prepared or fought, or null; setting it forgets the message.</summary>
    PvpPlayerData? currentOpponent { get; set; }
    /// <summary>The inbox message that led to the current fight (a revenge), or null.</summary>
    string? messageAssociatedWithCurrentOpponent { get; }
    /// <summary>A map fight against the current opponent begins; false leaves its start report to the battle.</summary>
    bool FightMapOpponent();
    /// <summary>The next queued map rival becomes the current opponent, marked as a map fight; null when none waits.</summary>
    PvpPlayerData? LoadNextMapOpponent();
}
