/*
 * Lets the chat window and the transports meet behind one service: ChatView gets IChat from the
 * game context, casts it to this type and sends through SendBasicMessageToChannel, while incoming
 * batches enter by ReceiveMessages, where isEcho marks lines that are shown locally.
 */
using Kethrune.Contracts;

namespace Kethrune.Social.Chat;

/// <summary>The chat service: what every transport offers behind one interface.</summary>
public interface IChatManager : IChat
{
    ChatConfiguration? ChatConfiguration { get; set; }
    ChatView? ChatView { get; set; }
    void init();
    void HideView();
    void ShowView();
    void InitializeView();
    void SendSystemMessageToChannel(ChannelConfiguration channel, string message);
    void SendBasicMessageToChannel(ChannelConfiguration channel, string message);
    void SendMessageToChannel(ChatMessage message);
    void JoinChannels(ChatConfiguration config);
    void SendGuildUpdateToChannel(ChannelConfiguration channel, string type, string updateParam);
    void CheckForAutoSendMessages();
    void ReceiveMessage(ChatMessage message, bool isEcho);
    void ReceiveMessages(List<ChatMessage> messages, bool isEcho);
}
