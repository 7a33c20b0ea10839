/*
 * Asks for one map opponent by user id and, on completion, either marks the opponent as not found
 * or stores four separate parts of the reply for the caller.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>One map opponent's public record.</summary>
public sealed class GetMapPvpOpponentsDataTransaction : ServiceCallTransaction
{
    public string messageForOpponent = "";
    /// <summary>The opponent was not found ("result" "fail"); <see cref="MissingUserId"/> names the id asked for.</summary>
    public bool NotFound;
    public string? MissingUserId;
    public Dictionary<string, object?>? PlayerData;
    public Dictionary<string, object?>? DeckData;
    public Dictionary<string, object?>? BattleStakes;
    public Dictionary<string, object?>? GuildDigest;

    public GetMapPvpOpponentsDataTransaction(string userId)
        : base("BattleService", "getMapPvpTargetInfo")
    {
        // A null id goes out as empty text, so the key is present in each request.
        Args["UserId"] = userId ?? "";
    }

    public override void onComplete()
    {
        // A "fail" reply returns before the four data fields are touched and they stay null, so
        // read NotFound before them.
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
    }
}
