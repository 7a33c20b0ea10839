using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Social.SocketIO;

namespace Kethrune.Social.Chat;

/// <summary>
/// The chat over the game's Socket.IO client: registers the signed-in account with the chat server, joins the
/// configured rooms, sends lines as "message" events and turns "chat_history" and "message" into lines for the
/// window. The registration carries the account's token, so the server knows who speaks and sets every sender.
/// </summary>
public sealed class WebChatManager : ChatManagerBase
{
    public WebChatManager(GameContext game) : base(game) { }

    public const float RegistrationRetrySeconds = 5.0f;

    private readonly Dictionary<string, string> data = new(StringComparer.Ordinal);
    private SocketIOComponent? socket;
    private bool m_HandlersRegistered;
    // Lines this device sent and already showed as echoes: the server relays each back once, not to be shown again.
    private readonly LinkedList<string> m_SentLines = new();
    private const int SentLinesKept = 64;
    private double m_NextRegistrationAttempt;

    public bool IsConnected { get; private set; }
    public bool IsConnecting { get; private set; }
    public SocketIOComponent? Socket => socket;

    /// <summary>The chat server's Socket.IO address for a game API address (same host, path "/socket.io/").</summary>
    public static string ChatUrlFor(string apiUrl)
    {
        if (!Uri.TryCreate(apiUrl, UriKind.Absolute, out var api)) return "";
        string scheme = api.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        return scheme + "://" + api.Authority + "/socket.io/?EIO=4&transport=websocket";
    }

    private double Now => socket?.Clock?.Invoke() ?? Host.Time.RealtimeSinceStartupDouble;

    protected override bool TransportReady()
    {
        if (!string.IsNullOrEmpty(m_game.Authentication.PlatformUserId))
        {
            GameLog.info("Chat initialization starting for the authenticated session", Section);
            return true;
        }
        GameLog.warn("Chat initialization deferred until an authenticated user id is available", Section);
        return false;
    }

    protected override void StartChatClient()
    {
        IsConnecting = true;
        if (socket == null)
        {
            var go = Host.Find(SocketIOComponent.ObjectName);
            if (go == null)
            {
                GameLog.warn("Chat transport object is unavailable", Section);
                IsConnecting = false;
                return;
            }
            socket = go.GetComponent<SocketIOComponent>();
            if (socket == null)
            {
                GameLog.warn("Chat transport component is unavailable", Section);
                IsConnecting = false;
                return;
            }
            if (string.IsNullOrEmpty(socket.url)) socket.url = ChatUrlFor(ProgramSettings.ApiUrl);
        }
        if (!m_HandlersRegistered)
        {
            m_HandlersRegistered = true;
            socket.On("open", OnOpen);
            socket.On("error", OnError);
            socket.On("close", OnClose);
            socket.On("register_success", OnRegisterSuccess);
            socket.On("register_failed", OnRegisterFailed);
            socket.On("chat_history", OnChatHistory);
            socket.On("message", OnMessage);
            socket.On("message_refused", OnMessageRefused);
        }
        if (socket.namespaceConnected) RegisterCurrentUser("late chat initialization");
        else socket.Connect();
    }

    protected override void Update()
    {
        if (!m_HasInit) return;
        if (socket != null && socket.namespaceConnected && !IsConnected)
        {
            if (Now >= m_NextRegistrationAttempt) RegisterCurrentUser("namespace-ready retry");
        }
        else if (!IsConnecting && !IsConnected) StartChatClient();
    }

    public bool RegisterCurrentUser(string reason)
    {
        var auth = m_game.Authentication;
        if (socket == null || !socket.namespaceConnected || string.IsNullOrEmpty(auth.PlatformUserId)) return false;
        data.Clear();
        data["user"] = auth.PlatformUserId;
        // The token proves the account; the server never takes a sender from a message body.
        data["token"] = auth.Token;
        socket.Emit("register", Payload());
        IsConnecting = true;
        m_NextRegistrationAttempt = Now + RegistrationRetrySeconds;
        GameLog.info("Socket.IO registration requested after " + reason, Section);
        return true;
    }

    public override void JoinChannels(ChatConfiguration config)
    {
        foreach (var channel in config.JoinedChannels)
        {
            GameLog.debug("Chat. Trying to join room " + channel.ChannelId, Section);
            data.Clear();
            data["room"] = channel.ChannelId!;
            socket?.Emit("join", Payload());
        }
    }

    protected override void Transmit(ChatMessage message)
    {
        data.Clear();
        data["msTime"] = (DateTime.Now.Ticks / 10_000).ToString(CultureInfo.InvariantCulture);
        data["room"] = message.Channel?.ChannelId ?? "";
        data["message"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(message.ToJSON()));
        m_SentLines.AddLast(LineKey(message));
        if (m_SentLines.Count > SentLinesKept) m_SentLines.RemoveFirst();
        socket?.Emit("message", Payload());
    }

    // The server stamps a relayed line with its own time, so this device's echo is known by its kind, room and text.
    private static string LineKey(ChatMessage m) => m.Type + "|" + m.Channel?.ChannelId + "|" + m.Raw;

    private JsonObject Payload()
    {
        var o = new JsonObject();
        foreach (var (k, v) in data) o[k] = v;
        return o;
    }

