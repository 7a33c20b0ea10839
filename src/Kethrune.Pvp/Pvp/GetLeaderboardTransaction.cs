namespace Kethrune.Pvp;

/// <summary>"BattleService": the all-time arena board; the full board ("getFullLeaderBoardScores") for a player with a screen name.</summary>
public sealed class GetLeaderboardTransaction : LeaderboardTransaction
{
    public Dictionary<string, object?>? SocialBlobs;

    /// <param name="named">Whether the player has a screen name, and so a row on the full board.</param>
    public GetLeaderboardTransaction(bool named)
        : base(named ? "getFullLeaderBoardScores" : "getLeaderBoardScores") { }

    public override void onComplete()
    {
        ReadBoard();
        SocialBlobs = ReplyObject("socialBlobs");
    }
}
