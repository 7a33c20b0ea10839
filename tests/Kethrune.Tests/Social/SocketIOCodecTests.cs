/*
 * Checks the Socket.IO text layer from the inside out: Decoder and Encoder on single packets,
 * Parser on event arguments, then SocketIOComponent on addresses and whole polling payloads. The
 * component tests run on a headless engine host and feed HandlePayload directly, so only the
 * failed handshake touches the network. Handlers registered in Client write what they receive into
 * a list. Outgoing packets are checked right on the queue, whereas events are checked after
 * host.Step has run.
 */
using System.Text.Json.Nodes;
using Kethrune.Engine;
using Kethrune.Social.SocketIO;

namespace Kethrune.Tests.Social;

/// <summary>The Engine.IO / Socket.IO text codec, the event reader and the polling client's payload handling.</summary>
public sealed class SocketIOCodecTests
{
    /// <summary>
    /// The first digit gives the engine type and, after a 4, the second gives the socket type. Then
    /// come an optional namespace ended by a comma, an optional id and the JSON. So
    /// "42/chat,7[\"hi\"]" reads as MESSAGE, EVENT, "/chat", 7 and ["hi"]. A missing namespace is
    /// reported as "/" and a missing id as -1.
    /// </summary>
    public static TheoryData<string, EnginePacketType, SocketPacketType, string, int, string?> Packets => new()
    {
        { "0{\"sid\":\"abc\",\"pingInterval\":25000}", EnginePacketType.OPEN, SocketPacketType.UNKNOWN, "/", -1, "{\"sid\":\"abc\",\"pingInterval\":25000}" },
        { "1", EnginePacketType.CLOSE, SocketPacketType.UNKNOWN, "/", -1, null },
        { "2", EnginePacketType.PING, SocketPacketType.UNKNOWN, "/", -1, null },
        { "3", EnginePacketType.PONG, SocketPacketType.UNKNOWN, "/", -1, null },
        { "6", EnginePacketType.NOOP, SocketPacketType.UNKNOWN, "/", -1, null },
        { "40", EnginePacketType.MESSAGE, SocketPacketType.CONNECT, "/", -1, null },
        { "40{\"sid\":\"x\"}", EnginePacketType.MESSAGE, SocketPacketType.CONNECT, "/", -1, "{\"sid\":\"x\"}" },
        { "41", EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, "/", -1, null },
        { "42[\"message\",{\"a\":\"b\"}]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", -1, "[\"message\",{\"a\":\"b\"}]" },
        { "4212[\"join\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", 12, "[\"join\"]" },
        { "42/chat,7[\"hi\"]", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/chat", 7, "[\"hi\"]" },
        { "4312[{\"ok\":true}]", EnginePacketType.MESSAGE, SocketPacketType.ACK, "/", 12, "[{\"ok\":true}]" },
        { "44{\"message\":\"no\"}", EnginePacketType.MESSAGE, SocketPacketType.ERROR, "/", -1, "{\"message\":\"no\"}" },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void PacketsDecodeAndMessagesEncodeBackToTheSameText(string text, EnginePacketType engine, SocketPacketType socket, string nsp, int id, string? json)
    {
        var packet = new Decoder().Decode(text);
        Assert.Equal((engine, socket, nsp, id), (packet.enginePacketType, packet.socketPacketType, packet.nsp, packet.id));
        Assert.Equal(json, packet.json?.ToJsonString());
        // Encoding must leave out the defaults again, or "40" would not come back as "40". The
        // handshake packet is only checked in the decoding direction.
        if (engine != EnginePacketType.OPEN) Assert.Equal(text, new Encoder().Encode(packet));
    }

    /// <summary>
    /// "x" and "9" fail on the engine type, while "4x" has a valid one and fails on the socket
    /// type. The message repeats the whole input.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("9")]
    [InlineData("4x")]
    public void TextThatIsNoPacketRaisesTheClientsError(string text)
    {
        var ex = Assert.Throws<SocketIOException>(() => new Decoder().Decode(text));
        Assert.Equal("Packet decoding failed: " + text, ex.Message);
    }

    /// <summary>
    /// Broken JSON is treated more gently than a broken type digit: decoding does not throw, and
    /// the caller must expect a null json on an EVENT.
    /// </summary>
    [Fact]
    public void UnreadableJsonKeepsThePacketWithoutIt()
    {
        var packet = new Decoder().Decode("42[\"a\",");
        Assert.Equal(SocketPacketType.EVENT, packet.socketPacketType);
        Assert.Null(packet.json);
    }

    /// <summary>
    /// A one-element array is an event without data, so handlers have to allow for null.
    /// </summary>
    [Theory]
    [InlineData("[\"open\"]", "open", null)]
    [InlineData("[\"message\",{\"chat\":\"G\"}]", "message", "{\"chat\":\"G\"}")]
    public void EventArgumentsGiveANameAndData(string json, string name, string? data)
    {
        var e = new Parser().Parse(JsonNode.Parse(json));
        Assert.Equal(name, e.name);
        Assert.Equal(data, e.data?.ToJsonString());
    }

    /// <summary>
    /// Only one or two elements are accepted, the first a string and the second an object. The
    /// count or the offending JSON kind goes into the message.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",{},{}]", "Invalid number of parameters received: 3")]
    [InlineData("[]", "Invalid number of parameters received: 0")]
    [InlineData("[\"a\",\"b\"]", "Invalid argument type. String received while expecting Object")]
    [InlineData("[1]", "Invalid argument type. Number received while expecting String")]
    [InlineData("{\"a\":1}", "Invalid parameter type. Object received while expecting Array")]
    public void MalformedEventArgumentsAreRefused(string json, string message)
    {
        var ex = Assert.Throws<SocketIOException>(() => new Parser().Parse(JsonNode.Parse(json)));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// The scheme is matched in any letter case and turned into its HTTP counterpart. An existing
    /// transport value is replaced; a missing one is appended with "&amp;" if there is a query
    /// already and with "?" otherwise, even for a null address.
    /// </summary>
    [Theory]
    [InlineData("wss://chat.example/socket.io/?EIO=4&transport=websocket", "https://chat.example/socket.io/?EIO=4&transport=polling")]
    [InlineData("WS://127.0.0.1:8080/socket.io/?EIO=4&transport=polling", "http://127.0.0.1:8080/socket.io/?EIO=4&transport=polling")]
    [InlineData("http://h/socket.io/", "http://h/socket.io/?transport=polling")]
    [InlineData("http://h/socket.io/?EIO=4", "http://h/socket.io/?EIO=4&transport=polling")]
    [InlineData(null, "?transport=polling")]
    public void TheAddressIsAlwaysPolled(string? url, string polled) => Assert.Equal(polled, SocketIOComponent.PollingUrl(url));

    /// <summary>
    /// The session id must be escaped because a bare "+" in a query may be read as a space. The t
    /// value changes between runs, so it is matched only as digits.
    /// </summary>
    [Fact]
    public void RequestAddressesCarryACacheBusterAndTheEscapedSession()
    {
        string url = SocketIOComponent.RequestUrl("http://h/s/?transport=polling", "a+b/c");
        Assert.Matches(@"^http://h/s/\?transport=polling&t=\d+&sid=a%2Bb%2Fc$", url);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Switching autoConnect off before the
    /// first step keeps the component from opening a session of its own.
    /// </summary>
    private static (EngineHost host, SocketIOComponent socket, List<string> seen) Client()
    {
        var host = new EngineHost(new HeadlessBackend());
        host.MakeCurrent();
        var socket = new GameObject(host, "SocketIO").AddComponent<SocketIOComponent>();
        socket.autoConnect = false;
        var seen = new List<string>();
        foreach (var name in new[] { "open", "close", "error", "message" })
            socket.On(name, e => seen.Add(e.name + (e.data == null ? "" : " " + e.data.ToJsonString())));
        return (host, socket, seen);
    }

    [Fact]
    public void AHandshakeQueuesTheNamespaceConnectAndAPingAndAnEventInOnePollArePongedAndDelivered()
    {
        var (host, socket, seen) = Client();
        using var _ = host;
        // An event emitted before the handshake is dropped, not saved for later: it is absent here
        // and from both later queue checks.
        socket.Emit("early", new JsonObject());
        Assert.Empty(socket.QueuedPackets);

        socket.HandlePayload("0{\"sid\":\"s1\",\"pingInterval\":1000,\"pingTimeout\":20000}");
        Assert.Equal("s1", socket.sid);
        // The handshake asked for 1000 ms, yet the interval ends at 5 and not at 1.
        Assert.Equal(5f, socket.pingInterval);
        Assert.Equal(new[] { "40" }, socket.QueuedPackets);

        socket.HandlePayload("40{\"sid\":\"n\"}");
        socket.HandlePayload("2\u001e42[\"message\",{\"chat\":\"G\"}]");
        host.Step();
        Assert.True(socket.namespaceConnected);
        Assert.Equal(new[] { "40", "3" }, socket.QueuedPackets);
        // The "open" event comes from the namespace answer "40", and the opening handshake adds
        // none of its own, hence a single entry.
        Assert.Equal(new[] { "open", "message {\"chat\":\"G\"}" }, seen);
        Assert.False(socket.usesLengthPrefixedPolling);
    }

    [Fact]
    public void ALengthPrefixedAnswerSwitchesTheFramingAndBadFramingEndsTheSession()
    {
        var (host, socket, seen) = Client();
        using var _ = host;
        // The number before the colon is the packet's length: two characters, "40".
        socket.HandlePayload("2:40");
        Assert.True(socket.usesLengthPrefixedPolling);
        host.Step();
        Assert.Equal(new[] { "open" }, seen);

        // The prefix promises nine characters but only seven follow, so the payload cannot be
        // split and an error is raised instead of the event.
        socket.HandlePayload("9:42[\"x\"]");
        host.Step();
        Assert.Equal(new[] { "open", "error" }, seen);
    }

    [Fact]
    public void AnEventWithThreeArgumentsOrAStringSecondRaisesErrorAndDeliversNothing()
    {
        var (host, socket, seen) = Client();
        using var _ = host;
        // Both packets share one payload, and two errors are expected, so a refused event does not
        // stop the one behind it from being handled.
        socket.HandlePayload("42[\"message\",{},{}]\u001e42[\"message\",\"text\"]");
        host.Step();
        Assert.Equal(new[] { "error", "error" }, seen);
    }

    [Fact]
    public void AFailedHandshakeRaisesErrorAndTheLoopWaitsAtLeastASecondEvenWithNoDelaySet()
    {
        var (host, socket, seen) = Client();
        using var _ = host;
        double now = 100;
        // The lambda captures the variable itself, so assigning now later moves the component's
        // time without real waiting.
        socket.Clock = () => now;
        socket.reconnectDelay = 0;
        // A port nothing listens on: the handshake is refused at once.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        socket.url = "ws://127.0.0.1:" + port + "/socket.io/?EIO=4&transport=websocket";
        socket.Connect();
        var deadline = LocalServerGame.Deadline(20);
        while (socket.NextSessionAt == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the handshake never ended");
            host.Step();
            Thread.Sleep(5);
        }
        // The failure happened at 100 on the fake clock, and the zero delay is raised to one
        // second, giving 101. At 100.9 the wait must still stand; once 101 is reached, two steps
        // are allowed for it to clear.
        Assert.Equal(101, socket.NextSessionAt);
        Assert.Equal(new[] { "error" }, seen);
        now = 100.9;
        host.Step();
        Assert.NotNull(socket.NextSessionAt);
        now = 101;
        host.Step();
        host.Step();
        Assert.Null(socket.NextSessionAt);
    }
}
