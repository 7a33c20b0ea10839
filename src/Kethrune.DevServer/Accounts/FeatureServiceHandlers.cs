using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// "HarvestService" and "AchievementService". A harvest pays the building's production since the last one, at the
/// rate and capacity the content sets; an achievement pays its template's rewards once.
/// </summary>
internal sealed class FeatureServiceHandlers(PlayerStore players, ServerEconomy economy, ServerVipTable? vip = null, DevLiveSettings? settings = null)
{
    private const double MinuteMs = 60_000;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register("HarvestService", "harvestBuilding", HarvestBuilding);
        registry.Register("AchievementService", "claimAchievement", ClaimAchievement);
    }

    /// <summary>
    /// Pays what the store has accrued by the server's clock: the building's production rate (per whole minute) up to
    /// its production capacity, and only what fits under the wallet's limit; what does not fit stays in the store. Only
    /// the player's own buildings are harvested: the harvester of a resource the player produces ("harvestEntity"
    /// empty), or a mine the content names for that resource and the player holds. A harvest of a ticker the server
    /// does not have yet starts it and pays nothing.
    /// </summary>
    private JsonObject HarvestBuilding(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? resource = BatchArgs.Text(args, "resource");
        if (BatchArgs.Text(args, "harvestEntity") is not string entity || resource is null || economy.Content.ComponentOf(resource, "Resource") is null)
            return Refusal.Of("Not a resource that can be harvested: " + resource);
        var player = players.LoadPlayer(account, context);
        if (Building(player, resource, entity) is not (int baseRate, double capacity))
            return Refusal.Of(entity.Length == 0 ? "The player has no harvester of " + resource : entity + " is not a mine of " + resource + " that the player holds");
        // While VIP is active every store fills faster by the level's ember share, as the device shows it.
        int rate = vip is null || settings is null ? baseRate : (int)vip.WithBonus(player, context.NowMs, settings.Snapshot(), "emberTimer", baseRate);
        var tickers = PlayerStore.Section(player, "tickers");
        string ticker = resource + (entity.Length > 1 ? entity[1..] : "");
        double amount = 0;
        if (tickers[ticker] is JsonValue last && last.TryGetValue(out double since))
        {
            long minutes = (long)Math.Floor(Math.Max(0, context.NowMs - since) / MinuteMs);
            double store = Math.Max(0, Math.Min((double)rate * minutes, capacity));
            double room = Math.Max(0, Produced(player, resource + "_capacity") - PlayerStore.Wallet(player, resource));
            amount = Math.Min(store, room);
            double next = context.NowMs;
            if (amount < store && rate > 0)
            {
                // Part taken: the ticker moves to when a full store filled, then by the production time of what was paid.
                next = since + ((double)rate * minutes >= capacity ? ((double)minutes * rate - capacity) * MinuteMs / rate : 0) + amount * MinuteMs / rate;
            }
            if (amount > 0)
                economy.Give(player, resource, amount);
            tickers[ticker] = next;
        }
        else
            tickers[ticker] = context.NowMs;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["harvested"] = amount };
    }

    // The rate and capacity of the player's building, or null when the player has no such building.
    private (int Rate, double Capacity)? Building(JsonObject player, string resource, string entity)
    {
        double rate, capacity;
        if (entity.Length == 0)
        {
            rate = Produced(player, resource + "_production_rate");
            capacity = Produced(player, resource + "_production_capacity");
        }
        else
        {
            var harvest = economy.Content.ComponentOf(entity, "Harvest");
            if (harvest is null || BatchArgs.Text(harvest, "ResourceName") != resource || !HoldsMine(player, entity))
                return null;
            rate = BatchArgs.Number(harvest, "ProductionRate") is double r && r > 0 ? r : Produced(player, resource + "_production_rate");
            capacity = BatchArgs.Number(harvest, "ProductionCapacity") is double c && c > 0 ? c : Produced(player, resource + "_production_capacity");
        }
        return rate >= 1 && capacity > 0 ? ((int)rate, capacity) : null;
    }

    // A mine is held while every requirement of its mission's "Harvest" set passes by the server's own counters and
    // wallet; a mine without that set, or with a requirement the server cannot check, is nobody's.
    private bool HoldsMine(JsonObject player, string mission)
    {
        if (economy.Content.ComponentOf(mission, "Mission")?["Requirements"]?["Harvest"] is not JsonArray { Count: > 0 } set)
            return false;
        var counters = PlayerStore.Section(player, "counters");
        foreach (var r in set)
        {
            if (r is not JsonObject requirement || BatchArgs.Text(requirement, "CounterName") is not string name)
                return false;
            double? have = BatchArgs.Text(requirement, "Type") switch
            {
                "CounterRequirement" => PlayerStore.Number(counters, name),
                "ResourceRequirement" => economy.Held(player, name),
                _ => null,
            };
            if (have is not double h || !Compare(h, requirement))
                return false;
        }
        return true;
    }

    // A requirement's comparison; an absent operator is ">=", an unknown one fails.
    private static bool Compare(double current, JsonObject requirement)
    {
        double target = BatchArgs.Number(requirement, "Value") ?? 0;
        return (requirement["CheckType"] is null ? ">=" : BatchArgs.Text(requirement, "CheckType")?.Trim()) switch
        {
            ">" => current > target,
            "<" => current < target,
            "=" => current == target,
            ">=" => current >= target,
            "<=" => current <= target,
            _ => false,
        };
    }

    // A production figure the player holds, else the content's starting amount.
    private double Produced(JsonObject player, string resource)
    {
        double held = PlayerStore.Wallet(player, resource);
        return held > 0 ? held : economy.Content.StartingWallet.GetValueOrDefault(resource);
    }

    /// <summary>
    /// Pays an achievement's "Grants" once: it must exist, be unclaimed, follow the claimed ranks of its chain, and be
    /// complete by the server's own records (what the player holds, the history counters it keeps from the calls it
    /// handles); a requirement it cannot check refuses the claim.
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

    // The first requirement unmet by the server's own records: a history counter it keeps, or what the player holds.
    // A counter it does not keep, or a requirement of another kind, is never taken on the device's word.
    private string? Unmet(JsonObject player, JsonArray? requirements)
    {
        foreach (var r in (requirements ?? new JsonArray()).OfType<JsonObject>())
        {
            string counter = BatchArgs.Text(r, "CounterName") ?? "";
            double? current = BatchArgs.Text(r, "Type") switch
            {
                "ResourceRequirement" when counter.Length > 0 => economy.Held(player, counter),
                "AchievementRequirement" when ServerHistory.IsKept(counter) => ServerHistory.Value(player, counter),
                _ => null,
            };
            if (current is not double c)
                return counter + " is not a counter this server keeps";
            bool met = Compare(c, r);
            if (!met)
                return counter + " is " + ServerEconomy.Text(c) + " of " + ServerEconomy.Text(BatchArgs.Number(r, "Value") ?? 0);
        }
        return null;
    }
}
