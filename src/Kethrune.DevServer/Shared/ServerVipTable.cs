using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Shared;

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

    /// <summary>Each level's row as the file has it, for its reward shares ("goldBonus", "essenceBonus").</summary>
    public IReadOnlyList<JsonObject> LevelRows { get; private init; } = [];

    private ServerVipTable(IReadOnlyList<(double, double)> times, IReadOnlyList<(double, double)> levels)
    {
        Times = times;
        Levels = levels;
    }

    public static ServerVipTable Empty { get; } = new([], []);

    /// <summary>How early research may be collected: the player's VIP level's window while VIP is active, else the plain one.</summary>
    public long ResearchEarlyMs(JsonObject player, long nowMs, JsonObject settings, long plainMs) =>
        ActiveLevel(player, nowMs, settings) is int level ? (long)(Levels[level].ResearchEarlySeconds * 1000) : plainMs;

    /// <summary>The player's VIP level while VIP is active; null without it.</summary>
    public int? ActiveLevel(JsonObject player, long nowMs, JsonObject settings)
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

    /// <summary>A reward with the active VIP level's share of it on top (its whole part), as the device shows it.</summary>
    public double WithBonus(JsonObject player, long nowMs, JsonObject settings, string field, double quantity) =>
        ActiveLevel(player, nowMs, settings) is int level && level < LevelRows.Count && BatchArgs.Number(LevelRows[level], field) is double share
            ? Kethrune.Rules.BattleXp.WithVip(quantity, share)
            : quantity;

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
            var rows = (table?["levels"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToList();
            foreach (var row in rows)
                levels.Add((BatchArgs.Number(row, "vipResourceRequired") ?? 0, BatchArgs.Number(row, "researchClaimEarly") ?? 0));
            return new ServerVipTable(times, levels) { LevelRows = rows };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogError("Cannot read {File}: {Error}. VIP periods cannot be bought.", FileName, ex.Message);
            return Empty;
        }
    }
}