    private void OnOpen(SocketIOEvent e)
    {
        GameLog.debug("[SocketIO] Open received: " + e.name + " " + e, Section);
        RegisterCurrentUser("namespace open");
    }

    private void OnError(SocketIOEvent e)
    {
        GameLog.debug("[SocketIO] Error received: " + e.name + " " + e, Section);
        IsConnecting = false;
    }

    private void OnClose(SocketIOEvent e)
    {
        GameLog.debug("[SocketIO] Close received: " + e.name + " " + e, Section);
        IsConnected = IsConnecting = false;
        m_NextRegistrationAttempt = 0;
    }

    private void OnRegisterSuccess(SocketIOEvent e)
    {
        GameLog.info("[SocketIO] Registration success " + e.name + " " + e, Section);
        IsConnected = true;
        IsConnecting = false;
        m_NextRegistrationAttempt = double.PositiveInfinity;
        // The rooms first: the guild greeting that the new window sends is refused from outside its room.
        if (ChatConfiguration != null) JoinChannels(ChatConfiguration);
        InitializeView();
        CheckForAutoSendMessages();
    }

    private void OnRegisterFailed(SocketIOEvent e)
    {
        GameLog.warn("[SocketIO] Registration failed " + e.name + " " + e, Section);
        IsConnecting = false;
        m_NextRegistrationAttempt = Now + RegistrationRetrySeconds;
    }

    private void OnMessageRefused(SocketIOEvent e)
    {
        // The server answers every refused line; the player sees that it did not go out.
        string reason = Text(e.data?["reason"]);
        GameLog.warn("Chat message refused by the server: " + reason, Section);
        if (ChatView == null || ChatConfiguration == null) return;
        var channel = ChatConfiguration.ChannelById.GetValueOrDefault(Unquote(Text(e.data?["room"])));
        if (channel != null) ChatView.ShowNotice(channel, "chat_message_refused");
    }

    private void OnChatHistory(SocketIOEvent e)
    {
        GameLog.debug("[SocketIO] Chat history " + e.name + " " + e, Section);
        if (ChatView != null) ChatView.MessageBatchesReceived = 0;
        var batch = new List<ChatMessage>();
        var rooms = new List<ChannelConfiguration>();
        if (e.data?["history"] is JsonArray history && ChatConfiguration != null)
        {
            foreach (var item in history)
            {
                if (item is not JsonObject entry) continue;
                var channel = ChatConfiguration.ChannelById.GetValueOrDefault(Unquote(Text(entry["room"])));
                if (channel == null) continue;
                var message = Decode(Text((entry["entry"] as JsonObject)?["message"]), channel);
                if (message == null) continue;
                if (!rooms.Contains(channel)) rooms.Add(channel);
                batch.Add(message);
            }
        }
        if (ChatView == null) return;
        // The room's history replaces what its tab showed, so a second join never doubles it. Lines this device sent
        // after the join are not in it (the server relays them after the history), so they stay: the greeting a
        // rebuilt window sends, say, would otherwise vanish here and its relay be skipped as an echo already shown.
        foreach (var channel in rooms)
        {
            batch.AddRange(Unrelayed(channel.ChannelName!));
            ChatView.PurgeBuffer(channel.ChannelName!);
        }
        ReceiveMessages(batch, true);
    }

    /// <summary>The tab's own lines whose relay is still awaited, oldest first.</summary>
    private List<ChatMessage> Unrelayed(string channelName)
    {
        var awaited = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in m_SentLines) awaited[key] = awaited.GetValueOrDefault(key) + 1;
        var lines = new List<ChatMessage>();
        var buffer = ChatView!.BufferOf(channelName);
        // From the newest: of two equal lines the later one is the one still on its way.
        for (int i = buffer.Count - 1; i >= 0; i--)
        {
            if (!buffer[i].IsAlive || buffer[i].Message is not { } m || !m.IsFrom(m_game.Authentication.PlatformUserId)) continue;
            string key = LineKey(m);
            if (awaited.GetValueOrDefault(key) <= 0) continue;
            awaited[key]--;
            lines.Add(m);
        }
        lines.Reverse();
        return lines;
    }

    private void OnMessage(SocketIOEvent e)
    {
        if (ChatConfiguration == null) return;
        var channel = ChatConfiguration.ChannelById.GetValueOrDefault(Unquote(Text(e.data?["chat"]).Trim()));
        if (channel == null) return;
        var batch = new List<ChatMessage>();
        var message = Decode(Text(e.data?["message"]), channel);
        if (message != null && !(message.IsFrom(m_game.Authentication.PlatformUserId) && m_SentLines.Remove(LineKey(message)))) batch.Add(message);
        ReceiveMessages(batch, false);
    }

    private ChatMessage? Decode(string base64, ChannelConfiguration channel)
    {
        string json;
        try { json = new UTF8Encoding(false, true).GetString(Convert.FromBase64String(Unquote(base64))); }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException) { return null; }
        var message = ChatMessage.FromJSON(json, channel, ChatConfiguration?.OfficialKey);
        return message.Valid ? message : null;
    }

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : node?.ToJsonString() ?? "";
    private static string Unquote(string text) => text.Replace("\"", "", StringComparison.Ordinal);
}
