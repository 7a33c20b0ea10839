using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// The packaged "Data/vip_config.json" as the server reads it: the period packages (the gems each costs and the seconds
/// it gives) and, per level, the points it needs and how early research may be collected while VIP is active.
/// </summary>
public sealed class ServerVipTable
{
    public const string FileName = "Data/vip_config.json";

    public const string Ticker = "VipActive";
    public const string Points = "e_resource_vip";

    public IReadOnlyList<(double Duration, double Cost)> Times { get; }
    public IReadOnlyList<(double Required, double ResearchEarlySeconds)> Levels { get; }

    private ServerVipTable(IReadOnlyList<(double, double)> times, IReadOnlyList<(double, double)> levels)
    {
        Times = times;
        Levels = levels;
    }

    public static ServerVipTable Empty { get; } = new([], []);

    /// <summary>How early research may be collected: the player's VIP level's window while VIP is active, else the plain one.</summary>
    public long ResearchEarlyMs(JsonObject player, long nowMs, JsonObject settings, long plainMs) =>
        ActiveLevel(player, nowMs, settings) is int level ? (long)(Levels[level].ResearchEarlySeconds * 1000) : plainMs;

    /// <summary>The share of a reward's coins VIP adds: the player's level's "goldBonus" while VIP is active, else 0.</summary>
    public double GoldBonus(JsonObject player, long nowMs, JsonObject settings) =>
        ActiveLevel(player, nowMs, settings) is int level && level < GoldBonuses.Count ? GoldBonuses[level] : 0;

    /// <summary>Per level, the "goldBonus" share.</summary>
    public IReadOnlyList<double> GoldBonuses { get; private init; } = [];

    private int? ActiveLevel(JsonObject player, long nowMs, JsonObject settings)
    {
        if (Levels.Count == 0 || BatchArgs.Bool(settings, "ENABLE_VIP") != true)
            return null;
        bool free = BatchArgs.Bool(settings, "ENABLE_FREE_VIP_ACTIVATION") == true;
        double end = player["tickers"] is JsonObject tickers && BatchArgs.Number(tickers, Ticker) is double e ? e : -1;
        if (!free && (end < 0 || end < nowMs))
            return null;
        double points = PlayerStore.Wallet(player, Points);
        int level = 0;
        for (int i = 0; i < Levels.Count && points >= Levels[i].Required; i++)
            level = i;
        return level;
    }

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
            var table = JsonNode.Parse(File.ReadAllText(path));
            var times = new List<(double, double)>();
            foreach (var row in (table?["times"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                if (BatchArgs.Number(row, "duration") is double duration && BatchArgs.Number(row, "cost") is double cost && duration > 0 && cost >= 0)
                    times.Add((duration, cost));
            }
            var levels = new List<(double, double)>();
            var gold = new List<double>();
            foreach (var row in (table?["levels"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                levels.Add((BatchArgs.Number(row, "vipResourceRequired") ?? 0, BatchArgs.Number(row, "researchClaimEarly") ?? 0));
                gold.Add(BatchArgs.Number(row, "goldBonus") ?? 0);
            }
            return new ServerVipTable(times, levels) { GoldBonuses = gold };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogError("Cannot read {File}: {Error}. VIP periods cannot be bought.", FileName, ex.Message);
            return Empty;
        }
    }
}
