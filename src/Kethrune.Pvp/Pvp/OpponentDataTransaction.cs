using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>
/// One opponent's public record, squad, stakes and guild from "BattleService". An opponent the server cannot find
/// ("result" "fail") is no failure of the call: it is marked, with the id the server names.
/// </summary>
public abstract class OpponentDataTransaction : ServiceCallTransaction
{
    public string messageForOpponent = "";
    /// <summary>The opponent was not found; <see cref="MissingUserId"/> names the id asked for.</summary>
    public bool NotFound;
    public string? MissingUserId;
    public Dictionary<string, object?>? PlayerData;
    public Dictionary<string, object?>? DeckData;
    public Dictionary<string, object?>? BattleStakes;
    public Dictionary<string, object?>? GuildDigest;
    /// <summary>The whole answer, as the opponent record reads it.</summary>
    public Dictionary<string, object?>? Record;

    protected OpponentDataTransaction(string method, string userId)
        : base("BattleService", method)
    {
        Args["UserId"] = userId ?? "";
    }

    public override void onComplete()
    {
        if (ReplyText("result") == "fail")
        {
            NotFound = true;
            MissingUserId = RequiredText("userId");
            return;
        }
        PlayerData = ReplyObject("player");
        DeckData = ReplyObject("deck");
        BattleStakes = ReplyObject("battleStakes");
        GuildDigest = ReplyObject("guild");
        Record = ResultsRaw;
    }
}
