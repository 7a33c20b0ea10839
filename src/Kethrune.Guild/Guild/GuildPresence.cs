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
    private readonly GameContext m_game;

    public GuildPresence(GameContext game) => m_game = game;

    public const string CompleteLink = GuildManagementTabPopup.NAME + ":" + RaidCompletePopup.NAME + ":";
    public const string FailedLink = GuildManagementTabPopup.NAME + ":" + RaidFailedPopup.NAME + ":";

    private Guild? Mine => m_game.Player?.Guild as Guild;

    public override void PresenceUpdated() => RefreshGuild();

    public override void RefreshGuild()
    {
        if (Mine is not { } guild || guild.GuildId.Length == 0) return;
        var xact = new GuildLoadTransaction(guild.GuildId);
        xact.SuccessCallback = _ =>
        {
            if (!xact.GuildFound || xact.GuildLoaded is not { } loaded || m_game.Player is not { } player) return;
            // The player may have left, or joined another, while it was on its way.
            if (player.Guild is not Guild current || current.GuildId != loaded.GuildId) return;
            player.Guild = loaded;
            // Some reminders follow the guild's event maps.
            m_game.Get<Kethrune.Contracts.INotifications>().Reschedule();
        };
        PlayerTransactions.Queue(xact);
    }

    public bool OfferMemberRewards(Action then)
    {
        if (Mine is not { } guild || GuildEventsInterior.ClaimableRewards(m_game, guild) is not { Count: > 0 } rewards) return false;
        GuildMemberRewardPopup.Open(m_game, guild.Me?.JoinDate ?? 0, rewards, then);
        return true;
    }

    public int RaidDamageTaken(string raidId) => Mine?.Raids.GetValueOrDefault(raidId)?.TotalDamageInflicted ?? 0;

    /// <summary>A raid's label in its analytics: its id, "_" and the start time in whole milliseconds where it is whole.</summary>
    public static string OrderTag(string raidId, double startTime) =>
        raidId + "_" + (Math.Truncate(startTime) == startTime && Math.Abs(startTime) < 1e18
            ? ((long)startTime).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : startTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    public override void RaidReportReply(string raidId, Dictionary<string, object?> reply)
    {
        if (Mine is not { } guild)
        {
            GameLog.warn("A raid reply came with no guild to keep it: " + raidId, "Guild");
            return;
        }
        var entry = guild.Raids.TryGetValue(raidId, out var known) ? known : guild.Raids[raidId] = new RaidEntry { RaidId = raidId };
        // Whether the player had struck this raid before, as the record stood before this reply.
        bool joinedBefore = entry.Attackers.ContainsKey(m_game.Authentication.PlatformUserId);
        entry.RaidStartTime = JsonValues.ToDouble(reply.GetValueOrDefault("startTime"), entry.RaidStartTime);
        var analytics = m_game.Get<Kethrune.Core.IAnalytics>();
        string order = OrderTag(raidId, entry.RaidStartTime);
        void Count(string name, string? @class = null) => analytics.Count(name, raidId, guild.GuildId, order, @class);
        bool report = reply.ContainsKey("deathBlow");
        if (!report && JsonValues.ToLong(reply.GetValueOrDefault("messageCode")) == 0)
        {
            if (JsonValues.ToBool(reply.GetValueOrDefault("raidStarter"))) Count("Raid.Start");
            Count("Raid.Attack");
            if (!joinedBefore) Count("Raid.Join");
        }
        entry.TotalDamageInflicted = JsonValues.ToInt(reply.GetValueOrDefault("damageTaken"), entry.TotalDamageInflicted);
        entry.MergeAttackers(reply.GetValueOrDefault("attackers"));
        if (!guild.RaidRewards.ContainsKey(raidId)) guild.RaidRewards[raidId] = new RaidRewardEntry { RaidId = raidId };
        // A join reply has no victory time; a report's tells whether the boss fell.
        if (reply.ContainsKey("deathBlow"))
        {
            entry.RaidVictoryTime = JsonValues.ToDouble(reply.GetValueOrDefault("victoryTime"));
            var cross = m_game.CrossSceneState;
            var raid = RaidInfo.Of(m_game, raidId);
            if (entry.RaidVictoryTime > 0) cross.PopupToOpen = CompleteLink + raidId;
            else
            {
                Count("Raid.Death");
                if (raid != null && entry.RaidStartTime + raid.Duration < (m_game.Player?.PlayerNowTime ?? 0)) cross.PopupToOpen = FailedLink + raidId;
            }
            if (JsonValues.ToBool(reply.GetValueOrDefault("deathBlow")))
            {
                GuildChat.AnnounceRaid(m_game, "guildraid_chat_raidVictory", raidId);
                Count("Raid.Win", entry.Attackers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                                  + (raid?.RaidPartySize ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }
}
