/*
 * Requests one leaderboard page and hands the checked reply to the events manager. The constructor
 * picks the guild or player method and fills the arguments; on completion the reply is unpacked
 * and stored through the manager.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>"getEventLeaderboard" or "getGuildEventLeaderboard": one board of an event; not fatal.</summary>
public sealed class GetEventLeaderboardsTransaction : EventsServiceTransaction
{
    public bool isGuild;
    /// <summary>
    /// Not among the arguments sent; it is kept so the reply can be filed under the right event.
    /// </summary>
    public string eventEntityID;

    public GetEventLeaderboardsTransaction(string leaderBoardName, int boardNum, string eventEntityID, bool isGuild)
        : base(isGuild ? "getGuildEventLeaderboard" : "getEventLeaderboard")
    {
        this.isGuild = isGuild;
        this.eventEntityID = eventEntityID;
        Args["LeaderBoardName"] = leaderBoardName;
        Args["BoardNum"] = boardNum;
        Fatal = false;
        // Sent at once rather than riding along with the player's next write: a board that fails must not hold up
        // that write's batch while its retries run out.
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // Every required field is read before the manager is called, so a malformed reply throws
        // without changing the stored board.
        var r = ResultsRaw ?? throw new InvalidDataException("no leaderboard reply");
        if (!r.ContainsKey("targets")) throw new InvalidDataException("the leaderboard reply has no \"targets\"");
        // Only the key is required: a value that is not a list passes on as null.
        var serverData = r["targets"] as List<object?>;
        // A missing key gives an empty list, but a present value of another type gives null.
        var neighborData = r.ContainsKey("neighbors") ? r["neighbors"] as List<object?> : new List<object?>();
        int myRank = Required(r, "rank");
        if (r.GetValueOrDefault("totalCount") is not List<object?> total) throw new InvalidDataException("the leaderboard reply has no \"totalCount\" list");
        // The total is the list's first element, not its length: [250] gives 250, and an empty
        // list gives 0.
        int totalCount = total.Count > 0 ? JsonValues.ToInt(total[0]) : 0;
        int boardNumber = Required(r, "boardNumber");
        (Model.Get<IEventsManager>() as EventsManager)?.SetLeaderboardFromServer(serverData, neighborData,
            r.GetValueOrDefault("socialBlobs") as Dictionary<string, object?>, r.GetValueOrDefault("guildInfos") as Dictionary<string, object?>,
            boardNumber, myRank, totalCount, eventEntityID);
    }

    /// <summary>
    /// A fraction is cut off, so 3.7 reads as 3; a missing or non-numeric value throws.
    /// </summary>
    private static int Required(Dictionary<string, object?> r, string key) =>
        r.TryGetValue(key, out var v) && JsonValues.TryDouble(v, out var d) ? (int)d : throw new InvalidDataException("the leaderboard reply has no \"" + key + "\"");
}
