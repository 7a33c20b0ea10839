using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A foe captured in a won map battle is kept on the run by the server and joins the roster when the run is won.</summary>
public class MapCaptureTests
{
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private static IEnumerable<string> FoeIds(JsonObject node) =>
        (node["data"]?["squad"]?["cards"] as JsonArray ?? []).OfType<JsonObject>().Select(c => (string)c["id"]!);

    private static List<string> BenchIds(TestBatchReply init) =>
        init.Data(0)["deck"]!["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();

    [Fact]
    public async Task OnlyTheNodesOwnFoesAreKeptAndTheyJoinTheRosterOnceWhenTheRunIsWon()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(),
            new TestCall("UserService", "pickInitialCommander", 1, new JsonObject { ["entityId"] = "c1", ["entityTemplateId"] = "e_0001_kethrune_war_h1_1" }));
        var captured = new List<(string Id, string Template)>();
        // Each battle claims its first foe, the player's own commander, a made-up hero and its first foe again.
        var walk = await HonestWalk.WinAsync(client, "e_map_ftue_1", 2, complete: false, captures: node =>
        {
            var first = (node["data"]!["squad"]!["cards"]!.AsArray()[0] as JsonObject)!;
            captured.Add(((string)first["id"]!, (string)first["template_name"]!));
            return [(string)first["id"]!, "c1", "intruder", (string)first["id"]!];
        });
        Assert.NotEmpty(captured);

        client.SessionId = "mid-run";
        var mid = await client.PostAsync(TestCall.Init());
        var run = mid.Data(0)["player"]!["mapState"]!;
        Assert.Equal(captured.Select(c => c.Id), run["capturedEnemies"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(captured.Select(c => c.Id).Order(), run["surrenderedEnemies"]!.AsObject().Select(p => p.Key).Order());
        // Not on the roster before the run is won.
        Assert.DoesNotContain(captured[0].Id, BenchIds(mid));

        var done = await client.PostAsync(HonestWalk.Complete(1));
        Assert.Empty(done.Data(1));
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        var bench = after.Data(0)["deck"]!["bench"]!.AsArray().OfType<JsonObject>().ToList();
        foreach (var (id, template) in captured)
            Assert.Equal(template, (string)bench.Single(c => (string)c["id"]! == id)["template_name"]!);
        Assert.DoesNotContain("intruder", BenchIds(after));
        Assert.Single(after.Data(0)["deck"]!["squad"]!["cards"]!.AsArray(), c => (string)c!["id"]! == "c1");
        Assert.DoesNotContain("c1", BenchIds(after));
    }

    [Fact]
    public async Task AFullLibraryTakesNoCaptive()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var account = server.Host.Accounts.Create("Collector");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init());
        MapRunTests.SetWallet(server, "e_resource_library_capacity", 1);
        client.SessionId = "full";
        await client.PostAsync(TestCall.Init());
        await HonestWalk.WinAsync(client, "e_map_ftue_1", 1, complete: false, captures: node => FoeIds(node).Take(1));
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        Assert.Empty(after.Data(0)["player"]!["mapState"]!["capturedEnemies"]!.AsArray());
    }

    [Fact]
    public async Task ALostBattleKeepsNoCapture()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var account = server.Host.Accounts.Create("Loser");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init());
        var started = await client.PostAsync(HonestWalk.Start(1, "e_map_ftue_1"));
        var walk = new HonestWalk(started.Data(1)["map"]!, 2);
        var calls = new List<TestCall>();
        JsonObject? fight = null;
        for (int guard = 0; fight == null && guard < 50; guard++)
        {
            var step = walk.Move(_ => false);
            calls.AddRange(step);
            if (step.Any(c => c.Method == "recordEncounterBegin"))
                fight = started.Data(1)["map"]!["nodes"]!.AsArray().OfType<JsonObject>()
                    .Last(n => HonestWalk.Key(((int)n["x"]!, (int)n["y"]!)) == HonestWalk.Key(walk.Position));
        }
        Assert.NotNull(fight);
        calls.Add(HonestWalk.Report(walk.NextSeq, walk.Position, won: false, captured: FoeIds(fight!).Take(1)));
        await client.PostAsync(calls.ToArray());
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        Assert.Empty(after.Data(0)["player"]!["mapState"]!["capturedEnemies"]!.AsArray());
    }
}
