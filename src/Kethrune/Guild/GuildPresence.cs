using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>
/// The player's guild taking the raid calls' replies: the raid record's start, attackers and total as the server
/// keeps them, and, after a fight's report, which outcome the guild screen opens next.
/// </summary>
public sealed class GuildPresence : NoGuildPresence, Kethrune.Contracts.IGuildPresence
{
    public const string CompleteLink = GuildManagementTabPopup.NAME + ":" + RaidCompletePopup.NAME + ":";
    public const string FailedLink = GuildManagementTabPopup.NAME + ":" + RaidFailedPopup.NAME + ":";

    private static Guild? Mine => GameState.Player?.Guild as Guild;

    public int RaidDamageTaken(string raidId) => Mine?.Raids.GetValueOrDefault(raidId)?.TotalDamageInflicted ?? 0;

    public override void RaidReportReply(string raidId, Dictionary<string, object?> reply)
    {
        if (Mine is not { } guild)
        {
            GameLog.warn("A raid reply came with no guild to keep it: " + raidId, "Guild");
            return;
        }
        var entry = guild.Raids.TryGetValue(raidId, out var known) ? known : guild.Raids[raidId] = new RaidEntry { RaidId = raidId };
        entry.RaidStartTime = JsonValues.ToDouble(reply.GetValueOrDefault("startTime"), entry.RaidStartTime);
        entry.TotalDamageInflicted = JsonValues.ToInt(reply.GetValueOrDefault("damageTaken"), entry.TotalDamageInflicted);
        entry.MergeAttackers(reply.GetValueOrDefault("attackers"));
        if (!guild.RaidRewards.ContainsKey(raidId)) guild.RaidRewards[raidId] = new RaidRewardEntry { RaidId = raidId };
        // A join reply has no victory time; a report's tells whether the boss fell.
        if (reply.ContainsKey("deathBlow"))
        {
            entry.RaidVictoryTime = JsonValues.ToDouble(reply.GetValueOrDefault("victoryTime"));
            var cross = GameState.CrossSceneState;
            if (entry.RaidVictoryTime > 0) cross.PopupToOpen = CompleteLink + raidId;
            else if (RaidInfo.Of(raidId) is { } raid && entry.RaidStartTime + raid.Duration < (GameState.Player?.PlayerNowTime ?? 0)) cross.PopupToOpen = FailedLink + raidId;
        }
    }
}
