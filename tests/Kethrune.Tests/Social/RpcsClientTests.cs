/*
 * Drives an RPCSClient over real loopback TCP, with each test playing the server by hand. Every
 * test builds a client, starts it with Init, accepts its connection, then reads commands ended by
 * the terminator byte and writes back length-prefixed replies. The client connects and writes
 * without help from the test thread, but replies reach the callbacks only while a test pumps
 * ProcessResponseQueue, which Until does. The tests share the listener and its port, and two of
 * them stop and restart it to imitate an outage.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kethrune.Social.Rpcs;

namespace Kethrune.Tests.Social;

/// <summary>The chat-server TCP client against a loopback server: its framing both ways, login ordering and its threads.</summary>
public sealed class RpcsClientTests : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// Binding to port 0 makes the system pick a free port, which is read back before the probe
    /// stops. xUnit builds a new instance per test, so each test gets its own port and listener.
    /// </summary>
    public RpcsClientTests()
    {
        // A fixed port, so the listener comes back on it after a stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Start();
    }

    private int Port { get; }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _listener.Stop();
    }

    /// <summary>
    /// The short pauses keep reconnects and back-offs well inside the tests' deadlines. The client
    /// joins the owned list, so Dispose ends it before the listener stops.
    /// </summary>
    private RPCSClient Client(int readPassMs = 50)
    {
        var client = new RPCSClient("127.0.0.1", Port) { ReadPassMs = readPassMs, ReceiveTimeoutMs = 3000, ReconnectPauseMs = 50, BackoffMs = 300 };
        _owned.Add(client);
        return client;
    }

    /// <summary>
    /// The wait is bounded so a client that never connects fails the test instead of hanging it.
    /// The read timeout does the same for ReadCommand, whose blocking read then throws after ten
    /// seconds.
    /// </summary>
    private TcpClient Accept()
    {
        var accept = _listener.AcceptTcpClientAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(15)), "the client never connected");
        var server = accept.Result;
        server.GetStream().ReadTimeout = 10_000;
        return server;
    }

    /// <summary>
    /// The prefix is the UTF-8 byte count of the body alone, little-endian. "[1,2]" becomes 05 00
    /// 00 00 followed by its five bytes, nine in all.
    /// </summary>
    private static byte[] Reply(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Reads commands (JSON texts ended by BEL) off the server side of the connection.</summary>
    private static string ReadCommand(NetworkStream stream)
    {
        // Reading one byte at a time never consumes anything past the terminator, so the next call
        // starts exactly at the next command.
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (stream.Read(one, 0, 1) == 0) throw new IOException("closed");
            if (one[0] == RPCSClient.Terminator) return Encoding.UTF8.GetString(bytes.ToArray());
            bytes.Add(one[0]);
        }
    }

    private static void Until(Func<bool> done, RPCSClient client, double seconds = 10)
    {
        var deadline = LocalServerGame.Deadline(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            client.ProcessResponseQueue();
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void CommandsQueuedBeforeALoginWaitForItsAnswerAndRepliesArriveFramedOneAfterTheOther()
    {
        var client = Client();
        var logins = new List<(bool ok, int channels)>();
        var messages = new List<(string channel, string text, string? sender)>();
        client.SendMessage("G1", "early one", "Simple");
        client.SendMessage("G1", "early two", "Simple");
        client.SendMessage("G1", "early three", "Simple");
        client.Login("u1", new Dictionary<string, ChannelConfiguration> { ["G1"] = new() { ChannelId = "G1", ChannelName = "Global" } },
            new Dictionary<string, string?> { ["ScreenName"] = "Aldric" }, new Dictionary<string, string?> { ["Platform"] = "Unix" });
        // The queues are read before Init, while nothing has been sent. The login stands alone in
        // the first queue although it was requested last, and the three messages are held in the
        // second.
        var (queued, pending) = client.Queues();
        Assert.Equal(new[] { "LOGIN" }, queued);
        Assert.Equal(new[] { "MESSAGE", "MESSAGE", "MESSAGE" }, pending);
        client.Init((ok, history) => logins.Add((ok, history.Count)), (channel, m) => messages.Add((channel, m.UserMessage!, m.SentBy)));

        using var server = Accept();
        var stream = server.GetStream();
        string login = ReadCommand(stream);
        Assert.StartsWith("{\"CommandName\":\"LOGIN\",\"LoginMessage\":{\"UserId\":\"u1\",\"Hash\":null", login);
        Assert.Contains("\"Channels\":{\"G1\":{\"ChannelId\":\"G1\",\"ChannelName\":\"Global\",\"MaxHistorySize\":200,\"RequestHistorySize\":100,\"FilterMessages\":true}}", login);
        // Nothing else is written before the login answer is delivered.
        Thread.Sleep(150);
        Assert.False(stream.DataAvailable);

        // The answer and a chat message in one segment: both are delivered, the second in a later pass.
        var both = Reply("""{"MessageType":"LoginResponse","Successful":true,"History":{"G1":{"m1":{"Type":"Simple","UserMessage":"old","UserId":"u2","SentOn":5}}}}""")
            .Concat(Reply("""{"MessageType":"ReceivedMessage","Type":"Simple","MessageId":"m2","ToChannel":"G1","UserMessage":"hi","UserId":"u2","SentOn":7,"Payload":{"a":"b","n":1}}"""))
            .ToArray();
        // One write carries both frames, so the client has to find the second by the first one's
        // length and not by read boundaries.
        stream.Write(both);
        Until(() => logins.Count == 1 && messages.Count == 1, client);
        Assert.Equal((true, 1), logins[0]);
        Assert.Equal(("G1", "hi", "u2"), messages[0]);
        Assert.Equal(RPCSClient.LOGGED_IN, client.CLIENT_STATE);

        // Reading them in this order also proves that the held messages leave in the order they
        // were sent.
        foreach (var text in new[] { "early one", "early two", "early three" })
            Assert.Contains("\"UserMessage\":\"" + text + "\"", ReadCommand(stream));

        // Unknown reply kinds and texts that are not objects are ignored; the stream goes on.
        stream.Write(Reply("""{"MessageType":"Pong"}""").Concat(Reply("[1,2]")).Concat(Reply("""{"MessageType":"ReceivedMessage","ToChannel":"G1","UserMessage":"after"}""")).ToArray());
        // The count goes from one to two, so neither of the first two frames produced a message,
        // and a misread length there would have lost the third.
        Until(() => messages.Count == 2, client);
        Assert.Equal("after", messages[1].text);
    }

    [Fact]
    public void ACommandWrittenWhileTheServerIsDownIsKeptAndWrittenOnceItIsUp()
    {
        var client = Client();
        _listener.Stop();
        client.Init((_, _) => { }, (_, _) => { });
        client.SendMessage("G1", "kept", "Simple");
        var deadline = LocalServerGame.Deadline(10);
        // Either counter proves that a connection attempt has failed. Without this wait the
        // listener could return before the client noticed the outage, and nothing would be tested.
        while (client.ConnectionFailureCount == 0 && client.Backoffs == 0) { Assert.True(DateTime.UtcNow < deadline); Thread.Sleep(10); }

        _listener.Start();
        using var server = Accept();
        Assert.Contains("\"UserMessage\":\"kept\"", ReadCommand(server.GetStream()));
    }

    [Fact]
    public void AfterSixFailuresInARowEachThreadBacksOffAndAnIdleWriterSleeps()
    {
        _listener.Stop();
        var client = Client(readPassMs: 10);
        client.Login("u1", new(), new(), new());
        client.Init((_, _) => { }, (_, _) => { });
        var deadline = LocalServerGame.Deadline(10);
        while (client.Backoffs == 0) { Assert.True(DateTime.UtcNow < deadline, "no back-off"); Thread.Sleep(10); }

        // With the server up and nothing to write, the write thread waits instead of spinning.
        _listener.Start();
        using var server = Accept();
        // Takes the login, the only command queued. No answer is sent, so the writer has nothing
        // further to do.
        ReadCommand(server.GetStream());
        // Counted passes, not thread states: a loaded machine must not make a sleeping writer look awake.
        var settle = LocalServerGame.Deadline(10);
        while (client.IdlePasses == 0) { Assert.True(DateTime.UtcNow < settle, "the writer never went idle"); Thread.Sleep(10); }
        Thread.Sleep(100); // wake-ups queued while it was failing are used up at once
        int before = client.IdlePasses;
        Thread.Sleep(500);
        int passes = client.IdlePasses - before;
        // A writer waking at every 10 ms pass would count about 50 in this half second; two leaves
        // room for a stray wake-up.
        Assert.True(passes <= 2, "the idle writer woke " + passes + " times in half a second");
    }
}
