using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Events;

/// <summary>
/// The threshold prizes an event run crosses, paid by the server from its own state: from the event total at the last
/// report (the record's "streakLevel", raised to the guild member reward tier already claimed) up to the total the
/// server holds now, each threshold of the event's "currencyTotalRewards" table once. Resources go to the wallet,
/// hero cards are made here on the bench; a device's own card ids are never taken.
/// </summary>
public static class EventRunPrizes
{
    public const string StreakLevel = "streakLevel", CardIds = "cardEntityIds";

    /// <summary>What one settlement paid: the grants in threshold order, the cards made, and the totals it ran between.</summary>
    public sealed record Paid(List<JsonObject> Grants, List<JsonObject> Cards, double Before, double Total);

    /// <summary>The thresholds of a "StreakRewards" table with their grants, smallest first.</summary>
    public static List<(double Threshold, JsonObject Grant)> Table(DevGameContent content, string? tableName)
    {
        var list = new List<(double, JsonObject)>();
        if (string.IsNullOrEmpty(tableName) || content.ComponentOf(tableName, "StreakRewards")?["Rewards"] is not JsonObject rewards)
            return list;
        foreach (var (key, row) in rewards)
        {
            if (!double.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || row?["Grant"] is not JsonObject grant)
                continue;
            list.Add((n, grant));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>The grants of every threshold n with before &lt; n &lt;= total.</summary>
    public static List<JsonObject> Crossed(List<(double Threshold, JsonObject Grant)> table, double before, double total) =>
        table.Where(r => before < r.Threshold && r.Threshold <= total).Select(r => r.Grant).ToList();

    /// <summary>
    /// Pays the thresholds crossed since the record's last report and moves "streakLevel" to the total; null when the
    /// event has no table (nothing paid, the record untouched). In a guild event only hero cards are made. The caller
    /// saves player and deck.
    /// </summary>
    public static Paid? Settle(DevGameContent content, JsonObject player, JsonObject deck, JsonObject record, Dictionary<string, JsonNode?> events)
    {
        var table = Table(content, DevEventSchedule.Text(events, "currencyTotalRewards"));
        if (table.Count == 0)
            return null;
        var economy = new ServerEconomy(content);
        string? currency = DevEventSchedule.Text(events, "eventCurrency");
        double total = currency is null ? 0 : Math.Truncate(economy.Held(player, currency));
        if (record["extraData"] is not JsonObject extra)
            record["extraData"] = extra = new JsonObject();
        double before = PlayerStore.Number(extra, StreakLevel);
        double claimed = PlayerStore.Number(player, "claimedMemberRewardTierKey");
        if (claimed > before) before = claimed;
        bool guild = DevEventSchedule.Text(events, "eventType") == "guild";
        var grants = Crossed(table, before, total).Where(g => !guild || BatchArgs.Text(g, "GrantType") == "CardGrant").Select(g => (JsonObject)g.DeepClone()).ToList();
        var cards = economy.ApplyGrants(player, deck, new JsonArray(grants.Select(g => (JsonNode)g.DeepClone()).ToArray()));
        // A total that went down (spent currency) does not lower the mark: what was paid stays paid.
        extra[StreakLevel] = Math.Max(total, before);
        // What one report gathered is the run's best when it beats the last best; a board may rank it.
        if (!guild && total - before > PlayerStore.Number(extra, EventBoard.BestRun)) extra[EventBoard.BestRun] = total - before;
        return new Paid(grants, cards, before, total);
    }

    /// <summary>The event whose linked mission or mission list holds the mission, or null.</summary>
    public static (string Id, Dictionary<string, JsonNode?> Events)? EventOfMission(IEnumerable<(string Id, Dictionary<string, JsonNode?> Events)> events, string? mission)
    {
        if (string.IsNullOrEmpty(mission))
            return null;
        foreach (var e in events)
        {
            if (DevEventSchedule.Text(e.Events, "linkedMission") == mission)
                return e;
            if (e.Events.TryGetValue("missionList", out var list) && list is JsonArray missions && missions.Any(m => m is JsonValue v && v.ToString() == mission))
                return e;
        }
        return null;
    }

    /// <summary>The reply's account of a settlement: the grants as shown, the new cards' records, and the wallet after.</summary>
    public static void Write(JsonObject reply, DevGameContent content, JsonObject player, Paid? paid, string? currency, string? entryKey = null)
    {
        var shown = new JsonArray();
        var resources = new List<string>();
        if (currency is not null) resources.Add(currency);
        // The keys held ride along, so the next run's offer counts the server's.
        if (entryKey is not null) resources.Add(entryKey);
        foreach (var grant in paid?.Grants ?? [])
        {
            var values = grant["Params"] as JsonObject ?? grant;
            string? id = BatchArgs.Text(values, "EntityTemplateId");
            shown.Add(new JsonObject
            {
                ["GrantType"] = BatchArgs.Text(grant, "GrantType"),
                ["Params"] = new JsonObject { ["EntityTemplateId"] = id, ["Quantity"] = BatchArgs.Number(values, "Quantity") ?? 1 },
            });
            if (id is not null && BatchArgs.Text(grant, "GrantType") != "CardGrant") resources.Add(id);
        }
        reply["grants"] = shown;
        reply["cards"] = new JsonArray((paid?.Cards ?? []).Select(c => (JsonNode)c.DeepClone()).ToArray());
        reply["wallet"] = new ServerEconomy(content).WalletOf(player, resources);
        if (paid is not null) reply[StreakLevel] = Math.Max(paid.Total, paid.Before);
    }
}
