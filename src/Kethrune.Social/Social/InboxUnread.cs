using Kethrune.Contracts;

namespace Kethrune.Social;

/// <summary>The inbox's unread count as the inbox keeps it.</summary>
public sealed class InboxUnread(Kethrune.Shell.GameContext game) : IInboxUnread
{
    public int UnreadCount() => InboxManager.Of(game).GetNumUnreadMessages();
}
