/*
 * Drives a hosted chat client and receives its callbacks as the listener. StartChatClient
 * connects, OnConnected subscribes the configured channels, and OnSubscribed marks the session
 * connected and builds the window. IsConnecting and IsConnected together tell Update whether a new
 * attempt is due, so a disconnect, which clears both, leads to a reconnect on a later frame.
 */
using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.Social.Chat;

/// <summary>
/// The chat over a hosted chat service, the fallback when neither other transport is chosen: it subscribes all
/// channels with 100 lines of history, publishes lines as their wire form, and drops the window on a disconnect.
/// Off in this build: the service's client is not part of it, so <see cref="ClientFactory"/> stays empty.
/// </summary>
public sealed class ChatManager : ChatManagerBase, IHostedChatListener
{
    public ChatManager(GameContext game) : base(game) { }

    public const int HistoryLength = 100;
    public const int OnlineStatus = 2;

    public Func<IHostedChatListener, IHostedChatClient>? ClientFactory { get; set; }
    public IHostedChatClient? ChatClient { get; private set; }
    public bool IsConnected { get; private set; }
    public bool IsConnecting { get; private set; }

    protected override bool TransportReady() => CanChatThrough(ClientFactory != null, "Hosted chat");

    protected override void StartChatClient()
    {
        // Set before connecting and cleared only by OnSubscribed or OnDisconnected, which keeps
        // Update from starting a second attempt meanwhile.
        IsConnecting = true;
        if (ChatClient != null) ChatClient.Disconnect();
        else ChatClient = ClientFactory!(this);
        ChatClient.Connect(GameConstants.PHOTO_API_KEY, "1.0", m_game.Authentication.PlatformUserId);
    }

    protected override void Update()
    {
        ChatClient?.Service();
        // Without the m_HasInit test this would connect before init had checked the player and
        // loaded the settings.
        if (m_HasInit && !IsConnecting && !IsConnected) StartChatClient();
    }

    public override void JoinChannels(ChatConfiguration config)
    {
        ChatClient?.Subscribe(config.JoinedChannels.Select(c => c.ChannelId!).ToList(), HistoryLength);
    }

    protected override void Transmit(ChatMessage message) => ChatClient?.Publish(message.Channel?.ChannelId ?? "", message.ToJSON());

    public void OnConnected()
    {
        // IsConnected stays false here, because the window waits for the subscription and not just
        // for the connection.
        if (ChatConfiguration != null) JoinChannels(ChatConfiguration);
        ChatClient?.SetOnlineStatus(OnlineStatus);
    }

    public void OnDisconnected()
    {
        IsConnected = IsConnecting = false;
        DestroyView();
    }

    public void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results)
    {
        IsConnected = true;
        IsConnecting = false;
        // The window must exist before the automatic greeting is checked, as that check returns
        // early without one.
        InitializeView();
        CheckForAutoSendMessages();
    }

    public void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<object?> messages)
    {
        // Messages for an id that is no longer configured, such as a guild channel just left, are
        // dropped as a whole.
        if (ChatConfiguration?.ChannelById.GetValueOrDefault(channelName) is not { } channel) return;
        var batch = new List<ChatMessage>();
        foreach (var m in messages)
        {
            if (m is not string text) continue;
            var message = ChatMessage.FromJSON(text, channel, ChatConfiguration.OfficialKey);
            // Unreadable or rejected lines are left out one by one, so the rest of the batch still
            // reaches the window.
            if (message.Valid) batch.Add(message);
        }
        ReceiveMessages(batch, false);
    }

    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) =>
        GameLog.warn("status: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is {1}. Msg:{2}", user, status, message), Section);

    protected override void OnDestroy()
    {
        if (IsConnected) ChatClient?.Disconnect();
    }
}
