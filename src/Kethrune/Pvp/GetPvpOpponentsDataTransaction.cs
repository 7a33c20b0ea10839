using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>One arena opponent's public record, squad, stakes and guild; flushed at once when fighting at once or viewing.</summary>
public sealed class GetPvpOpponentsDataTransaction : ServiceCallTransaction
{
    public string messageForOpponent = "";
    /// <summary>The opponent was not found ("result" "fail"); <see cref="MissingUserId"/> names the id asked for.</summary>
    public bool NotFound;
    public string? MissingUserId;
    public Dictionary<string, object?>? PlayerData;
    public Dictionary<string, object?>? DeckData;
    public Dictionary<string, object?>? BattleStakes;
    public Dictionary<string, object?>? GuildDigest;

    public readonly bool fightImmediately;
    public bool Sparring;
    private bool m_Viewing;
    /// <summary>A request to view the player's squad; set before queueing, it sends the call at once.</summary>
    public bool Viewing { get => m_Viewing; set { m_Viewing = value; FlushImmediately = fightImmediately || value; } }

    public GetPvpOpponentsDataTransaction(string userId, bool fightImmediately, bool sparring)
        : base("BattleService", "getPvpTargetInfo")
    {
        Args["UserId"] = userId ?? "";
        this.fightImmediately = fightImmediately;
        Sparring = sparring;
        Args["sparring"] = sparring;
        FlushImmediately = fightImmediately;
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
    }
}
