using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>Squad capacity earned but not yet received, granted by the armory.</summary>
public sealed class UnclaimedSlotsTransaction : ServiceCallTransaction
{
    public UnclaimedSlotsTransaction()
        : base("SquadService", "checkForUnclaimedSlots")
    {
    }
}
