/*
 * Receives the hosted client's callbacks for connecting, subscribing, incoming messages and user
 * status, with senders and message bodies passed as separate lists.
 */
namespace Kethrune.Social.Chat;

/// <summary>What the hosted chat service's client reports back.</summary>
public interface IHostedChatListener
{
    void OnConnected();
    void OnDisconnected();
    void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results);
    void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<object?> messages);
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message);
}
