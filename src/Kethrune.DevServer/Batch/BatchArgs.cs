using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Batch;

/// <summary>Typed reads of call arguments; a missing or mistyped value reads as null.</summary>
public static class BatchArgs
{
    public static string? Text(JsonObject args, string key)
        => args[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public static double? Number(JsonObject args, string key) => Number(args[key]);

    /// <summary>A number however it is held: parsed JSON, a value this server built in memory, or a numeric text.</summary>
    public static double? Number(JsonNode? node) => Kethrune.Rules.RecordValues.Number(node);

    public static int? Int(JsonObject args, string key) => Kethrune.Rules.RecordValues.Int(args, key);

    public static bool? Bool(JsonObject args, string key)
        => args[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;

    /// <summary>An argument sent as JSON text holding an object or a list; null when it does not parse.</summary>
    public static JsonNode? JsonText(JsonObject args, string key)
    {
        if (Text(args, key) is not string text)
            return null;
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A game-level refusal: the call succeeds and carries the reason.</summary>
    public static JsonObject Refuse(string message) => new() { ["errorMessage"] = message };

    /// <summary>Entity and template ids: letters, digits, '_' and '-', at most 64 characters.</summary>
    public static bool IsId(string? id)
        => !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
