using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>"BattleService": the all-time arena board; the full board ("getFullLeaderBoardScores") for a player with a screen name.</summary>
public sealed class GetLeaderboardTransaction : LeaderboardTransaction
{
    public Dictionary<string, object?>? SocialBlobs;

    public GetLeaderboardTransaction()
        : base(string.IsNullOrEmpty(GameState.Authentication?.ScreenName) ? "getLeaderBoardScores" : "getFullLeaderBoardScores") { }

    public override void onComplete()
    {
        ReadBoard();
        SocialBlobs = ReplyObject("socialBlobs");
    }
}
