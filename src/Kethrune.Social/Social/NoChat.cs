/*
 * Implements IChat with empty methods, so callers can make chat calls without checking for a chat;
 * a subclass may override any of them.
 */
using Kethrune.Contracts;

namespace Kethrune.Social;

/// <summary>No chat: nothing to hide, messages are dropped.</summary>
public class NoChat : IChat
{
    public virtual void Init() { }
    public virtual void HideChat() { }
    public virtual void ShowChat() { }
    public virtual void SendSystemMessage(string channel, string text) { }
    public virtual void JoinGuildChat(string guildChannelId) { }
    public virtual void LeaveGuildChat() { }
}
