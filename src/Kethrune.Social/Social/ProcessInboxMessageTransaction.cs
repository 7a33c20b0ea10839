/*
 * Names the InboxService call processItem and passes the message id as its argument, turning a
 * null id into empty text.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>An inbox message acted on.</summary>
public sealed class ProcessInboxMessageTransaction : ServiceCallTransaction
{
    public ProcessInboxMessageTransaction(string messageId)
        : base("InboxService", "processItem")
    {
        Args["messageId"] = messageId ?? "";
    }
}
