using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A won map battle is paid by the server from its own run and records, once, whatever the client claims.</summary>
public class PveBattleReportTests
{
    private static TestCall Report(int seq, int x, int y, bool won, string killcounts = "{}", double xpMod = 1) =>
        new("BattleService", "reportPveResults", seq, new JsonObject
        {
            ["positionX"] = x, ["positionY"] = y, ["playerWon"] = won, ["hpUpdates"] = "{}", ["damageUpdates"] = "{}",
            ["killcounts"] = killcounts, ["capturedEnemyIds"] = new JsonArray(), ["emberDestroyedEnemyIds"] = new JsonArray(),
            ["lootedEnemyIds"] = new JsonArray(), ["xpMod"] = xpMod,
        });

    private static JsonObject Wallet(TestBatchReply init) => init.Data(0)["player"]!["wallet"]!.AsObject();

    [Theory]
    [InlineData(false, 25)]
    // With VIP on, the first level's "goldBonus" of 0.05 adds the whole part of 1.25.
    [InlineData(true, 26)]
    public async Task TheFirstTutorialFightPaysItsCoinsAndExperienceOnceByTheServersOwnNumbers(bool vip, int coins)
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        server.Host.LiveSettings.Set("ENABLE_FREE_VIP_ACTIVATION", vip);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        var before = await client.PostAsync(TestCall.Init(),
            new TestCall("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }),
            new TestCall("MapService", "startMap", 2, new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("c1") }),
            new TestCall("MapService", "markVisitedNodes", 3, new JsonObject { ["visitedNodes"] = new JsonArray("1,0", "2,0", "2,1", "2,2", "3,2").ToJsonString() }),
            // Before the battle has begun there is nothing to pay.
            Report(4, 3, 2, won: true),
            new TestCall("MapService", "recordEncounterBegin", 5, new JsonObject { ["positionX"] = 3, ["positionY"] = 2, ["encounterId"] = "e", ["isPvpMatch"] = false }),
            Report(6, 2, 2, won: true),
            Report(7, 3, 2, won: false),
            // A lost battle is over: a win for it needs the battle begun again.
            Report(10, 3, 2, won: true),
            HonestWalk.Begin(11, (3, 2)),
            // Five kills claimed against one goblin, and a doubled experience the server's settings do not have.
            Report(8, 3, 2, won: true, "{\"c1\": 5, \"intruder\": 3}", xpMod: 100),
            Report(9, 3, 2, won: true, "{\"c1\": 1}"));
        Assert.Contains("never begun", (string)before.Data(4)["errorMessage"]!);
        Assert.Contains("No encounter at 2,2", (string)before.Data(6)["errorMessage"]!);
        Assert.Empty(before.Data(7));
        Assert.Contains("never begun", (string)before.Data(10)["errorMessage"]!);
        var paid = before.Data(8);
        Assert.Equal(coins, (double)paid["paid"]!["e_resource_coin"]!);
        // 69 for the goblin (ceil(5 × 12 × 1.15), the loot's base modifier 5), and 20 times that for the one kill it had to give.
        Assert.Equal(69 + 1380, (int)paid["xp"]!["c1"]!);
        Assert.Contains("has been paid", (string)before.Data(9)["errorMessage"]!);

        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        var coinsBefore = (double)Wallet(before)["e_resource_coin"]!;
        var gemsBefore = (double)Wallet(before)["e_resource_premiumgem"]!;
        Assert.Equal(coinsBefore + coins, (double)Wallet(after)["e_resource_coin"]!);
        // Levels 2 to 10: a gem each, five at levels 5 and 10, and full energy.
        Assert.Equal(gemsBefore + 7 + 5 + 5, (double)Wallet(after)["e_resource_premiumgem"]!);
        var deck = after.Data(0)["deck"]!;
        var card = deck["squad"]!["cards"]!.AsArray().Single(c => (string)c!["id"]! == "c1")!;
        Assert.Equal(10, (int)card["persistentData"]!["LevelUp"]!["currentLevel"]!);
        Assert.Equal(1449 - 67 - 84 - 102 - 122 - 144 - 168 - 193 - 220 - 250, (int)card["persistentData"]!["LevelUp"]!["xpInLevel"]!);
    }
}
