using Kethrune.Net;

namespace Kethrune.Battle.Engine;

/// <summary>
/// Where the end of a battle meets subsystems that come later (PvP, guilds and raids, toasters, the shop's market).
/// Each hook is optional; an empty one means that subsystem is not there yet and the battle does without it.
/// </summary>
public static class BattleHooks
{
    /// <summary>Hands a report to the write channel; tests catch the reports here.</summary>
    public static Action<BaseTransaction> Queue = static t => t.queue();

    /// <summary>Projected server time in milliseconds.</summary>
    public static Func<double> ServerTimeMs = static () => global::Kethrune.Player.Player.Now;

    /// <summary>The battle the player is looking at, for replies that reach into a running battle; none outside a battle.</summary>
    public static Func<BattleEngine?> ShownBattle = static () => null;

    /// <summary>Enqueues an icon toaster: title, body, icon template id, analytics kingdom.</summary>
    public static Action<string, string, string, string>? ShowIconToaster;

    /// <summary>The PvP manager's end handlers. Empty: the battle sends the report itself and the manager's bookkeeping is skipped.</summary>
    public static Action<BattleResult>? PvpBattleEnded, PvpMapBattleEnded, PvpSparringMatchEnded;

    /// <summary>Whether a purchasable template's market requirements are met; without a market nothing can be bought.</summary>
    public static Func<string, bool> MarketRequirementsMet = static _ => false;

    /// <summary>The arena leaderboard's score of the player (screen name, new score text).</summary>
    public static Action<string, string>? UpdatePlayerLeaderboardScore;

    /// <summary>Queues the guild presence update after an arena report.</summary>
    public static Action? GuildUpdatePresence;

    /// <summary>Refreshes the arena opponents and scores; the event opponents.</summary>
    public static Action? RefreshPvpIds, RefreshEventPvpIds;

    /// <summary>The guild's raid records taking a raid report's reply (raid id, reply).</summary>
    public static Action<string, Dictionary<string, object?>>? RaidReportReply;

    /// <summary>Back to no hooks (tests).</summary>
    public static void Reset()
    {
        Queue = static t => t.queue();
        ServerTimeMs = static () => global::Kethrune.Player.Player.Now;
        ShownBattle = static () => null;
        ShowIconToaster = null;
        PvpBattleEnded = PvpMapBattleEnded = PvpSparringMatchEnded = null;
        MarketRequirementsMet = static _ => false;
        UpdatePlayerLeaderboardScore = null;
        GuildUpdatePresence = null;
        RefreshPvpIds = RefreshEventPvpIds = null;
        RaidReportReply = null;
    }
}
