/*
 * Turns the JSON of a login answer into per-channel dictionaries of messages keyed by message id.
 * RPCSClient's read thread builds it through LoadFromServerData, and the main thread later hands
 * its contents to the login handler. Parts of an unexpected kind are skipped rather than failing
 * the whole answer.
 */
using System.Text.Json;

namespace Kethrune.Social.Rpcs;

/// <summary>The chat server's answer to a login, with each channel's history.</summary>
public sealed class LoginResponse
{
    public bool Successful;
    public Dictionary<string, Dictionary<string, ReceivedMessage>> History = new(StringComparer.Ordinal);
    public int TotalMessagesLoaded;

    public static LoginResponse LoadFromServerData(JsonElement data)
    {
        var r = new LoginResponse
        {
            Successful = data.TryGetProperty("Successful", out var ok) && ok.ValueKind == JsonValueKind.True,
        };
        if (!data.TryGetProperty("History", out var history) || history.ValueKind != JsonValueKind.Object) return r;
        foreach (var channel in history.EnumerateObject())
        {
            var messages = new Dictionary<string, ReceivedMessage>(StringComparer.Ordinal);
            // Registered before the kind check, so a channel whose value is not an object still
            // appears, with an empty history.
            r.History[channel.Name] = messages;
            if (channel.Value.ValueKind != JsonValueKind.Object) continue;
            foreach (var m in channel.Value.EnumerateObject())
            {
                if (m.Value.ValueKind != JsonValueKind.Object) continue;
                messages[m.Name] = ReceivedMessage.LoadFromServerData(m.Value);
                r.TotalMessagesLoaded++;
            }
        }
        return r;
    }
}
