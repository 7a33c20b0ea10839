using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A developer report of a guild resource change; the server decides whether it holds.</summary>
public sealed class UpdateGuildInventoryTransaction : ServiceCallTransaction
{
    public UpdateGuildInventoryTransaction(string resourceId, int delta)
        : base("GuildService", "updateGuildInventory")
    {
        Args["resourceId"] = resourceId ?? "";
        Args["delta"] = delta;
        FlushImmediately = true;
    }
}
