namespace Kethrune.Pvp;

/// <summary>"BattleService": the guild board; the full board ("getFullGuildLeaderBoardScores") for a player in a guild.</summary>
public sealed class GetGuildLeaderboardTransaction : LeaderboardTransaction
{
    public Dictionary<string, object?>? GuildDigests;

    public GetGuildLeaderboardTransaction(bool inGuild)
        : base(inGuild ? "getFullGuildLeaderBoardScores" : "getGuildLeaderBoardScores") { }

    public override void onComplete()
    {
        if (ReplyText("result") == "NotInGuild") return;
        ReadBoard();
        GuildDigests = ReplyObject("guildDigests");
    }
}
