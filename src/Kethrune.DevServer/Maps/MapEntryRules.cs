using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The one reading of a map template's entry cost and reset counters, as the device reads them: the resource
/// requirements of its "Consumes" list, and the counters named by "ResetCounter".
/// </summary>
internal static class MapEntryRules
{
    public const string Consumes = "Consumes", ResetCounter = "ResetCounter";

    /// <summary>What the map costs to enter, resource and amount, in template order; empty when it is free.</summary>
    public static List<(string Resource, double Value)> Cost(DevGameContent content, string? mapName) =>
        ServerRequirements.CostOf(content.ComponentOf(mapName, "Map")?[Consumes] as JsonArray);

    /// <summary>Sets the map's reset counters back to 0 where the player has them.</summary>
    public static void ResetCounters(DevGameContent content, JsonObject player, string mapName)
    {
        var counters = PlayerStore.Section(player, "counters");
        foreach (var reset in (content.ComponentOf(mapName, "Map")?[ResetCounter] as JsonArray ?? []))
            if (reset is JsonValue v && v.TryGetValue(out string? name) && counters.ContainsKey(name)) counters[name] = 0;
    }
}
