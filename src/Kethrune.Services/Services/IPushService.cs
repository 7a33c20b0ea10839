namespace Kethrune.Services;

/// <summary>The platform's push service: registers this device for a sender and delivers the messages it receives.</summary>
public interface IPushService
{
    /// <summary>Asks for a registration; exactly one of the two answers follows.</summary>
    void Register(string senderId, Action<string> succeeded, Action<string> failed);

    /// <summary>A received message, as a string-keyed payload.</summary>
    event Action<IReadOnlyDictionary<string, object?>>? MessageReceived;
}
