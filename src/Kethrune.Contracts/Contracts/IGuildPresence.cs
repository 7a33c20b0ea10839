namespace Kethrune.Contracts;

/// <summary>The guild service's presence, leaderboard and raid records.</summary>
public interface IGuildPresence
{
    /// <summary>Queues the guild presence update.</summary>
    void UpdatePresence();
    /// <summary>The server took a presence update.</summary>
    void PresenceUpdated();
    /// <summary>The guild leaderboard must be refreshed.</summary>
    void MarkLeaderboardForUpdate();
    /// <summary>The guild's raid records taking a raid report's reply (raid id, reply).</summary>
    void RaidReportReply(string raidId, Dictionary<string, object?> reply);
    /// <summary>The damage the guild's raid boss has taken, as the server last told it; a raid battle starts from it.</summary>
    int RaidDamageTaken(string raidId) => 0;
    /// <summary>Fetches the player's guild again; a reply without the guild changes nothing.</summary>
    void RefreshGuild() { }
    /// <summary>Opens the guild's member rewards the player may claim, going on with <paramref name="then"/> once they close; false when there are none.</summary>
    bool OfferMemberRewards(Action then) => false;
}
