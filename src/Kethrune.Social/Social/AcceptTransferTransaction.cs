using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A transferred card accepted onto the bench.</summary>
public sealed class AcceptTransferTransaction : ServiceCallTransaction
{
    public AcceptTransferTransaction(string messageId)
        : base("GiftService", "acceptTransfer")
    {
        Args["messageId"] = messageId ?? "";
    }
}
