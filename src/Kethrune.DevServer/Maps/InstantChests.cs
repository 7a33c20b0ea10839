using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Events;
using Kethrune.DevServer.Shared;
using Kethrune.Rules;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// What the server needs to pay a chest opened on the spot as the device shows it: the event the run's map belongs
/// to (one the player takes part in), and the bonus the fielded squad earns on that event's currency.
/// </summary>
public static class InstantChests
{
    public const string BonusStat = EventBonus.Stat;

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
    /// The factor on the event's currency, by the rule the device keeps: the event script's bonuses on event currency
    /// for the squad's heroes and their gear's bonuses named for the event's currency, 1 when they sum to 1 or less.
    /// </summary>
    public static double Multiplier(DevGameContent content, JsonObject deck, IReadOnlyDictionary<string, JsonNode?> events)
    {
        if (DevEventSchedule.Text(events, "eventScript") is not { Length: > 0 } script
            || content.SharedComponentOf(script, "EventScript")?["Members"] is not JsonObject members)
            return 1;
        string? currency = DevEventSchedule.Text(events, "eventCurrency");
        var cards = DeckCards.All(deck).ToDictionary(c => (string?)c["id"] ?? "", StringComparer.Ordinal);
        var amounts = new List<double>();
        foreach (var slot in (deck["squad"]?["slots"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            if ((string?)slot["entityId"] is not { Length: > 0 } id || !cards.TryGetValue(id, out var card) || (string?)card["template_name"] is not { } hero) continue;
            foreach (var buff in (members[hero]?["Buffs"]?["CombatStart"] as JsonArray)?.OfType<JsonObject>() ?? [])
                if ((string?)buff["TargetStat"] == BonusStat)
                    amounts.Add(BatchArgs.Number(buff, "Amount") ?? 0);
            amounts.AddRange(ServerGearBuffs.Of(content, card, []).Where(b => b.TargetStat == BonusStat && b.Name == currency).Select(b => b.Amount));
        }
        return EventBonus.SquadMultiplier(amounts);
    }
}
