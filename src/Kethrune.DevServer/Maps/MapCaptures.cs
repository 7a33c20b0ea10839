using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// Foes captured on a run: kept on the run from the battle that took them, and put on the roster when the run is
/// won. Only the node's own foes can be taken, each once, and none from a battle fought again on the same run (the
/// capture tutorial aside); the hero granted is the server's stored card of that foe, never the device's.
/// </summary>
internal static class MapCaptures
{
    public const string Surrendered = "surrenderedEnemies", Captured = "capturedEnemies";
    public const string CaptureTutorialMap = "e_map_FTUE_capture_tutorial";

    /// <summary>Keeps the captures of a won battle as the server's own replay of it made them; returns the ids kept.</summary>
    /// <param name="taken">The foes the replay bound, never the report's list.</param>
    /// <param name="room">Places left in the hero library; the run's earlier captures take theirs first.</param>
    public static List<string> Take(JsonObject run, JsonObject node, JsonObject encounter, IReadOnlyList<string> taken, ILogger log, long accountId, int room = int.MaxValue)
    {
        var kept = new List<string>();
        if (taken.Count == 0)
            return kept;
        var (x, y) = MapRunNodes.XY(node);
        string key = MapRunNodes.Key(x, y);
        bool repeat = PlayerStore.Number(run["encounterHistory"] as JsonObject ?? new JsonObject(), key) >= 2
                      && !string.Equals((string?)run["mapName"], CaptureTutorialMap, StringComparison.OrdinalIgnoreCase);
        var foes = (encounter["squad"]?["cards"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        if (run[Surrendered] is not JsonObject surrendered)
            run[Surrendered] = surrendered = new JsonObject();
        if (run[Captured] is not JsonArray captured)
            run[Captured] = captured = new JsonArray();
        foreach (var id in taken)
        {
            var foe = foes.FirstOrDefault(f => (string?)f["id"] == id);
            // A full library takes no captive, as the battle refuses the bind on the device.
            if (foe is null || repeat || surrendered.ContainsKey(id) || captured.Count >= room)
            {
                log.LogWarning("reportPveResults: account {Account}'s capture of '{Foe}' at {Node} is not kept.", accountId, id, key);
                continue;
            }
            surrendered[id] = foe.DeepClone();
            captured.Add(id);
            kept.Add(id);
        }
        return kept;
    }

    /// <summary>Puts the run's captured heroes on the roster's bench, once each; returns how many joined.</summary>
    public static int JoinRoster(JsonObject run, JsonObject deck)
    {
        if (run[Surrendered] is not JsonObject surrendered)
            return 0;
        var owned = DeckCards.EntityIds(deck);
        if (deck["bench"] is not JsonArray bench)
            deck["bench"] = bench = new JsonArray();
        int joined = 0;
        foreach (var id in (run[Captured] as JsonArray ?? []).Select(n => (string?)n).OfType<string>().Distinct(StringComparer.Ordinal))
        {
            if (owned.Contains(id) || surrendered[id] is not JsonObject card)
                continue;
            var hero = (JsonObject)card.DeepClone();
            // The foe's battle state stays behind: it joins as the stored card.
            hero.Remove("hp");
            bench.Add(hero);
            owned.Add(id);
            joined++;
        }
        return joined;
    }
}
