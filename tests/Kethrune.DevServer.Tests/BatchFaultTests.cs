/*
 * Switches on the host's faults and checks what the client receives, which calls have run by then,
 * and how a post behaves once the fault is cleared. Maintenance, a dropped connection and an
 * injected error code stop a batch before its handlers run, so a later post runs as new. A bad
 * hash or a missing result spoils only the reply, after the calls have run and been stored, so a
 * re-post gets the stored answers. A fault stays on until it is set back or Reset is called, and
 * therefore has to be cleared before the healthy post.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class BatchFaultTests
{
    private static TestCall Count(int seq) => new("TestService", "count", seq);

    [Fact]
    public async Task BadHashKeepsTheFramingAndTheAnswers()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        server.Host.Faults.BadHash = true;

        var bad = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        // The hash keeps its form, 32 lowercase hex digits, and is wrong in value only.
        Assert.Matches("^[0-9a-f]{32}$", bad.Hash);
        Assert.NotEqual(TestBatchReply.ExpectedHash(account.PlatformUserId, BatchTestClient.AppVersion, BatchTestClient.ManifestVersion, bad.Json), bad.Hash);
        // The reply's last 34 characters are the 32 digits, a quote and the closing brace. The six
        // before them open the h member, so h must still be the last member when the hash is
        // wrong.
        Assert.Equal(",\"h\":\"", bad.Raw[^40..^34]);
        Assert.Equal(1, counter.Runs);

        // The client re-sends after a bad hash; the calls already ran once.
        server.Host.Faults.Reset();
        var resent = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        resent.AssertHash(account.PlatformUserId);
        Assert.Equal(bad.Data(1).ToJsonString(), resent.Data(1).ToJsonString());
        Assert.Equal(1, counter.Runs);
    }

    [Fact]
    public async Task MissingResultDropsOneCallAndTheReSendFillsItIn()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        server.Host.Faults.MissingResult = true;

        var partial = await client.PostAsync([TestCall.Init(), Count(1), Count(2)], readOnly: false, batchId: 1);
        partial.AssertHash(account.PlatformUserId);
        // The fault leaves out number 2, the last call. The hash fits the shortened reply, so the
        // loss shows in the numbers and not in the hash.
        Assert.Equal([0, 1], partial.SeqNums);
        // Both Count calls ran although one answer was held back. The re-post must therefore find
        // number 2 in the store and give run 2 without raising the total.
        Assert.Equal(2, counter.Runs);

        server.Host.Faults.MissingResult = false;
        var whole = await client.PostAsync([TestCall.Init(), Count(1), Count(2)], readOnly: false, batchId: 1);
        Assert.Equal([0, 1, 2], whole.SeqNums);
        Assert.Equal(2, (int)whole.Data(2)["run"]!);
        Assert.Equal(2, counter.Runs);
    }

    /// <summary>
    /// Without a message the reply's text is made from the code, as in "Injected error code 3"; a
    /// message that is set replaces that text whole.
    /// </summary>
    [Theory]
    [InlineData(1, null, "Injected error code 1")]
    [InlineData(2, null, "Injected error code 2")]
    [InlineData(3, null, "Injected error code 3")]
    [InlineData(4, null, "Injected error code 4")]
    [InlineData(5, null, "Injected error code 5")]
    [InlineData(6, null, "Injected error code 6")]
    [InlineData(1, "Suspended", "Suspended")]
    [InlineData(1, "Sequence ID Ahead", "Sequence ID Ahead")]
    public async Task ErrorCodeAnswersEveryCallWithItAndRunsNothing(int code, string? message, string expectedMessage)
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var reads = CountingHandler.Register(server, "EventsService", "getActiveEvents", BatchChannels.ReadOnly);
        var client = BatchTestClient.For(server, account);
        server.Host.Faults.ErrorCode = code;
        server.Host.Faults.ErrorMessage = message;

        var reply = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        var readOnly = await client.PostAsync([new TestCall("EventsService", "getActiveEvents", 0)], readOnly: true, batchId: 1);

        reply.AssertHash(account.PlatformUserId);
        // The one setting covers both channels: the two write calls and the read-only call get the
        // same code and text.
        foreach (var data in new[] { reply.Data(0), reply.Data(1), readOnly.Data(0) })
        {
            Assert.Equal(code, (int)data["errorCode"]!);
            Assert.Equal(expectedMessage, (string)data["errorMessage"]!);
        }
        Assert.Equal(0, counter.Runs + reads.Runs);
        // The healthy post below repeats the same batch id and numbers, so an injected error kept
        // in the store could come back there in place of run 1.
        Assert.Equal(0, BatchProtocolTests.StoredAnswers(server));

        server.Host.Faults.Reset();
        var healthy = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        Assert.Equal(1, (int)healthy.Data(1)["run"]!);
    }

    [Fact]
    public void ErrorCodeMustBeOneOrMore()
    {
        var faults = new DevServerFaults();
        // The setter itself rejects 0. Null stands for no injected error, so it must be accepted,
        // also after a real code was set.
        Assert.Throws<ArgumentOutOfRangeException>(() => faults.ErrorCode = 0);
        faults.ErrorCode = 6;
        faults.ErrorCode = null;
        Assert.Null(faults.ErrorCode);
    }

    [Fact]
    public async Task MaintenanceAnswersAppDownBeforeAnythingElse()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        server.Host.Faults.Maintenance = true;

        var down = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        Assert.True(down.Root.ContainsKey("appDown"));
        // It is not enough for appDown to be present: it has to be the reply's first member.
        Assert.Equal("appDown", down.Root.First().Key);
        Assert.Empty(down.Calls);
        down.AssertHash(account.PlatformUserId);
        // Three bytes that are not gzip would normally get a malformed-batch reply. Getting
        // appDown shows that maintenance wins over the body's validity, and on the read-only path
        // too.
        var garbage = await BatchTestClient.PostRawAsync(server, [1, 2, 3], readOnly: true);
        Assert.True(garbage.Root.ContainsKey("appDown"));
        Assert.Equal(0, counter.Runs);

        server.Host.Faults.Maintenance = false;
        var up = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        Assert.False(up.Root.ContainsKey("appDown"));
        Assert.Equal(1, counter.Runs);
    }

    [Fact]
    public async Task DropEndsTheConnectionBeforeAnyCallRuns()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var counter = CountingHandler.Register(server);
        var client = BatchTestClient.For(server, account);
        server.Host.Faults.DropConnection = true;

        // The client sees a failed request and no reply, on both paths. No handler for X.y is
        // registered here, which makes no difference because the connection ends before dispatch.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1));
        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync([new TestCall("X", "y", 0)], readOnly: true, batchId: 1));
        Assert.Equal(0, counter.Runs);
        // No reply was sent, so the journal has no HTTP status to record and shows 0.
        Assert.All(server.Host.Journal.Entries(), e => Assert.Equal(0, e.Status));

        server.Host.Faults.Reset();
        var reply = await client.PostAsync([TestCall.Init(), Count(1)], readOnly: false, batchId: 1);
        // Run 1 shows that the dropped post left nothing behind, although batch id and numbers are
        // the same.
        Assert.Equal(1, (int)reply.Data(1)["run"]!);
    }

    [Fact]
    public async Task StallHoldsTheBatchReply()
    {
        using var server = new TestServer();
        var account = server.Host.Accounts.Create("Ana");
        var client = BatchTestClient.For(server, account);
        // Holds the reply for 0.3 seconds; the check asks for 0.25, which leaves 50 ms for timer
        // inaccuracy.
        server.Host.Faults.StallSeconds = 0.3;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var reply = await client.PostAsync(TestCall.Init());
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.25), $"answered after {watch.Elapsed}");
        Assert.True(reply.Data(0).ContainsKey("player"));
    }
}
