using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class BatchDedupeTests
{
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
        Assert.Equal(1, counter.Runs);
        Assert.Equal(first.Data(1).ToJsonString(), again.Data(1).ToJsonString());
        Assert.Equal(first.Data(0).ToJsonString(), again.Data(0).ToJsonString());
        again.AssertHash(account.PlatformUserId);

        var second = await client.PostAsync([Count(2), Count(3)], readOnly: false, batchId: 2);
        Assert.Equal([2, 3], [(int)second.Data(2)["run"]!, (int)second.Data(3)["run"]!]);
        // A re-post may lack a call the client gave up on; what is left still comes from the store.
        var fewer = await client.PostAsync([Count(3)], readOnly: false, batchId: 2);
        Assert.Equal(3, (int)fewer.Data(3)["run"]!);
        Assert.Equal(3, counter.Runs);

        // Re-posts that overlap in time still run the call once.
        var burst = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.PostAsync([Count(4, 9)], readOnly: false, batchId: 3)));
        Assert.Equal(4, counter.Runs);
        Assert.All(burst, r => Assert.Equal(4, (int)r.Data(4)["run"]!));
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

        await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        await client.PostAsync([Count(2)], readOnly: false, batchId: 2);
        Assert.Equal(2, counter.Runs);

        // A new client process: new session id, the same numbers and batchId.
        client.SessionId = "session-B";
        var newSession = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        Assert.Equal(3, (int)newSession.Data(1)["run"]!);

        // The quest refresh: an init call mid-session restarts the numbering at 0 in a later batch.
        await client.PostAsync([Count(2)], readOnly: false, batchId: 2);
        var refresh = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 3);
        Assert.Equal(5, (int)refresh.Data(1)["run"]!);

        // An in-process restart keeps the session id but builds a new channel: batchId 1 again.
        var restart = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        Assert.Equal(6, (int)restart.Data(1)["run"]!);
        // ...and its own re-post is still a re-post.
        await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        Assert.Equal(6, counter.Runs);

        // Only the current window is kept.
        Assert.Equal(2, BatchProtocolTests.StoredAnswers(server));
    }

    [Fact]
    public async Task ANumberAlreadyUsedForAnotherCallIsASequenceMismatch()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);

        await client.PostAsync([TestCall.Init(), Count(1, 1)], readOnly: false, batchId: 1);
        var clash = await client.PostAsync([Count(1, 2), Count(2, 2)], readOnly: false, batchId: 2);

        Assert.True(clash.Data(1).ContainsKey("seqMismatch"));
        Assert.False(clash.Data(1).ContainsKey("errorCode"));
        Assert.Equal(2, (int)clash.Data(2)["run"]!);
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
        var resent = await client.PostAsync([Read(0)], readOnly: true, batchId: 1);
        Assert.Equal(1, (int)resent.Data(0)["run"]!);
        await client.PostAsync([Read(1)], readOnly: true, batchId: 2);
        Assert.Equal(2, reads.Runs);

        // The client restarted: its new read-only channel counts from batch 1 and seqNum 0 again.
        var restarted = await client.PostAsync([Read(0)], readOnly: true, batchId: 1);
        Assert.Equal(3, (int)restarted.Data(0)["run"]!);
    }
}
