using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A map battle report the server's replay does not bear out is refused: nothing paid, the battle still to report.</summary>
public class BattleReplayReportTests
{
    private static readonly string Auto = "[{\"k\":\"auto\",\"m\":0,\"on\":true}]";

    public static TheoryData<string, string?, string?, string, string> Forged => new()
    {
        // label, seed, inputs, killcounts, captured
        { "no inputs", null, null, "{}", "[]" },
        { "inputs that do not read", "7", "[{\"k\":\"fly\"}]", "{}", "[]" },
        { "a fight never played: it waits for the player", "7", "[]", "{}", "[]" },
        { "kills the battle did not make", "7", Auto, "{\"c1\": 5}", "[]" },
        { "a capture the battle did not make", "7", Auto, "{}", "[\"foe_1_1\"]" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task AForgedReportIsRefusedAndPaysNothing(string label, string? seed, string? inputs, string kills, string captured)
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.ReplayBattles = true; });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        var args = new JsonObject
        {
            ["positionX"] = 3, ["positionY"] = 2, ["playerWon"] = true, ["hpUpdates"] = "{}", ["damageUpdates"] = "{}",
            ["killcounts"] = kills, ["capturedEnemyIds"] = JsonNode.Parse(captured), ["emberDestroyedEnemyIds"] = new JsonArray(),
            ["lootedEnemyIds"] = new JsonArray(), ["xpMod"] = 1,
        };
        if (seed is not null) args["battleSeed"] = int.Parse(seed);
        if (inputs is not null) args["battleInputs"] = inputs;
        var reply = await client.PostAsync(TestCall.Init(),
            new TestCall("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }),
            new TestCall("MapService", "startMap", 2, new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray("c1") }),
            HonestWalk.Visit(3, ["1,0", "2,0", "2,1", "2,2", "3,2"]),
            HonestWalk.Begin(4, (3, 2)),
            new TestCall("BattleService", "reportPveResults", 5, args));
        Assert.True(reply.Data(5)["errorMessage"] is not null, label + " was paid: " + reply.Data(5).ToJsonString());
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        Assert.Equal((double)reply.Data(0)["player"]!["wallet"]!["e_resource_coin"]!, (double)after.Data(0)["player"]!["wallet"]!["e_resource_coin"]!);
        var card = after.Data(0)["deck"]!["squad"]!["cards"]!.AsArray().Single(c => (string)c!["id"]! == "c1")!;
        Assert.Equal(1, (int)card["persistentData"]!["LevelUp"]!["currentLevel"]!);
    }
}
