/*
 * Fetches guild scores through one of two server methods and unpacks the reply into fields that
 * are null until completion.
 */
using Kethrune.App;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The guild board; the full board for a player in a guild.</summary>
public sealed class GetGuildLeaderboardTransaction : ServiceCallTransaction
{
    public List<object?>? Targets;
    public List<object?>? Neighbors;
    public Dictionary<string, object?>? GuildDigests;

    /// <summary>
    /// The method is chosen once, at construction: no player or no guild gives
    /// getGuildLeaderBoardScores, even if a guild is joined before sending.
    /// </summary>
    public GetGuildLeaderboardTransaction()
        : base("BattleService", GameState.Player?.Guild != null ? "getFullGuildLeaderBoardScores" : "getGuildLeaderBoardScores")
    {
    }

    public override void onComplete()
    {
        // This result leaves the fields unset, so readers must accept null even after completion.
        if (ReplyText("result") == "NotInGuild") return;
        // A null reply throws here too, which is why the next line can assert that ResultsRaw is
        // not null.
        Targets = ResultsRaw?.GetValueOrDefault("targets") as List<object?> ?? throw new FormatException("\"targets\" is missing or not a list");
        Neighbors = ResultsRaw!.GetValueOrDefault("neighbors") as List<object?> ?? throw new FormatException("\"neighbors\" is missing or not a list");
        GuildDigests = ReplyObject("guildDigests");
    }
}
