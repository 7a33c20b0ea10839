using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Heroes;

/// <summary>Squad capacity earned but not yet received; the server grants it by its own counters and answers the capacity.</summary>
public sealed class UnclaimedSlotsTransaction : ServiceCallTransaction
{
    public UnclaimedSlotsTransaction()
        : base("SquadService", "checkForUnclaimedSlots")
    {
    }

    public Dictionary<string, object?>? Wallet => ReplyObject("wallet");
}
