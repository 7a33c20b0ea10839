using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// Reads a batch body as strictly as the client writes it: the client's reader keeps whole numbers
/// apart from decimals, so a "seqNum" of 1.0 or "1" is malformed rather than call 1.
/// </summary>
internal static class BatchRequestParser
{
    /// <summary>The client sends at most 19 calls in a batch; far more is not a client.</summary>
    public const int MaxCalls = 50;
    /// <summary>Session ids, user ids, tokens and versions are short; anything longer is refused, not stored.</summary>
    public const int MaxIdentifierLength = 256;
    public const int MaxNameLength = 64;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowDuplicateProperties = false,
        MaxDepth = 64,
    };

    public static BatchParseResult Parse(byte[] json, BatchChannels channel)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException ex)
        {
            // The reader's own words (positions, .NET wording) stay in the server's log.
            return Fail("body is not JSON" + (ex.LineNumber is long line ? $" (line {line + 1}, byte {ex.BytePositionInLine + 1})" : ""), ReplyIdentity.Empty);
        }
        catch (InvalidOperationException)
        {
            // Names are read whole to refuse a name given twice: one holding half a character cannot be.
            return Fail("a member's name is not valid text (half a character)", ReplyIdentity.Empty);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail("body is not a JSON object", ReplyIdentity.Empty);
            // A field that is not valid text names nothing: the reply is hashed without it.
            var identity = new ReplyIdentity(SafeText(root, "userid") ?? "", SafeText(root, "appVersion") ?? "", SafeText(root, "manifestVersion") ?? "");
            try
            {
                return new BatchParseResult(Read(root, channel), null, identity);
            }
            catch (MalformedBatchException ex)
            {
                return Fail(ex.Message, identity);
            }
            catch (InvalidOperationException)
            {
                // A call's name or number holding bytes that are not UTF-8 cannot be read as text at all.
                return Fail("a call holds text that is not valid UTF-8", identity);
            }
        }
    }

    private static BatchParseResult Fail(string error, ReplyIdentity identity) => new(null, error, identity);

    private static BatchRequest Read(JsonElement root, BatchChannels channel)
    {
        if (!root.TryGetProperty("batch", out var batch) || batch.ValueKind != JsonValueKind.Object)
            throw new MalformedBatchException("\"batch\" is missing or not an object");
        if (!batch.TryGetProperty("calls", out var callsElement) || callsElement.ValueKind != JsonValueKind.Array)
            throw new MalformedBatchException("\"batch\".\"calls\" is missing or not an array");
        // Every field of the envelope is text the server may keep, log or hash: half a character, or bytes that are
        // not UTF-8, make the body one no client sent.
        foreach (var member in root.EnumerateObject())
        {
            if (member.NameEquals("batch")) continue;
            if (InvalidText(member.Value, "\"" + member.Name + "\"") is string where)
                throw new MalformedBatchException(where + " is not valid text");
        }
        int count = callsElement.GetArrayLength();
        if (count > MaxCalls)
            throw new MalformedBatchException($"{count} calls in one batch; at most {MaxCalls} are taken");
        foreach (string key in new[] { "sessionId", "userid", "authHash", "appVersion", "manifestVersion" })
        {
            if (Text(root, key) is { Length: > MaxIdentifierLength } tooLong)
                throw new MalformedBatchException($"\"{key}\" is {tooLong.Length} characters long; at most {MaxIdentifierLength} are taken");
        }
        string sessionId = RequiredText(root, "sessionId");
        string appVersion = RequiredText(root, "appVersion");
        string manifestVersion = RequiredText(root, "manifestVersion");
        int batchId = RequiredInt32(root, "batchId");

        var calls = new List<BatchCall>();
        int index = 0;
        foreach (var element in callsElement.EnumerateArray())
        {
            calls.Add(ReadCall(element, index));
            index++;
        }
        return new BatchRequest(channel, sessionId, Text(root, "userid"), Text(root, "authHash"), batchId, appVersion, manifestVersion, calls);
    }

    private static BatchCall ReadCall(JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new MalformedBatchException($"call {index} is not an object");
        string service = RequiredText(element, "service", $"call {index}");
        string method = RequiredText(element, "method", $"call {index}");
        if (service.Length > MaxNameLength || method.Length > MaxNameLength)
            throw new MalformedBatchException($"call {index}: \"service\" or \"method\" is longer than {MaxNameLength} characters");
        int seqNum = RequiredInt32(element, "seqNum", $"call {index}");
        if (seqNum < 0)
            throw new MalformedBatchException($"call {index}: \"seqNum\" is negative");
        string argsText = "{}";
        if (element.TryGetProperty("args", out var args))
        {
            if (args.ValueKind != JsonValueKind.Object)
                throw new MalformedBatchException($"call {index}: \"args\" is not an object");
            // Half a character, or bytes that are not UTF-8, can be stored and answered nowhere: the call is refused,
            // with arguments left empty. Looked for before the arguments are read as text, which such bytes cannot be.
            if (InvalidText(args, "args") is string where)
                return new BatchCall(service, method, seqNum, new JsonObject(), CallHash(service, method, seqNum,
                    Convert.ToHexStringLower(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(args))), where);
            argsText = args.GetRawText();
        }
        var argsObject = JsonNode.Parse(argsText)!.AsObject();
        return new BatchCall(service, method, seqNum, argsObject, CallHash(service, method, seqNum, argsText));
    }

    /// <summary>Where a text (a value or a member's name) holds a lone surrogate or cannot be read; null when none does.</summary>
    private static string? InvalidText(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(element.GetString) ? null : path;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                    if (InvalidText(item, path + "[" + i++ + "]") is string inner) return inner;
                return null;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (!Readable(() => member.Name)) return path + " (a member's name)";
                    if (InvalidText(member.Value, path + "." + member.Name) is string inner) return inner;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(Func<string?> read)
    {
        string? text;
        try { text = read(); }
        catch (InvalidOperationException) { return false; }
        for (int i = 0; i < (text?.Length ?? 0); i++)
        {
            char c = text![i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    // A re-post rebuilds the same call objects from the same transactions, so their text repeats exactly.
    private static string CallHash(string service, string method, int seqNum, string argsText)
    {
        string text = string.Join('\n', service, method, seqNum.ToString(CultureInfo.InvariantCulture), argsText);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    private static string? SafeText(JsonElement obj, string key)
    {
        try
        {
            return Text(obj, key) is { } text && Readable(() => text) ? text : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement obj, string key)
        => obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string RequiredText(JsonElement obj, string key, string where = "body")
        => Text(obj, key) ?? throw new MalformedBatchException($"{where}: \"{key}\" is missing or not text");

    private static int RequiredInt32(JsonElement obj, string key, string where = "body")
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Number)
            throw new MalformedBatchException($"{where}: \"{key}\" is missing or not a number");
        string raw = value.GetRawText();
        if (raw.AsSpan().IndexOfAny(".eE") >= 0 || !value.TryGetInt32(out int number))
            throw new MalformedBatchException($"{where}: \"{key}\" is {raw}, not a 32-bit whole number");
        return number;
    }
}
