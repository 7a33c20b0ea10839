/*
 * Requests the weekly arena board and, on completion, reads it through ReadBoard and keeps the
 * reply's "socialBlobs" object next to it.
 */
namespace Kethrune.Pvp;

/// <summary>"BattleService"/"getWeeklyLeaderboardScores": the weekly arena board.</summary>
public sealed class GetWeeklyLeaderboardTransaction : LeaderboardTransaction
{
    public Dictionary<string, object?>? SocialBlobs;

    public GetWeeklyLeaderboardTransaction() : base("getWeeklyLeaderboardScores") { }

    public override void onComplete()
    {
        ReadBoard();
        SocialBlobs = ReplyObject("socialBlobs");
    }
}
