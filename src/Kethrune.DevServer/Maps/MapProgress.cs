using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The world map's rules on the server: a map may be started only while its mission is open and its marker is
/// reachable, and a won run raises the map's completion counter and pays the map's grants from the content.
/// </summary>
internal static class MapProgress
{
    /// <summary>Why the map cannot be started now, or null when it can.</summary>
    public static string? WhyClosed(DevGameContent content, JsonObject player, string mapName)
    {
        var map = content.ComponentOf(mapName, "Map");
        if (map is null) return null;
        var counters = PlayerStore.Section(player, "counters");
        if (map["Requirements"] is JsonObject mapSets)
        {
            var set = mapSets["Visible"] as JsonArray ?? mapSets["Enabled"] as JsonArray;
            if (set is not null && !Passes(set, counters)) return "The map " + mapName + " is not open";
        }
        string? mission = (string?)map["MissionName"];
        if (mission is not null && content.ComponentOf(mission, "Mission") is { } m && m["Requirements"] is JsonObject sets && sets["Enabled"] is JsonArray enabled
            && !Passes(enabled, counters))
            return "The mission " + mission + " is not open";
        return null;
    }

    // Only counter conditions are judged here; other kinds are left to the screens that own them.
    private static bool Passes(JsonArray set, JsonObject counters)
    {
        foreach (var r in set.OfType<JsonObject>())
        {
            if ((string?)r["Type"] != "CounterRequirement") continue;
            string name = (string?)r["CounterName"] ?? "";
            double have = PlayerStore.Number(counters, name), want = BatchArgs.Number(r, "Value") ?? 0;
            bool ok = ((string?)r["CheckType"] ?? ">=") switch
            {
                ">" => have > want,
                "<" => have < want,
                "=" => have == want,
                "<=" => have <= want,
                _ => have >= want,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// A skirmish's first map of its own mission, open to the player, paid from the map's entry cost: why it cannot
    /// start, or null once it is charged.
    /// </summary>
    public static string? ChargeSkirmish(DevGameContent content, JsonObject player, string missionId, string mapName)
    {
        var map = content.ComponentOf(mapName, "Map");
        if (map is null || (string?)map["MissionName"] != missionId) return "The map " + mapName + " is not a map of " + missionId;
        if (WhyClosed(content, player, mapName) is { } closed) return closed;
        // All or nothing, as any map's entry.
        var cost = MapEntryRules.Cost(content, mapName);
        foreach (var (resource, amount) in cost)
            if (PlayerStore.Wallet(player, resource) < amount) return "Not enough " + resource;
        foreach (var (resource, amount) in cost)
            PlayerStore.SetWallet(player, resource, PlayerStore.Wallet(player, resource) - amount);
        return null;
    }

    /// <summary>The completion counter, the map's counter and resource grants, and its reset counters.</summary>
    public static void RecordWin(DevGameContent content, JsonObject player, string mapName)
    {
        var counters = PlayerStore.Section(player, "counters");
        counters[mapName + "_complete"] = PlayerStore.Number(counters, mapName + "_complete") + 1;
        var map = content.ComponentOf(mapName, "Map");
        foreach (var grant in (map?["grants"] as JsonArray ?? []).OfType<JsonObject>())
        {
            string? id = (string?)grant["EntityTemplateId"];
            if (string.IsNullOrEmpty(id)) continue;
            switch ((string?)grant["GrantType"])
            {
                case "CounterGrant":
                    counters[id] = PlayerStore.Number(counters, id) + 1;
                    break;
                case "ResourceGrant" when (BatchArgs.Number(grant, "Quantity") ?? 0) > 0:
                    PlayerStore.SetWallet(player, id, PlayerStore.Wallet(player, id) + BatchArgs.Number(grant, "Quantity")!.Value);
                    break;
            }
        }
        MapEntryRules.ResetCounters(content, player, mapName);
    }
}
