/*
 * Asks the battle service for an arena board and, once the reply completes, leaves its two lists
 * and the social data in public fields for the caller.
 */
using Kethrune.App;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>The all-time arena board; the full board for a player with a screen name.</summary>
public sealed class GetLeaderboardTransaction : ServiceCallTransaction
{
    public List<object?>? Targets;
    public List<object?>? Neighbors;
    public Dictionary<string, object?>? SocialBlobs;

    /// <summary>
    /// The service method is chosen at construction, so a screen name that arrives later does not
    /// change a call already made.
    /// </summary>
    public GetLeaderboardTransaction()
        : base("BattleService", string.IsNullOrEmpty(GameState.Authentication?.ScreenName) ? "getLeaderBoardScores" : "getFullLeaderBoardScores")
    {
    }

    public override void onComplete()
    {
        Targets = ResultsRaw?.GetValueOrDefault("targets") as List<object?> ?? throw new FormatException("\"targets\" is missing or not a list");
        // The ! holds here because a null ResultsRaw has already thrown one statement earlier.
        Neighbors = ResultsRaw!.GetValueOrDefault("neighbors") as List<object?> ?? throw new FormatException("\"neighbors\" is missing or not a list");
        SocialBlobs = ReplyObject("socialBlobs");
    }
}
