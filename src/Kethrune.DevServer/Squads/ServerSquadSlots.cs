using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Squads;

/// <summary>
/// The squad places a player may have: the capacity resource's ceiling, and its per-place unlock rules
/// ("ArmorySlotCosts": a mission or research to finish, or a gem price) read against the server's own counters.
/// Content without the rules sells every place up to the ceiling at <see cref="DefaultGems"/> and grants none free.
/// </summary>
public sealed class ServerSquadSlots(DevGameContent content)
{
    public const string Capacity = "e_resource_squad_capacity";
    public const string RulesKind = "ArmorySlotCosts";
    public const double DefaultGems = 100;
    public const int DefaultMax = 8;
    private static readonly string[] Ways = ["PurchaseRequirements", "MissionRequirements", "ResearchRequirements"];

    public int Max => content.MaxQuantities.TryGetValue(Capacity, out double max) ? (int)max : DefaultMax;

    private JsonObject? Rules => content.ComponentOf(Capacity, RulesKind);

    /// <summary>The gems place <paramref name="place"/> sells for, or null when the rules sell it for none.</summary>
    public double? GemPrice(int place)
    {
        if (Rules is not { } rules)
            return DefaultGems;
        return rules[place.ToString(CultureInfo.InvariantCulture)]?["PurchaseRequirements"] is JsonArray { Count: > 0 } way
            && way[0] is JsonObject first && BatchArgs.Number(first, "Value") is double price ? price : null;
    }

    /// <summary>
    /// The highest place the player has earned without paying: the last entry, in place order, whose mission or
    /// research is done by the server's counters, or which asks for nothing at all. 1 when nothing is earned.
    /// </summary>
    public int Earned(JsonObject player)
    {
        int target = 1;
        if (Rules is not { } rules)
            return target;
        var counters = PlayerStore.Section(player, "counters");
        foreach (var (key, value) in rules)
        {
            if (value is not JsonObject entry || !int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int place))
                continue;
            bool asksNothing = !Ways.Any(w => entry[w] is JsonArray { Count: > 0 });
            if (asksNothing || Met(counters, entry["MissionRequirements"]) || Met(counters, entry["ResearchRequirements"]))
                target = place;
        }
        return target;
    }

    private static bool Met(JsonObject counters, JsonNode? way) =>
        way is JsonArray { Count: > 0 } list && list.All(r => r is JsonObject req && ServerRequirements.Passes(counters, req));

    /// <summary>Whether a formation's "Enabled" requirements hold for the player; one without requirements is always open.</summary>
    public bool FormationOpen(JsonObject player, string formation) =>
        ServerRequirements.AllPass(player, content.ComponentOf(formation, "SquadConfiguration")?["Requirements"]?["Enabled"]);
}
