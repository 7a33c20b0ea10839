using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.ContentDelivery;

/// <summary>
/// The messages of the day the local server sends in the "initUser" reply's "motd": the content's "motd/messages.json"
/// with each "startTime" and "endTime" (seconds relative to the answer) made absolute against the server's clock, so
/// the samples are always running. A missing or broken file is logged and the reply carries no messages.
/// </summary>
public sealed class DevNews
{
    public const string LogCategory = "Kethrune.DevServer.News";
    public const string RelativePath = "motd/messages.json";
    public const string Empty = "{\"Platforms\":{}}";

    private readonly JsonObject? _matrix;

    private DevNews(JsonObject? matrix) => _matrix = matrix;

    public static DevNews None { get; } = new(null);

    public static DevNews Load(string? contentRoot, ILogger? log = null)
    {
        if (contentRoot is null) return None;
        string path = Path.Combine(contentRoot, RelativePath);
        if (!File.Exists(path)) return None;
        try
        {
            if (JsonNode.Parse(File.ReadAllBytes(path)) is JsonObject { } o && o["Platforms"] is JsonObject)
                return new DevNews(o);
            log?.LogError("{Path} is not {{\"Platforms\": {{...}}}}; no messages of the day are sent.", path);
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            log?.LogError("{Path} cannot be read ({Message}); no messages of the day are sent.", path, ex.Message);
        }
        return None;
    }

    public static DevNews FromJson(string json) => new(JsonNode.Parse(json) as JsonObject);

    /// <summary>The matrix as JSON text, its times in whole seconds since 1970 from <paramref name="nowMs"/>.</summary>
    public string MatrixText(long nowMs)
    {
        if (_matrix?["Platforms"] is not JsonObject platforms) return Empty;
        long now = nowMs / 1000;
        var outPlatforms = new JsonObject();
        foreach (var (platform, list) in platforms)
        {
            if (list is not JsonObject messages) continue;
            var outMessages = new JsonObject();
            foreach (var (id, node) in messages)
            {
                if (node is not JsonObject message) continue;
                var copy = message.DeepClone().AsObject();
                foreach (var key in new[] { "startTime", "endTime" })
                    if (copy[key] is JsonValue v && v.TryGetValue<long>(out long offset)) copy[key] = now + offset;
                outMessages[id] = copy;
            }
            outPlatforms[platform] = outMessages;
        }
        return new JsonObject { ["Platforms"] = outPlatforms }.ToJsonString();
    }
}
