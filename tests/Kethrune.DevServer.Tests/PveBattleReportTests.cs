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
            Report(6, 2, 2, won: true));
        Assert.Contains("never begun", (string)before.Data(4)["errorMessage"]!);
        Assert.Contains("No encounter at 2,2", (string)before.Data(6)["errorMessage"]!);
        // The fight as the device fought it; its result alone says what is paid, whatever experience the device asks for.
        var honest = HonestFight.Report(server, user, 7);
        honest.Args!["xpMod"] = 100;
        var fought = await client.PostAsync(honest, Report(8, 3, 2, won: true, "{\"c1\": 1}"));
        var paid = fought.Data(7);
        Assert.Equal(coins, (double)paid["paid"]!["e_resource_coin"]!);
        // 69 for the goblin (ceil(5 × 12 × 1.15), the loot's base modifier 5); a tutorial battle counts no kills, so no kill bonus.
        // The goblin's id is the run's own (it carries the run's start), read from the run as stored.
        string foe = (string)before.Data(2)["map"]!["nodes"]!.AsArray().OfType<JsonObject>()
            .Single(n => (int)n["x"]! == 3 && (int)n["y"]! == 2)["data"]!["squad"]!["cards"]![0]!["id"]!;
        Assert.Equal(new JsonObject { ["c1"] = 0, [foe] = 0 }.ToJsonString(), (string)honest.Args["killcounts"]!);
        Assert.Equal(69, (int)paid["xp"]!["c1"]!);
        Assert.Contains("has been paid", (string)fought.Data(8)["errorMessage"]!);

        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        var coinsBefore = (double)Wallet(before)["e_resource_coin"]!;
        var gemsBefore = (double)Wallet(before)["e_resource_premiumgem"]!;
        Assert.Equal(coinsBefore + coins, (double)Wallet(after)["e_resource_coin"]!);
        // Level 2: a gem.
        Assert.Equal(gemsBefore + 1, (double)Wallet(after)["e_resource_premiumgem"]!);
        var deck = after.Data(0)["deck"]!;
        var card = deck["squad"]!["cards"]!.AsArray().Single(c => (string)c!["id"]! == "c1")!;
        Assert.Equal(2, (int)card["persistentData"]!["LevelUp"]!["currentLevel"]!);
        Assert.Equal(69 - 67, (int)card["persistentData"]!["LevelUp"]!["xpInLevel"]!);
    }

    [Fact]
    public async Task AnHonestWinThatCrossesSeveralLevelsPaysEveryLevelsRewardsIncludingTheFiveGemLevel()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        // The server's own experience multiplier, not one the device claims: 6 × 69 = 414 crosses 67 + 84 + 102 + 122.
        server.Host.LiveSettings.Set("GLOBAL_MONSTER_XP_MOD", 6.0);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        var before = await client.PostAsync(TestCall.Init(),
            new TestCall("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }),
            new TestCall("MapService", "startMap", 2, new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("c1") }),
            new TestCall("MapService", "markVisitedNodes", 3, new JsonObject { ["visitedNodes"] = new JsonArray("1,0", "2,0", "2,1", "2,2", "3,2").ToJsonString() }),
            new TestCall("MapService", "recordEncounterBegin", 4, new JsonObject { ["positionX"] = 3, ["positionY"] = 2, ["encounterId"] = "e", ["isPvpMatch"] = false }));
        var fought = await client.PostAsync(HonestFight.Report(server, user, 5));
        Assert.Equal(6 * 69, (int)fought.Data(5)["xp"]!["c1"]!);

        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        // Levels 2, 3 and 4 give a gem each, level 5 five.
        Assert.Equal((double)Wallet(before)["e_resource_premiumgem"]! + 3 + 5, (double)Wallet(after)["e_resource_premiumgem"]!);
        var card = after.Data(0)["deck"]!["squad"]!["cards"]!.AsArray().Single(c => (string)c!["id"]! == "c1")!;
        Assert.Equal(5, (int)card["persistentData"]!["LevelUp"]!["currentLevel"]!);
        Assert.Equal(6 * 69 - 67 - 84 - 102 - 122, (int)card["persistentData"]!["LevelUp"]!["xpInLevel"]!);
    }
}
