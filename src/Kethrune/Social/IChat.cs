namespace Kethrune.Social;

/// <summary>Chat, as the other screens reach it.</summary>
public interface IChat
{
    void HideChat();
    /// <summary>Sends a system message to a chat channel (channel key, text).</summary>
    void SendSystemMessage(string channel, string text);
}
