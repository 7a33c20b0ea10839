namespace Kethrune.Social.Chat;

/// <summary>The operations the publish/subscribe chat uses of a hosted messaging service's client.</summary>
public interface IPubSubClient
{
    string UserId { get; set; }
    string SessionId { get; set; }
    void Subscribe(string topic, Action<string> onMessage, Action onConnect, Action<string> onError);
    /// <summary>The last <paramref name="count"/> message texts of a topic.</summary>
    void DetailedHistory(string topic, int count, Action<IReadOnlyList<string>?> onResult, Action<string> onError);
    void Publish(string topic, string text, Action onSuccess, Action<string> onError);
    void EndPendingRequests();
}
