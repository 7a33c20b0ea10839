/*
 * Sends the approval of one applicant to the guild service with an immediate flush, and keeps the
 * reply's result text for the guild hall to turn into a message.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>An applicant let into the guild.</summary>
public sealed class ApproveGuildInviteTransaction : ServiceCallTransaction
{
    /// <summary>
    /// Stays "Unknown" when the reply has no result text.
    /// </summary>
    public string Result = "Unknown";

    public ApproveGuildInviteTransaction(string playerId)
        : base("GuildService", "approveGuildInvite")
    {
        Args["playerId"] = playerId ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        if (ReplyText("result") is { } result) Result = result;
    }
}
