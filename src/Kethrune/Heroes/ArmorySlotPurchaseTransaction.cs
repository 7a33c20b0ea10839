using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>A squad slot bought; its gem cost was paid and the capacity granted locally.</summary>
public sealed class ArmorySlotPurchaseTransaction : ServiceCallTransaction
{
    public ArmorySlotPurchaseTransaction()
        : base("SquadService", "purchaseSquadSlot")
    {
    }
}
