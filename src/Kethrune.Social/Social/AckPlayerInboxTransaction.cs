/*
 * Names the call "ackItems" on "InboxService" for the base transaction and adds no arguments.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>Every inbox entry seen.</summary>
public sealed class AckPlayerInboxTransaction : ServiceCallTransaction
{
    public AckPlayerInboxTransaction()
        : base("InboxService", "ackItems")
    {
    }
}
