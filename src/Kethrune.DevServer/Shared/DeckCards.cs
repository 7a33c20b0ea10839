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

    /// <summary>A card's level as stored; 1 when none is.</summary>
    public static int StoredLevel(JsonObject card) => card["persistentData"]?["LevelUp"]?["currentLevel"] switch
    {
        // A value read back after this server wrote it holds an int, not parsed JSON: both read the same here.
        JsonValue v when v.TryGetValue(out int i) => i,
        JsonValue v when v.TryGetValue(out double d) && d == Math.Floor(d) => (int)d,
        _ => 1,
    };

    /// <summary>The commander's level in the stored deck; 1 without a commander, as the device counts it.</summary>
    public static int CommanderLevel(JsonObject deck) => Commander(deck) is { } card ? Math.Max(1, StoredLevel(card)) : 1;
}
