namespace Kethrune.Player;

/// <summary>What the player's rules read and change of the player's guild.</summary>
public interface IGuild
{
    int Level { get; }
    int RosterCount { get; }
    double GetResourceValue(string resourceId);
    /// <summary>A guild counter; 0 when absent.</summary>
    double GetCounterValue(string name);
    bool HasAccessToMap(string mapId);
    void GrantResource(string resourceId, double amount);
    /// <summary>A leaderboard currency; 0 when absent.</summary>
    double GetLBCurrency(string resourceId);
    /// <summary>The gear components of the active relics.</summary>
    IReadOnlyList<object> ActiveRelics { get; }
    /// <summary>The static buffs of the active relics.</summary>
    IReadOnlyList<StatBuff> RelicBuffs { get; }
    /// <summary>Takes the "guildUpdates" a batch reply carries.</summary>
    void ApplyServerUpdates(Dictionary<string, object?> updates);
    /// <summary>The guild's leaderboards must be fetched again; the next event boards asked for clear it.</summary>
    bool LeaderboardDirty { get => false; set { } }
    /// <summary>When the guild opened a map (ms), or null when it has not.</summary>
    double? MapOpenTime(string mapId) => null;
    /// <summary>The guild's id as the boards name it; empty when unknown.</summary>
    string Id => "";
    /// <summary>The guild's banner ("herald"); empty when it has none.</summary>
    string BannerHerald => "";
    /// <summary>Join requests wait for the player to answer: the player leads or is an officer, and some came.</summary>
    bool HasJoinRequestsToAnswer => false;
    /// <summary>Adds to the player's own guild-event performance for a resource, as shown before the server's next word.</summary>
    void liveUpdateMyPerformance(string resource, double delta) { }
    /// <summary>What the guild scored on an event's board in the run that began at <paramref name="runStartMs"/>; 0 for another run.</summary>
    double EventScore(string eventId, double runStartMs) => 0;
}
