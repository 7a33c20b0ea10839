using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// Cards a map encounter's foes drop: chosen by the server from a loot table of its content when it lays out the
/// run, written on each foe's slot as the "drops" grant the device shows, and granted by the server alone when the
/// won battle's report is taken. The report's own figures never name a drop.
/// </summary>
internal static class FoeDrops
{
    public const string Key = "drops", CardGrant = "CardGrant";

    /// <summary>Rolls each foe of the encounter against the table: with <paramref name="chance"/> it drops one of its cards.</summary>
    public static void Put(JsonObject encounter, DevGameContent content, string table, double chance, Func<int, int>? pick = null, Func<double, bool>? roll = null)
    {
        var cards = Cards(content, table);
        if (cards.Count == 0) return;
        pick ??= n => ServerEconomy.Roll(0, n - 1);
        roll ??= ServerEconomy.Chance;
        foreach (var slot in (encounter["squad"]?["slots"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (!roll(Math.Clamp(chance, 0, 1))) continue;
            slot[Key] = new JsonObject { ["GrantType"] = CardGrant, ["EntityTemplateId"] = cards[pick(cards.Count)], ["Quantity"] = 1 };
        }
    }

    /// <summary>The hero cards a loot table's rolls name; empty for a name that is no loot table.</summary>
    public static List<string> Cards(DevGameContent content, string table)
    {
        var names = new List<string>();
        if (!content.HasTag(table, "lootTable") || content.ComponentOf(table, "Loot")?["Rolls"] is not JsonArray rolls) return names;
        foreach (var roll in rolls)
        {
            if (roll is JsonValue v && v.TryGetValue(out string? one)) names.Add(one);
            else if (roll is JsonObject r && r["Contents"] is JsonArray contents)
                names.AddRange(contents.OfType<JsonValue>().Select(c => c.TryGetValue(out string? x) ? x : null).OfType<string>());
        }
        return names.Where(content.Heroes.Contains).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Puts each foe's first card drop on the roster's bench, once per won battle, as the device grants it at the
    /// victory; a free-roam map's foes drop nothing. Returns the cards given (template and the server's entity id).
    /// </summary>
    public static JsonArray Grant(JsonObject encounter, JsonObject deck, DevGameContent content, bool freeRoam)
    {
        var given = new JsonArray();
        if (freeRoam) return given;
        foreach (var slot in (encounter["squad"]?["slots"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (slot[Key] is not JsonObject drop || (string?)drop["GrantType"] != CardGrant) continue;
            if ((string?)drop["EntityTemplateId"] is not { Length: > 0 } template || !content.Heroes.Contains(template)) continue;
            string id = ServerEconomy.NewEntityId();
            ServerEconomy.AddCard(deck, template, id);
            given.Add(new JsonObject { ["EntityTemplateId"] = template, ["id"] = id });
        }
        return given;
    }
}
