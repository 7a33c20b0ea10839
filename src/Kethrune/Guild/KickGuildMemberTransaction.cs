/*
 * Asks the guild service to remove one player and keeps the text it answers with.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A member removed from the guild.</summary>
public sealed class KickGuildMemberTransaction : ServiceCallTransaction
{
    public string Result = "Unknown";

    public KickGuildMemberTransaction(string playerId)
        : base("GuildService", "kickMember")
    {
        Args["playerId"] = playerId ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // Without a "result" text in the reply, Result stays "Unknown".
        if (ReplyText("result") is { } result) Result = result;
    }
}
