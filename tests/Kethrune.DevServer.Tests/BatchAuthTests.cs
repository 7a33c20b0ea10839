/*
 * Checks how the batch endpoint treats credentials, on both its ordinary and its read-only path.
 * Refused batches must answer every call with error code 6, and a counting handler shows whether
 * any call ran. Two further tests look past a single refusal: one calls the account store directly
 * to see an old token die when a new one is issued, the other sends many wrong tokens at once
 * under a hand-set clock. Each test starts its own server, so no accounts or counts carry over.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class BatchAuthTests
{
    /// <summary>
    /// Each label picks an arm of the switch in the test below. "missing user id" has no arm of its
    /// own and lands in the default, so a new label without an arm would silently repeat that case.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "wrong token", "missing token", "null token", "number token", "empty token", "other account's token", "unknown user id", "missing user id" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task BadCredentialsAreRefusedWithTheDataSyncCodeAndNothingRuns(string how)
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var other = server.Host.Accounts.Create("Bo");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        // The reply's hash is checked against the user id that was sent, not the account's real
        // one. The two user id cases therefore change this variable inside their edit, which has
        // to run during PostAsync, before AssertHash reads it.
        string hashedUserId = account.PlatformUserId;
        Action<JsonObject> edit = how switch
        {
            "wrong token" => b => b["authHash"] = account.Token + "x",
            "missing token" => b => b.Remove("authHash"),
            "null token" => b => b["authHash"] = null,
            "number token" => b => b["authHash"] = 12345,
            "empty token" => b => b["authHash"] = "",
            "other account's token" => b => b["authHash"] = other.Token,
            "unknown user id" => b => { b["userid"] = "0123456789abcdef0123456789abcdef"; hashedUserId = "0123456789abcdef0123456789abcdef"; },
            _ => b => { b.Remove("userid"); hashedUserId = ""; },
        };

        var reply = await client.PostAsync([TestCall.Init(), new TestCall("TestService", "count", 1)], readOnly: false, edit: edit);

        Assert.Equal(200, reply.Status);
        reply.AssertHash(hashedUserId);
        Assert.Equal([0, 1], reply.SeqNums);
        foreach (int seq in reply.SeqNums)
        {
            // Both calls in the batch get the same refusal, Init included, and no player data
            // comes with it.
            Assert.Equal(6, (int)reply.Data(seq)["errorCode"]!);
            Assert.Equal("Invalid authentication", (string)reply.Data(seq)["errorMessage"]!);
            Assert.False(reply.Data(seq).ContainsKey("player"));
            // Only a known account's refused token reads as retired: that device was signed out by another.
            bool knownAccount = how is not ("unknown user id" or "missing user id");
            // An absent tokenRetired counts as false. Even a missing or null token expects true,
            // as long as the user id belongs to an account.
            Assert.Equal(knownAccount, reply.Data(seq)["tokenRetired"]?.GetValue<bool>() ?? false);
        }
        Assert.Equal(0, counter.Runs);
        Assert.Equal(0, BatchProtocolTests.StoredAnswers(server));
        // The refused batch is still journalled, once, but with no account tied to it, even where
        // the user id was a real one.
        Assert.Null(Assert.Single(server.Host.Journal.Entries("api/batch")).AccountId);

        // The same body with the right credentials goes through: nothing of the refusal was kept.
        var good = await client.PostAsync([TestCall.Init(), new TestCall("TestService", "count", 1)], readOnly: false, batchId: client.BatchId);
        Assert.Equal(1, (int)good.Data(1)["run"]!);
    }

    [Fact]
    public async Task ReadOnlyPathChecksTheTokenToo()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        // The handler is registered for the read-only channel, so a count of zero comes from the
        // refused token and not from a call with no handler.
        var counter = CountingHandler.Register(server, "EventsService", "getActiveEvents", BatchChannels.ReadOnly);
        var client = BatchTestClient.For(server, account);
        client.Token = "nope";

        var reply = await client.PostAsync([new TestCall("EventsService", "getActiveEvents", 0)], readOnly: true);

        Assert.Equal(6, (int)reply.Data(0)["errorCode"]!);
        Assert.Equal(0, counter.Runs);
    }

    [Fact]
    public void ATokenKnownFromAnEarlierBatchIsRefusedOnceAnotherIsIssued()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var accounts = server.Host.Accounts;
        Assert.NotNull(accounts.Authenticate(account.PlatformUserId, account.Token));
        // Known now: the same token again, and a wrong one still refused.
        Assert.NotNull(accounts.Authenticate(account.PlatformUserId, account.Token));
        Assert.Null(accounts.Authenticate(account.PlatformUserId, account.Token + "x"));
        // Issuing a token retires the one before it at once, even though that one has already been
        // accepted twice.
        string fresh = accounts.IssueToken(account.PlatformUserId)!;
        Assert.Null(accounts.Authenticate(account.PlatformUserId, account.Token));
        Assert.NotNull(accounts.Authenticate(account.PlatformUserId, fresh));
    }

    [Fact]
    public async Task AFloodOfWrongTokensWaitsItsTurnAndTheRightTokenStillPasses()
    {
        var clock = new FixedClock(DateTimeOffset.UtcNow);
        using var server = new TestServer(o => o.Clock = clock);
        var account = server.Host.Accounts.Create("Ana");
        var forger = BatchTestClient.For(server, account);
        // Three guesses more than the burst allows for one user id, so some have to wait.
        int flood = (int)TokenGate.WrongPerUserBurst + 3;
        // ToList starts every post before any is awaited; without it the lazy query would send
        // nothing until it was enumerated. The tasks then go to Release together with the clock,
        // which doesn't advance by itself.
        var posts = Enumerable.Range(0, flood).Select(i => new BatchTestClient(server, account.PlatformUserId, "guess" + i)
            .PostAsync([TestCall.Init()], readOnly: false)).ToList();
        var replies = await StrangerFloodTests.Release(clock, posts);
        Assert.All(replies, r => Assert.Equal(6, (int)r.Data(0)["errorCode"]!));
        // The guesses past the user id's few were held back, not checked at once.
        Assert.Contains(server.Host.RecentWarnings(), w => w.Contains("waited", StringComparison.Ordinal) && w.Contains(account.PlatformUserId, StringComparison.Ordinal));
        // Despite its name, this client holds Ana's real token. It posts under the same user id as
        // the guesses, so passing shows that the flood didn't lock the account out.
        var right = await forger.PostAsync(TestCall.Init());
        Assert.False(right.Data(0).ContainsKey("errorCode"));
    }
}
