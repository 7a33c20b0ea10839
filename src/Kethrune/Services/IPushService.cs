namespace Kethrune.Services;

/// <summary>The platform's push service: registers this device for a sender and answers with its registration id.</summary>
public interface IPushService
{
    /// <summary>Asks for a registration; exactly one of the two answers follows.</summary>
    void Register(string senderId, Action<string> succeeded, Action<string> failed);
}
