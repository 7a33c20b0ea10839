/*
 * Drives the read-only channel over fake wires and a hand-moved clock to check its numbering,
 * retries, error handling and live settings. A call queued with flush posts at once unless the
 * write channel has a recent request in flight, and the test then answers it through ReadWire.
 * Moving Ms and calling Update is what sets off a retry. The two flush tests use both channels,
 * since an answer on one releases a flush held back on the other.
 */
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Net;

public sealed class ReadOnlyChannelTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void ItNumbersFromZeroWithoutAnInitCallAndItsBodyEndsWithTheLanguage()
    {
        // No Open call comes first: unlike the write channel, this one takes ordinary calls
        // without an init batch.
        var first = new TestReadOnly(flush: true);
        first.queue();
        var post = _net.ReadWire.Last;
        Assert.Equal(GameConstants.BASE_SERVER_URL + "readonlybatch", post.Url);
        Assert.Equal(new[] { 0 }, post.SeqNums);
        Assert.Equal(new[] { "batch", "manifestVersion", "sessionId", "userid", "authHash", "deviceId", "localeCode", "clientPlatform",
            "batchId", "firstSession", "appVersion", "logicalVersion", "deviceModel", "language" }, post.Body.Keys);
        Assert.Empty(_net.WriteWire.Posts);

        _net.ReadWire.ReplyToAll(_ => "{\"v\":3}", ",\"guildUpdates\":{\"x\":1}");
        Assert.Equal((1, 1), (first.Completed, first.Succeeded));
        var second = new TestReadOnly(flush: true);
        second.queue();
        // Call numbers and batch numbers run separately: the second call has id 1, while its post
        // carries batchId 2.
        Assert.Equal(1, second.TransactionId);
        Assert.Equal(2, _net.ReadWire.Last.Body["batchId"]);
    }

    [Fact]
    public void ASeqMismatchLeavesThatCallWithoutAnyCallback()
    {
        var skipped = new TestReadOnly("a") { HoldTheDoor = true };   // so both leave together
        var done = new TestReadOnly("b", flush: true);
        skipped.queue();
        done.queue();
        _net.ReadWire.ReplyToAll(c => (string)c["method"]! == "a" ? "{\"seqMismatch\":1}" : "{}");
        // The mismatched call is neither completed nor retried; it leaves the batch together with
        // the answered one, so it cannot hold up later calls.
        Assert.Equal((0, 0), (skipped.Completed, skipped.Succeeded));
        Assert.Equal(1, done.Completed);
        Assert.Empty(_net.ReadOnly.CurrentBatch);
    }

    [Fact]
    public void ANonFatalCallFailingFourTimesDisappearsAndAFatalOneStopsTheChannel()
    {
        var quiet = new TestReadOnly(flush: true) { Fatal = false };
        quiet.queue();
        // The 10,000 ms jump passes the retry wait, so Update posts again after the first three
        // failures. After the fourth there is nothing left to send, and the call goes without a
        // callback or a popup.
        for (int i = 0; i < 4; i++)
        {
            _net.ReadWire.Fail("timeout");
            _net.Ms += 10_000;
            _net.ReadOnly.Update(0);
        }
        Assert.False(_net.ReadWire.Pending);
        Assert.Equal(0, quiet.Completed);
        Assert.Null(_net.Popup);

        var loud = new TestReadOnly(flush: true);
        loud.queue();
        for (int i = 0; i < 4; i++)
        {
            // Here the server answers with an error instead of the wire failing. TestReadOnly is
            // fatal unless told otherwise, so the fourth error stops the channel and opens the
            // panic popup with the server's message.
            _net.ReadWire.Reply(Replies.Signed(Replies.Json((loud.TransactionId, "{\"errorCode\":1,\"errorMessage\":\"no\"}"))));
            _net.Ms += 10_000;
            _net.ReadOnly.Update(0);
        }
        Assert.True(_net.ReadOnly.IsStopped);
        Assert.Equal("OOS: S:m - no", Assert.IsType<PanicPopupBehavior>(_net.Popup).Reason);
    }

    [Fact]
    public void AMissingResultAlwaysNamesTheMissingCall()
    {
        var a = new TestReadOnly("a") { HoldTheDoor = true };
        var b = new TestReadOnly("b", flush: true);
        a.queue();
        b.queue();
        // Only call 0 gets a result, and that is an error, yet the missing call 1 is what
        // LastError reports, not "nope". The batch is then due for a retry 1,001 ms later.
        _net.ReadWire.Reply(Replies.Signed(Replies.Json((a.TransactionId, "{\"errorCode\":1,\"errorMessage\":\"nope\"}"))));
        Assert.Equal("Missing seq num 1", _net.ReadOnly.LastError);
        Assert.Equal(_net.Ms + 1001, _net.ReadOnly.NextRetryTime);
    }

    [Fact]
    public void AForcedWriteFlushWaitsForTheReadOnlyAnswerForUpTo15Seconds()
    {
        _net.Open();
        new TestReadOnly(flush: true).queue();
        // One millisecond short of the limit, so the read-only request still holds back the write
        // flush.
        _net.Ms += 14_999;
        new TestTransaction("w", flush: true).queue();
        Assert.Single(_net.WriteWire.Posts);   // only the init batch
        Assert.True(_net.Write.FlushDeferred);

        // The read-only answer wakes the write channel, which posts without waiting out the 2,000 ms.
        _net.ReadWire.ReplyToAll();
        Assert.Equal(2, _net.WriteWire.Posts.Count);
        Assert.False(_net.Write.FlushDeferred);
    }

    [Fact]
    public void ARequestInFlightFor15SecondsNoLongerBlocksTheOtherChannel()
    {
        _net.Open();
        new TestReadOnly(flush: true).queue();
        // The limit itself no longer blocks: at exactly 15,000 ms the write goes out, making two
        // posts with the init batch.
        _net.Ms += 15_000;
        new TestTransaction("w", flush: true).queue();
        Assert.Equal(2, _net.WriteWire.Posts.Count);

        // And the other way round: the read-only channel waits for the write answer.
        var ro = new TestReadOnly(flush: true);
        // Frees the read wire first, so that what holds back the new call is the write request
        // just sent and not the channel's own.
        _net.ReadWire.ReplyToAll();
        ro.queue();
        Assert.Single(_net.ReadWire.Posts);
        Assert.True(_net.ReadOnly.FlushDeferred);
        _net.WriteWire.ReplyToAll();
        Assert.Equal(2, _net.ReadWire.Posts.Count);
    }

    [Fact]
    public void ItsLiveSettingsLeaveTheFeatureSwitchesAloneAndReadTheMessageMatrix()
    {
        var call = new TestReadOnly(flush: true);
        call.queue();
        // The matrix is JSON text inside a JSON string, hence the doubled escaping, and has to be
        // parsed a second time.
        _net.ReadWire.ReplyToAll(extra: ",\"gameSettings\":{\"ENABLE_CHAT\":false,\"GLOBAL_MONSTER_XP_MOD\":2.5,\"MOTDV2_MATRIX\":\"{\\\"a\\\":1}\"}");
        Assert.True(GameConstants.ENABLE_CHAT);
        Assert.Equal(2.5, GameConstants.GLOBAL_MONSTER_XP_MOD);
        Assert.Equal(1, GameState.MOTDV2Matrix["a"]);

        // Text that parses to a list instead of an object empties the matrix; the entry from the
        // previous answer is not kept.
        LiveGameSettings.ApplyReadOnlyChannel(ModelServices.Current, new Dictionary<string, object?> { ["MOTDV2_MATRIX"] = "[1,2]" });
        Assert.Empty(GameState.MOTDV2Matrix);
    }
}
