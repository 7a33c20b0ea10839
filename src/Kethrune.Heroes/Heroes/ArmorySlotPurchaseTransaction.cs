using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>The next squad place bought for gems; the server prices it, charges it and answers the gems and capacity it holds.</summary>
public sealed class ArmorySlotPurchaseTransaction : ServiceCallTransaction
{
    public ArmorySlotPurchaseTransaction()
        : base("SquadService", "purchaseSquadSlot")
    {
    }

    public Dictionary<string, object?>? Wallet => ReplyObject("wallet");
}
