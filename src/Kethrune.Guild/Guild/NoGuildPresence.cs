using Kethrune.Contracts;

namespace Kethrune.Guild;

/// <summary>No guild service: presence, leaderboard and raid replies are dropped.</summary>
public class NoGuildPresence : IGuildPresence
{
    public virtual void UpdatePresence() { }
    public virtual void PresenceUpdated() { }
    public virtual void MarkLeaderboardForUpdate() { }
    public virtual void RaidReportReply(string raidId, Dictionary<string, object?> reply) { }
    public virtual void RefreshGuild() { }
}
