/*
 * Checks that a batch posted again gets its stored answers, while numbering that starts over runs
 * afresh. A test starts its own server, registers a counting handler and posts batches under a
 * chosen session id and batch id. The handler's answer carries a run number, so an old number in a
 * reply shows that it came from the store, and the handler's Runs total shows whether a second
 * effect happened. Further tests cover the store's limits: answers per window, bytes per window
 * and per account, and age. Expected run numbers add up over a test's earlier posts, so the order
 * of posts matters.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class BatchDedupeTests
{
    /// <summary>
    /// The value goes into the arguments, so two calls with the same seq and different values are
    /// different calls to the server, as Count(1, 1) and Count(1, 2) are in the mismatch test.
    /// </summary>
    private static TestCall Count(int seq, int value = 0) => new("TestService", "count", seq, new JsonObject { ["v"] = value });

    [Fact]
    public async Task ReSentBatchIsAnsweredFromTheStoreWithoutASecondEffect()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);

        var first = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        var again = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        // Runs stays at 1 after two posts, so the comparisons below set a stored answer against
        // the one first sent.
        Assert.Equal(1, counter.Runs);
        Assert.Equal(first.Data(1).ToJsonString(), again.Data(1).ToJsonString());
        Assert.Equal(first.Data(0).ToJsonString(), again.Data(0).ToJsonString());
        again.AssertHash(account.PlatformUserId);

        var second = await client.PostAsync([Count(2), Count(3)], readOnly: false, batchId: 2);
        // Call 1 took run 1, so calls 2 and 3 take runs 2 and 3.
        Assert.Equal([2, 3], [(int)second.Data(2)["run"]!, (int)second.Data(3)["run"]!]);
        // A re-post may lack a call the client gave up on; what is left still comes from the store.
        var fewer = await client.PostAsync([Count(3)], readOnly: false, batchId: 2);
        Assert.Equal(3, (int)fewer.Data(3)["run"]!);
        Assert.Equal(3, counter.Runs);

        // Re-posts that overlap in time still run the call once.
        var burst = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.PostAsync([Count(4, 9)], readOnly: false, batchId: 3)));
        // Runs stood at 3 before the six parallel posts. One of them runs the call as number 4 and
        // the other five must get that same answer.
        Assert.Equal(4, counter.Runs);
        Assert.All(burst, r => Assert.Equal(4, (int)r.Data(4)["run"]!));
        // One stored answer per distinct call: init as number 0, then Count 1 to 4.
        Assert.Equal(5, BatchProtocolTests.StoredAnswers(server));
    }

    [Fact]
    public async Task NumberingThatStartsOverIsNotTakenForAReSend()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        client.SessionId = "session-A";

        // Session A's calls take runs 1 and 2 and leave three answers in its window: init, Count 1
        // and Count 2.
        await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        await client.PostAsync([Count(2)], readOnly: false, batchId: 2);
        Assert.Equal(2, counter.Runs);

        // A new client process: new session id; its init goes alone (it is sent at once), then the same numbers.
        client.SessionId = "session-B";
        await client.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        // Number and arguments equal those of session A's first Count, but B has already started
        // with an init of its own, so the call runs as number 3.
        var newSession = await client.PostAsync([Count(1)], readOnly: false, batchId: 2);
        Assert.Equal(3, (int)newSession.Data(1)["run"]!);

        // The quest refresh: an init call mid-session restarts the numbering at 0 in a later batch.
        await client.PostAsync([Count(2)], readOnly: false, batchId: 3);
        // The batch before took run 4. This session has already used numbers 0 and 1, yet an init
        // in a later batch opens a new window, so Count(1) takes run 5 instead of the stored 3.
        var refresh = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 4);
        Assert.Equal(5, (int)refresh.Data(1)["run"]!);

        // An in-process restart keeps the session id but builds a new channel: batchId 1 again.
        var restart = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        // The calls are the same as in batch 4; it is the batch id falling from 4 to 1 that makes
        // them new, so Count(1) takes run 6.
        Assert.Equal(6, (int)restart.Data(1)["run"]!);
        // ...and its own re-post is still a re-post.
        await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        Assert.Equal(6, counter.Runs);

        // Each session keeps its current window only: A's three answers and B's two.
        Assert.Equal(5, BatchProtocolTests.StoredAnswers(server));
    }

    /// <summary>
    /// The flag decides whether the copied calls travel alone or behind an init. The second case
    /// matters because an init can open a new window, which must not make the copied calls count as
    /// new.
    /// </summary>
    public static TheoryData<string, bool> Replays() => new()
    {
        { "the batch as captured", false },
        { "the batch behind an init call of its own", true },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public async Task ACapturedBatchPostedUnderNewSessionIdsRunsOnce(string name, bool withInit)
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        // Init calls get a counter of their own, since they are expected to run again where the
        // Count calls are not.
        var inits = CountingHandler.Register(server, "UserService", "initUser");
        var device = BatchTestClient.For(server, account);
        device.SessionId = "device";
        await device.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        // Runs 1 and 2 happen here. The init went ahead in batch 1, so this batch holds nothing
        // but the two Count calls.
        var answered = await device.PostAsync([Count(1, 100), Count(2, 100)], readOnly: false, batchId: 2);

        for (int i = 0; i < 5; i++)
        {
            var thief = BatchTestClient.For(server, account);
            thief.SessionId = "replay-" + i;
            TestCall[] calls = withInit ? [TestCall.Init(), Count(1, 100), Count(2, 100)] : [Count(1, 100), Count(2, 100)];
            // The session is new, but the batch id, numbers and arguments match the device's
            // batch, so the replies must repeat the device's answers.
            var again = await thief.PostAsync(calls, readOnly: false, batchId: 2);
            Assert.Equal(answered.Data(1).ToJsonString(), again.Data(1).ToJsonString());
            Assert.Equal(answered.Data(2).ToJsonString(), again.Data(2).ToJsonString());
        }
        // Both runs belong to the device's post and the five copies add none. Inits do add up: the
        // device's one and one per copy make 6 when the copies carry an init, otherwise 1.
        Assert.True(counter.Runs == 2, $"{name}: {counter.Runs} runs");
        // An init call reads the player as it stands: a new session always gets its own.
        Assert.Equal(withInit ? 6 : 1, inits.Runs);
    }

    [Fact]
    public async Task ADeviceReSendsIntoItsOwnWindowAfterAnotherDeviceStarted()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var phone = BatchTestClient.For(server, account);
        phone.SessionId = "phone";
        var laptop = BatchTestClient.For(server, account);
        laptop.SessionId = "laptop";

        // Both devices send init alone as batch 1 and Count(1, 7) as batch 2, so only the session
        // ids tell their calls apart.
        await phone.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        var bought = await phone.PostAsync([Count(1, 7)], readOnly: false, batchId: 2);
        // The phone's answer is lost; meanwhile the laptop starts and sends its own first calls.
        await laptop.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        var laptopCall = await laptop.PostAsync([Count(1, 7)], readOnly: false, batchId: 2);
        // Having started its session with an init batch, the laptop gets run 2 and not the phone's
        // stored answer. In the captured-batch test the copied calls came in the new session's
        // very first post, and there the stored answer was used.
        Assert.Equal(2, (int)laptopCall.Data(1)["run"]!);

        // The phone's window has to survive the laptop's start, or this post could not give run 1
        // back.
        var resent = await phone.PostAsync([Count(1, 7)], readOnly: false, batchId: 2);
        Assert.Equal(bought.Data(1).ToJsonString(), resent.Data(1).ToJsonString());
        Assert.Equal(2, counter.Runs);
    }

    [Fact]
    public async Task ALongSessionKeepsABoundedStoreAndRefusesWhatItPruned()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        await client.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        int seq = 1;
        // The 199 batches with ids 2 to 200 use numbers 1 to 398 and leave seq at 399, so seq - 2
        // and seq - 1 below are the last batch's numbers, 397 and 398.
        for (int b = 2; b <= 200; b++, seq += 2)
            await client.PostAsync([Count(seq), Count(seq + 1)], readOnly: false, batchId: b);
        Assert.Equal(398, counter.Runs);
        // Together with init, 399 calls were answered. The store holds exactly its maximum, and
        // number 1 is among those dropped, as the last post shows.
        Assert.Equal(BatchAnswerStore.MaxAnswersPerWindow, BatchProtocolTests.StoredAnswers(server));

        // The client's last batch is still a re-post; a batch from long ago, pruned, is refused rather than run again.
        var last = await client.PostAsync([Count(seq - 2), Count(seq - 1)], readOnly: false, batchId: 200);
        Assert.Equal(397, (int)last.Data(seq - 2)["run"]!);
        var old = await client.PostAsync([Count(1), Count(2)], readOnly: false, batchId: 2);
        Assert.True(old.Data(1).ContainsKey("seqMismatch"));
        Assert.True(old.Data(2).ContainsKey("seqMismatch"));
        Assert.Equal(398, counter.Runs);
    }

    /// <summary>
    /// Fills the arguments with size letters, which is how the byte-limit test pushes the store
    /// past its limits.
    /// </summary>
    private static TestCall Padded(int seq, int size) => new("TestService", "count", seq, new JsonObject { ["pad"] = new string('p', size) });

    /// <summary>
    /// Gives two figures for one account. Stored adds up the length of the answer rows themselves,
    /// while Counted adds up the totals kept on the windows. They agree only as long as both
    /// storing and pruning keep those totals current.
    /// </summary>
    private static (long Stored, long Counted) AnswerBytes(TestServer server, long accountId)
    {
        using var connection = BatchProtocolTests.Open(server);
        using var command = connection.CreateCommand();
        // The cast to BLOB makes SQLite's length() count bytes instead of characters. COALESCE
        // turns the null sum of an account without rows into 0, which GetInt64 can read.
        command.CommandText = """
            SELECT (SELECT COALESCE(SUM(length(CAST(a.result_json AS BLOB))), 0) FROM batch_answers a JOIN batch_windows w ON w.id = a.window_id WHERE w.account_id = $a),
                   (SELECT COALESCE(SUM(answer_bytes), 0) FROM batch_windows WHERE account_id = $a);
            """;
        command.Parameters.AddWithValue("$a", accountId);
        using var reader = command.ExecuteReader();
        // Two scalar subqueries without an outer FROM yield exactly one row, so the result of Read
        // needs no check.
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    [Fact]
    public async Task AnAccountsStoredAnswersStayWithinTheirBytesWhateverItsSessionsDo()
    {
        // Limits low enough to pass with little traffic: 20,000 bytes per window and 60,000 per
        // account.
        using var server = new TestServer(o => { o.AnswerBytesPerWindow = 20_000; o.AnswerBytesPerAccount = 60_000; });
        var account = server.Host.Accounts.Create("Ana");
        var other = server.Host.Accounts.Create("Bea");
        var counter = CountingHandler.Register(server);
        var kept = BatchTestClient.For(server, other);
        await kept.PostAsync([TestCall.Init(), Padded(1, 500)], readOnly: false, batchId: 1);
        // Measured before the flood, to show afterwards that pruning one account leaves another's
        // answers alone.
        long othersBytes = AnswerBytes(server, other.AccountId).Stored;

        // A new session for every batch.
        var flood = BatchTestClient.For(server, account);
        for (int i = 0; i < 40; i++)
        {
            flood.SessionId = "s" + i;
            // Ten calls of 400 letters make 4,000 a session and 160,000 over the 40 sessions, well
            // past the account's 60,000.
            await flood.PostAsync([TestCall.Init(), .. Enumerable.Range(1, 10).Select(seq => Padded(seq, 400))], readOnly: false, batchId: 1);
        }
        // One long session.
        flood.SessionId = "long";
        await flood.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        // Batch b uses numbers b * 5 to b * 5 + 4, from 10 to 14 in batch 2 up to 195 to 199 in
        // batch 39, so no number repeats. The 38 batches carry 171,000 letters against the
        // window's 20,000 bytes.
        for (int b = 2; b < 40; b++)
            await flood.PostAsync(Enumerable.Range(0, 5).Select(k => Padded(b * 5 + k, 900)), readOnly: false, batchId: b);

        var (stored, counted) = AnswerBytes(server, account.AccountId);
        Assert.Equal(stored, counted);
        // The bound allows one full window on top of the account's limit, 80,000 bytes in all. The
        // lower bound of 1 rules out a store that was simply emptied.
        Assert.InRange(stored, 1, 60_000 + 20_000);
        using (var connection = BatchProtocolTests.Open(server))
        using (var window = connection.CreateCommand())
        {
            // The long session may hold its 20,000 bytes plus one batch of five answers at up to
            // 1,200 bytes each, 26,000 in all.
            window.CommandText = "SELECT answer_bytes FROM batch_windows WHERE session_id = 'long';";
            Assert.InRange((long)window.ExecuteScalar()!, 1, 20_000 + 5 * 1_200);
        }
        Assert.Equal(othersBytes, AnswerBytes(server, other.AccountId).Stored);

        // The batch in hand is still answered from the store; one pruned for its bytes is refused, not run again.
        int runs = counter.Runs;
        var again = await flood.PostAsync(Enumerable.Range(0, 5).Select(k => Padded(39 * 5 + k, 900)), readOnly: false, batchId: 39);
        Assert.Equal(runs, counter.Runs);
        // 195 is the first number of batch 39, the newest one; the 10 checked below is the first
        // number of batch 2, long since pruned.
        Assert.False(again.Data(39 * 5).ContainsKey("seqMismatch"));
        var old = await flood.PostAsync(Enumerable.Range(0, 5).Select(k => Padded(2 * 5 + k, 900)), readOnly: false, batchId: 2);
        Assert.True(old.Data(10).ContainsKey("seqMismatch"));
        Assert.Equal(runs, counter.Runs);
    }

    [Fact]
    public async Task ALostAnswerIsKeptForItsTimeHoweverManySessionsStartMeanwhile()
    {
        // The clock stands still until the test moves it, so no window grows old while the 20
        // sessions start.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        using var server = new TestServer(o => o.Clock = clock);
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var device = BatchTestClient.For(server, account);
        device.SessionId = "the-device";
        await device.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        // Its answer was lost on the way back: the device holds the batch and will post it again.
        var lost = await device.PostAsync([Count(1, 7)], readOnly: false, batchId: 2);

        // Meanwhile the account's other device starts many sessions.
        var other = BatchTestClient.For(server, account);
        for (int i = 0; i < 20; i++)
        {
            other.SessionId = "other-" + i;
            await other.PostAsync([TestCall.Init(), Count(1, i)], readOnly: false, batchId: 1);
        }
        int runs = counter.Runs;
        var again = await device.PostAsync([Count(1, 7)], readOnly: false, batchId: 2);
        Assert.Equal(lost.Data(1).ToJsonString(), again.Data(1).ToJsonString());
        Assert.Equal(runs, counter.Runs);

        // Past its time a window goes when the account next starts a session.
        clock.Now += BatchAnswerStore.StaleAfter + TimeSpan.FromMinutes(1);
        other.SessionId = "later";
        // Starting a session is what triggers the removal, so this init must come after the clock
        // has moved. The one window left is its own; those of the device and the other sessions
        // are gone.
        await other.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        using var connection = BatchProtocolTests.Open(server);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM batch_windows;";
        Assert.Equal(1, Convert.ToInt32((long)command.ExecuteScalar()!));
    }

    [Fact]
    public async Task AReSendIsAnsweredWhileAnotherPlayerHoldsTheWriter()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        var first = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);

        // Holds the database's writer for the whole block. A re-post that needed it would wait,
        // and WaitAsync turns such a wait into a TimeoutException after 10 seconds instead of a
        // hung test.
        using (server.Host.Database.Write())
        {
            var again = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(first.Data(1).ToJsonString(), again.Data(1).ToJsonString());
        }
        Assert.Equal(1, counter.Runs);
    }

    [Fact]
    public async Task ANumberAlreadyUsedForAnotherCallIsASequenceMismatch()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);

        await client.PostAsync([TestCall.Init(), Count(1, 1)], readOnly: false, batchId: 1);
        // Number 1 returns with value 2 instead of 1, so the answer stored under it belongs to
        // another call. Number 2 is unused and must still run.
        var clash = await client.PostAsync([Count(1, 2), Count(2, 2)], readOnly: false, batchId: 2);

        Assert.True(clash.Data(1).ContainsKey("seqMismatch"));
        Assert.False(clash.Data(1).ContainsKey("errorCode"));
        Assert.Equal(2, (int)clash.Data(2)["run"]!);
        // The two runs are Count(1, 1) and Count(2, 2); the clashing call did not reach the
        // handler.
        Assert.Equal(2, counter.Runs);
    }

    [Fact]
    public async Task ReadOnlyNumberingIsItsOwnAndStartsOverWithANewChannel()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var reads = CountingHandler.Register(server, "EventsService", "getActiveEvents", BatchChannels.ReadOnly);
        var client = BatchTestClient.For(server, account);
        TestCall Read(int seq) => new("EventsService", "getActiveEvents", seq, new JsonObject { ["allEventNames"] = "[]" });

        // No init is needed on this path, and the write path's init does not touch its answers.
        await client.PostAsync([Read(0)], readOnly: true, batchId: 1);
        await client.PostAsync([TestCall.Init()], readOnly: false, batchId: 1);
        // A write batch with id 1 came in between, but on the read-only channel batch 1 is still
        // the latest, so this counts as a re-post and gives run 1.
        var resent = await client.PostAsync([Read(0)], readOnly: true, batchId: 1);
        Assert.Equal(1, (int)resent.Data(0)["run"]!);
        await client.PostAsync([Read(1)], readOnly: true, batchId: 2);
        Assert.Equal(2, reads.Runs);

        // The client restarted: its new read-only channel counts from batch 1 and seqNum 0 again.
        var restarted = await client.PostAsync([Read(0)], readOnly: true, batchId: 1);
        // The same post got run 1 from the store above. Now batch 2 lies in between, so going back
        // to batch 1 means a new start and takes run 3.
        Assert.Equal(3, (int)restarted.Data(0)["run"]!);
    }
}
