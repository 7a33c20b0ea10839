/*
 * Fetches new inbox entries and leaves them in NewItems for InboxManager to merge.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>New inbox entries.</summary>
public sealed class GetPlayerInboxTransaction : ServiceCallTransaction
{
    public List<object?>? NewItems;

    public GetPlayerInboxTransaction()
        : base("InboxService", "fetchNewItems")
    {
    }

    public override void onComplete()
    {
        // NewItems stays null when the reply has no list.
        if (ResultsRaw?.GetValueOrDefault("newItems") is { } items) NewItems = items as List<object?>;
    }
}
