using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A gift accepted; its grant was applied locally.</summary>
public sealed class AcceptGiftTransaction : ServiceCallTransaction
{
    public AcceptGiftTransaction(string messageId)
        : base("GiftService", "acceptGift")
    {
        Args["messageId"] = messageId ?? "";
    }
}
