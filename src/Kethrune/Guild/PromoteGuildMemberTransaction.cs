/*
 * Asks the guild service to promote one player and keeps the outcome as text.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A member raised one rank.</summary>
public sealed class PromoteGuildMemberTransaction : ServiceCallTransaction
{
    /// <summary>
    /// Stays "Unknown" until onComplete finds a "result" text, so it also covers a reply without
    /// one.
    /// </summary>
    public string Result = "Unknown";

    public PromoteGuildMemberTransaction(string playerId)
        : base("GuildService", "promoteMember")
    {
        Args["playerId"] = playerId ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        if (ReplyText("result") is { } result) Result = result;
    }
}
