using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>The VIP period packages of the packaged "Data/vip_config.json": the gems each costs and the seconds it gives.</summary>
public sealed class ServerVipTable
{
    public const string FileName = "Data/vip_config.json";

    public IReadOnlyList<(double Duration, double Cost)> Times { get; }

    private ServerVipTable(IReadOnlyList<(double, double)> times) => Times = times;

    public static ServerVipTable Empty { get; } = new([]);

    /// <summary>Reads the packages from the content folder; without a readable file no period can be bought.</summary>
    public static ServerVipTable Load(string? contentDir, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(contentDir))
            return Empty;
        string path = Path.Combine(contentDir, FileName.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            if (!File.Exists(path))
            {
                log.LogWarning("No {File} under '{Dir}': VIP periods cannot be bought.", FileName, contentDir);
                return Empty;
            }
            var times = new List<(double, double)>();
            foreach (var row in (JsonNode.Parse(File.ReadAllText(path))?["times"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                if (BatchArgs.Number(row, "duration") is double duration && BatchArgs.Number(row, "cost") is double cost && duration > 0 && cost >= 0)
                    times.Add((duration, cost));
            }
            return new ServerVipTable(times);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogError("Cannot read {File}: {Error}. VIP periods cannot be bought.", FileName, ex.Message);
            return Empty;
        }
    }
}
