/*
 * Checks how the write channel judges a reply before its calls may complete: maintenance flag,
 * hash, shape, then the result of each call. Each test starts on an opened channel, queues calls
 * through Send, feeds an answer or a failure to the wire, and looks at the counters of the calls,
 * the next retry time, the log and the popup. Time is the fixture's own clock, so a retry happens
 * when a test moves that clock and the channel is updated. Server time, settings and game state
 * are static, so they are reached through the fixture's set-up and not passed in.
 */
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Engine;

namespace Kethrune.Tests.Net;

public sealed class ReplyCheckingTests : IDisposable
{
    private readonly NetFixture _net = new();

    /// <summary>
    /// Opening posts and settles the init batch. That is why the first call of a test gets number 1
    /// and why post counts include one extra.
    /// </summary>
    public ReplyCheckingTests() => _net.Open();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Queues the calls in order and makes sure they are in flight on return. An unforced update
    /// posts when more than 2000 ms have passed since the last reply, so the clock moves by 2001.
    /// If a post is already pending, neither the clock nor the channel is touched.
    /// </summary>
    private TestTransaction[] Send(params TestTransaction[] calls)
    {
        foreach (var c in calls) c.queue();
        if (!_net.WriteWire.Pending) { _net.Ms += 2001; _net.Write.Update(0); }
        return calls;
    }

    [Fact]
    public void TheReplyHashIsMd5OverUtf16OfUserVersionsCheckStringAndJson()
    {
        // A fixed vector, so the recipe cannot drift on both sides at once.
        Assert.Equal("253c3c447a247ead0bcc4c45312f8882",
            Replies.Md5Utf16("u-42" + "1.2.3" + "4.45.183" + "5d0c6f3e-8a41-4b7e-9f23-61c2a9b8e4d7" + "{\"time\":1,\"calls\":[]}"));
        string json = "{\"time\":1,\"calls\":[]}";
        // The same hash through the live globals: this holds while the fixture's user id and
        // versions equal the literals above.
        Assert.Equal("253c3c447a247ead0bcc4c45312f8882", Replies.HashFor(json));
        Assert.True(_net.Write.HashCheck(json, Replies.HashFor(json)));
        Assert.False(_net.Write.HashCheck(json, Replies.HashFor(json).ToUpperInvariant()));
        Assert.True(_net.ReadOnly.HashCheck(json, Replies.HashFor(json)));
    }

    [Fact]
    public void AReplyChangedByOneCharacterIsRetriedWithoutTouchingTheClock()
    {
        var call = Send(new TestTransaction("a"))[0];
        double serverTime = ServiceLocator.time!.serverAbsoluteTimeInMilliseconds;
        string json = Replies.Json((call.TransactionId, "{}"));
        // The time is altered after hashing, so the text stays valid JSON of the same framing and
        // the hash alone can give it away. Had it been accepted, the clock would have been set
        // from the forged time.
        string forged = json.Replace("\"time\":" + Replies.Time, "\"time\":" + (Replies.Time + 9));
        _net.WriteWire.Reply(Replies.Frame(forged, Replies.HashFor(json)));

        Assert.Equal(0, call.Completed);
        Assert.Equal(serverTime, ServiceLocator.time!.serverAbsoluteTimeInMilliseconds);
        // First retry: the 1000 ms back-off a call gets by default, plus 1.
        Assert.Equal(_net.Ms + 1001, _net.Write.NextRetryTime);
    }

    [Fact]
    public void RetriesComeAfter1001Then2001Then3001MsAndThenTheChannelStops()
    {
        var call = Send(new TestTransaction("a"))[0];
        // The waits grow by 1000 ms with each failed attempt: 1001, then 2001, then 3001.
        foreach (int delay in new[] { 1001, 2001, 3001 })
        {
            int posts = _net.WriteWire.Posts.Count;
            _net.WriteWire.Fail("network error: connection refused");
            // One millisecond short of the delay nothing may be posted; the next millisecond
            // brings exactly one repost with the same sequence number.
            _net.Advance(delay - 1);
            _net.Write.Update(0);
            Assert.Equal(posts, _net.WriteWire.Posts.Count);
            _net.Advance(1);
            _net.Write.Update(0);
            Assert.Equal(posts + 1, _net.WriteWire.Posts.Count);
            Assert.Equal(new[] { call.TransactionId }, _net.WriteWire.Last.SeqNums);
        }
        // Fourth failure in a row. The call's default limit is three retries, so there is nothing
        // left to schedule and the channel stops.
        _net.WriteWire.Fail("network error: connection refused");
        Assert.True(_net.Write.IsStopped);
        var panic = Assert.IsType<PanicPopupBehavior>(_net.Popup);
        // No answer named a call: the stop names the call that ran out, not "Unknown Service:Unknown Method".
        Assert.Equal("OOS: TestService:a - network error: connection refused", panic.Reason);
        // A stopped channel ignores both the passing of time and a call that asks for an immediate
        // flush.
        _net.Advance(10_000);
        new TestTransaction("b", flush: true).queue();
        Assert.Equal(5, _net.WriteWire.Posts.Count);   // the init batch, the first post and three retries
    }

