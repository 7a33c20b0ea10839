using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Shared;

/// <summary>A new player's first "player" and "deck" records, made from the content.</summary>
public static class StartingState
{
    public const string SquadConfiguration = "e_squad_configuration_tier_3";

    public static JsonObject Player(DevGameContent content, DevAccount account, long nowMs)
    {
        var wallet = new JsonObject();
        foreach (var (resource, amount) in content.StartingWallet)
            wallet[resource] = amount;
        var inventory = new JsonArray();
        foreach (var (resource, quantity) in content.StartingInventory)
            inventory.Add(new JsonObject { ["resource"] = resource, ["quantity"] = quantity });
        var player = new JsonObject
        {
            ["wallet"] = wallet,
            ["inventory"] = inventory,
            ["counters"] = new JsonObject(),
            ["flags"] = new JsonObject(),
            // What has been gathered counts from here: the balance a player starts with was never collected.
            ["playerHistory"] = new JsonObject(ServerEconomy.CollectedHistory.Values.Select(c => KeyValuePair.Create(c, (JsonNode?)JsonValue.Create(0)))),
            ["tickers"] = new JsonObject(),
            ["friends"] = new JsonObject(),
            ["researchers"] = Researchers(),
            ["events"] = new JsonObject(),
            ["installDate"] = nowMs,
            ["loginDate"] = nowMs,
            ["numOfDailyBonusesClaimed"] = 0,
            ["numOfDailyBonusMilestonesClaimed"] = 0,
            ["hasSeenMorvane"] = false,
            ["brokenSkins"] = new JsonArray(),
        };
        if (account.ScreenName.Length > 0)
            player["SCREENNAME"] = account.ScreenName;
        return player;
    }

    /// <summary>The first researcher comes with the game; the other four are bought.</summary>
    public static JsonObject Researchers()
    {
        var slots = new JsonObject();
        for (int i = 0; i < 5; i++)
            slots[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject { ["status"] = i == 0 ? "free" : "locked", ["research_name"] = null, ["time_end"] = null };
        return slots;
    }

    public static JsonObject Deck(DevGameContent content)
    {
        var bench = new JsonArray();
        // Ids of their own on every account, as every card the server grants: an id names one card, not one per account.
        foreach (string template in content.StarterHeroes)
            bench.Add(Card(template, ServerEconomy.NewEntityId()));
        return new JsonObject
        {
            ["bench"] = bench,
            ["squad"] = new JsonObject
            {
                ["squadConfigurationEntityId"] = SquadConfiguration,
                ["slots"] = new JsonArray(),
                ["cards"] = new JsonArray(),
            },
        };
    }

    /// <summary>A stored card record at level 1.</summary>
    public static JsonObject Card(string template, string entityId) => new()
    {
        ["template_name"] = template,
        ["id"] = entityId,
        ["persistentData"] = new JsonObject
        {
            ["LevelUp"] = new JsonObject { ["xpInLevel"] = 0, ["currentLevel"] = 1 },
        },
    };
}
