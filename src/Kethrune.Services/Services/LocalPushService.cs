using Kethrune.Core;

namespace Kethrune.Services;

/// <summary>
/// The push service of this desktop build: there is no outside one, so it hands out a registration id of its own,
/// made once per device and kept in the device's preferences, as a real service keeps a device's id stable.
/// </summary>
public sealed class LocalPushService : IPushService
{
    public const string TOKEN_KEY = "PUSH_LOCAL_REGISTRATION_ID";

    public void Register(string senderId, Action<string> succeeded, Action<string> failed)
    {
        var prefs = DeviceStore.Current;
        string token = prefs.GetString(TOKEN_KEY, "");
        if (token.Length == 0)
        {
            token = "local-" + Guid.NewGuid().ToString("N");
            prefs.SetString(TOKEN_KEY, token);
            prefs.Save();
        }
        succeeded(token);
    }

    public event Action<IReadOnlyDictionary<string, object?>>? MessageReceived;

    /// <summary>Hands a message to the game as the service would when one arrives.</summary>
    public void Deliver(IReadOnlyDictionary<string, object?> payload) => MessageReceived?.Invoke(payload);

    /// <summary>How many handlers listen for messages; one, however often the manager is started.</summary>
    public int MessageHandlerCount => MessageReceived?.GetInvocationList().Length ?? 0;
}
