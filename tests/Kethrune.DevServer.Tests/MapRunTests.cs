/*
 * Drives map runs through the batch API: start, moves, battles, completion and clearing, together
 * with what each costs and pays. Start and Visit build the raw calls for the cases that need exact
 * steps, while HonestWalk plays a map through where only the result matters. Balances and
 * positions are mostly read from a new Init under a new session id, so they show what was stored.
 * SetWallet writes to the database directly and is used by other test classes as well. The last
 * test calls the gold bonus rule by itself, without a server.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class MapRunTests
{
    /// <summary>
    /// The default is the tutorial map, the one a new account can start at once.
    /// </summary>
    private static TestCall Start(int seq, string map = "e_map_ftue_1")
        => new("MapService", "startMap", seq, new JsonObject { ["mapName"] = map, ["currentSquad"] = new JsonArray("starter_1") });

    /// <summary>
    /// The node list travels as JSON text inside the JSON argument: Visit(2, "1,0", "2,0") sends
    /// the string ["1,0","2,0"]. The nodes are given in the order they are walked.
    /// </summary>
    private static TestCall Visit(int seq, params string[] nodes)
        => new("MapService", "markVisitedNodes", seq, new JsonObject { ["visitedNodes"] = new JsonArray(nodes.Select(n => (JsonNode)n).ToArray()).ToJsonString() });

    [Fact]
    public async Task ARunSurvivesARestartAndEndsWithCompleteMap()
    {
        using var folder = new TempFolder();
        string data = folder.Sub("data");
        // Both servers below get the same data folder, which is what makes the second one a
        // restart of the first.
        void Options(DevServerOptions o)
        {
            o.DataDir = data;
            o.ContentDir = AccountTests.BuiltContent;
        }
        string user, token;
        // Declared outside the first server's block, since the restarted server's state is
        // compared with it.
        JsonObject started;
        using (var server = new TestServer(Options))
        {
            (user, token) = await AccountTests.CreateAccount(server);
            var client = new BatchTestClient(server, user, token);
            // One batch in which only the start and the first visit succeed. Each later call is
            // refused in its own reply, and a refusal doesn't keep the calls after it from being
            // handled.
            var reply = await client.PostAsync(TestCall.Init(), Start(1), Visit(2, "1,0", "2,0"),
                new TestCall("MapService", "recordEncounterBegin", 3, new JsonObject { ["positionX"] = 2, ["positionY"] = 0, ["encounterId"] = "e", ["isPvpMatch"] = false }),
                new TestCall("MapService", "reportTimeUp", 4, new JsonObject { ["timeUp"] = 1e9 }),
                Visit(5, "9,9"), Visit(6, "4,4"));
            started = reply.Data(1)["map"]!.AsObject();
            Assert.Equal("e_map_ftue_1", (string)started["mapName"]!);
            var nodes = started["nodes"]!.AsArray();
            Assert.Equal("start", (string)nodes[0]!["type"]!);
            Assert.Equal("end", (string)nodes[^1]!["type"]!);
            Assert.Contains(nodes, n => (string)n!["type"]! == "encounter" && n["data"]!["squad"]!["cards"]!.AsArray().Count > 0);
            Assert.Empty(reply.Data(2));
            // The run stands on a path node: there is no battle to begin there.
            Assert.Contains("No encounter at 2,0", (string)reply.Data(3)["errorMessage"]!);
            // The unknown node is not only refused but also leaves a warning on the host.
            Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("'9,9'"));
            Assert.Contains("out of range", (string)reply.Data(4)["errorMessage"]!);
            // A node the run lacks, or one that is not a step on from the token, is refused and moves nothing.
            Assert.Contains("No node at 9,9", (string)reply.Data(5)["errorMessage"]!);
            Assert.Contains("not open", (string)reply.Data(6)["errorMessage"]!);
        }

        using (var server = new TestServer(Options))
        {
            var client = new BatchTestClient(server, user, token, sessionId: "after-restart");
            var init = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
            var state = init["mapState"]!.AsObject();
            // The same generation time shows that the stored run came back and that no new one was
            // made.
            Assert.Equal((long)started["generatedOn"]!, (long)state["generatedOn"]!);
            // The token stands where the one accepted visit left it, and the refused visits to 9,9
            // and 4,4 haven't moved it.
            Assert.Equal((2, 0), ((int)state["playerPositionX"]!, (int)state["playerPositionY"]!));
            Assert.True((bool)state["nodes"]![2]!["visited"]!);
            Assert.False((bool)state["nodes"]![4]!["visited"]!);
            // The battle at 2,0 was refused, so it must not have left a trace in the history.
            Assert.Empty(state["encounterHistory"]!.AsObject());
            Assert.Empty(init["mapsInProgress"]!.AsObject());

            // Starting the same map again resumes the stored run, which is walked on from where it stood and won once.
            var walk = await HonestWalk.WinAsync(client, "e_map_ftue_1", 1);
            // The walk set out from 2,0 and not from the start node, so the run was resumed.
            Assert.Equal(((2, 0), 2), (walk.From, walk.Battles));
            // Completing again finds no run, and the completion count below stays at 1.
            var again = await client.PostAsync(HonestWalk.Complete(walk.NextSeq));
            Assert.Contains("No map", (string)again.Data(walk.NextSeq)["errorMessage"]!);
            var account = server.Host.Accounts.Find(user)!;
            Assert.Equal(1, MapRuns.Completions(server.Host.Database, account.Id, "e_map_ftue_1"));

            client.SessionId = "third";
            // Two Inits look for a leftover run: this one after the win, the next one after
            // clearMap.
            var after = (await client.PostAsync(TestCall.Init(), Start(1, "e_map_grassland_level_1"), new TestCall("MapService", "clearMap", 2, new JsonObject { ["extraData"] = null })));
            Assert.False(after.Data(0)["player"]!.AsObject().ContainsKey("mapState"));
            client.SessionId = "fourth";
            Assert.False((await client.PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject().ContainsKey("mapState"));
        }
    }

    [Fact]
    public async Task ATutorialMapIsPlayedToItsEndAndPaidOnce()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var client = BatchTestClient.For(server, server.Host.Accounts.Create("Ana"));
        await client.PostAsync(TestCall.Init());
        await HonestWalk.WinAsync(client, "e_map_ftue_1", 1);
        client.SessionId = "later";
        // Taken after the win, so the tutorial's pay is already included and the refused starts
        // must add nothing to it.
        double coins = (double)(await client.PostAsync(TestCall.Init())).Data(0)["player"]!["wallet"]!["e_resource_coin"]!;
        // Walked again, it would pay its loot and its completion again: it is not started again.
        var again = await client.PostAsync(HonestWalk.Start(1, "e_map_ftue_1"));
        Assert.Contains("is played once", (string)again.Data(1)["errorMessage"]!);
        // The capture tutorial likewise, once its completion is counted.
        using (var connection = server.Host.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // Sets the counter in the stored state instead of playing the map. The counter's name
            // is the map's name followed by _complete. There is no WHERE clause, which will do
            // because this server has a single account.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_FTUE_capture_tutorial_complete', 1);";
            command.ExecuteNonQuery();
        }
        Assert.Contains("is played once", (string)(await client.PostAsync(HonestWalk.Start(2, "e_map_FTUE_capture_tutorial"))).Data(2)["errorMessage"]!);
        client.SessionId = "after";
        var init = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
        // Neither refused start may have paid anything or left a run behind.
        Assert.Equal(coins, (double)init["wallet"]!["e_resource_coin"]!);
        Assert.False(init.AsObject().ContainsKey("mapState"));
    }

    [Theory]
    [InlineData("../etc")]
    [InlineData("e_hero_x")]
    [InlineData("")]
    public async Task StartMapRefusesNamesThatAreNotMaps(string name)
    {
        // A path, an id of another kind and an empty name all have to end in the same refusal,
        // with no map in the reply.
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Mo");
        var reply = await BatchTestClient.For(server, account).PostAsync(TestCall.Init(), Start(1, name));
        Assert.False(reply.Data(1).ContainsKey("map"));
        Assert.Contains("Unknown map", (string)reply.Data(1)["errorMessage"]!);
    }

    [Fact]
    public async Task AMoveCostsOneEnergyAndIsRefusedWithoutAndAChestIsPaidOnce()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var account = server.Host.Accounts.Create("Walker");
        var client = BatchTestClient.For(server, account);
        var init = await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1), Start(2));
        // A missing player, wallet or resource counts as 0, so a resource the player has never
        // held can still be compared.
        double Wallet(JsonNode? player, string id) => (double?)player?["wallet"]?[id] ?? 0;
        var before = init.Data(0)["player"];
        // Four moves as the device makes them: straight on through two path nodes, one step, a turn taken as two
        // moves, and past the won battle onto the chest, again turning.
        var walked = await HonestFight.PostAsync(client, [Visit(3, "1,0", "2,0"), Visit(4, "2,1"), Visit(5, "2,2", "3,2"),
            HonestWalk.Begin(6, (3, 2)), HonestWalk.Fight(7), Visit(8, "4,2", "4,3")]);
        // Call 7 reports the fight and is left out, because only the other calls are expected to
        // answer with an empty object.
        Assert.All(new[] { 3, 4, 5, 6, 8 }, i => Assert.Empty(walked[i]));
        client.SessionId = "again";
        var after = (await client.PostAsync(TestCall.Init())).Data(0)["player"];
        // The battle's win takes the commander to level 2, which fills the bar: only the two moves after it are left to pay.
        Assert.Equal(Wallet(before, "e_resource_energy") - 2, Wallet(after, "e_resource_energy"));
        // The treasure chest is kept for the run's end: listed now, paid when the map is completed.
        Assert.Single(after!["mapState"]!["collectedLoot"]!.AsArray());

        // Walked to the end and completed, the run pays the chest once beside the map's own 100 coins.
        client.SessionId = "end";
        await client.PostAsync(TestCall.Init());
        // Starts the map again, which resumes the stored run, and stops short of completing it so
        // that the balance can be read just before the payout.
        var walk = await HonestWalk.WinAsync(client, "e_map_ftue_1", 1, complete: false);
        client.SessionId = "at-the-end";
        var atEnd = (await client.PostAsync(TestCall.Init())).Data(0)["player"];
        client.SessionId = "complete";
        // The second completion in the same batch finds the run already gone, so the chest can't
        // be paid twice.
        var done = await client.PostAsync(TestCall.Init(), HonestWalk.Complete(1), HonestWalk.Complete(2));
        Assert.Empty(done.Data(1));
        Assert.Contains("No map", (string)done.Data(2)["errorMessage"]!);
        client.SessionId = "paid";
        var paid = (await client.PostAsync(TestCall.Init())).Data(0)["player"];
        // The total is 220 coins over the balance at the end of the walk, and 50 ember below.
        // Paying on pickup as well as on completion would break the first test of the loot list,
        // and paying twice would break these sums.
        Assert.Equal(Wallet(atEnd, "e_resource_coin") + 120 + 100, Wallet(paid, "e_resource_coin"));
        Assert.Equal(Wallet(atEnd, "e_resource_ember") + 50, Wallet(paid, "e_resource_ember"));
    }

    [Fact]
    public async Task AWalkPastTheEnergyLeftIsRefusedWholeAndLeavesTheToken()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var account = server.Host.Accounts.Create("Tired");
        var client = BatchTestClient.For(server, account);
        await client.PostAsync(TestCall.Init(), Start(1));
        SetWallet(server, "e_resource_energy", 2);
        // Two moves in one report (a turn at 2,0) on two energy pass; the next move finds none.
        var spent = await client.PostAsync(Visit(2, "1,0", "2,0", "2,1"), Visit(3, "2,2"));
        // From the start through 1,0 to 2,0 is one straight move and the turn to 2,1 a second, so
        // the wallet goes from 2 to 0 and the step to 2,2 can't be paid.
        Assert.Empty(spent.Data(2));
        Assert.Contains("Not enough energy", (string)spent.Data(3)["errorMessage"]!);
        // A report of two moves on one energy is refused whole: not even its first step is kept.
        SetWallet(server, "e_resource_energy", 1);
        // From 2,1 the step to 2,2 goes straight on and 3,2 is a turn, which makes two moves
        // against the one energy set above.
        var three = await client.PostAsync(Visit(4, "2,2", "3,2"));
        Assert.Contains("Not enough energy", (string)three.Data(4)["errorMessage"]!);
        client.SessionId = "after";
        var player = (await client.PostAsync(TestCall.Init())).Data(0)["player"]!;
        // The token still stands at 2,1 and the one energy is unspent, so the refused report was
        // neither carried out nor charged in part.
        Assert.Equal((2, 1), ((int)player["mapState"]!["playerPositionX"]!, (int)player["mapState"]!["playerPositionY"]!));
        Assert.Equal(1, (double)player["wallet"]!["e_resource_energy"]!);
    }

    /// <summary>
    /// Overwrites one wallet entry in the stored state, going past the server's own rules. There is
    /// no WHERE clause, so the update touches all rows of player_state, and the check for exactly
    /// one changed row makes it usable only on a server with a single player's state.
    /// </summary>
    internal static void SetWallet(TestServer server, string resource, double amount)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + resource + "', $amount);";
        command.Parameters.AddWithValue("$amount", amount);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public async Task ANewRunIsPaidForBeforeItStartsAndAWonMapPaysItsCompletion()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var account = server.Host.Accounts.Create("Payer");
        var client = BatchTestClient.For(server, account);
        double Wallet(JsonNode? player, string id) => (double?)player?["wallet"]?[id] ?? 0;
        // The way to the grassland: the tutorial and the first mission's two maps, each started, walked and won.
        await client.PostAsync(TestCall.Init());
        int seq = 1;
        // The order matters, since each map opens the next. The call number is handed on from walk
        // to walk because all three share a session.
        foreach (var map in new[] { "e_map_ftue_1", "e_map_m1_d1", "e_map_m1_d2" })
            seq = (await HonestWalk.WinAsync(client, map, seq)).NextSeq;
        client.SessionId = "opened";
        // Init is answered first and so shows the balance before the entry is paid. The second
        // start of the same map resumes the run just made, so the wallet must drop by 50 and not
        // by 100.
        var init = await client.PostAsync(TestCall.Init(), Start(1, "e_map_grassland_level_1"), Start(2, "e_map_grassland_level_1"));
        double coins = Wallet(init.Data(0)["player"], "e_resource_coin");
        // Checked up front, so that a wallet too small for the entry fails here with a clear
        // message.
        Assert.True(coins >= 50, "the wallet pays the entry");
        Assert.NotNull(init.Data(1)["map"]);
        client.SessionId = "paid";
        var after = (await client.PostAsync(TestCall.Init())).Data(0)["player"];
        // The resumed start is not charged again.
        Assert.Equal(coins - 50, Wallet(after, "e_resource_coin"));
        // Walks the paid run to its end without completing it, so that the completion can be
        // measured on its own.
        await HonestWalk.WinAsync(client, "e_map_grassland_level_1", 1, complete: false);
        client.SessionId = "at-the-end";
        // Init comes before the completion in the batch, so this balance holds whatever the walk
        // earned but not yet the map's 150 coins.
        double walkedCoins = Wallet((await client.PostAsync(TestCall.Init(), HonestWalk.Complete(1))).Data(0)["player"], "e_resource_coin");
        client.SessionId = "won";
        var won = (await client.PostAsync(TestCall.Init())).Data(0)["player"];
        Assert.Equal(walkedCoins + 150, Wallet(won, "e_resource_coin"));
        Assert.Equal(1, (double?)won!["counters"]?["e_map_grassland_level_1_complete"]);
    }

    /// <summary>
    /// The rows fit ten levels at 10 percent, the next eight at 25 and the nineteenth at 50: 2
    /// levels give 20, 11 give 100 + 25 = 125, and 19 give 100 + 200 + 50 = 350.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 20)]
    [InlineData(11, 125)]
    [InlineData(19, 100 + 8 * 25 + 50)]
    public void TheGoldDiggerBonusFollowsTheResearchLevelsDoneInARow(int levels, double percent)
    {
        var counters = new JsonObject();
        // The levels are numbered from 1, so with 0 levels this loop sets nothing.
        for (int k = 1; k <= levels; k++) counters["e_research_cmd_goldrate_" + k + "_complete"] = 1.0;
        // For 2 levels the counters 1, 2 and 4 are set and 3 is missing, so level 4 must not
        // count. For 0 levels only 2 is set and the bonus stays 0.
        counters["e_research_cmd_goldrate_" + (levels + 2) + "_complete"] = 1.0; // a gap ends the run
        Assert.Equal(percent, MapServiceHandlers.GoldDiggerPercent(counters));
    }
}
