using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// The prizes of an event run the player took part in, paid once the run is over: the tier of the event's first
/// prize table ("rewards1", a "LeaderboardRewards" template, best tier first) for the player's final rank on the event's board
/// (a player who gathered none of the event's currency is not on it), granted
/// from the server's content and held in the player's "escrowGrants" for the town to show. The rank is the one the
/// event's board gives the account among every account of this server.
/// </summary>
public static class EventPrizes
{
    public const string PrizeTable = "rewards1";
    public const string EscrowKey = "escrowGrants";
    /// <summary>The escrow key of a run's prize: the event and the board it ranks.</summary>
    public static string KeyFor(string eventId) => eventId + "_total_currency_rank";

    /// <summary>
    /// Pays every run the player joined that is no longer running (over, gone, or replaced by a later run) and marks
    /// its record over; returns the events paid. The caller saves player and deck.
    /// </summary>
    public static List<string> SettleEnded(DevGameContent content, JsonObject player, JsonObject deck,
        IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> events, long nowMs, Func<string, int>? rankFor = null)
    {
        var paid = new List<string>();
        if (player["events"] is not JsonObject records) return paid;
        var economy = new ServerEconomy(content);
        foreach (var (id, definition) in events)
        {
            if (records[id] is not JsonObject record || (string?)record["status"] != "active") continue;
            double started = PlayerStore.Number(record, "time_started");
            var run = DevEventSchedule.Current(definition, nowMs);
            bool running = run is { } r && !r.IsOver(nowMs) && !(started < r.StartMs);
            if (running) continue;
            record["status"] = "over";
            // Only a player on the board ranks: one who gathered some of the event's currency.
            if (Score(player, definition) <= 0) continue;
            int rank = rankFor != null && DevEventSchedule.Text(definition, "eventCurrency") is { } counted ? Math.Max(1, rankFor(counted)) : 1;
            var grants = TierFor(content, definition, rank);
            if (grants.Count == 0) continue;
            economy.ApplyGrants(player, deck, grants);
            if (player[EscrowKey] is not JsonObject escrow) player[EscrowKey] = escrow = new JsonObject();
            var shown = new JsonArray();
            foreach (var grant in grants.OfType<JsonObject>())
            {
                var values = grant["Params"] as JsonObject ?? grant;
                shown.Add(new JsonObject
                {
                    ["EntityTemplateId"] = BatchArgs.Text(values, "EntityTemplateId"),
                    ["GrantType"] = BatchArgs.Text(grant, "GrantType"),
                    ["Quantity"] = BatchArgs.Number(values, "Quantity") ?? 1,
                });
            }
            escrow[KeyFor(id)] = new JsonArray(shown);
            paid.Add(id);
        }
        return paid;
    }

    /// <summary>The player's score on the event's board: the event currency held, as the board counts it.</summary>
    public static double Score(JsonObject player, Dictionary<string, JsonNode?> definition) =>
        DevEventSchedule.Text(definition, "eventCurrency") is { } currency ? PlayerStore.Wallet(player, currency) + Inventory.Count(player, currency) : 0;

    // The prize table's tier for a rank: the first tier for rank 1, the last for a rank below the table.
    private static JsonArray TierFor(DevGameContent content, Dictionary<string, JsonNode?> definition, int rank)
    {
        if (DevEventSchedule.Text(definition, PrizeTable) is not { } table || !content.Templates.ContainsKey(table)) return new JsonArray();
        if (content.Component(table, "LeaderboardRewards").GetValueOrDefault("Rewards") is not JsonArray tiers || tiers.Count == 0) return new JsonArray();
        var tier = tiers[Math.Clamp(rank - 1, 0, tiers.Count - 1)] as JsonObject;
        return tier?["RewardGrants"]?.DeepClone() as JsonArray ?? new JsonArray();
    }
}
