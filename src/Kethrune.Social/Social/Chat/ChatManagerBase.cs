/*
 * Carries a chat session from sign-in settings to the screen for the transports that extend it.
 * init reads the settings, asks TransportReady and calls StartChatClient, and a transport such as
 * ChatManager calls InitializeView once it is subscribed. Outgoing lines are built, echoed to the
 * window and then handed to Transmit, while incoming ones enter through ReceiveMessages. A guild
 * change edits the shared ChatConfiguration, drops ChatView and restarts the client, so the next
 * window shows the new set of channels.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Social.Chat;

/// <summary>
/// What every chat transport shares: building and echoing messages, the ban rule, the guild channel, the chat
/// window and the guild greeting. A transport adds how it starts, joins and sends.
/// </summary>
public abstract class ChatManagerBase : Behaviour, IChatManager
{
    protected readonly GameContext m_game;

    protected ChatManagerBase(GameContext game) => m_game = game;

    public const string ObjectName = "ChatManager";
    public const string GREET_GUILD_FLAG = "greetGuild";
    protected const string Section = "Chat";

    protected bool m_HasInit;
    /// <summary>The guild greeting is due when the next window is created.</summary>
    public bool DoGuildChatInitiatlization;

    public ChatConfiguration? ChatConfiguration { get; set; }
    public ChatView? ChatView { get; set; }
    public bool HasInit => m_HasInit;

    public void Init() => init();

    public virtual void init()
    {
        // A second call after a successful start does nothing, so the client is started once from
        // here.
        if (m_HasInit || !GameConstants.ENABLE_CHAT) return;
        var player = m_game.Player;
        var config = ChatConfiguration.FromServerData(player?.ChatConfiguration);
        if (player == null || config is not { Enabled: true }) return;
        if (!TransportReady()) return;
        // Set only after every check has passed, so an init that was turned down can be tried
        // again later.
        m_HasInit = true;
        // Stored before the client starts, because connection callbacks read the channels from it.
        ChatConfiguration = config;
        StartChatClient();
    }

    /// <summary>The precondition of the transports over an outside service: a screen name and the service's client.</summary>
    protected bool CanChatThrough(bool hasClient, string service)
    {
        // A missing player counts as unable to chat, and this case returns without a log line.
        if (m_game.Player?.CanChat != true) return false;
        if (hasClient) return true;
        GameLog.warn(service + " has no client in this build", Section);
        return false;
    }

    /// <summary>The transport's own precondition for <see cref="init"/>.</summary>
    protected abstract bool TransportReady();
    protected abstract void StartChatClient();
    /// <summary>Puts the built wire form on the transport.</summary>
    protected abstract void Transmit(ChatMessage message);
    public abstract void JoinChannels(ChatConfiguration config);

    public void HideChat() => HideView();
    public void ShowChat() => ShowView();

    public void CloseChatPanel()
    {
        // A window that is still moving is slid in too, so closing also works halfway through
        // opening.
        if (ChatView is { } view && (view.IsOpen || view.IsMoving)) view.SlideIn();
    }

    public void HideView() => ChatView?.Hide();
    public void ShowView() => ChatView?.Show();

    public void SendSystemMessage(string channel, string text)
    {
        // A channel name that is not configured drops the text silently.
        if (ChatConfiguration?.ChannelByName.GetValueOrDefault(channel) is { } c) SendSystemMessageToChannel(c, text);
    }

    public void LeaveGuildChat()
    {
        if (!m_HasInit || ChatConfiguration == null) return;
        // The configuration is cleaned even when no window exists, so a later window is built
        // without the guild channel.
        ChatConfiguration.RemoveAlliance();
        if (ChatView == null) return;
        // Switches to the global tab before the guild buffer is purged, so the player is not left
        // on the tab being emptied.
        ChatView.SetActiveChannel(ChannelConfiguration.GLOBAL);
        ChatView.PurgeBuffer(ChannelConfiguration.ALLIANCE);
    }

    public void JoinGuildChat(string guildChannelId)
    {
        if (!m_HasInit || ChatConfiguration == null) return;
        // Removes the former guild channel first, otherwise JoinedChannels would hold two guild
        // entries and the old id would stay in ChannelById.
        LeaveGuildChat();
        ChatConfiguration.Add(new ChannelConfiguration(ChannelConfiguration.ALLIANCE, guildChannelId));
        // The greeting waits for InitializeView, since the present window is destroyed on the next
        // line and the new channel is not joined yet.
        DoGuildChatInitiatlization = true;
        DestroyView();
        RestartClient();
    }

    /// <summary>Starts the client again after a guild change; it rejoins every channel.</summary>
    protected virtual void RestartClient() => StartChatClient();

    protected void DestroyView()
    {
        // Tests IsAlive as well, because the window's object may already have been destroyed
        // elsewhere while this reference remained.
        if (ChatView != null && ChatView.IsAlive) ChatView.gameObject.Destroy();
        ChatView = null;
    }

    public void InitializeView()
    {
        DestroyView();
        if (ChatConfiguration == null) return;
        ChatView = ChatView.Create(Host, ChatConfiguration);
        bool shown = m_game.SceneManager?.getActiveScene()?.ShowChat ?? false;
        // The window starts hidden when there is no active scene, when the scene does not show
        // chat, or when a popup is open.
        if (!shown || (m_game.Popups?.HasPopupOpened() ?? false)) ChatView.Hide();
        else ChatView.Show();
        if (!DoGuildChatInitiatlization) return;
        // Cleared before greeting so that one guild change greets once, however many windows are
        // built afterwards.
        DoGuildChatInitiatlization = false;
        GreetGuild();
    }

    public void CheckForAutoSendMessages()
    {
        var player = m_game.Player;
        if (ChatView == null || player == null || player.GetFlagValue(GREET_GUILD_FLAG) <= 0) return;
        // The flag is used up even when the player has no guild, so an old request cannot greet a
        // guild joined later.
        player.setFlag(GREET_GUILD_FLAG, 0);
        if (player.Guild != null) GreetGuild();
    }

    private void GreetGuild()
    {
        if (ChatView == null || ChatConfiguration == null) return;
        ChatView.SetActiveChannel(ChannelConfiguration.ALLIANCE);
        ChatView.PopOpen();
        // The tab is already selected and open by now; without a guild channel only the two
        // messages are skipped.
        if (!ChatConfiguration.ChannelByName.TryGetValue(ChannelConfiguration.ALLIANCE, out var alliance)) return;
        string name = m_game.Authentication.ScreenName ?? "";
        SendSystemMessageToChannel(alliance, name.Trim().Length == 0 ? QZ.Loc("guild_chat_member_joined_unnamed")
            : QZ.LocWithParams("guild_chat_member_joined", new Dictionary<string, string?> { ["name"] = name }));
        // The guild's broadcast of a change is this update on its channel.
        SendGuildUpdateToChannel(alliance, "refresh", "");
    }

    private static ChatMessage Build(ChannelConfiguration channel, string type)
    {
        long now = ChatMessage.Now();
        // Both times come from one reading of the clock and are equal. Valid is set by hand
        // because a local message does not pass through FromJSON.
        return new ChatMessage { Type = type, Channel = channel, SentOn = now, ReceivedOn = now, Valid = true };
    }

    public void SendSystemMessageToChannel(ChannelConfiguration channel, string message)
    {
        var m = Build(channel, ChatMessage.CHAT_MESSAGE_TYPE_SYSTEM);
        m.SenderUserId = m_game.Authentication.PlatformUserId;
        m.MessageArgs["raw"] = message;
        EchoAndSend(m);
    }

    public void SendBasicMessageToChannel(ChannelConfiguration channel, string message)
    {
        var m = Build(channel, ChatMessage.CHAT_MESSAGE_TYPE_BASIC);
        m.SenderUserId = m_game.Authentication.PlatformUserId;
        m.SenderScreenName = m_game.Authentication.ScreenName;
        m.MessageArgs["raw"] = message;
        EchoAndSend(m);
    }

    public void SendGuildUpdateToChannel(ChannelConfiguration channel, string type, string updateParam)
    {
        var m = Build(channel, ChatMessage.CHAT_MESSAGE_TYPE_GUILD_UPDATE);
        // FromJSON rejects a message whose "raw" is empty, so an update carries this fixed text
        // beside its real parameters.
        m.MessageArgs["raw"] = "guildUpdate";
        m.MessageArgs["updateType"] = type;
        m.MessageArgs["updateParam"] = updateParam;
        EchoAndSend(m);
    }

    /// <summary>
    /// The echo goes to the registered chat manager, or to this one if none is registered, and
    /// comes before sending so the player's line appears even when the ban rule holds it back.
    /// </summary>
    private void EchoAndSend(ChatMessage m)
    {
        (m_game.Get<IChat>() as IChatManager ?? this).ReceiveMessage(m, true);
        SendMessageToChannel(m);
    }

    /// <summary>
    /// For a banned account only guild channel lines reach Transmit; a message with no channel is
    /// held back as well, because null differs from the guild name.
    /// </summary>
    public void SendMessageToChannel(ChatMessage message)
    {
        // A banned account still sees its own line: the echo is already shown.
        if (ChatConfiguration is { Banned: true } && message.Channel?.ChannelName != ChannelConfiguration.ALLIANCE) return;
        Transmit(message);
    }

    public void ReceiveMessage(ChatMessage message, bool isEcho) => ReceiveMessages(new List<ChatMessage> { message }, isEcho);

    public void ReceiveMessages(List<ChatMessage> messages, bool isEcho)
    {
        // With no living window the lines are dropped, not queued, for example between a guild
        // change and the next InitializeView.
        if (ChatView != null && ChatView.IsAlive) ChatView.ReceiveMessages(messages, isEcho);
    }
}
