/*
 * Wraps a harvestBuilding call; null arguments become empty strings. An empty harvestEntity is
 * logged as creating a ticker, and CreatePendingServerTicker then passes the ticker's name as the
 * resource.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Town;

/// <summary>A building harvested; an empty harvest only creates the server's ticker.</summary>
public sealed class HarvestTransaction : ServiceCallTransaction
{
    public HarvestTransaction(string resource, string harvestEntity)
        : base("HarvestService", "harvestBuilding")
    {
        Args["resource"] = resource ?? "";
        Args["harvestEntity"] = harvestEntity ?? "";
        if (string.IsNullOrEmpty(harvestEntity)) GameLog.warn("[Harvest] Created the server ticker for " + resource + " with an empty harvest", "Town");
    }
}