    [Fact]
    public void TheUpdateQueueRepostsOnItsOwnOnceTheBackOffHasPassed()
    {
        Send(new TestTransaction("a"));
        _net.WriteWire.Fail("timeout");
        int posts = _net.WriteWire.Posts.Count;
        // No direct Update here: the fixture's frames must drive the repost. 200 frames of about
        // 16.7 ms cover some 3300 ms, well past the 1001 ms needed, and the loop ends at the first
        // new post so a second one cannot hide the count.
        for (int i = 0; i < 200 && _net.WriteWire.Posts.Count == posts; i++) _net.Advance(1000.0 / 60);
        Assert.Equal(posts + 1, _net.WriteWire.Posts.Count);
    }

    /// <summary>
    /// Columns are error code, popup type name and expected text. For an OK popup the text is the
    /// title; for a panic it is title, body and reason joined with bars.
    /// </summary>
    public static TheoryData<int, string, string> ErrorCodePanics => new()
    {
        { 4, nameof(OKPopupBehavior), "new_version_title" },
        { 5, nameof(OKPopupBehavior), "new_manifest_released_header" },
        { 6, nameof(PanicPopupBehavior), "Data Sync|We've updated your game state and need you to refresh!|DataSync" },
    };

    [Theory]
    [MemberData(nameof(ErrorCodePanics))]
    public void ErrorCodesFourFiveAndSixEndInTheirPanics(int code, string popupType, string text)
    {
        var call = Send(new TestTransaction("a"))[0];
        // The code sits in the data of the call, not at the top of the reply, and still ends the
        // whole session.
        _net.WriteWire.ReplyToAll(_ => "{\"errorCode\":" + code + ",\"errorMessage\":\"behind\"}");
        var popup = _net.Popup!;
        Assert.Equal(popupType, popup.GetType().Name);
        if (popup is PanicPopupBehavior panic) Assert.Equal(text, panic.TitleText + "|" + panic.BodyText + "|" + panic.Reason);
        else Assert.Equal(text, ((OKPopupBehavior)popup).TitleText);
        Assert.Equal(0, call.Completed);
        // -1 means no retry is scheduled, unlike an ordinary failed call, which would have set a
        // time 1001 ms ahead.
        Assert.Equal(-1, _net.Write.NextRetryTime);
        _net.Advance(5000);
        _net.Write.Update(0);
        Assert.False(_net.WriteWire.Pending);   // held until the restart
    }

    [Fact]
    public void MaintenanceIsTestedBeforeTheHash()
    {
        Send(new TestTransaction("a"));
        // The hash is not computed from this JSON. If the hash were checked first, the reply would
        // count as a failed post and be retried without a popup.
        _net.WriteWire.Reply(Replies.Frame("{\"appDown\":true,\"time\":1,\"calls\":[]}", new string('0', 32)));
        var panic = Assert.IsType<PanicPopupBehavior>(_net.Popup);
        Assert.Equal(("AppDown", "Server Maintenance"), (panic.Reason, panic.TitleText));
        Assert.StartsWith("The Kethrune servers are currently undergoing scheduled maintenance. Please try again soon!", panic.BodyText);
        Assert.Equal(-1, _net.Write.NextRetryTime);
    }

    [Fact]
    public void ASuspendedAccountOutOfRetriesShowsTheSuspension()
    {
        Send(new TestTransaction("a"));
        // The first post and three retries each get the same answer. 5000 ms is longer than the
        // longest back-off of 3001 ms, so each update in the first three rounds reposts; after the
        // fourth answer the channel is stopped.
        for (int i = 0; i < 4; i++)
        {
            _net.WriteWire.ReplyToAll(_ => "{\"errorCode\":1,\"errorMessage\":\"Suspended\"}");
            _net.Ms += 5000;
            _net.Write.Update(0);
        }
        Assert.Equal(PanicPopupBehavior.SUSPENDED_TITLE, Assert.IsType<PanicPopupBehavior>(_net.Popup).TitleText);
        Assert.True(_net.Write.IsStopped);
    }

