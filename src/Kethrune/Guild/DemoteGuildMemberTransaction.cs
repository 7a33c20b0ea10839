/*
 * Sends a demotion to the guild service with an immediate flush and keeps the reply's result text;
 * without one Result stays "Unknown", which the guild hall reports as refused.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A member lowered one rank.</summary>
public sealed class DemoteGuildMemberTransaction : ServiceCallTransaction
{
    public string Result = "Unknown";

    public DemoteGuildMemberTransaction(string playerId)
        : base("GuildService", "demoteMember")
    {
        Args["playerId"] = playerId ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        if (ReplyText("result") is { } result) Result = result;
    }
}
