/*
 * Checks the batch endpoint's wire format from the outside: framing, reply hash, server time, live
 * settings, the read-only route and the account data behind them. Most tests start their own
 * TestServer, create an account, post calls through BatchTestClient and compare the TestBatchReply
 * with what the host's journal, warnings or database hold. The worked hash example is the
 * exception and calls the hashing and framing code directly. The static helpers at the end go
 * straight to the server's database, so a test can plant or count rows without sending a batch.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Tests;

public class BatchProtocolTests
{
    /// <summary>
    /// Midnight UTC gives one exact value, 1767225600000 ms, which is also the time inside the
    /// worked hash example's JSON.
    /// </summary>
    private static readonly DateTimeOffset NewYear = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task GoodBatchIsFramedHashedAndAnsweredBySeqNum()
    {
        // The clock stands still, so the reply's time can be compared exactly instead of within a
        // range.
        using var server = new TestServer(o => o.Clock = new FixedClock(NewYear));
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);

        var reply = await client.PostAsync(TestCall.Init(), new TestCall("TestService", "count", 1, new JsonObject { ["x"] = 5 }), new TestCall("TestService", "count", 2));

        Assert.Equal(200, reply.Status);
        Assert.StartsWith("{\"j\":", reply.Raw);
        // Counted from the end, a reply closes with 6 characters of separator, 32 hash digits and
        // 2 closing characters, 40 in all, so ^40..^34 is exactly the separator. This holds
        // whatever the length of the JSON before it.
        Assert.Equal(",\"h\":\"", reply.Raw[^40..^34]);
        Assert.EndsWith("\"}", reply.Raw);
        Assert.Matches("^[0-9a-f]{32}$", reply.Hash);
        reply.AssertHash(account.PlatformUserId);
        Assert.All(reply.Raw, c => Assert.True(c < 128, "the reply is plain ASCII"));
        // The frame as a whole must also parse as JSON, with the hash as its "h" member.
        Assert.Equal(reply.Hash, JsonNode.Parse(reply.Raw)!["h"]!.GetValue<string>());

        // "time" is the server clock in ms: a whole number too large for 32 bits.
        var time = reply.Root["time"]!.GetValue<JsonElement>();
        Assert.Equal(JsonValueKind.Number, time.ValueKind);
        Assert.False(time.TryGetInt32(out _));
        Assert.Equal(NewYear.ToUnixTimeMilliseconds(), time.GetInt64());

        Assert.Equal([0, 1, 2], reply.SeqNums);
        Assert.Equal(["UserService", "TestService", "TestService"], reply.Calls.Select(c => (string)c!["service"]!));
        Assert.Equal(["initUser", "count", "count"], reply.Calls.Select(c => (string)c!["method"]!));
        var init = reply.Data(0);
        Assert.Equal("Ana", (string)init["player"]!["SCREENNAME"]!);
        Assert.Equal(DevGameContent.FallbackStarterHeroes.Count, init["deck"]!["bench"]!.AsArray().Count);
        Assert.Equal(1, (int)reply.Data(1)["run"]!);
        Assert.Equal(5, (int)reply.Data(1)["echo"]!["x"]!);
        Assert.Equal(2, (int)reply.Data(2)["run"]!);
        // The handler's own count shows that each of the two calls ran exactly once; the run
        // numbers 1 and 2 above show that they ran in seqNum order.
        Assert.Equal(2, counter.Runs);

        var settings = reply.Root["gameSettings"]!.AsObject();
        // The key sequences are compared in order, so the settings must be written in the order of
        // the defaults, not merely be the same set.
        Assert.Equal(DevLiveSettings.Defaults().Select(p => p.Key), settings.Select(p => p.Key));
        Assert.True((bool)settings["ENABLE_CHAT"]!);
        Assert.True((bool)settings["ENABLE_SKIRMISHES"]!);
        Assert.False((bool)settings["SUSPEND_GUILD_MEMBERSHIP"]!);
        // The indexer gives null both for a missing member and for a JSON null, so either form
        // passes here.
        Assert.Null(reply.Root["guildUpdates"]);
        Assert.Null(reply.Root["appDown"]);

        var entry = Assert.Single(server.Host.Journal.Entries("api/batch"));
        Assert.Equal(account.AccountId, entry.AccountId);
        Assert.Contains("\"initUser\"", entry.Body);
    }

    [Fact]
    public async Task InitAnswersTheStoredPlayerAndRefusesAnUnreadableOne()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Bo");
        SetPlayerState(server, account.AccountId, """{"SCREENNAME":"Bo","level":7,"title":"Sir ☃"}""");
        var client = BatchTestClient.For(server, account);

        var reply = await client.PostAsync(TestCall.Init());
        Assert.Equal(7, (int)reply.Data(0)["player"]!["level"]!);
        Assert.Equal("Sir ☃", (string)reply.Data(0)["player"]!["title"]!);
        // The snowman has to travel as an escape for the reply to stay ASCII. The hash check that
        // follows covers this escaped text, not the decoded character.
        Assert.Contains("\\u2603", reply.Json);
        reply.AssertHash(account.PlatformUserId);

        // A broken stored state must not be answered as a blank player the client would then save over.
        SetPlayerState(server, account.AccountId, "[1,2");
        // The next post repeats initUser with seqNum 0, so a different session id sets it apart
        // from the first one.
        client.SessionId = "another-session";
        var broken = await client.PostAsync(TestCall.Init());
        Assert.Equal(1, (int)broken.Data(0)["errorCode"]!);
        // Both words must occur in the same warning, so an unrelated error elsewhere in the log
        // does not satisfy the check.
        Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("Error") && w.Contains("initUser"));
    }

    [Fact]
    public async Task ReadOnlyPathFramesTheSameWayAndCarriesNoGuildUpdates()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Cy");
        BatchHandler withGuildNews = (_, _, context) =>
        {
            // The handler adds guild news every time it runs, whichever route called it. Its
            // absence from the read-only reply below is therefore the route's doing, not the
            // handler's.
            context.GuildUpdates["members"] = new JsonArray("Cy");
            return new JsonObject { ["ok"] = true };
        };
        server.Host.Handlers.Register("GuildService", "readOnlyUpdateGuildPresence", withGuildNews, BatchChannels.Both);
        var client = BatchTestClient.For(server, account);

        var write = await client.PostAsync(TestCall.Init(), new TestCall("GuildService", "readOnlyUpdateGuildPresence", 1));
        Assert.Equal("Cy", (string)write.Root["guildUpdates"]!["members"]![0]!);

        // The write batch above took batchId 1 and its init took seqNum 0. The read-only batch
        // reuses both numbers and must still be answered in full.
        var readOnly = await client.PostAsync([new TestCall("GuildService", "readOnlyUpdateGuildPresence", 0)], readOnly: true, batchId: 1);
        Assert.Equal(200, readOnly.Status);
        readOnly.AssertHash(account.PlatformUserId);
        Assert.True((bool)readOnly.Data(0)["ok"]!);
        Assert.NotNull(readOnly.Root["gameSettings"]);
        Assert.Null(readOnly.Root["guildUpdates"]);
        Assert.Equal(account.AccountId, Assert.Single(server.Host.Journal.Entries("api/readonlybatch")).AccountId);
    }

    [Fact]
    public async Task LiveSettingsCanBeChangedForTheNextReply()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Di");
        var client = BatchTestClient.For(server, account);
        server.Host.LiveSettings.Set("ENABLE_CHAT", false);
        // A removed setting must be absent from the reply, not sent as false or null, hence the
        // ContainsKey check below.
        server.Host.LiveSettings.Remove("PVP_WEEKLY_SEASON");

        var reply = await client.PostAsync(TestCall.Init());
        Assert.False((bool)reply.Root["gameSettings"]!["ENABLE_CHAT"]!);
        Assert.False(reply.Root["gameSettings"]!.AsObject().ContainsKey("PVP_WEEKLY_SEASON"));

        server.Host.LiveSettings.Reset();
        // This repeats seqNum 0 in the same session with other arguments. Only gameSettings is
        // checked, which belongs to the reply as a whole and not to the call's data.
        var again = await client.PostAsync(new TestCall("UserService", "initUser", 0, new JsonObject { ["clientVersion"] = "x" }));
        Assert.True((bool)again.Root["gameSettings"]!["ENABLE_CHAT"]!);
    }

    [Fact]
    public void HashRecipeWorkedExample()
    {
        const string json = """{"time":1767225600000,"calls":[{"service":"UserService","method":"initUser","seqNum":0,"data":{"player":{"SCREENNAME":"Ana"},"deck":{"bench":[],"squad":{"slots":[],"cards":[]}}}}]}""";
        // Computed outside .NET, from the UTF-16LE bytes of the joined text.
        const string expected = "e518d0e03c3d0944a9a4cb7a54f1b25f";
        // The server's hash and the test helper's are each held to the same constant. Comparing
        // them only with each other would miss a mistake made in both.
        Assert.Equal(expected, ReplyHash.Compute("3f2a9c0d1e5b4a7f8c6d2e1f0a9b8c7d", "1.0.0", "4.45.183", DevServerOptions.DefaultReplyCheckString, json));
        Assert.Equal(expected, TestBatchReply.ExpectedHash("3f2a9c0d1e5b4a7f8c6d2e1f0a9b8c7d", "1.0.0", "4.45.183", json));

        string framed = ReplyFrame.Wrap(json, expected);
        // Wrapping adds 5 characters before the JSON and 40 after it, 45 in all. So the JSON
        // starts at index 5, and the hash at Length - 34, followed by the 2 closing characters.
        Assert.Equal(json.Length + 45, framed.Length);
        Assert.Equal(json, framed.Substring(5, framed.Length - 45));
        Assert.Equal(expected, framed.Substring(framed.Length - 34, 32));
    }

    [Fact]
    public async Task CheckStringIsASetting()
    {
        using var server = new TestServer(o => o.ReplyCheckString = "11111111-2222-3333-4444-555555555555");
        var account = server.Host.Accounts.Create("Ed");
        var reply = await BatchTestClient.For(server, account).PostAsync(TestCall.Init());
        Assert.Equal(TestBatchReply.ExpectedHash(account.PlatformUserId, BatchTestClient.AppVersion, BatchTestClient.ManifestVersion, reply.Json, "11111111-2222-3333-4444-555555555555"), reply.Hash);
        // The default check string must give another hash; without this, a server that ignored the
        // setting could go unnoticed if the helper ignored it too.
        Assert.NotEqual(TestBatchReply.ExpectedHash(account.PlatformUserId, BatchTestClient.AppVersion, BatchTestClient.ManifestVersion, reply.Json), reply.Hash);
    }

    [Fact]
    public void AccountsKeepOnlyTheTokenHash()
    {
        using var server = new TestServer();
        var ordinary = server.Host.Accounts.Create("Fay");
        var developer = server.Host.Accounts.Create("Gus", developer: true);

        Assert.NotEqual(ordinary.PlatformUserId, developer.PlatformUserId);
        Assert.Matches("^[0-9a-f]{32}$", ordinary.PlatformUserId);
        // The account is compared as a whole, so the id, platform id, name and developer flag must
        // all come back from the lookup as they were created.
        Assert.Equal(new DevAccount(ordinary.AccountId, ordinary.PlatformUserId, "Fay", false), server.Host.Accounts.Find(ordinary.PlatformUserId));
        Assert.True(server.Host.Accounts.Find(developer.PlatformUserId)!.Developer);
        Assert.Equal(ordinary.AccountId, server.Host.Accounts.Authenticate(ordinary.PlatformUserId, ordinary.Token)!.Id);
        // The token is valid but belongs to the other account, so a token has to be checked
        // against the user id sent with it.
        Assert.Null(server.Host.Accounts.Authenticate(ordinary.PlatformUserId, developer.Token));
        Assert.Null(server.Host.Accounts.Authenticate("nobody", ordinary.Token));

        // The stored column is read with plain SQL to see what is really kept: a hash in the
        // "pbkdf2$" format that does not contain the token, yet verifies against it.
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM accounts WHERE id = $id;";
        command.Parameters.AddWithValue("$id", ordinary.AccountId);
        string stored = (string)command.ExecuteScalar()!;
        Assert.StartsWith("pbkdf2$", stored);
        Assert.DoesNotContain(ordinary.Token, stored);
        Assert.True(TokenHasher.Verify(ordinary.Token, stored));
    }

    /// <summary>
    /// Plants a player's state directly in the database, whether or not the account already has a
    /// row. The text is not checked, so a test can store broken JSON. An existing row keeps its
    /// updated_at; a new one gets 0.
    /// </summary>
    internal static void SetPlayerState(TestServer server, long accountId, string json)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO player_state (account_id, state_json, updated_at) VALUES ($id, $json, 0)
            ON CONFLICT (account_id) DO UPDATE SET state_json = excluded.state_json;
            """;
        command.Parameters.AddWithValue("$id", accountId);
        command.Parameters.AddWithValue("$json", json);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Counts the rows of batch_answers for the whole server, over all accounts and sessions, so
    /// compare it before and after a step when several clients post.
    /// </summary>
    internal static int StoredAnswers(TestServer server)
    {
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM batch_answers;";
        // SQLite returns the count as a boxed long, which must be unboxed as long first; a direct
        // cast to int would throw.
        return Convert.ToInt32((long)command.ExecuteScalar()!);
    }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    internal static SqliteConnection Open(TestServer server) => server.Host.Database.OpenConnection();
}