    [Fact]
    public void SequenceIdAheadRenumbersTheWaitingCallsDownOneStep()
    {
        var calls = Send(Enumerable.Range(0, 6).Select(i => new TestTransaction("c" + i)).ToArray());   // seqNums 1..6
        var waiting = new TestTransaction("w");
        waiting.queue();   // 7, behind the batch
        // Only number 5 is refused, and the others get a good answer. Numbers from 5 upwards then
        // drop by one: 5 becomes 4, 6 becomes 5 and the waiting 7 becomes 6, while 1 to 4 stay, so
        // 4 appears twice.
        _net.WriteWire.ReplyToAll(c => (int)c["seqNum"]! == 5 ? "{\"errorCode\":1,\"errorMessage\":\"Sequence ID Ahead\"}" : "{}");

        // One refused call sends the whole batch round again, so even calls with a good result are
        // not completed and carry one retry.
        Assert.All(calls, c => Assert.Equal((0, 1), (c.Completed, c.RetryCount)));
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 5 }, calls.Select(c => c.TransactionId));
        Assert.Equal(6, waiting.TransactionId);
        // The counter moves down with the calls and ends one past the waiting call's 6, so the
        // next queued call leaves no gap.
        Assert.Equal(7, _net.Write.SequenceNumber);
        Assert.Contains("Realigned ordered transactions down one step after server Sequence ID Ahead at 5", _net.Log.Text);
        _net.Ms += 1001;
        _net.Write.Update(0);
        // The repost must carry the new numbers, not the ones of the first body.
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 5 }, _net.WriteWire.Last.SeqNums);
    }

    [Fact]
    public void AMissingResultBesideAFailedCallKeepsTheFailedCallsMessage()
    {
        var calls = Send(new TestTransaction("a"), new TestTransaction("b"));
        // Two problems in one reply: the first call failed and the second has no result. Both are
        // logged, but LastError keeps the message of the failed call.
        _net.WriteWire.Reply(Replies.Signed(Replies.Json((calls[0].TransactionId, "{\"errorCode\":1,\"errorMessage\":\"nope\"}"))));
        Assert.Equal("nope", _net.Write.LastError);
        Assert.Contains("Missing seq num " + calls[1].TransactionId, _net.Log.Text);
        Assert.Contains("Didn't receive a reply for all requests", _net.Log.Text);

        _net.Ms += 1001;
        _net.Write.Update(0);
        // With the first call now answered well, the missing number is the one problem left and so
        // becomes the error.
        _net.WriteWire.Reply(Replies.Signed(Replies.Json((calls[0].TransactionId, "{}"))));
        Assert.Equal("Missing seq num " + calls[1].TransactionId, _net.Write.LastError);
    }

    [Fact]
    public void ABatchSentAgainAfterOneFailedCallAppliesEveryResultOnce()
    {
        var calls = Send(new TestTransaction("a"), new TestTransaction("b"), new TestTransaction("c"));
        // An error code without errorMessage falls back to a fixed text, which LastError shows
        // below.
        _net.WriteWire.ReplyToAll(c => (string)c["method"]! == "b" ? "{\"errorCode\":1}" : "{}");
        Assert.All(calls, c => Assert.Equal(0, c.Completed));
        Assert.Equal("Unknown call failure", _net.Write.LastError);
        _net.Ms += 1001;
        _net.Write.Update(0);
        _net.WriteWire.ReplyToAll();
        // The good results of the first answer were held back, so a and c count one completion and
        // not two after the second answer.
        Assert.All(calls, c => Assert.Equal((1, 1), (c.Completed, c.Succeeded)));
        Assert.Empty(_net.Write.CurrentBatch);
    }

    [Fact]
    public void ASeqMismatchFailsOnlyThatCall()
    {
        var calls = Send(new TestTransaction("a"), new TestTransaction("b"));
        // A sequence mismatch is final for its call: it is told of the failure without a
        // completion and is not retried, while its neighbour in the batch completes as usual.
        _net.WriteWire.ReplyToAll(c => (string)c["method"]! == "a" ? "{\"seqMismatch\":true}" : "{\"x\":1}");
        Assert.Equal((0, 1), (calls[0].Completed, calls[0].Failed));
        Assert.Equal((1, 1, 1), (calls[1].Completed, calls[1].Succeeded, calls[1].ResultsRaw!.SafeGetInt("x", 0)));
    }

    [Fact]
    public void ANonFatalCallFailingFourTimesIsToldOnceAndDroppedWhileTheRestRetry()
    {
        // The calls differ in their limits. Four failures exceed the default limit of 3 for the
        // non-fatal call but stay within 5 for the other, so the channel goes on.
        var loser = new TestTransaction("lb") { Fatal = false };
        var other = new TestTransaction("keep") { RetryMax = 5 };
        Send(loser, other);
        for (int i = 0; i < 4; i++)
        {
            _net.WriteWire.Fail("timeout");
            // 10 seconds outlast any back-off reached here, so each round ends with a fresh post.
            _net.Ms += 10_000;
            _net.Write.Update(0);
        }
        Assert.Equal(1, loser.Failed);
        // The dropped call has left the batch, and the repost holds the survivor under its old
        // number.
        Assert.Equal(new[] { other.TransactionId }, _net.WriteWire.Last.SeqNums);
        _net.WriteWire.ReplyToAll();
        Assert.Equal((0, 1), (loser.Completed, other.Completed));
        Assert.Null(_net.Popup);
    }

    [Fact]
    public void AnExceptionInOneCompletionPanicsOnlyForAFatalCallAndTheOthersComplete()
    {
        // Throw runs inside onComplete. The throwing call comes first in the batch, so the test
        // shows that the loop goes on to the next call.
        var quiet = new TestTransaction("quiet") { Fatal = false, Throw = () => throw new InvalidOperationException("bad reply") };
        var after = new TestTransaction("after");
        Send(quiet, after);
        _net.WriteWire.ReplyToAll();
        Assert.Equal((1, 1), (after.Completed, after.Succeeded));
        Assert.Null(_net.Popup);
        Assert.Contains("Caught exception processing response for TestService:quiet, bad reply", _net.Log.Text);

        var loud = new TestTransaction("loud") { Throw = () => throw new InvalidOperationException("bad reply") };
        Send(loud);
        _net.WriteWire.ReplyToAll();
        Assert.StartsWith("Response TestService.loud: InvalidOperationException", Assert.IsType<PanicPopupBehavior>(_net.Popup).Reason);
        // The batch is cleared even when a completion panics; otherwise the answered call could be
        // sent again.
        Assert.Empty(_net.Write.CurrentBatch);
    }

    [Fact]
    public void SoftSyncAndGuildTimeTakeEffectEvenWhenTheBatchIsRetried()
    {
        Send(new TestTransaction("a"));
        // Error code 2 forces a retry, while the two extra members sit at the top of the reply and
        // are applied anyway. The sync flag arrives as the text "True", not as a JSON boolean.
        _net.WriteWire.ReplyToAll(_ => "{\"errorCode\":2}", ",\"softSyncRequested\":\"True\",\"guildLastUpdated\":12.5");
        Assert.True(GameState.CrossSceneState.SoftSyncRequested);
        Assert.Equal(12.5, GameState.CrossSceneState.LastGuildUpdatedTime);
        Assert.True(_net.Write.IsRetrying);
    }

    [Fact]
    public void GuildUpdatesGoToThePlayersGuildOnlyWhenThereIsOne()
    {
        Send(new TestTransaction("a"));
        _net.WriteWire.ReplyToAll(extra: ",\"guildUpdates\":{\"level\":3}");   // no player, no guild: ignored
        // The set-up grows in three steps: no player, a player without a guild, then both. The
        // first two replies must pass without an exception.
        var player = new GameObject(_net.Core.Host, "GameState").AddChild("Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = player;
        Send(new TestTransaction("b"));
        _net.WriteWire.ReplyToAll(extra: ",\"guildUpdates\":{\"level\":4}");   // a player without a guild: ignored
        var guild = new Kethrune.Guild.Guild();
        player.Guild = guild;
        Send(new TestTransaction("c"));
        _net.WriteWire.ReplyToAll(extra: ",\"guildUpdates\":{\"level\":5}");
        Assert.Equal(5, guild.GuildLevel);
    }

    /// <summary>
    /// Rows starting with SIGNED: are framed and hashed inside the test, because the hash needs the
    /// globals the fixture sets up. The others go out as written: "{}" is far below the 45
    /// characters of framing and hash, and the cut JSON carries a made-up hash.
    /// </summary>
    public static TheoryData<string, string> MalformedReplies => new()
    {
        { "shorter than its framing", "{}" },
        { "not JSON", Replies.Frame("{\"time\":1,\"calls\":[", new string('a', 32)) },
        { "an array", "SIGNED:[1,2]" },
        { "no time", "SIGNED:{\"calls\":[]}" },
        { "time as text", "SIGNED:{\"time\":\"soon\",\"calls\":[]}" },
        { "time with a fraction", "SIGNED:{\"time\":17.5,\"calls\":[]}" },
        { "calls not an array", "SIGNED:{\"time\":1,\"calls\":{}}" },
        { "seqNum as text", "SIGNED:{\"time\":1,\"calls\":[{\"seqNum\":\"1\",\"data\":{}}]}" },
        { "data not an object", "SIGNED:{\"time\":1,\"calls\":[{\"seqNum\":1,\"data\":3}]}" },
        { "errorCode as text", "SIGNED:{\"time\":1,\"calls\":[{\"seqNum\":1,\"data\":{\"errorCode\":\"4\"}}]}" },
        { "a bad live setting", "SIGNED:{\"time\":1,\"calls\":[{\"seqNum\":1,\"data\":{}}],\"gameSettings\":{\"ENABLE_VIP\":[]}}" },
    };

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public void MalformedRepliesAreLoggedRetriedAndDispatchNothing(string what, string reply)
    {
        var call = Send(new TestTransaction("a"))[0];
        // Rows with a result name sequence number 1 literally. If the call had another number,
        // they would fail as unknown results and not for the fault they describe.
        Assert.Equal(1, call.TransactionId);
        if (reply.StartsWith("SIGNED:", StringComparison.Ordinal)) reply = Replies.Signed(reply["SIGNED:".Length..]);
        _net.WriteWire.Reply(reply);
        // The row's description is passed as the assertion message, so a failing row can be told
        // apart.
        Assert.True(_net.Log.Contains("[FATAL] TransactionManager:"), what);
        Assert.Equal(0, call.Completed);
        Assert.Equal(_net.Ms + 1001, _net.Write.NextRetryTime);
        // Matters for the row with a bad live setting: a list given for ENABLE_VIP must leave the
        // flag as it was.
        Assert.False(GameConstants.ENABLE_VIP);
    }

    [Fact]
    public void AResultForAnUnknownSeqNumIsLoggedAndTheBatchStillCompletes()
    {
        var call = Send(new TestTransaction("a"))[0];
        // Number 99 was never sent. Its result is logged and skipped, and since each sent call has
        // an answer, the batch is not retried.
        _net.WriteWire.Reply(Replies.Signed(Replies.Json((call.TransactionId, "{}"), (99, "{}"))));
        Assert.Equal(1, call.Completed);
        Assert.Contains("Result for seq num 99 that is not in the batch", _net.Log.Text);
    }

    [Fact]
    public void ACutOrDamagedGzipAnswerIsAFailedPost()
    {
        var call = Send(new TestTransaction("a"))[0];
        byte[] zipped = Replies.Signed(Replies.Json((call.TransactionId, "{}"))).Zip().Bytes;
        // A gzip stream ends with a four-byte checksum and a four-byte length, so losing five
        // bytes leaves that trailer incomplete. The post is then treated like a network failure.
        _net.WriteWire.ReplyBytes(zipped[..(zipped.Length - 5)], "gzip");
        Assert.Contains("[HTTP FAIL]", _net.Log.Text);
        Assert.Equal("gzip-encoded answer could not be read", _net.Write.LastError);
        Assert.True(_net.Write.IsRetrying);

        _net.Ms += 1001;
        _net.Write.Update(0);
        // The same bytes uncut are accepted on the retry, so the cut alone caused the failure.
        _net.WriteWire.ReplyBytes(zipped, "gzip");
        Assert.Equal(1, call.Completed);
    }

    [Fact]
    public void AReplyWithoutDataForACallIsRetried()
    {
        var call = Send(new TestTransaction("a"))[0];
        // The sequence number is right but data is null, which counts as no result for that call.
        _net.WriteWire.Reply(Replies.Signed("{\"time\":1,\"calls\":[{\"seqNum\":" + call.TransactionId + ",\"data\":null}]}"));
        Assert.Equal(0, call.Completed);
        Assert.True(_net.Write.IsRetrying);
        // A result without data already counts as a failed call, so the missing one does not name the error.
        Assert.Equal("Unknown response failure", _net.Write.LastError);
        Assert.Contains("Missing seq num " + call.TransactionId, _net.Log.Text);
    }

    [Fact]
    public void TheIdleTimeCountsFromTheLastReply()
    {
        // The last reply is the answer to the init batch, and the clock has not moved since. Three
        // decimals absorb rounding from the clock.
        Assert.Equal(0, _net.Write.SecondsSinceLastTransaction, 3);
        _net.Ms += 1500;
        Assert.Equal(1.5, _net.Write.SecondsSinceLastTransaction, 3);
        // Clearing gives 0 at once, although 1500 ms have passed since the reply.
        _net.Write.ClearLastBatchReceivedTime();
        Assert.Equal(0, _net.Write.SecondsSinceLastTransaction);
    }
}
