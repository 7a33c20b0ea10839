using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;

namespace Kethrune.DevServer.Arena;

/// <summary>One honor title: its level, the honor it starts at, and what reaching it pays once.</summary>
public sealed record ArenaTitle(int Level, int Honor, IReadOnlyDictionary<string, double> Reward);

/// <summary>
/// The packaged "Data/honor_ranking.json" as the server reads it: the titles by the total honor that earns them.
/// Without a readable table the titles are the lowest alone, so honor still counts and nothing is paid.
/// </summary>
public sealed class ArenaTitles(IReadOnlyList<ArenaTitle> levels)
{
    public const string FileName = "Data/honor_ranking.json";
    public static readonly ArenaTitles Lowest = new([new ArenaTitle(0, 0, new Dictionary<string, double>())]);

    public IReadOnlyList<ArenaTitle> Levels { get; } = levels.OrderBy(l => l.Honor).ToList();

    /// <summary>The highest title whose honor <paramref name="honor"/> reaches.</summary>
    public int TitleFor(int honor)
    {
        int level = Levels.Count > 0 ? Levels[0].Level : 0;
        foreach (var l in Levels)
            if (honor >= l.Honor) level = Math.Max(level, l.Level);
        return level;
    }

    public ArenaTitle? Title(int level) => Levels.FirstOrDefault(l => l.Level == level);

    public static ArenaTitles Load(string? contentDir, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(contentDir)) return Lowest;
        string path = Path.Combine(contentDir, FileName.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            if (!File.Exists(path))
            {
                log.LogWarning("No {File} under '{Dir}': arena titles stay at the lowest.", FileName, contentDir);
                return Lowest;
            }
            return Parse(JsonNode.Parse(File.ReadAllText(path))) ?? Lowest;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            log.LogError("{File} does not read ({Error}): arena titles stay at the lowest.", FileName, ex.Message);
            return Lowest;
        }
    }

    /// <summary>The table of a parsed file; rows without a level or honor are left out, and none at all gives null.</summary>
    public static ArenaTitles? Parse(JsonNode? table)
    {
        var levels = new List<ArenaTitle>();
        foreach (var row in (table?["levels"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            if (BatchArgs.Int(row, "titleLevel") is not int level || BatchArgs.Int(row, "totalhonor") is not int honor) continue;
            var reward = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var (resource, amount) in row["reward"] as JsonObject ?? new JsonObject())
                if (amount is JsonValue v && v.TryGetValue(out double q) && q > 0) reward[resource] = q;
            levels.Add(new ArenaTitle(level, honor, reward));
        }
        return levels.Count > 0 ? new ArenaTitles(levels) : null;
    }
}
