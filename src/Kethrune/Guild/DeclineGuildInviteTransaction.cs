/*
 * Sends the refusal of one applicant to the guild service without asking for an immediate flush,
 * and keeps the reply's result text, or "Unknown" when it has none.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>An applicant turned away.</summary>
public sealed class DeclineGuildInviteTransaction : ServiceCallTransaction
{
    public string Result = "Unknown";

    public DeclineGuildInviteTransaction(string playerId)
        : base("GuildService", "declineGuildInvite")
    {
        Args["playerId"] = playerId ?? "";
    }

    public override void onComplete()
    {
        if (ReplyText("result") is { } result) Result = result;
    }
}
