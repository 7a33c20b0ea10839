using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

/// <summary>The player's stackable items: the "inventory" list of {"resource", "quantity"}.</summary>
public static class Inventory
{
    public static double Count(JsonObject player, string resource)
        => Entry(player, resource) is JsonObject entry ? BatchArgs.Number(entry, "quantity") ?? 0 : 0;

    /// <summary>Takes <paramref name="quantity"/> when the player holds that many; false and no change otherwise.</summary>
    public static bool Take(JsonObject player, string resource, int quantity)
    {
        if (Entry(player, resource) is not JsonObject entry)
            return false;
        double held = BatchArgs.Number(entry, "quantity") ?? 0;
        if (held < quantity)
            return false;
        entry["quantity"] = held - quantity;
        return true;
    }

    /// <summary>Adds to (or with a negative amount, takes from) the stack, never below zero; a new stack when there is none.</summary>
    public static void Add(JsonObject player, string resource, double quantity)
    {
        if (Entry(player, resource) is JsonObject entry)
        {
            entry["quantity"] = Math.Max(0, (BatchArgs.Number(entry, "quantity") ?? 0) + quantity);
            return;
        }
        if (quantity <= 0)
            return;
        if (player["inventory"] is not JsonArray list)
            player["inventory"] = list = new JsonArray();
        list.Add(new JsonObject { ["resource"] = resource, ["quantity"] = quantity });
    }

    private static JsonObject? Entry(JsonObject player, string resource)
        => (player["inventory"] as JsonArray)?.OfType<JsonObject>().LastOrDefault(e => (string?)e["resource"] == resource);
}
