using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "HarvestService" and "AchievementService". A harvest pays the building's production since the last one, at the
/// rate and capacity the content sets; an achievement pays its template's rewards once.
/// </summary>
internal sealed class FeatureServiceHandlers(PlayerStore players, ServerEconomy economy)
{
    private const double HourMs = 3_600_000;

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register("HarvestService", "harvestBuilding", HarvestBuilding);
        registry.Register("AchievementService", "claimAchievement", ClaimAchievement);
    }

    private JsonObject HarvestBuilding(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? resource = BatchArgs.Text(args, "resource");
        if (BatchArgs.Text(args, "harvestEntity") is null || economy.Content.ComponentOf(resource, "Resource") is null)
            return Refusal.Of("Not a resource that can be harvested: " + resource);
        var player = players.LoadPlayer(account, context);
        var tickers = PlayerStore.Section(player, "tickers");
        double amount = 0;
        if (tickers[resource!] is JsonValue last && last.TryGetValue(out double since))
        {
            // Production per hour and its cap are resources of their own; without them a building yields nothing.
            double rate = economy.Content.MaxQuantities.GetValueOrDefault(resource + "_production_rate");
            double cap = economy.Content.MaxQuantities.GetValueOrDefault(resource + "_production_capacity", double.MaxValue);
            amount = Math.Floor(Math.Min(cap, Math.Max(0, context.NowMs - since) / HourMs * rate));
            if (amount > 0)
                economy.Give(player, resource!, amount);
        }
        tickers[resource!] = context.NowMs;
        players.SavePlayer(account, context, player);
        return new JsonObject { ["harvested"] = amount };
    }

    private JsonObject ClaimAchievement(DevAccount account, JsonObject args, BatchCallContext context)
    {
        string? id = BatchArgs.Text(args, "achievementId");
        if (!economy.Content.HasTag(id, "achievement") || economy.Content.ComponentOf(id, "Achievement") is not JsonObject achievement)
            return Refusal.Of("No such achievement: " + id);
        var player = players.LoadPlayer(account, context);
        var counters = PlayerStore.Section(player, "counters");
        if (PlayerStore.Number(counters, id + "_claimed") > 0)
            return Refusal.Of(id + " has been claimed");
        var deck = players.LoadDeck(account, context);
        counters[id + "_claimed"] = 1;
        economy.ApplyGrants(player, deck, achievement["Rewards"]);
        players.SavePlayer(account, context, player);
        players.SaveDeck(account, context, deck);
        return new JsonObject();
    }
}
