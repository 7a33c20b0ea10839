/*
 * Runs the publish/subscribe transport as a chain of callbacks started from Update.
 * StartChatClient makes the client, SubscribeNext joins the topics one by one, HistoryNext then
 * reads each topic's history, and the end of that chain marks the transport connected and requests
 * the view. Incoming messages are parsed and queued in inBuffer under a lock, and Update takes the
 * queue and delivers it as one batch.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Social.Rpcs;
using RpcsChannel = Kethrune.Social.Rpcs.ChannelConfiguration;

namespace Kethrune.Social.Chat;

/// <summary>
/// The chat over a hosted publish/subscribe service: one topic per channel, lines published as their wire form,
/// ten history lines per channel on start, and, with DUAL_WRITE_RPCS on, every sent line copied to the chat server
/// over the TCP client. Off in this build: the service's client is not part of it, so <see cref="ClientFactory"/>
/// stays empty and the transport never starts.
/// </summary>
public sealed class PubChatManager : ChatManagerBase
{
    public PubChatManager(GameContext game) : base(game) { }

    public const int HistoryCount = 10;

    /// <summary>
    /// Guards inBuffer, both for adding messages and for the swap in Update.
    /// </summary>
    private readonly Lock _inLock = new();
    private List<ChatMessage> inBuffer = new();
    private readonly List<ChatMessage> historyBuffer = new();
    private List<string> channelsToJoin = new();
    /// <summary>
    /// Each points at the next topic to handle in channelsToJoin, one for subscribing and one for
    /// history.
    /// </summary>
    private int joinIndex, historyIndex;
    private IPubSubClient? pubnub;

    /// <summary>Makes the messaging client; none in this build.</summary>
    public Func<IPubSubClient>? ClientFactory { get; set; }
    /// <summary>The chat-server copy of sends; made at start when DUAL_WRITE_RPCS is on.</summary>
    public RPCSClient? Rpcs { get; set; }
    public Func<RPCSClient>? RpcsFactory { get; set; }
    public bool IsConnected { get; private set; }
    public bool IsConnecting { get; private set; }
    public bool IsFetchingHistory { get; private set; }
    public bool RequestViewCreation { get; private set; }

    protected override bool TransportReady() => CanChatThrough(ClientFactory != null, "Publish/subscribe chat");

    protected override void StartChatClient()
    {
        GameLog.debug("Starting chat client", Section);
        if (GameConstants.DUAL_WRITE_RPCS) StartRPCSClient();
        // Set before joining: FetchHistory does nothing without it, and Update would start another
        // client on the next frame.
        IsConnecting = true;
        // Ends the requests of the previous client on a restart, before its reference is replaced.
        pubnub?.EndPendingRequests();
        pubnub = ClientFactory!();
        pubnub.UserId = m_game.Authentication.PlatformUserId;
        pubnub.SessionId = m_game.SessionId ?? "";
        // Without a configuration the transport stays in the connecting state until JoinChannels
        // is called.
        if (ChatConfiguration != null) JoinChannels(ChatConfiguration);
    }

    public override void JoinChannels(ChatConfiguration config)
    {
        channelsToJoin = config.JoinedChannels.Select(c => c.ChannelId!).ToList();
        joinIndex = 0;
        SubscribeNext();
    }

    private void SubscribeNext()
    {
        // Two topics take three calls: two subscribe, and the third finds none left and goes on to
        // the history.
        if (joinIndex >= channelsToJoin.Count)
        {
            FetchHistory();
            return;
        }
        // The index moves on before Subscribe, so a callback that fires at once already sees the
        // next topic. Success and error both continue the chain, so a topic that fails is passed
        // over.
        string topic = channelsToJoin[joinIndex++];
        pubnub!.Subscribe(topic, text => Buffer(ParseIncomingMessage(text, null)), SubscribeNext, _ => SubscribeNext());
    }

    private void FetchHistory()
    {
        // A late connect callback can land here again after the chain is done; with IsConnecting
        // off it does not fetch the history a second time.
        if (IsFetchingHistory || !IsConnecting) return;
        IsFetchingHistory = true;
        historyBuffer.Clear();
        historyIndex = 0;
        HistoryNext();
    }

    private void HistoryNext()
    {
        if (historyIndex >= channelsToJoin.Count)
        {
            IsFetchingHistory = false;
            RequestViewCreation = true;
            // Queued before IsConnected is set, as Update delivers only once connected. Live lines
            // that came during the fetch are already waiting in the same buffer.
            lock (_inLock) inBuffer.AddRange(historyBuffer);
            IsConnecting = false;
            IsConnected = true;
            return;
        }
        string topic = channelsToJoin[historyIndex++];
        // A null result or an error also leads to HistoryNext, so one topic without history does
        // not keep the transport from connecting.
        pubnub!.DetailedHistory(topic, HistoryCount, texts =>
        {
            if (texts == null) GameLog.warnSample("Null messages");
            else
                foreach (var text in texts)
                    if (ParseIncomingMessage(text, topic) is { } m) historyBuffer.Add(m);
            HistoryNext();
        }, _ =>
        {
            GameLog.warnSample("history error");
            HistoryNext();
        });
    }

    private void Buffer(ChatMessage? message)
    {
        if (message == null) return;
        lock (_inLock) inBuffer.Add(message);
    }

    /// <summary>A live message is a JSON array [text, time token, topic]; a history text comes with its topic.</summary>
    public ChatMessage? ParseIncomingMessage(string text, string? topic)
    {
        try
        {
            string body = text;
            if (topic == null)
            {
                // A null topic means the live form. For example, ["hi", 1, "t1"] yields the body
                // hi and the topic t1, and an array with fewer than three items is dropped.
                if (Json.Parse(text) is not List<object?> live || live.Count < 3) return null;
                // A body that is not a string is turned back into JSON text, the form FromJSON is
                // given in either case.
                body = live[0] as string ?? Json.Serialize(live[0]);
                topic = live[2] as string;
            }
            // Messages for topics outside the configuration are dropped.
            if (topic == null || ChatConfiguration?.ChannelById.GetValueOrDefault(topic) is not { } channel) return null;
            var message = ChatMessage.FromJSON(body, channel, ChatConfiguration.OfficialKey);
            return message.Valid ? message : null;
        }
        catch (Exception ex)
        {
            GameLog.warn("Caught exception parsing message " + text + " : " + ex.Message, Section);
            return null;
        }
    }

    protected override void Update()
    {
        if (RequestViewCreation)
        {
            // Creating the view takes this frame; the queued history is delivered from the next
            // one, when there is a view to show it.
            RequestViewCreation = false;
            InitializeView();
            return;
        }
        if (!m_HasInit) return;
        Rpcs?.ProcessResponseQueue();
        if (IsConnected && !IsConnecting)
        {
            List<ChatMessage> batch;
            lock (_inLock)
            {
                if (inBuffer.Count == 0) return;
                // The full list is taken and a new one put in its place, so the lock is not held
                // during delivery and messages arriving meanwhile go into the next batch.
                batch = inBuffer;
                inBuffer = new List<ChatMessage>();
            }
            ReceiveMessages(batch, false);
        }
        else if (!IsConnecting && !IsConnected) StartChatClient();
    }

    protected override void RestartClient()
    {
        // Cleared first so that Update delivers nothing until the new subscribe and history chain
        // is finished.
        IsConnected = false;
        StartChatClient();
    }

    protected override void Transmit(ChatMessage message)
    {
        // Serialized once, so the topic and the chat-server copy carry identical text.
        string text = message.ToJSON();
        pubnub?.Publish(message.Channel?.ChannelId ?? "", text, static () => { }, static _ => { });
        if (GameConstants.DUAL_WRITE_RPCS) Rpcs?.SendMessage(message.Channel?.ChannelId ?? "", text, "Simple");
    }

    private void StartRPCSClient()
    {
        if (RpcsFactory == null) return;
        // A restart reuses the existing client but initializes it and logs in again. Both handlers
        // are empty, so what comes back this way is not shown.
        Rpcs ??= RpcsFactory();
        Rpcs.Init(static (_, _) => { }, static (_, _) => { });
        var channels = new Dictionary<string, RpcsChannel>(StringComparer.Ordinal);
        // With no configuration the login goes out with an empty channel list.
        foreach (var c in ChatConfiguration?.JoinedChannels ?? new List<ChannelConfiguration>())
            channels[c.ChannelId!] = new RpcsChannel { ChannelId = c.ChannelId!, ChannelName = c.ChannelName! };
        Rpcs.Login(m_game.Authentication.PlatformUserId, channels,
            new Dictionary<string, string?> { ["ScreenName"] = m_game.Authentication.ScreenName },
            new Dictionary<string, string?> { ["Platform"] = Environment.OSVersion.Platform.ToString() });
    }

    protected override void OnDestroy()
    {
        pubnub?.EndPendingRequests();
        pubnub = null;
        Rpcs?.Dispose();
    }
}
