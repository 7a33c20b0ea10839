/*
 * Tests how call batches commit player records when several batches, or another writer, compete
 * for the same database. Each test starts its own server and most register a small counter
 * handler, then post batches through a real client and compare three things: the replies, the
 * stored record and the number of handler runs. A batch that goes through untouched runs each call
 * once; a batch whose record changed before its commit runs again, so the run count tells the two
 * paths apart. Stored values are read over a separate connection, which shows only what has been
 * committed.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// A write batch runs beside the writer on what it read and holds the gate only to check and commit the player
/// records it changed: a record changed meanwhile sends it to the writer's turn, and no update is lost or doubled.
/// </summary>
public sealed class WriteGateTests
{
    // Adds one to the player's counter named by "name"; "meanwhile" runs once, after the load and before the save.
    private sealed class Bumper(PlayerStore players)
    {
        /// <summary>
        /// Batches of different players run at the same time, so the count is changed with
        /// Interlocked and read with Volatile.
        /// </summary>
        private int _runs;
        public int Runs => Volatile.Read(ref _runs);

        public JsonObject? Bump(DevAccount account, JsonObject args, BatchCallContext context)
        {
            // The run number is taken before the load, so a call that is run again after a
            // conflict reports 2 instead of 1.
            int run = Interlocked.Increment(ref _runs);
            var player = players.LoadPlayer(account, context);
            var counters = PlayerStore.Section(player, "counters");
            string name = (string)args["name"]!;
            counters[name] = PlayerStore.Number(counters, name) + 1;
            // The action is swapped for null before it is invoked, so a second run of the same
            // call finds nothing to do. Without that the second run would change the record again
            // and conflict with itself.
            Interlocked.Exchange(ref _meanwhile, null)?.Invoke();
            players.SavePlayer(account, context, player);
            // A JSON node can have only one parent, and this one still belongs to the player's
            // counters, so the reply needs a clone.
            return new JsonObject { ["run"] = run, [name] = counters[name]!.DeepClone() };
        }

        private Action? _meanwhile;
        public void Once(Action action) => _meanwhile = action;

        /// <summary>
        /// Saves first and throws afterwards, so a "lost" counter in the stored record would show
        /// that a failed call's save survived. It does not add to the run count.
        /// </summary>
        public JsonObject? SaveThenFail(DevAccount account, JsonObject args, BatchCallContext context)
        {
            var player = players.LoadPlayer(account, context);
            PlayerStore.Section(player, "counters")["lost"] = 1;
            players.SavePlayer(account, context, player);
            throw new InvalidOperationException("this call fails after its save");
        }
    }

    private static Bumper Register(TestServer server)
    {
        var bumper = new Bumper(new PlayerStore(server.Host.Content));
        server.Host.Handlers.Register("TestService", "bump", bumper.Bump);
        server.Host.Handlers.Register("TestService", "fail", bumper.SaveThenFail);
        return bumper;
    }

    /// <summary>
    /// The sequence number is also the key by which the test reads this call's answer, as in
    /// Data(2).
    /// </summary>
    private static TestCall Bump(int seq, string name = "bump") => new("TestService", "bump", seq, new JsonObject { ["name"] = name });

    /// <summary>
    /// The init call has to come first: it leaves the stored record with the counters section that
    /// the tests read later. The id is the account's database key, not its user name.
    /// </summary>
    private static async Task<(BatchTestClient Client, long Id)> Player(TestServer server)
    {
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        return (client, server.Host.Accounts.Find(user)!.Id);
    }

    /// <summary>
    /// Opens its own connection, so changes still waiting in a batch are not visible here. The
    /// record and its counters section must exist.
    /// </summary>
    private static JsonObject Counters(TestServer server, long id)
    {
        using var connection = server.Host.Database.OpenConnection();
        return PlayerStore.ReadStored(connection, id)!["counters"]!.AsObject();
    }

    [Fact]
    public async Task WritesRunWhileTheGateIsHeldAndAreCommittedTogetherOnceItIsFree()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var bumper = Register(server);
        var players = new List<(BatchTestClient Client, long Id)>();
        for (int i = 0; i < 4; i++) players.Add(await Player(server));

        List<Task<TestBatchReply>> replies;
        // Holding the write gate here keeps all four batches from committing while their handlers
        // are free to run.
        using (server.Host.Database.Write())
        {
            replies = players.Select(p => p.Client.PostAsync(Bump(1), Bump(2))).ToList();
            // Four players with two calls each make 8 runs. The wait gives up after 400 delays of
            // 25 ms, about ten seconds, and the assertion then reports the shortfall.
            for (int i = 0; i < 400 && bumper.Runs < 8; i++) await Task.Delay(25);
            // Every call has run on its snapshot; none is answered before its records are committed.
            Assert.Equal(8, bumper.Runs);
            Assert.DoesNotContain(replies, r => r.IsCompleted);
            Assert.All(players, p => Assert.False(Counters(server, p.Id).ContainsKey("bump")));
        }
        // The replies are awaited only after the gate is released, since none of them can complete
        // while it is held.
        foreach (var reply in replies)
            Assert.Equal(2, (int)(await reply).Data(2)["bump"]!);
        Assert.All(players, p => Assert.Equal(2, (int)Counters(server, p.Id)["bump"]!));

        // Posted again, each batch is answered from the store and counts nothing more.
        var again = await players[0].Client.PostAsync([Bump(1), Bump(2)], readOnly: false, batchId: players[0].Client.BatchId);
        // The reply still says 2 and the run count stays at 8, so the handler was not called for
        // the repeated batch id.
        Assert.Equal((2, 8), ((int)again.Data(2)["bump"]!, bumper.Runs));
        Assert.Equal(2, (int)Counters(server, players[0].Id)["bump"]!);
    }

    [Fact]
    public async Task ARecordChangedMeanwhileSendsTheBatchToTheWritersTurnWithoutLosingEitherChange()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var bumper = Register(server);
        var (client, id) = await Player(server);
        // Another account's batch (a gift, a spar) writes this player's record between the load and the commit.
        bumper.Once(() =>
        {
            using var write = server.Host.Database.Write();
            using var command = write.Connection.CreateCommand();
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.gift', 1) WHERE account_id = $a;";
            command.Parameters.AddWithValue("$a", id);
            command.ExecuteNonQuery();
        });

        var reply = await client.PostAsync(Bump(1));

        // The first run counted from the old record and was dropped. The second run loaded the
        // record with the gift in it and counted from 0 to 1, hence run 2 with bump 1.
        Assert.Equal((2, 1), ((int)reply.Data(1)["run"]!, (int)reply.Data(1)["bump"]!));
        var counters = Counters(server, id);
        Assert.Equal((1, 1), ((int)counters["gift"]!, (int)counters["bump"]!));
    }

    [Fact]
    public async Task AFailingCallOfABatchRunAheadTakesOnlyItsOwnWritesWithIt()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var bumper = Register(server);
        var (client, id) = await Player(server);

        var reply = await client.PostAsync(Bump(1), new TestCall("TestService", "fail", 2), Bump(3));

        // Call 1 counts to 1, call 2 saves and throws, and call 3 counts to 2, so it builds on
        // call 1 and not on the failed save.
        Assert.Equal(2, (int)reply.Data(3)["bump"]!);
        var counters = Counters(server, id);
        Assert.Equal(2, (int)counters["bump"]!);
        Assert.False(counters.ContainsKey("lost"));
        // Two runs for two bump calls: the failure did not make the batch start over.
        Assert.Equal(2, bumper.Runs);
    }

    [Fact]
    public async Task AMapWalkAndItsFightAreKeptOnTheSharedCommitAndAWriteElsewhereRunsOnTheWritersTurn()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init(), HonestFight.PickCommander(1));
        // Read after the set-up calls, so only turns taken by the walk and the rename are
        // compared.
        long before = server.Host.Batches.WritersTurns;

        await HonestWalk.WinAsync(client, "e_map_ftue_1", 2, complete: false);
        Assert.Equal(before, server.Host.Batches.WritersTurns);

        var renamed = await client.PostAsync(new TestCall("UserService", "updatePlayerInfo", 50, new JsonObject { ["Screenname"] = "Gate Keeper" }));
        Assert.Null(renamed.Data(50)["errorMessage"]);
        // The screen name is found through the account and not in the player record, and this
        // batch takes exactly one writer's turn.
        Assert.Equal(before + 1, server.Host.Batches.WritersTurns);
        Assert.Equal("Gate Keeper", server.Host.Accounts.Find(user)!.ScreenName);
    }
}
