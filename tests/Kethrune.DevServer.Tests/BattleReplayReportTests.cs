using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A map battle report the server's replay does not bear out is refused: nothing paid, the battle still to report.</summary>
public class BattleReplayReportTests
{
    /// <summary>The honest report of the tutorial's first battle, changed as a cheating device would change it.</summary>
    public sealed record Forgery(string Name, Action<JsonObject> Change)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Forgery> Forged => new()
    {
        new("no inputs", a => a.Remove("battleInputs")),
        new("inputs that do not read", a => a["battleInputs"] = "[{\"k\":\"fly\"}]"),
        new("a fight never played: it waits for the player", a => a["battleInputs"] = "[]"),
        new("a seed of the device's own choosing", a => a["battleSeed"] = (int)a["battleSeed"]! + 1),
        new("a loss claimed for a win", a => a["playerWon"] = false),
        new("kills the battle did not make", a => a["killcounts"] = "{\"c1\": 5}"),
        new("a capture the battle did not make", a => a["capturedEnemyIds"] = new JsonArray("foe_1_1")),
        new("a switch to auto after moves that were never made", a => a["battleInputs"] = "[{\"k\":\"auto\",\"m\":3,\"on\":true}]"),
    };

    private static Task<(TestServer Server, BatchTestClient Client, TestBatchReply Before)> BegunAsync() => HonestWalk.ToTheTutorialsFirstFight();

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task AForgedReportIsRefusedPaysNothingAndTheHonestOneIsStillPaid(Forgery forgery)
    {
        var (server, client, before) = await BegunAsync();
        using var _ = server;
        var honest = HonestFight.Report(server, client.UserId, 5);
        var forged = new TestCall(honest.Service, honest.Method, 5, honest.Args!.DeepClone().AsObject());
        forgery.Change(forged.Args!);
        var reply = await client.PostAsync(forged);
        Assert.True(reply.Data(5)["errorMessage"] is not null, forgery.Name + " was paid: " + reply.Data(5).ToJsonString());
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        Assert.Equal(before.Data(0)["player"]!["wallet"]!["e_resource_coin"]!.ToJsonString(), after.Data(0)["player"]!["wallet"]!["e_resource_coin"]!.ToJsonString());
        var card = after.Data(0)["deck"]!["squad"]!["cards"]!.AsArray().Single(c => (string)c!["id"]! == "c1")!;
        Assert.Equal(1, (int)card["persistentData"]!["LevelUp"]!["currentLevel"]!);
        // The refusal left the battle begun: the honest report of it is paid.
        var paid = await client.PostAsync(new TestCall(honest.Service, honest.Method, 1, honest.Args));
        Assert.True(paid.Data(1)["paid"] is JsonObject, paid.Data(1).ToJsonString());
    }

    [Fact]
    public async Task TheRunsSeedIsTheServersAndEachBattleBegunOnANodeHasItsOwn()
    {
        var (server, client, before) = await BegunAsync();
        using var _ = server;
        var map = before.Data(2)["map"]!;
        Assert.True((int?)map["runSeed"] > 0);
        int first = (int)HonestFight.Report(server, client.UserId, 5).Args!["battleSeed"]!;
        Assert.Equal(Kethrune.Rules.BattleSeeds.ForMapBattle((int)map["runSeed"]!, 3, 2, 1), first);
        // Begun again (as after a restart in the battle): the count is up, and so is a new seed.
        await client.PostAsync(HonestWalk.Begin(5, (3, 2)));
        Assert.NotEqual(first, (int)HonestFight.Report(server, client.UserId, 6).Args!["battleSeed"]!);
        // A second start of the same run keeps its seed.
        var again = await client.PostAsync(HonestWalk.Start(7, "e_map_ftue_1"));
        Assert.Equal((int)map["runSeed"]!, (int)again.Data(7)["map"]!["runSeed"]!);
    }
}
