using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// What the server needs to pay a chest opened on the spot as the device shows it: the event the run's map belongs
/// to (one the player takes part in), and the bonus the fielded squad earns on that event's currency.
/// </summary>
public static class InstantChests
{
    public const string BonusStat = "EventResourceMultiplier";

    /// <summary>The event whose mission holds the map, when the player's record of it is active; null otherwise.</summary>
    public static (string Id, Dictionary<string, JsonNode?> Events)? LinkedEvent(DevGameContent content, JsonObject player, string? mapName)
    {
        string? mission = BatchArgs.Text(content.ComponentOf(mapName, "Map") ?? new JsonObject(), "MissionName");
        if (EventRunPrizes.EventOfMission(EventsServiceHandlers.EventTemplatesOf(content), mission) is not { } found
            || player["events"]?[found.Id] is not JsonObject record || (string?)record["status"] != "active")
            return null;
        return found;
    }

    /// <summary>
    /// The factor on the event's currency: the sum of the event script's battle bonuses on event currency for the
    /// squad's heroes, 1 when that sum is 1 or less.
    /// </summary>
    public static double Multiplier(DevGameContent content, JsonObject deck, IReadOnlyDictionary<string, JsonNode?> events)
    {
        if (DevEventSchedule.Text(events, "eventScript") is not { Length: > 0 } script
            || content.ComponentOf(script, "EventScript")?["Members"] is not JsonObject members)
            return 1;
        var cards = DeckCards.All(deck).ToDictionary(c => (string?)c["id"] ?? "", StringComparer.Ordinal);
        double sum = 0;
        foreach (var slot in (deck["squad"]?["slots"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            if ((string?)slot["entityId"] is not { Length: > 0 } id || !cards.TryGetValue(id, out var card)) continue;
            if ((string?)card["template_name"] is not { } hero || members[hero]?["Buffs"]?["CombatStart"] is not JsonArray buffs) continue;
            foreach (var buff in buffs.OfType<JsonObject>())
                if ((string?)buff["TargetStat"] == BonusStat)
                    sum += BatchArgs.Number(buff, "Amount") ?? 0;
        }
        return sum <= 1 ? 1 : sum;
    }
}
