/*
 * Plays map battles against a TestServer and follows what becomes of the foes captured in them.
 * The first test goes the whole way: captives held on the run, then on the bench after completion,
 * and not added again by another completion call. The other two check the cases where nothing is
 * kept, a full library and a lost battle. State is read back mostly through a new Init under a new
 * session id, while StoredRun reads the saved run from the database.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>A foe captured in a won map battle is kept on the run by the server and joins the roster when the run is won.</summary>
public class MapCaptureTests
{
    /// <summary>
    /// A fixed time for the server's clock, so that no result depends on when the test runs.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A node without data, squad or cards gives an empty sequence instead of throwing, so this can
    /// be run over all nodes of a map.
    /// </summary>
    private static IEnumerable<string> FoeIds(JsonObject node) =>
        (node["data"]?["squad"]?["cards"] as JsonArray ?? []).OfType<JsonObject>().Select(c => (string)c["id"]!);

    /// <summary>
    /// Reads the reply to call 0, so the batch must have begun with Init.
    /// </summary>
    private static List<string> BenchIds(TestBatchReply init) =>
        init.Data(0)["deck"]!["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToList();

    /// <summary>
    /// Takes the run from the table rather than from a reply, so the foes it lists don't depend on
    /// what the server sends to the client. It throws when the account has no stored run.
    /// </summary>
    private static JsonObject StoredRun(TestServer server, string userId)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT map_json FROM map_runs WHERE account_id = $account;";
        command.Parameters.AddWithValue("$account", server.Host.Accounts.Find(userId)!.Id);
        return JsonNode.Parse((string)command.ExecuteScalar()!)!.AsObject();
    }

    [Fact]
    public async Task TheFoesTheBattleBoundAreKeptAndJoinTheRosterOnceWhenTheRunIsWon()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        HonestFight.ArmCaptures(server);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        // Calls 0 and 1 are used up, so the walk starts at 2. With complete: false the run stays
        // open at its end, which lets the captives be inspected before they join the roster.
        await HonestWalk.WinAsync(client, "e_map_ftue_1", 2, complete: false, bind: true);

        // Each battle's bound foe is kept, by the server's fight of it; each is one of its node's own foes.
        var stored = StoredRun(server, user);
        var nodeFoes = (stored["nodes"] as JsonArray ?? []).OfType<JsonObject>().SelectMany(FoeIds).ToHashSet();
        client.SessionId = "mid-run";
        var mid = await client.PostAsync(TestCall.Init());
        var run = mid.Data(0)["player"]!["mapState"]!;
        var captured = run["capturedEnemies"]!.AsArray().Select(n => (string)n!).ToList();
        Assert.NotEmpty(captured);
        Assert.All(captured, id => Assert.Contains(id, nodeFoes));
        Assert.Equal(captured.Count, captured.Distinct().Count());
        // Both lists are sorted first, because only the set of ids has to agree and not their
        // order.
        Assert.Equal(captured.Order(), run["surrenderedEnemies"]!.AsObject().Select(p => p.Key).Order());
        // Remembered now, to be compared with the bench cards once the run has been completed.
        var templates = captured.ToDictionary(id => id, id => (string)run["surrenderedEnemies"]![id]!["template_name"]!);
        // Not on the roster before the run is won.
        Assert.DoesNotContain(captured[0], BenchIds(mid));

        var done = await client.PostAsync(HonestWalk.Complete(100));
        Assert.False(done.Data(100).ContainsKey("errorMessage"), done.Data(100).ToJsonString());
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        var bench = after.Data(0)["deck"]!["bench"]!.AsArray().OfType<JsonObject>().ToList();
        // Single fails when a captive is missing and also when it joined twice.
        foreach (var (id, template) in templates)
            Assert.Equal(template, (string)bench.Single(c => (string)c["id"]! == id)["template_name"]!);
        Assert.Single(after.Data(0)["deck"]!["squad"]!["cards"]!.AsArray(), c => (string)c!["id"]! == "c1");
        Assert.DoesNotContain("c1", BenchIds(after));

        // A second completion call joins no one again.
        client.SessionId = "again";
        await client.PostAsync(HonestWalk.Complete(1));
        client.SessionId = "last";
        var last = await client.PostAsync(TestCall.Init());
        Assert.Equal(bench.Count, last.Data(0)["deck"]!["bench"]!.AsArray().Count);
    }

    [Fact]
    public async Task AFullLibraryTakesNoCaptive()
    {
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Noon); });
        var account = server.Host.Accounts.Create("Collector");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init());
        // With room for only one card the roster is already full, so the bind asked for in the
        // walk below must leave no captive.
        MapRunTests.SetWallet(server, "e_resource_library_capacity", 1);
        client.SessionId = "full";
        await client.PostAsync(TestCall.Init());
        HonestFight.ArmCaptures(server);
        await HonestWalk.WinAsync(client, "e_map_ftue_1", 1, complete: false, bind: true);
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
        // Walks until a step begins an encounter, collecting the calls so that they go out as one
        // batch. After 50 steps it gives up with fight still null, and the assertion below fails
        // instead of the loop running on.
        for (int guard = 0; fight == null && guard < 50; guard++)
        {
            var step = walk.Move(_ => false);
            calls.AddRange(step);
            if (step.Any(c => c.Method == "recordEncounterBegin"))
                fight = started.Data(1)["map"]!["nodes"]!.AsArray().OfType<JsonObject>()
                    .Last(n => HonestWalk.Key(((int)n["x"]!, (int)n["y"]!)) == HonestWalk.Key(walk.Position));
        }
        Assert.NotNull(fight);
        // The claimed captive is one of the node's own foes, so the id gives no reason to turn it
        // down and the loss alone has to keep it out.
        calls.Add(HonestWalk.Report(walk.NextSeq, walk.Position, won: false, captured: FoeIds(fight!).Take(1)));
        await client.PostAsync(calls.ToArray());
        client.SessionId = "after";
        var after = await client.PostAsync(TestCall.Init());
        Assert.Empty(after.Data(0)["player"]!["mapState"]!["capturedEnemies"]!.AsArray());
    }
}
