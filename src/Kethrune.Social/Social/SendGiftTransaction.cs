/*
 * Builds the GiftService "sendGift" call: the constructor passes the service and method names to
 * the base class and fills Args, turning null strings into empty ones.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A gift sent to another player.</summary>
public sealed class SendGiftTransaction : ServiceCallTransaction
{
    public SendGiftTransaction(string targetUserId, string giftId, double amount, string grantType)
        : base("GiftService", "sendGift")
    {
        Args["targetUserId"] = targetUserId ?? "";
        Args["giftId"] = giftId ?? "";
        Args["amount"] = amount;
        Args["grantType"] = grantType ?? "";
    }
}
