/*
 * Checks how the calls inside a readable batch are dispatched one by one, so that a bad call does
 * not cost its neighbours their answers. Unknown and forbidden calls are refused with seqMismatch
 * in their own data, whereas a handler that throws gives an errorCode, has its database work
 * undone and may run again on a re-post. The tests compare the reply, the handlers' run counts and
 * the host's recent warnings, since the client and the log are told different things.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class BatchDispatchTests
{
    [Fact]
    public async Task UnknownCallsGetASequenceMismatchAndTheRestIsAnswered()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        // Registered without naming a channel, this handler serves the write path, and the
        // read-only post at the end relies on that.
        var writeOnly = CountingHandler.Register(server, "MapService", "startMap");
        var client = BatchTestClient.For(server, account);

        // InitUser differs from the known initUser only in the case of its first letter, so names
        // must match exactly. The unknown calls sit between two known ones, which must both still
        // be answered.
        var reply = await client.PostAsync(TestCall.Init(), new TestCall("NoSuchService", "x", 1), new TestCall("UserService", "InitUser", 2),
            new TestCall("TestService", "count", 3));

        Assert.Equal(200, reply.Status);
        reply.AssertHash(account.PlatformUserId);
        Assert.Equal([0, 1, 2, 3], reply.SeqNums);
        foreach (int seq in new[] { 1, 2 })
        {
            // Not an error code: that would re-send the whole batch and end in the out-of-sync stop.
            Assert.True(reply.Data(seq).ContainsKey("seqMismatch"));
            Assert.False(reply.Data(seq).ContainsKey("errorCode"));
            Assert.Contains("Unknown call", (string)reply.Data(seq)["errorMessage"]!);
        }
        Assert.Equal(1, (int)reply.Data(3)["run"]!);
        // One line for the batch, naming both.
        Assert.Single(server.Host.RecentWarnings(), w => w.Contains("unknown call") && w.Contains("NoSuchService.x") && w.Contains("UserService.InitUser"));

        // A write call on the read-only path is unknown there.
        var readOnly = await client.PostAsync([new TestCall("MapService", "startMap", 0)], readOnly: true);
        Assert.True(readOnly.Data(0).ContainsKey("seqMismatch"));
        Assert.Equal(0, writeOnly.Runs);
        Assert.Equal(1, counter.Runs);
    }

    [Fact]
    public async Task AdminCallsNeedADeveloperAccount()
    {
        using var server = new TestServer();
        // The handler exists, so a refusal of GodMe comes from the account and not from an unknown
        // name.
        var god = CountingHandler.Register(server, "AdminService", "GodMe");
        var player = server.Host.Accounts.Create("Ana");
        var developer = server.Host.Accounts.Create("Dev", developer: true);

        var refused = await BatchTestClient.For(server, player).PostAsync(TestCall.Init(), new TestCall("AdminService", "GodMe", 1), new TestCall("AdminService", "grantAllGear", 2));
        Assert.True(refused.Data(1).ContainsKey("seqMismatch"));
        Assert.True(refused.Data(2).ContainsKey("seqMismatch"));
        Assert.Contains("developer", (string)refused.Data(1)["errorMessage"]!);
        // The init call in the same batch is answered as usual despite the two refusals.
        Assert.True(refused.Data(0).ContainsKey("player"));
        Assert.Equal(0, god.Runs);
        Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("Refused AdminService.GodMe") && w.Contains($"account {player.AccountId}"));

        // The same call from an account created with developer: true gets run 1, which also
        // confirms that the player's refused call did not reach the handler.
        var allowed = await BatchTestClient.For(server, developer).PostAsync(TestCall.Init(), new TestCall("AdminService", "GodMe", 1));
        Assert.Equal(1, (int)allowed.Data(1)["run"]!);
        Assert.Equal(1, god.Runs);
    }

    [Fact]
    public async Task AThrowingHandlerIsRolledBackAndRunsAgainOnTheReSend()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        int runs = 0;
        // The row is inserted through the context's command before the exception, so the log lines
        // show whether work done ahead of a failure is undone. The runs counter lives outside the
        // database and keeps its value through a rollback.
        server.Host.Handlers.Register("TestService", "flaky", (acc, _, context) =>
        {
            using (var insert = context.CreateCommand("INSERT INTO log_lines (at_ms, account_id, body) VALUES (0, $a, 'effect');"))
            {
                insert.Parameters.AddWithValue("$a", acc.Id);
                insert.ExecuteNonQuery();
            }
            if (Interlocked.Increment(ref runs) == 1)
                throw new InvalidOperationException("first run breaks");
            return new JsonObject { ["ok"] = true };
        });
        var client = BatchTestClient.For(server, account);

        var failed = await client.PostAsync([TestCall.Init(), new TestCall("TestService", "flaky", 1)], readOnly: false, batchId: 1);
        Assert.Equal(200, failed.Status);
        Assert.Equal(1, (int)failed.Data(1)["errorCode"]!);
        // The caller gets a plain error; the exception's own words go only to the server's log.
        Assert.Equal("TestService.flaky failed on the server", (string)failed.Data(1)["errorMessage"]!);
        Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("first run breaks", StringComparison.Ordinal));
        // The insert itself succeeded in the first run, so an empty table means that it was rolled
        // back.
        Assert.Empty(server.Host.Database.ReadLogLines());

        // Batch id and numbers are the same as before, yet the failure is not repeated from the
        // store: the handler runs a second time, and the single row left comes from that run.
        var resent = await client.PostAsync([TestCall.Init(), new TestCall("TestService", "flaky", 1)], readOnly: false, batchId: 1);
        Assert.True((bool)resent.Data(1)["ok"]!);
        Assert.Single(server.Host.Database.ReadLogLines());
        Assert.Equal(2, runs);
    }
}
