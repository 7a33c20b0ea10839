/*
 * Times the two CPU halves of a batch call: queued calls becoming hashed, compressed text, and a
 * framed reply going back to its transactions. Setup first fills the static game constants and
 * session, then arms one encoder channel and builds one reply, whose hash depends on the user id
 * just set. Encoding works from that one channel on each call, while unframing takes a new channel
 * each time from a list refilled before each iteration. HeldTransport ignores what it is given, so
 * a reply arrives only when the benchmark hands one over.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Bench;

/// <summary>
/// The batch protocol's own cost, without the network: a batch of 19 calls written, gzip-compressed and hashed,
/// and a reply of 19 results unframed, hash-checked and dispatched to its transactions.
/// Budget: under 0.5 ms each.
/// </summary>
[MemoryDiagnoser]
public class BatchProtocolBenchmark
{
    public const int Calls = 19;
    /// <summary>
    /// Serves as both the number of channels armed and the invocation count; the two must stay
    /// equal, or UnframeVerifyDispatch would index past the end of the list.
    /// </summary>
    private const int ChannelsPerIteration = 256;

    private TransactionManager _encoder = null!;
    private readonly List<(TransactionManager channel, HTTPRequest reply)> _armed = new();
    private int _next;
    private string _reply = "";

    [GlobalSetup]
    public void Setup()
    {
        // The protocol logs every body it posts; the log is not what is measured here.
        GameConstants.LOG_ENABLED = false;
        GameConstants.APP_VERSION = "3.7.0.1204";
        GameConstants.MANIFEST_VERSION = "4.45.183";
        GameConstants.RARURIRS_EMBERS = "5d0c6f3e-8a41-4b7e-9f23-61c2a9b8e4d7";
        GameState.Authentication = new Authentication { PlatformUserId = "u-1234567890", Token = "tok-bench" };
        GameState.SessionId = "bench-session";
        _encoder = Arm(new TransactionManager(ModelServices.Current, new HeldTransport()));
        // Has to follow the Authentication assignment, because the reply's hash mixes in
        // PlatformUserId.
        _reply = BuildReply();
    }

    [Benchmark]
    public string EncodeCompressHash()
    {
        string text = Json.Serialize(_encoder.BuildBody(forLog: false));
        var zipped = text.Zip();
        // The hash covers the text before compression. Returning it joined to the zipped length
        // gives BenchmarkDotNet a result that depends on both steps, so neither can be dropped as
        // unused.
        return _encoder.Hash(BatchEncoding.HashedText(GameState.Authentication.PlatformUserId, text)) + zipped.Bytes.Length;
    }

    [IterationSetup(Target = nameof(UnframeVerifyDispatch))]
    public void ArmChannels()
    {
        _armed.Clear();
        _next = 0;
        for (int i = 0; i < ChannelsPerIteration; i++)
        {
            // Arming happens in the iteration setup to keep its cost out of the measured time. The
            // requests share one reply string, but each has its own channel.
            var channel = Arm(new TransactionManager(ModelServices.Current, new HeldTransport()));
            var request = new HTTPRequest("http://127.0.0.1/api/batch") { ResponseBody = _reply };
            _armed.Add((channel, request));
        }
    }

    [Benchmark]
    [InvocationCount(ChannelsPerIteration)]
    public int UnframeVerifyDispatch()
    {
        var (channel, request) = _armed[_next++];
        channel.HandleRequestSuccess(request);
        return channel.CurrentBatch.Count;
    }

    /// <summary>A channel with one batch of 19 calls in flight.</summary>
    private static TransactionManager Arm(TransactionManager channel)
    {
        // A constant clock keeps the time the channel reads through it the same in each run.
        channel.Clock = static () => 1_000_000;
        var init = new BenchTransaction("initUser") { IsInitTransaction = true, HoldTheDoor = true };
        channel.addTransaction(init);
        // Starts at 1 because initUser is already the first of the 19; this adds call1 to call18.
        for (int i = 1; i < Calls; i++)
            channel.addTransaction(new BenchTransaction("call" + i.ToString(CultureInfo.InvariantCulture)) { HoldTheDoor = true });
        channel.checkOrFlush(true);
        return channel;
    }

    private static string BuildReply()
    {
        var sb = new StringBuilder("{\"time\":1750000000000,\"calls\":[");
        for (int i = 0; i < Calls; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"service\":\"BenchService\",\"method\":\"call").Append(i).Append("\",\"seqNum\":").Append(i)
              .Append(",\"data\":{\"result\":\"OK\",\"value\":").Append(i * 17).Append(",\"items\":[1,2,3],\"name\":\"entry ").Append(i).Append("\"}}");
        }
        sb.Append("],\"gameSettings\":{\"ENABLE_CHAT\":true,\"GLOBAL_MONSTER_XP_MOD\":1.0}}");
        string json = sb.ToString();
        var probe = new TransactionManager(ModelServices.Current, new HeldTransport());
        string hash = probe.Hash(BatchEncoding.HashedText(GameState.Authentication.PlatformUserId, json));
        // The hash was taken over this exact json string, so it is spliced in as it stands;
        // serializing it again could change the text and break the match.
        return "{\"j\":" + json + ",\"h\":\"" + hash + "\"}";
    }

    private sealed class HeldTransport : IBatchTransport
    {
        public void Send(HTTPRequest request) { }
    }

    private sealed class BenchTransaction : BaseTransaction
    {
        public int Value;

        public BenchTransaction(string method)
        {
            Service = "BenchService";
            Method = method;
            Args["entityId"] = "e_hero_" + method;
            Args["amount"] = 12;
            Args["flags"] = "{\"a\":1,\"b\":[1,2,3]}";
        }

        public override void onComplete() => Value = ResultsRaw!.SafeGetInt("value", 0);
    }
}
