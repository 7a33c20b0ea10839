/*
 * Checks how player records, boards, read-only fetches and replay budgets behave at their limits.
 * Most tests start a server, create accounts, send an Init so that the player exists, and then
 * plant or read rows directly through Exec, Scalar and StoredPlayer. That way a result is checked
 * in the database as well as in the reply. The replay test needs no server: it drives ReplayMemo
 * and ReplayBudget with a clock moved by hand.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>
/// One account's record stays bounded and is written by the part that changed; an older data folder opens with its
/// players and their indexes; fetches are answered beside the writer; replays are fought within their budgets.
/// </summary>
public sealed class PlayerRecordScaleTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 29, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each call uses a connection of its own, outside any batch. Values are bound as parameters,
    /// so JSON text needs no escaping in the SQL.
    /// </summary>
    private static void Exec(TestServer server, string sql, params (string Name, object Value)[] values)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when no row matches. SQLite integers arrive
    /// as long and reals as double, and the callers' casts must match that exactly because the
    /// value is boxed.
    /// </summary>
    private static object? Scalar(TestServer server, string sql, params (string Name, object Value)[] values)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Reads through PlayerStore, so the flags and the inbox held in player_parts appear in the
    /// returned object beside the main record.
    /// </summary>
    private static JsonObject StoredPlayer(TestServer server, long account)
    {
        using var connection = server.Host.Database.OpenConnection();
        return PlayerStore.ReadStored(connection, account)!;
    }

    private static TestCall SetFlag(int seq, string name, int amount) =>
        new("UserService", "setFlag", seq, new JsonObject { ["flagName"] = name, ["amount"] = amount });

    [Fact]
    public async Task FlagsStopAtTheirBoundAndAFlagChangedWritesTheFlagsAlone()
    {
        // The clock stands still, so no resource regenerates between calls and gives the main
        // record a reason to be written while its writes are being counted.
        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.Clock = new FixedClock(Start); });
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        // The first call after the init settles the regenerating resources into the record.
        await client.PostAsync(TestCall.Init(), SetFlag(1, "seen_0", 1));
        long id = server.Host.Accounts.Find(user)!.Id;
        var full = new JsonObject();
        for (int i = 0; i < UserServiceHandlers.MaxFlags; i++) full["seen_" + i] = 1;
        // An UPDATE only reaches a row that exists, so the flags part has to be stored before this
        // point; the setFlag call above comes first for that. The record now sits exactly at its
        // bound.
        Exec(server, "UPDATE player_parts SET part_json = $j WHERE account_id = $a AND part = 'flags';", ("$j", full.ToJsonString()), ("$a", id));
        // Every write of the main record is counted from here on.
        Exec(server, """
            CREATE TABLE main_writes (at INTEGER);
            CREATE TRIGGER main_written AFTER UPDATE ON player_state BEGIN INSERT INTO main_writes VALUES (new.updated_at); END;
            """);

        // With the record full, seen_3 is already there and only changes its value, so it passes.
        // A new name would be flag MaxFlags + 1 and is refused, and the 101-character name must be
        // refused as well. A refusal does not undo the accepted call in the same batch.
        var reply = await client.PostAsync(SetFlag(2, "seen_3", 7), SetFlag(3, "one_too_many", 1), SetFlag(4, new string('f', 101), 1));
        Assert.False(reply.Data(2).ContainsKey("errorMessage"), reply.Data(2).ToJsonString());
        Assert.Contains("No more than " + UserServiceHandlers.MaxFlags + " flags", (string?)reply.Data(3)["errorMessage"]);
        Assert.NotNull(reply.Data(4)["errorMessage"]);

        var flags = StoredPlayer(server, id)["flags"]!.AsObject();
        // The count is still the bound, so neither refused flag got in, and seen_3 went from 1 to
        // 7.
        Assert.Equal((UserServiceHandlers.MaxFlags, 7), (flags.Count, (int)flags["seen_3"]!));
        // The trigger adds a row for each UPDATE of player_state, so a count of zero means the new
        // flag was stored without touching the main record.
        Assert.Equal(0L, Scalar(server, "SELECT COUNT(*) FROM main_writes;"));
        Assert.DoesNotContain("seen_3", (string)Scalar(server, "SELECT state_json FROM player_state WHERE account_id = $a;", ("$a", id))!);
    }

    [Fact]
    public async Task AnInboxKeepsItsNewestMessagesAndDropsTheOldest()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (u1, t1) = await AccountTests.CreateAccount(server);
        var (u2, t2) = await AccountTests.CreateAccount(server);
        var sender = new BatchTestClient(server, u1, t1);
        await sender.PostAsync(TestCall.Init());
        await new BatchTestClient(server, u2, t2).PostAsync(TestCall.Init());
        long receiver = server.Host.Accounts.Find(u2)!.Id;
        var inbox = new JsonObject();
        // The inbox is filled exactly to its bound with receivedOn running from 1 upward, which
        // makes old1 the oldest and old2 the next. A single further message is then enough to
        // force one out.
        for (int i = 1; i <= SocialServiceHandlers.MaxInbox; i++)
            inbox["old" + i] = new JsonObject { ["receivedOn"] = i, ["acked"] = true, ["contents"] = new JsonObject { ["messageId"] = "old" + i, ["body"] = new JsonObject { ["type"] = "spar" } } };
        // Replaces the inbox part if the receiver already has one and adds it otherwise, so the
        // test does not depend on what Init stored.
        Exec(server, "INSERT OR REPLACE INTO player_parts (account_id, part, part_json) VALUES ($a, 'inbox', $j);", ("$a", receiver), ("$j", inbox.ToJsonString()));

        await sender.PostAsync(new TestCall("SocialService", "inviteFriend", 1, new JsonObject { ["targetUserId"] = u2 }));

        var kept = StoredPlayer(server, receiver)["inbox"]!.AsObject();
        Assert.Equal(SocialServiceHandlers.MaxInbox, kept.Count);
        // MaxInbox + 1 messages need only one to go. The missing old1 shows that the oldest went,
        // and old2 still being there shows that nothing more was dropped.
        Assert.False(kept.ContainsKey("old1"));
        Assert.True(kept.ContainsKey("old2"));
        Assert.Contains(kept, e => (string?)e.Value!["contents"]!["body"]!["senderId"] == u1);
    }

    [Fact]
    public async Task AnOlderDataFolderOpensWithItsPlayersTheirPartsAndTheirPlacesOnTheBoards()
    {
        using var folder = new TempFolder();
        string data = folder.Sub("data");
        NewDevAccount old;
        // This moment is stored as the event's time_started and later handed to FigureOf, so the
        // expected run is found from the same value whenever the test is run.
        long joined = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Only the migrations up to version 7 are applied, which leaves the later ones for the
        // server to run on the same folder. The block must end before the server starts, so that
        // this database is closed by then.
        using (var db = DevDatabase.OpenFile(Path.Combine(data, DevDatabase.FileName), DevSchema.Migrations.Where(m => m.Version <= 7).ToList()))
        {
            // An account as that schema kept it: its token's slow hash alone.
            string token = TokenHasher.NewToken();
            using var write = db.Write();
            using (var account = write.Connection.CreateCommand())
            {
                account.CommandText = "INSERT INTO accounts (platform_user_id, token_hash, screen_name, created_at) VALUES ('oldtimer', $h, 'Oldtimer', 1) RETURNING id;";
                account.Parameters.AddWithValue("$h", TokenHasher.Hash(token));
                old = new NewDevAccount((long)account.ExecuteScalar()!, "oldtimer", token);
            }
            using var command = write.Connection.CreateCommand();
            // The CREATE TABLE would fail if the version 7 schema already had arena_players, so
            // the table is added here by hand with its one row.
            command.CommandText = """
                INSERT INTO player_state (account_id, state_json, updated_at) VALUES ($a, $p, 1);
                INSERT INTO deck_state (account_id, deck_json, updated_at) VALUES ($a, $d, 1);
                CREATE TABLE arena_players (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), arena_json TEXT NOT NULL, updated_at INTEGER NOT NULL);
                INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, '{"honor":740,"streak":2,"title":3}', 1);
                """;
            command.Parameters.AddWithValue("$a", old.AccountId);
            // Flags and inbox sit inside the main JSON here, not in rows of their own, and the
            // Init below must still return both. The 55 vault marks in the wallet are what the
            // event board later shows as this player's score.
            command.Parameters.AddWithValue("$p", new JsonObject
            {
                ["wallet"] = new JsonObject { ["e_resource_coin"] = 4321, ["e_resource_event_vault_marks"] = 55 },
                ["flags"] = new JsonObject { ["seen_intro"] = 1 },
                ["inbox"] = new JsonObject { ["m1"] = new JsonObject { ["receivedOn"] = 1, ["contents"] = new JsonObject { ["messageId"] = "m1" } } },
                ["events"] = new JsonObject { ["e_events_sunken_vault"] = new JsonObject { ["status"] = "active", ["time_started"] = joined, ["extraData"] = new JsonObject() } },
            }.ToJsonString());
            command.Parameters.AddWithValue("$d", new JsonObject
            {
                ["bench"] = new JsonArray(),
                ["squad"] = new JsonObject { ["slots"] = new JsonArray(new JsonObject { ["entityId"] = "c1" }), ["cards"] = new JsonArray(StartingState.Card("e_0001_kethrune_war_h1_1", "c1")) },
            }.ToJsonString());
            command.ExecuteNonQuery();
        }

        using var server = new TestServer(o => { o.ContentDir = AccountTests.BuiltContent; o.DataDir = data; });
        // Starting the server on the old folder has to bring its schema to the newest known
        // version before any player is read.
        Assert.Equal(DevDatabase.KnownVersion, server.Host.Database.SchemaVersion());
        var player = (await BatchTestClient.For(server, old).PostAsync(TestCall.Init())).Data(0)["player"]!.AsObject();
        Assert.Equal(4321, (double)player["wallet"]!["e_resource_coin"]!);
        Assert.Equal(1, (int)player["flags"]!["seen_intro"]!);
        Assert.True(player["inbox"]!.AsObject().ContainsKey("m1"));
        // The honor of 740 comes from the arena JSON and has_squad from the stored deck, whose
        // squad holds one card. The ladder row therefore draws on two older tables.
        Assert.Equal((740L, 1L), ((long)Scalar(server, "SELECT honor FROM arena_ladder WHERE account_id = $a;", ("$a", old.AccountId))!,
            (long)Scalar(server, "SELECT has_squad FROM arena_ladder WHERE account_id = $a;", ("$a", old.AccountId))!));
        // On the vault's board of the run it joined.
        var run = EventBoard.FigureOf("e_events_sunken_vault", server.Host.Content.Component("e_events_sunken_vault", "Events"), 1, joined)!;
        // The score is the wallet's 55 marks, and the run start is that of the run containing the
        // join time, not the join time itself.
        Assert.Equal((55.0, run.RunStartMs), ((double)Scalar(server, "SELECT score FROM event_board_scores WHERE account_id = $a AND event_id = 'e_events_sunken_vault';", ("$a", old.AccountId))!,
            (long)Scalar(server, "SELECT run_start FROM event_board_scores WHERE account_id = $a AND event_id = 'e_events_sunken_vault';", ("$a", old.AccountId))!));
    }

    [Fact]
    public async Task TheArenaBoardRanksByTheLadderWrittenWithEachRecord()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var clients = new List<(BatchTestClient Client, long Id)>();
        // Two accounts share 300 honor so that the order within a tie is tested too.
        foreach (int honor in new[] { 300, 500, 300 })
        {
            var (user, token) = await AccountTests.CreateAccount(server);
            var client = new BatchTestClient(server, user, token);
            await client.PostAsync(TestCall.Init());
            long id = server.Host.Accounts.Find(user)!.Id;
            // The honor goes straight into the table, past the server's handlers, and the board
            // must still rank by it.
            Exec(server, "INSERT OR REPLACE INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, $j, 1);",
                ("$a", id), ("$j", new JsonObject { ["honor"] = honor }.ToJsonString()));
            clients.Add((client, id));
        }

        var board = (await clients[2].Client.PostAsync(new TestCall("BattleService", "getLeaderBoardScores", 1))).Data(1);
        var ranks = board["targets"]!.AsArray().Select(r => ((int)r![1]!, (int)r[2]!)).ToList();
        // Equal honor does not share a rank: the two accounts at 300 take places 2 and 3.
        Assert.Equal([(500, 1), (300, 2), (300, 3)], ranks);
        // The caller's own row closes its neighbourhood, at its place.
        Assert.Equal([1, 2, 3], board["neighbors"]!.AsArray().Select(r => (int)r![2]!));
    }

    [Fact]
    public async Task AFetchIsAnsweredWhileAWriterHoldsTheGateAndItsAnswerIsKeptOnceTheGateIsFree()
    {
        using var server = new TestServer(o => o.ContentDir = AccountTests.BuiltContent);
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        await client.PostAsync(TestCall.Init());
        // The counting handler is registered for the read-only channel and reports which run
        // produced an answer, so a repeated run would show as 2.
        var fetch = CountingHandler.Register(server, channels: BatchChannels.ReadOnly);

        TestCall[] calls = [new TestCall("TestService", "count", 1)];
        // The test itself holds the write gate for the whole block. A fetch that waited for the
        // gate could not finish until the block ended, and the block awaits the fetch.
        using (server.Host.Database.Write())
        {
            var reply = client.PostAsync(calls, readOnly: true);
            // WhenAny returns whichever task ends first. If the 20 second delay wins, Assert.Same
            // fails, so a blocked fetch becomes a failed test instead of one that hangs.
            Assert.Same(reply, await Task.WhenAny(reply, Task.Delay(TimeSpan.FromSeconds(20))));
            Assert.Equal(1, (int)(await reply).Data(1)["run"]!);
        }
        // The same batch again is answered from the store, not run a second time.
        var again = await client.PostAsync(calls, readOnly: true, batchId: client.BatchId);
        // The reply repeats run 1 and the handler has still run only once, so the answer given
        // while the gate was held did reach the store.
        Assert.Equal((1, 1), ((int)again.Data(1)["run"]!, fetch.Runs));
    }

    [Fact]
    public void ReplaysAreFoughtWithinTheBatchAndMinuteBudgetsAndAFoughtOneIsFoundAgain()
    {
        var clock = new FixedClock(Start);
        // One budget is shared by every memo below. It keeps its count by account number, and its
        // minute follows the clock passed in.
        var budget = new ReplayBudget(clock);
        int fought = 0;
        // Numbers each real fight, so a returned text tells how many had been fought by then and a
        // refused one leaves the count alone.
        string Fight() => "fought " + ++fought;

        var first = new ReplayMemo(7, budget) { Speculating = true };
        // While speculating, a report that would need a fight throws instead of being fought. The
        // next run of the same report gives "fought 1", which shows that nothing was fought or
        // counted here.
        Assert.Throws<ReplayMemo.SpeculationEnded>(() => first.Run("report", Fight, e => e));
        first.Speculating = false;
        Assert.Equal("fought 1", first.Run("report", Fight, e => e));
        // Starts at 1 because "report" was the batch's first fight; the loop brings the total to
        // exactly PerBatch, and the next new report is refused.
        for (int i = 1; i < ReplayBudget.PerBatch; i++) first.Run("other " + i, Fight, e => e);
        Assert.Equal((ReplayBudget.PerBatch, ReplayMemo.TooMany), (fought, first.Run("one more", Fight, e => e)));

        // The first batch has already used PerBatch of account 7's minute. The rest is spent by
        // new memos, each within its own batch limit. With limits of 25 a minute and 10 a batch,
        // 15 would be left, fought as 10 and then 5. The report names all differ, so each one
        // costs a fight.
        int left = ReplayBudget.PerMinute - ReplayBudget.PerBatch;
        for (int batch = 0; left > 0; batch++)
        {
            var memo = new ReplayMemo(7, budget);
            for (int i = 0; i < Math.Min(left, ReplayBudget.PerBatch); i++) memo.Run("b" + batch + "_" + i, Fight, e => e);
            left -= ReplayBudget.PerBatch;
        }
        // A new memo has its whole batch allowance, so only the spent minute can refuse this
        // report.
        Assert.Equal(ReplayMemo.TooMany, new ReplayMemo(7, budget).Run("late", Fight, e => e));
        // Account 8 is not held back by what account 7 spent. The number is PerMinute + 1 because
        // account 7 fought exactly PerMinute times and its late report was not fought.
        Assert.Equal("fought " + (ReplayBudget.PerMinute + 1), new ReplayMemo(8, budget).Run("another account", Fight, e => e));
        // Exactly one minute after the start is already enough for account 7 to fight again.
        clock.Now = Start.AddMinutes(1);
        Assert.StartsWith("fought", new ReplayMemo(7, budget).Run("next minute", Fight, e => e));
    }
}
