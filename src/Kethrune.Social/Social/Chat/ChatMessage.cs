/*
 * Holds a chat line and converts it to and from its JSON wire form. FromJSON does not throw for
 * malformed content: the parsing helpers throw or return false, and it turns either into Valid =
 * false. Each known type goes through the same field parsing, and official lines must also pass
 * the checksum test. Callers are expected to look at Valid before showing a parsed message.
 */
using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.Social.Chat;

/// <summary>One chat line: its type, sender, body ("messageArgs") and times; the wire form is <see cref="ToJSON"/>.</summary>
public sealed class ChatMessage
{
    public const string CHAT_MESSAGE_TYPE_BASIC = "BASIC";
    public const string CHAT_MESSAGE_TYPE_SYSTEM = "SYSTEM";
    public const string CHAT_MESSAGE_TYPE_GUILD_UPDATE = "GUILD_UPDATE";
    public const string CHAT_MESSAGE_TYPE_OFFICIAL = "OFFICIAL";
    private const string Section = "Chat";

    public string Type = "";
    public string? SenderUserId;
    public string? SenderScreenName;
    public Dictionary<string, object?> MessageArgs = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays -1 when the sender gave no time, which keeps it apart from the 0 that Now returns
    /// without a server clock.
    /// </summary>
    public long SentOn = -1;
    public long ReceivedOn;
    public bool Valid;
    public ChannelConfiguration? Channel;

    /// <summary>
    /// A missing or non-string body reads as empty text, so callers need no null check.
    /// </summary>
    public string Raw => MessageArgs.GetValueOrDefault("raw") as string ?? "";

    /// <summary>Whether the signed-in player (by user id) sent it.</summary>
    public bool IsFrom(string? myUserId) =>
        !string.IsNullOrEmpty(SenderUserId) && SenderUserId == myUserId;

    /// <summary>The game clock in whole milliseconds, 0 before the server time is known.</summary>
    public static long Now()
    {
        var time = CoreServices.time;
        // The cast drops the fraction, so a game time of 1500.9 gives 1500.
        return time is { HasServerTime: true } ? (long)time.gameTime : 0;
    }

    /// <summary>
    /// ReceivedOn, Valid and Channel are not sent, since the receiving side sets them for itself in
    /// FromJSON.
    /// </summary>
    public string ToJSON() => Json.Serialize(new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["senderUserId"] = SenderUserId,
        ["senderScreenName"] = SenderScreenName,
        ["messageType"] = Type,
        ["messageArgs"] = MessageArgs,
        ["sentOn"] = SentOn,
    });

    /// <summary>Reads a received text; <see cref="Valid"/> says whether it may be shown.</summary>
    /// <param name="officialKey">The server's key for official lines; without it no official line passes.</param>
    public static ChatMessage FromJSON(string? text, ChannelConfiguration? channel, string? officialKey = null)
    {
        // Starts as valid and stamped with the local clock; the steps below can only take the
        // validity away.
        var message = new ChatMessage { Valid = true, Channel = channel, ReceivedOn = Now() };
        try
        {
            // The exception is caught at the end of this method, so broken JSON and badly typed
            // fields share one log line and one result.
            if (!Json.TryParse(text, out var parsed, out _) || parsed is not Dictionary<string, object?> data)
                throw new FormatException("not a JSON object");
            if (data.GetValueOrDefault("messageType") is not string type)
            {
                // A missing or non-string type is rejected without a log entry, unlike an unknown
                // type, which is logged below.
                message.Valid = false;
                return message;
            }
            message.Type = type;
            switch (type)
            {
                case CHAT_MESSAGE_TYPE_BASIC:
                case CHAT_MESSAGE_TYPE_SYSTEM:
                case CHAT_MESSAGE_TYPE_GUILD_UPDATE:
                case CHAT_MESSAGE_TYPE_OFFICIAL:
                    message.Valid = message.HandleBasicMessageParse(data);
                    // The checksum is tested only after parsing has succeeded, because it reads
                    // the "raw" text that parsing puts in MessageArgs.
                    if (message.Valid && type == CHAT_MESSAGE_TYPE_OFFICIAL) message.Valid = message.CheckSumMessage(officialKey);
                    break;
                default:
                    GameLog.warn("Unsupported Message type" + type, Section);
                    message.Valid = false;
                    break;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            GameLog.warn("Invalid message " + text, Section);
            message.Valid = false;
        }
        return message;
    }

    private bool HandleBasicMessageParse(Dictionary<string, object?> data)
    {
        SenderUserId = OptionalString(data, "senderUserId");
        SenderScreenName = OptionalString(data, "senderScreenName");
        // A missing "sentOn" gives -1, but one that is present and null or text makes ToLong
        // throw, and the whole message is rejected.
        SentOn = data.TryGetValue("sentOn", out var sent) ? ToLong(sent) : -1;
        MessageArgs = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (data.GetValueOrDefault("messageArgs") is not Dictionary<string, object?> args) return false;
        // The body must be non-empty text for all four types, guild updates included.
        if (args.GetValueOrDefault("raw") is not string raw || raw.Length == 0) return false;
        // Assigned only after the checks, so a rejected message keeps an empty MessageArgs.
        MessageArgs = args;
        return true;
    }

    private bool CheckSumMessage(string? officialKey)
    {
        // Both values must be strings, and a missing checksum fails here without a log line.
        if (MessageArgs.GetValueOrDefault("raw") is not string raw || MessageArgs.GetValueOrDefault("checkSum") is not string sum) return false;
        if (OfficialMessageCheck.Verify(raw, sum, officialKey, out string reason)) return true;
        GameLog.warn("Forged official message: " + reason + ", checksum " + sum, Section);
        return false;
    }

    /// <summary>
    /// An absent or null value is accepted as null, while a value of another type, such as a
    /// number, throws and makes FromJSON reject the message.
    /// </summary>
    private static string? OptionalString(Dictionary<string, object?> data, string key) => data.GetValueOrDefault(key) switch
    {
        null => null,
        string s => s,
        var other => throw new InvalidCastException(key + " is " + other.GetType().Name),
    };

    /// <summary>
    /// Accepts whole numbers and doubles, cutting the fraction off: 12.9 becomes 12. NaN fails the
    /// range test and throws.
    /// </summary>
    private static long ToLong(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d when !double.IsNaN(d) && d >= long.MinValue && d <= long.MaxValue => (long)d,
        _ => throw new FormatException("sentOn is not a number"),
    };
}
