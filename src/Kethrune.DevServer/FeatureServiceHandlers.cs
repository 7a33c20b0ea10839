using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "HarvestService" and "AchievementService". A harvest pays the building's production since the last one, at the
/// rate and capacity the content sets; an achievement pays its template's rewards once.
/// </summary>
internal sealed class FeatureServiceHandlers(PlayerStore players, ServerEconomy economy)
{
    private const double MinuteMs = 60_000;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register("HarvestService", "harvestBuilding", HarvestBuilding);
        registry.Register("AchievementService", "claimAchievement", ClaimAchievement);
    }

    /// <summary>
    /// Pays what the store has accrued by the server's clock: the player's production rate (per whole minute) up to its
    /// production capacity, and only what fits under the wallet's limit; what does not fit stays in the store. A
    /// harvest of a ticker the server does not have yet starts it and pays nothing.
    /// </summary>
    private JsonObject HarvestBuilding(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? resource = BatchArgs.Text(args, "resource");
        if (BatchArgs.Text(args, "harvestEntity") is not string entity || economy.Content.ComponentOf(resource, "Resource") is null)
            return Refusal.Of("Not a resource that can be harvested: " + resource);
        var player = players.LoadPlayer(account, context);
        var tickers = PlayerStore.Section(player, "tickers");
        string ticker = resource + (entity.Length > 1 ? entity[1..] : "");
        double amount = 0;
        if (tickers[ticker] is JsonValue last && last.TryGetValue(out double since))
        {
            int rate = (int)Math.Max(0, Produced(player, resource + "_production_rate"));
            double capacity = Produced(player, resource + "_production_capacity");
            long minutes = (long)Math.Floor(Math.Max(0, context.NowMs - since) / MinuteMs);
            double store = Math.Max(0, Math.Min((double)rate * minutes, capacity));
            double room = Math.Max(0, Produced(player, resource + "_capacity") - PlayerStore.Wallet(player, resource!));
            amount = Math.Min(store, room);
            double next = context.NowMs;
            if (amount < store && rate > 0)
            {
                // Part taken: the ticker moves to when a full store filled, then by the production time of what was paid.
                next = since + ((double)rate * minutes >= capacity ? ((double)minutes * rate - capacity) * MinuteMs / rate : 0) + amount * MinuteMs / rate;
            }
            if (amount > 0)
                economy.Give(player, resource!, amount);
            tickers[ticker] = next;
        }
        else
            tickers[ticker] = context.NowMs;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["harvested"] = amount };
    }

    // A production figure the player holds, else the content's starting amount.
    private double Produced(JsonObject player, string resource)
    {
        double held = PlayerStore.Wallet(player, resource);
        return held > 0 ? held : economy.Content.StartingWallet.GetValueOrDefault(resource);
    }

    /// <summary>
    /// Pays an achievement's "Grants" once: it must exist, be unclaimed, follow the claimed ranks of its chain, and be
    /// complete by every requirement the server can see (resources in its wallet, the history counters it keeps).
    /// </summary>
    private JsonObject ClaimAchievement(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? id = BatchArgs.Text(args, "achievementId");
        if (!economy.Content.HasTag(id, "achievement") || economy.Content.ComponentOf(id, "Achievement") is not JsonObject achievement)
            return Refusal.Of("No such achievement: " + id);
        var player = players.LoadPlayer(account, context);
        var counters = PlayerStore.Section(player, "counters");
        if (PlayerStore.Number(counters, id + "_claimed") > 0)
            return Refusal.Of(id + " has been claimed");
        string? chain = BatchArgs.Text(achievement, "ChainName");
        int rank = BatchArgs.Int(achievement, "ChainRank") ?? 0;
        foreach (var (other, _) in economy.Content.Templates)
        {
            if (other == id || !economy.Content.HasTag(other, "achievement") || economy.Content.ComponentOf(other, "Achievement") is not JsonObject earlier)
                continue;
            if (BatchArgs.Text(earlier, "ChainName") == chain && (BatchArgs.Int(earlier, "ChainRank") ?? 0) < rank && PlayerStore.Number(counters, other + "_claimed") <= 0)
                return Refusal.Of(id + " comes after " + other + ", which is not claimed");
        }
        if (Unmet(player, achievement["CompleteRequirements"] as JsonArray) is string unmet)
            return Refusal.Of(id + " is not complete: " + unmet);
        var deck = players.LoadDeck(account, context);
        counters[id + "_claimed"] = 1;
        economy.ApplyGrants(player, deck, achievement["Grants"]);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject { ["wallet"] = PlayerStore.Section(player, "wallet").DeepClone() };
    }

    // The first requirement the server can check and finds unmet; those it cannot see are left to the device.
    private static string? Unmet(JsonObject player, JsonArray? requirements)
    {
        foreach (var r in (requirements ?? new JsonArray()).OfType<JsonObject>())
        {
            string counter = BatchArgs.Text(r, "CounterName") ?? "";
            double target = BatchArgs.Number(r, "Value") ?? 0;
            double? current = BatchArgs.Text(r, "Type") switch
            {
                "ResourceRequirement" => PlayerStore.Wallet(player, counter),
                "AchievementRequirement" when ServerEconomy.CollectedHistory.Values.Contains(counter) =>
                    player["playerHistory"] is JsonObject h && h[counter] is JsonValue v && v.TryGetValue(out double d) ? d : 0,
                _ => null,
            };
            if (current is not double c)
                continue;
            bool met = BatchArgs.Text(r, "CheckType") switch
            {
                ">" => c > target,
                "<" => c < target,
                "=" => c == target,
                ">=" or null => c >= target,
                "<=" => c <= target,
                _ => false,
            };
            if (!met)
                return counter + " is " + ServerEconomy.Text(c) + " of " + ServerEconomy.Text(target);
        }
        return null;
    }
}
