namespace Kethrune.Contracts;

/// <summary>How many of the player's inbox messages are unread, for the screens that mark a way into the inbox.</summary>
public interface IInboxUnread
{
    int UnreadCount();
}

/// <summary>No inbox: nothing unread.</summary>
public sealed class NoInboxUnread : IInboxUnread
{
    public int UnreadCount() => 0;
}
