/*
 * Reads one chat message from JSON, leniently: a field that is missing or of the wrong kind keeps
 * its default, so Type stays "UNKNOWN" and the texts stay null. RPCSClient uses it for live
 * messages and LoginResponse for history. The element passed in must be a JSON object, which both
 * callers check first.
 */
using System.Text.Json;

namespace Kethrune.Social.Rpcs;

/// <summary>A chat message from the chat server, live or in a login's history.</summary>
public sealed class ReceivedMessage
{
    public string Type = "UNKNOWN";
    public string? MessageId, ToChannel, UserMessage, SanitizedUserMessage, SentBy;
    public Dictionary<string, string?> Payload = new(StringComparer.Ordinal);
    public Dictionary<string, string?> UserMetaData = new(StringComparer.Ordinal);
    public long SentOn;

    public static ReceivedMessage LoadFromServerData(JsonElement data)
    {
        var m = new ReceivedMessage();
        if (Str(data, "Type") is { } type) m.Type = type;
        m.MessageId = Str(data, "MessageId") ?? m.MessageId;
        m.ToChannel = Str(data, "ToChannel") ?? m.ToChannel;
        m.UserMessage = Str(data, "UserMessage") ?? m.UserMessage;
        m.SanitizedUserMessage = Str(data, "SanitizedUserMessage") ?? m.SanitizedUserMessage;
        m.SentBy = Str(data, "UserId") ?? m.SentBy;
        // A number that is no whole 64-bit value, such as 1.5, leaves SentOn at 0.
        if (data.TryGetProperty("SentOn", out var sent) && sent.ValueKind == JsonValueKind.Number && sent.TryGetInt64(out long at)) m.SentOn = at;
        Strings(data, "Payload", m.Payload);
        Strings(data, "UserMetaData", m.UserMetaData);
        return m;
    }

    private static string? Str(JsonElement data, string name) =>
        data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static void Strings(JsonElement data, string name, Dictionary<string, string?> into)
    {
        if (!data.TryGetProperty(name, out var obj) || obj.ValueKind != JsonValueKind.Object) return;
        // A value that is not a string keeps its key with null, and a repeated key takes the last
        // value.
        foreach (var p in obj.EnumerateObject()) into[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
    }
}
