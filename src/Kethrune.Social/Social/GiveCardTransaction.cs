using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Social;

/// <summary>A card given to another player; already gone from the roster.</summary>
public sealed class GiveCardTransaction : ServiceCallTransaction
{
    public GiveCardTransaction(string targetUserId, string cardEntityId)
        : base("GiftService", "giveCard")
    {
        Args["targetUserId"] = targetUserId ?? "";
        Args["cardEntityId"] = cardEntityId ?? "";
    }
}
