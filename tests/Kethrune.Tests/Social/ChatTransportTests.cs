/*
 * Drives three chat managers through start-up, history, live lines and reconnection with no
 * network. ChatSetup.Install picks the manager from the static USE_ switches, and the tests cast
 * its result to the transport they expect. For the two outside services a fake client, handed in
 * through ClientFactory, records calls as text and keeps the callbacks, so the test plays the
 * server by invoking them. Window changes that wait for a frame are brought about by stepping the
 * host.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Social;
using Kethrune.Social.Chat;

namespace Kethrune.Tests.Social;

/// <summary>The transports behind the chat interface: the start conditions, and the two outside-service ones with stand-in clients.</summary>
public sealed class ChatTransportTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    /// <summary>
    /// The common ground for every test: chat enabled and a player whose configuration holds two
    /// channels, Global as G1 and Alliance as A1. Tests set the login names and transport switches
    /// they depend on themselves.
    /// </summary>
    public ChatTransportTests()
    {
        _host.MakeCurrent();
        GameConstants.ENABLE_CHAT = true;
        var player = new GameObject(_host, "Player").AddComponent<global::Kethrune.Player.Player>();
        player.ChatConfiguration = Json.ParseObject("""{"Enabled": true, "Channels": {"g": {"channelLabel": "Global", "channelId": "G1"}, "a": {"channelLabel": "Alliance", "channelId": "A1"}}}""");
        GameState.Player = player;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Uses Replace because the braces of the JSON would clash with interpolation. The text is put
    /// in unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Wire(string raw) => """{"messageType":"BASIC","senderUserId":"u2","messageArgs":{"raw":"RAW"}}""".Replace("RAW", raw, StringComparison.Ordinal);

    [Fact]
    public void TheSocketTransportWaitsForAnAuthenticatedUserAndChatStaysOffWithoutAnEnabledConfiguration()
    {
        var chat = (WebChatManager)ChatSetup.Install(_host);
        using var log = new LogCapture();
        // Calling init too early is harmless: it leaves HasInit false and can be repeated once the
        // user is known.
        chat.init();
        Assert.False(chat.HasInit);
        GameState.Authentication.PlatformUserId = "u1";
        chat.init();
        Assert.True(chat.HasInit);
        Assert.Equal(new[] { "G1", "A1" }, chat.ChatConfiguration!.JoinedChannels.Select(c => c.ChannelId));
        Assert.Same(chat, GameServices.Get<IChat>());

        // The user is authenticated by now, so the disabled configuration is what keeps the second
        // manager from starting.
        GameState.Player!.ChatConfiguration = Json.ParseObject("""{"Enabled": false}""");
        var second = new GameObject(_host, "Other").AddComponent(new WebChatManager(GameContext.Of(_host)));
        second.init();
        Assert.False(second.HasInit);
    }

    /// <summary>
    /// Records each request and answers none by itself except the connect. Live maps a topic to its
    /// message callback, and HistoryAsks holds the pending history callbacks in the order they were
    /// asked for.
    /// </summary>
    private sealed class FakePubSub : IPubSubClient
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<string, Action<string>> Live = new();
        public readonly List<(string topic, Action<IReadOnlyList<string>?> done)> HistoryAsks = new();
        public string UserId { get; set; } = "";
        public string SessionId { get; set; } = "";
        public void Subscribe(string topic, Action<string> onMessage, Action onConnect, Action<string> onError)
        {
            Calls.Add("subscribe " + topic);
            Live[topic] = onMessage;
            // Connects at once, inside the call, so the manager's follow-up requests are already
            // in Calls when init returns.
            onConnect();
        }
        public void DetailedHistory(string topic, int count, Action<IReadOnlyList<string>?> onResult, Action<string> onError)
        {
            Calls.Add("history " + topic + " " + count);
            HistoryAsks.Add((topic, onResult));
        }
        public void Publish(string topic, string text, Action onSuccess, Action<string> onError) => Calls.Add("publish " + topic);
        public void EndPendingRequests() => Calls.Add("end");
    }

    [Fact]
    public void ThePublishSubscribeTransportSubscribesInOrderFetchesTenLinesEachAndMakesTheWindowAFrameAfterTheLastHistory()
    {
        GameConstants.USE_PUB_CHAT = true;
        GameConstants.DUAL_WRITE_RPCS = false;
        GameState.Authentication.ScreenName = "Aldric";
        var chat = (PubChatManager)ChatSetup.Install(_host);
        chat.init();
        // With no ClientFactory set, init gives up and leaves the manager ready for another try.
        Assert.False(chat.HasInit);
        var client = new FakePubSub();
        chat.ClientFactory = () => client;
        chat.init();
        // Both channels are subscribed before any history is fetched, and only G1's history is
        // asked for so far.
        Assert.Equal(new[] { "subscribe G1", "subscribe A1", "history G1 10" }, client.Calls);
        // Answering G1 is what triggers the request for A1; the next line would find no second
        // entry otherwise. The null answer, a history without a result, still counts as finished.
        client.HistoryAsks[0].done(new[] { Wire("old global") });
        client.HistoryAsks[1].done(null);
        Assert.Equal("history A1 10", client.Calls[^1]);
        // The last history alone does not create the window; that takes the next frame.
        Assert.Null(chat.ChatView);
        _host.Step();
        Assert.NotNull(chat.ChatView);
        Assert.Null(chat.Rpcs);

        // A live message is an array whose first element is the chat line as a JSON string and
        // whose third names the channel. The second one arrives on G1's callback but names T9, so
        // it is dropped.
        client.Live["G1"]("[" + Json.Serialize(Wire("live")) + ",1,\"G1\"]");
        client.Live["G1"]("[" + Json.Serialize(Wire("elsewhere")) + ",1,\"T9\"]");
        _host.Step();
        Assert.Equal(new[] { "old global", "live" }, chat.ChatView!.GlobalBuffer.Select(e => e.Message!.Raw));

        chat.SendBasicMessageToChannel(chat.ChatConfiguration!.ChannelByName["Global"], "hi");
        Assert.Equal("publish G1", client.Calls[^1]);
    }

    /// <summary>
    /// Keeps the listener the manager passes in, through which the test raises the service's
    /// events. Service does nothing, so no event arrives unless the test raises it.
    /// </summary>
    private sealed class FakeHosted(IHostedChatListener listener) : IHostedChatClient
    {
        public readonly List<string> Calls = new();
        public IHostedChatListener Listener { get; } = listener;
        public void Connect(string appId, string appVersion, string userId) => Calls.Add("connect " + appVersion + " " + userId);
        public void Service() { }
        public void Disconnect() => Calls.Add("disconnect");
        public void Subscribe(IReadOnlyList<string> channels, int historyLength) => Calls.Add("subscribe " + string.Join(",", channels) + " " + historyLength);
        public void SetOnlineStatus(int status) => Calls.Add("status " + status);
        public void Publish(string channel, string text) => Calls.Add("publish " + channel);
    }

    [Fact]
    public void TheHostedTransportDropsItsWindowOnADisconnectAndTheNextSubscriptionBringsAFreshOne()
    {
        GameConstants.USE_PUB_CHAT = false;
        GameConstants.USE_WEB_CHAT = false;
        GameState.Authentication.ScreenName = "Aldric";
        GameState.Authentication.PlatformUserId = "u1";
        var chat = (ChatManager)ChatSetup.Install(_host);
        FakeHosted? client = null;
        // The lambda stores the client in a local as well, since the manager creates it inside
        // init and the test needs its listener.
        chat.ClientFactory = l => client = new FakeHosted(l);
        chat.init();
        client!.Listener.OnConnected();
        // The connect comes from init, the subscription and the status from OnConnected. Both
        // channels go into one subscription with a history length of 100.
        Assert.Equal(new[] { "connect 1.0 u1", "subscribe G1,A1 100", "status 2" }, client.Calls);
        client.Listener.OnSubscribed(new[] { "G1", "A1" }, new[] { true, true });
        var first = chat.ChatView!;
        // The payload 42 is no text and is skipped without losing the line beside it.
        client.Listener.OnGetMessages("G1", new[] { "u2" }, new object?[] { Wire("one"), 42 });
        client.Listener.OnGetMessages("T9", new[] { "u2" }, new object?[] { Wire("elsewhere") });
        Assert.Equal(new[] { "one" }, first.GlobalBuffer.Select(e => e.Message!.Raw));

        client.Listener.OnDisconnected();
        Assert.Null(chat.ChatView);
        // The old window is destroyed, not just let go of.
        Assert.False(first.IsAlive);
        _host.Step();
        // By the end of the next frame the same client has been disconnected and connected again
        // with the same user.
        Assert.Equal(new[] { "disconnect", "connect 1.0 u1" }, client.Calls.TakeLast(2));
        client.Listener.OnSubscribed(new[] { "G1", "A1" }, new[] { true, true });
        Assert.NotSame(first, chat.ChatView);
        // Lines from before the break are not carried over; the new window starts empty.
        Assert.Empty(chat.ChatView!.GlobalBuffer);
    }
}
