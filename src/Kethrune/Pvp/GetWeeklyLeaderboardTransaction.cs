/*
 * Requests the weekly board with one fixed service method and, once the reply completes, exposes
 * its two lists and the social data.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The weekly arena board.</summary>
public sealed class GetWeeklyLeaderboardTransaction : ServiceCallTransaction
{
    public List<object?>? Targets;
    public List<object?>? Neighbors;
    public Dictionary<string, object?>? SocialBlobs;

    public GetWeeklyLeaderboardTransaction()
        : base("BattleService", "getWeeklyLeaderboardScores")
    {
    }

    public override void onComplete()
    {
        // A null reply, a missing key and a value of another type end in the same FormatException;
        // an empty list passes.
        Targets = ResultsRaw?.GetValueOrDefault("targets") as List<object?> ?? throw new FormatException("\"targets\" is missing or not a list");
        Neighbors = ResultsRaw!.GetValueOrDefault("neighbors") as List<object?> ?? throw new FormatException("\"neighbors\" is missing or not a list");
        SocialBlobs = ReplyObject("socialBlobs");
    }
}
