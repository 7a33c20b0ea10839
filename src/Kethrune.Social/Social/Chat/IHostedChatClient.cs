namespace Kethrune.Social.Chat;

/// <summary>The operations the hosted chat-service transport uses of that service's client.</summary>
public interface IHostedChatClient
{
    void Connect(string appId, string appVersion, string userId);
    void Service();
    void Disconnect();
    void Subscribe(IReadOnlyList<string> channels, int historyLength);
    void SetOnlineStatus(int status);
    void Publish(string channel, string text);
}
