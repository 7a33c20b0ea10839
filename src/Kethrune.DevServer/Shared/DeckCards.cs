using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Shared;

/// <summary>Reads of a stored "deck" record: its cards and its commander.</summary>
public static class DeckCards
{
    public static IEnumerable<JsonObject> All(JsonObject deck)
    {
        var bench = deck["bench"] as JsonArray ?? new JsonArray();
        var cards = deck["squad"]?["cards"] as JsonArray ?? new JsonArray();
        return bench.Concat(cards).OfType<JsonObject>();
    }

    public static HashSet<string> EntityIds(JsonObject deck)
        => All(deck).Select(c => (string?)c["id"]).OfType<string>().ToHashSet(StringComparer.Ordinal);

    /// <summary>The squad's primary commander card, or null when the player has not picked one.</summary>
    public static JsonObject? Commander(JsonObject deck)
    {
        string? id = deck["squad"]?["primaryCommanderId"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        return id is null ? null : All(deck).FirstOrDefault(c => (string?)c["id"] == id);
    }
}
