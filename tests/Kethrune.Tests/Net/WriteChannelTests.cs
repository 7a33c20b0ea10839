/*
 * Covers the sending side of the write channel: when queued calls leave, how they are numbered and
 * grouped, what the body holds and what a repost keeps. A test queues calls, answers the pending
 * post through the fixture's wire and reads the posts recorded there. One post is in flight at a
 * time, so calls queued meanwhile wait until it is answered. Tests that skip Open start before any
 * init call and send their own.
 */
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Net;

public sealed class WriteChannelTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void CallsBeforeTheFirstInitAreDroppedAndTheInitCallIsNumberedZero()
    {
        // Even a call asking for an immediate flush is dropped before an init call, and it takes
        // no number: the counter stays at 0.
        var early = new TestTransaction("tooEarly", flush: true);
        early.queue();
        Assert.Empty(_net.WriteWire.Posts);
        Assert.Contains("Dropping TestTransaction on the floor, transaction wasn't init", _net.Log.Text);
        Assert.Equal(0, _net.Write.SequenceNumber);

        var init = new TestTransaction("initUser", init: true, flush: true);
        init.queue();
        var first = _net.WriteWire.Last;
        Assert.Equal(new[] { 0 }, first.SeqNums);
        // Batches are numbered from 1, although calls are numbered from 0.
        Assert.Equal(1, first.Body["batchId"]);
        _net.WriteWire.ReplyToAll();

        var a = new TestTransaction("a");
        var b = new TestTransaction("b");
        a.queue();
        b.queue();
        // Numbers are given when a call is queued, not when it is posted: neither call has left
        // yet.
        Assert.Equal((1, 2), (a.TransactionId, b.TransactionId));

        // A later init call starts the numbering again.
        var again = new TestTransaction("initUser", init: true);
        var next = new TestTransaction("c");
        again.queue();
        next.queue();
        Assert.Equal((0, 1), (again.TransactionId, next.TransactionId));
        // A dropped call hears nothing at all, neither a completion nor a failure, so its owner
        // cannot wait for one.
        Assert.Equal(0, early.Completed + early.Succeeded + early.Failed);
    }

    [Fact]
    public void TwentyFiveWaitingCallsLeaveAsNineteenThenSix()
    {
        _net.Open();
        // The second init call restarts the numbering at 0, so the 25 calls behind it get 1 to 25.
        var init = new TestTransaction("initUser", init: true, flush: true);
        init.queue();   // in flight: the others wait behind it
        var calls = Enumerable.Range(0, 25).Select(i => new TestTransaction("c" + i)).ToList();
        calls.ForEach(c => c.queue());
        // The two posts are the init batch from Open and this init call; the 25 are still waiting.
        Assert.Equal(2, _net.WriteWire.Posts.Count);

        _net.WriteWire.ReplyToAll();
        // A batch takes at most 19 calls here: 1 to 19 leave first, then the remaining 20 to 25.
        // Each answer releases the next batch without any move of the clock.
        Assert.Equal(19, _net.WriteWire.Last.Calls.Count);
        Assert.Equal(Enumerable.Range(1, 19), _net.WriteWire.Last.SeqNums);
        _net.WriteWire.ReplyToAll();
        Assert.Equal(Enumerable.Range(20, 6), _net.WriteWire.Last.SeqNums);
        _net.WriteWire.ReplyToAll();
        Assert.All(calls, c => Assert.Equal((1, 1), (c.Completed, c.Succeeded)));
        // Four batches in all: the one from Open, the second init call, the 19 and the 6.
        Assert.Equal(4, _net.Write.BatchNumber);
    }

    [Fact]
    public void ThreeImmediateFlushesInOneFrameGoAsOneThenTwo()
    {
        // The first flush finds the wire free and leaves alone. The other two find a post in
        // flight, so their flushes wait and they share the batch that follows its answer.
        var calls = new[] { new TestTransaction("initUser", init: true, flush: true), new TestTransaction("b", flush: true), new TestTransaction("c", flush: true) };
        foreach (var c in calls) c.queue();
        Assert.Single(_net.WriteWire.Posts);
        Assert.Equal(new[] { 0 }, _net.WriteWire.Last.SeqNums);

        _net.WriteWire.ReplyToAll();
        Assert.Equal(2, _net.WriteWire.Posts.Count);
        Assert.Equal(new[] { 1, 2 }, _net.WriteWire.Last.SeqNums);
    }

    [Fact]
    public void AnAgreedWalletKeepsTheChangesOfCallsTheServerHasNotAnsweredYet()
    {
        _net.Open();
        // The first call leaves alone; the second is sent with the third's batch, the fourth waits for the next one.
        var (first, second, third, fourth) = (Effected("buy", flush: true), Effected("use"), Effected("sell"), Effected("late"));
        first.queue();
        second.queue();
        third.queue();
        Assert.Equal(new[] { 1 }, _net.WriteWire.Last.SeqNums);

        // The server's wallet as of the first call: the three later changes are made again over it.
        _net.WriteWire.ReplyToAll(_ => """{"wallet":{"e_resource_coin":7}}""");
        // The answered call is already part of the server's wallet, so making its change again
        // would count it twice.
        Assert.Empty(Effect(first).Reapplied);
        Assert.All(new[] { second, third }, t => Assert.Equal(["e_resource_coin"], Assert.Single(Effect(t).Reapplied)));
        // Second and third leave together once the first is answered; fourth is queued after that
        // and so is not among them.
        Assert.Equal(new[] { 2, 3 }, _net.WriteWire.Last.SeqNums);

        // In a batch, a call's wallet keeps the changes of the calls after it, not before it; no wallet, nothing again.
        fourth.queue();
        // Just call 2 brings a wallet. Calls 3 and 4 come after it and are made again: third goes
        // from one to two, fourth from none to one, and second stays at its one from before.
        _net.WriteWire.ReplyToAll(c => (int)c["seqNum"]! == 2 ? """{"wallet":{"e_resource_coin":9}}""" : "{}");
        Assert.Single(Effect(second).Reapplied);
        Assert.Equal(2, Effect(third).Reapplied.Count);
        Assert.Single(Effect(fourth).Reapplied);
        Assert.All(new[] { first, second, third }, t => Assert.Equal(1, t.Succeeded));
    }

    private static TestTransaction Effected(string method, bool flush = false) => new(method, flush: flush) { DeviceEffect = new RecordedEffect() };

    /// <summary>
    /// Works for calls made by Effected; another call has no such effect and the cast result would
    /// be null.
    /// </summary>
    private static RecordedEffect Effect(TestTransaction t) => (RecordedEffect)t.DeviceEffect!;

    /// <summary>
    /// Records the amounts of each Reapply call. Undo and Agreed do nothing, since the test follows
    /// the wallet changes alone.
    /// </summary>
    private sealed class RecordedEffect : IDeviceEffect
    {
        /// <summary>
        /// One entry for each Reapply call. The amounts are copied, so a collection reused by the
        /// caller cannot alter earlier entries.
        /// </summary>
        public readonly List<string[]> Reapplied = new();
        public void Undo() { }
        public void Agreed(Dictionary<string, object?> result) { }
        public void Reapply(IReadOnlyCollection<string> amounts) => Reapplied.Add(amounts.ToArray());
    }

    [Fact]
    public void AnUnforcedCheckWaitsMoreThanTwoSecondsAfterTheLastReply()
    {
        _net.Open();
        new TestTransaction("later").queue();
        // The limit is strict: at exactly 2000 ms the single post is still the init batch, and at
        // 2001 ms the waiting call leaves.
        _net.Ms += 2000;
        _net.Write.Update(0);
        Assert.Single(_net.WriteWire.Posts);
        _net.Ms += 1;
        _net.Write.Update(0);
        Assert.Equal(2, _net.WriteWire.Posts.Count);
    }

    [Fact]
    public void AHeldCallTriggersNoFlushAndLeavesWithTheNextOne()
    {
        _net.Open();
        // HoldTheDoor outweighs the flush flag. The call still keeps its place and number, so it
        // leaves ahead of the call that finally triggers the flush.
        new TestTransaction("held", flush: true) { HoldTheDoor = true }.queue();
        Assert.Single(_net.WriteWire.Posts);
        new TestTransaction("push", flush: true).queue();
        Assert.Equal(new[] { 1, 2 }, _net.WriteWire.Last.SeqNums);
    }

    [Fact]
    public void TheBodyIsGzipJsonWithItsMembersInWireOrder()
    {
        GameConstants.FIRST_SESSION = true;
        GameConstants.ANDROID_ADVERTISING_ID = "ad-1";
        var init = new TestTransaction("initUser", init: true, flush: true);
        // Removes the default argument, then adds z before a, so the order check below would catch
        // a body that sorts its arguments.
        init.Args.Clear();
        init.Args["z"] = "last";
        init.Args["a"] = 2;
        // JSON inside a string value: hiding members by name at the outer levels would not reach
        // this password, so the log check covers nested text too.
        init.Args["mappingData"] = "{\"password\":\"hunter2\"}";
        // The batch is logged at debug level, which a player's run does not print.
        GameLog.setLogLevelForSection(TransactionManager.Section, GameLog.LOG_LEVEL_DEBUG);
        init.queue();

        var post = _net.WriteWire.Last;
        Assert.Equal(GameConstants.BASE_SERVER_URL + "batch", post.Url);
        // The two bytes that open a gzip stream.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, post.Gzip[..2]);
        Assert.Equal(new[] { "batch", "manifestVersion", "sessionId", "userid", "authHash", "deviceId", "deviceAdvertisingIdentifier",
            "localeCode", "language", "clientPlatform", "batchId", "firstSession", "appVersion", "logicalVersion", "deviceModel" },
            post.Body.Keys);
        // Single also checks that nothing else was put into the batch.
        var call = post.Calls.Single();
        Assert.Equal(new[] { "method", "service", "seqNum", "clientVersion", "args" }, call.Keys);
        Assert.Equal(new[] { "z", "a", "mappingData" }, ((Dictionary<string, object?>)call["args"]!).Keys);
        Assert.Equal("1.2.3", call["clientVersion"]);
        Assert.Equal("", post.Body["deviceId"]);
        Assert.Equal("tok-5ecret", post.Body["authHash"]);
        Assert.Equal("u-42", post.Body["userid"]);
        Assert.Equal("sess-1", post.Body["sessionId"]);
        Assert.Equal("ad-1", post.Body["deviceAdvertisingIdentifier"]);
        Assert.Equal(("EN", "EN"), (post.Body["localeCode"], post.Body["language"]));
        Assert.Equal(Kethrune.Engine.PlatformFacts.PlatformName, post.Body["clientPlatform"]);
        // The flag travels as text, not as a JSON boolean.
        Assert.Equal("True", post.Body["firstSession"]);
        Assert.Equal("3.7.0", post.Body["logicalVersion"]);

        // The batch is logged as a warning; the logged copy keeps neither the token nor typed credentials.
        Assert.Contains("[WARN] " + TransactionManager.Section + ": Client about to post {", _net.Log.Text);
        // Cut from the start of the message, then narrowed to its first line, so the token check
        // looks at the logged batch alone. The password check below searches the whole log.
        string logged = _net.Log.Text[_net.Log.Text.IndexOf("Client about to post ", StringComparison.Ordinal)..];
        Assert.DoesNotContain("authHash", logged.Split('\n')[0]);
        Assert.DoesNotContain("hunter2", _net.Log.Text);
    }

    [Fact]
    public void ARePostKeepsSeqNumsAndBatchIdAndTheKindleSendsItsName()
    {
        _net.Open();
        new TestTransaction("a", flush: true).queue();
        var first = _net.WriteWire.Last;
        _net.WriteWire.Fail("503 Service Unavailable");
        // Changed between the two posts to show what is read anew: the platform name follows the
        // change, while sequence numbers and batch id stay, so the repost still names the same
        // batch.
        GameConstants.IS_KINDLE = true;
        _net.Ms += 1001;
        _net.Write.Update(0);
        var again = _net.WriteWire.Last;
        Assert.Equal(first.SeqNums, again.SeqNums);
        Assert.Equal(first.Body["batchId"], again.Body["batchId"]);
        Assert.Equal("Kindle", again.Body["clientPlatform"]);
    }

    [Fact]
    public void TheTransactionKeepsTheRetrySettingsItWasBuiltWith()
    {
        // Built before the constants change. The limits are taken at construction, so a later
        // change of settings affects new calls and leaves queued ones alone.
        var before = new TestTransaction();
        GameConstants.TRANSACTION_RETRY_MAX_ATTEMPTS = 7;
        GameConstants.TRANSACTION_RETRY_BACKOFF_MS = 50;
        var after = new TestTransaction();
        Assert.Equal((3, 1000), (before.RetryMax, before.RetryBackoffMs));
        Assert.Equal((7, 50), (after.RetryMax, after.RetryBackoffMs));

        // Callbacks are optional: without them success still reaches onComplete and failure does
        // nothing harmful.
        var quiet = new TestTransaction { SuccessCallback = null, FailureCallback = null };
        quiet.onHandleSuccess(new Dictionary<string, object?>());
        quiet.onHandleFailure();
        Assert.Equal(1, quiet.Completed);
        var counted = new TestTransaction();
        counted.onHandleFailure();
        // A second report is ignored, so a call's owner is told of a failure once.
        counted.onHandleFailure();
        Assert.Equal(1, counted.Failed);
    }

    [Fact]
    public void TheRegistryCreatesBothChannelsAndTheIdleWatchReadsTheWriteChannel()
    {
        // Emptied so that the instances found afterwards must come from Execute and not from the
        // fixture.
        ServiceLocator.TransactionManager = null;
        ServiceLocator.ReadOnlyTransactionManager = null;
        new ServiceLocatorDependencyAction().Execute();
        var entries = ServiceLocatorDependencyAction.CreatedEntries.ToList();
        // Creation order is part of the contract: persistence first, then the read-only channel,
        // then the write channel.
        Assert.True(entries.IndexOf("persistence") < entries.IndexOf("ReadOnlyTransactionManager"));
        Assert.True(entries.IndexOf("ReadOnlyTransactionManager") < entries.IndexOf("TransactionManager"));
        Assert.NotNull(ServiceLocator.ReadOnlyTransactionManager);
        // Both names must lead to one object; with two, the idle watch would read a channel that
        // gets no replies.
        Assert.Same(ServiceLocator.TransactionManager, ServiceLocator.WriteChannel);
        Assert.EndsWith("readonlybatch", ServiceLocator.ReadOnlyTransactionManager!.Request!.URL);
    }
}
