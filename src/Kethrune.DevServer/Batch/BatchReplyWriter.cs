using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// Writes a reply's JSON text. The default encoder escapes everything outside ASCII, so character
/// positions and the hash come out the same however the client decodes the bytes.
/// </summary>
internal static class BatchReplyWriter
{
    public static string Json(bool appDown, long timeMs, IReadOnlyList<BatchCallResult> results,
        JsonObject? gameSettings, JsonObject? guildUpdates, string? errorMessage)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            if (appDown)
                writer.WriteBoolean("appDown", true);
            writer.WriteNumber("time", timeMs);
            writer.WriteStartArray("calls");
            foreach (var result in results)
            {
                writer.WriteStartObject();
                writer.WriteString("service", result.Service);
                writer.WriteString("method", result.Method);
                writer.WriteNumber("seqNum", result.SeqNum);
                writer.WritePropertyName("data");
                writer.WriteRawValue(result.DataJson);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            if (gameSettings is not null)
            {
                writer.WritePropertyName("gameSettings");
                gameSettings.WriteTo(writer);
            }
            if (guildUpdates is not null)
            {
                writer.WritePropertyName("guildUpdates");
                guildUpdates.WriteTo(writer);
            }
            if (errorMessage is not null)
                writer.WriteString("errorMessage", errorMessage);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A call's "data" holding an error code: the client re-sends the whole batch (code 6: stops with the data-sync message).</summary>
    public static string ErrorData(int code, string message)
        => new JsonObject { ["errorCode"] = code, ["errorMessage"] = message }.ToJsonString();

    /// <summary>
    /// A call's "data" that the client takes as a sequence mismatch: that one call fails and is dropped,
    /// the rest of the batch is applied, nothing is re-sent.
    /// </summary>
    public static string RefusalData(string message) => Refusal.Of(message).ToJsonString();
}
