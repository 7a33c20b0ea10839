using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A "GuildService" call about one player of the roster ("playerId"); the reply's "result" is kept for the guild screens.</summary>
public abstract class GuildRosterTransaction : ServiceCallTransaction
{
    public string Result = "Unknown";

    protected GuildRosterTransaction(string method, string playerId, bool flush)
        : base("GuildService", method)
    {
        Args["playerId"] = playerId ?? "";
        FlushImmediately = flush;
    }

    public override void onComplete()
    {
        if (ReplyText("result") is { } result) Result = result;
    }
}
