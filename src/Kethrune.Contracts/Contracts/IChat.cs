namespace Kethrune.Contracts;

/// <summary>Chat, as the other screens reach it.</summary>
public interface IChat
{
    /// <summary>Starts chat once the user state is loaded; does nothing when chat is off for this account.</summary>
    void Init();
    void HideChat();
    /// <summary>Shows the chat window again (a scene that shows chat, no popup open).</summary>
    void ShowChat();
    /// <summary>Slides an open chat panel back in.</summary>
    void CloseChatPanel() { }
    /// <summary>Sends a system message to a chat channel (channel key, text).</summary>
    void SendSystemMessage(string channel, string text);
    /// <summary>Switches to a new guild's channel (its real-time channel id).</summary>
    void JoinGuildChat(string guildChannelId);
    void LeaveGuildChat();
}
