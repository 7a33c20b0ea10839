/*
 * Loads the settings from which the resident world is drawn. Load finds and reads the file and
 * turns the failures it expects into a log line and null, while Parse does the conversion and
 * brings odd values into range. Only a file without one usable language of player names is
 * rejected outright by Parse; other missing settings fall back to defaults.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Residents;

/// <summary>
/// The packaged "Data/residents.json": the seed and size of the resident world and the name parts, messages of the
/// day and spreads it is drawn from. Without a readable file there are no residents.
/// </summary>
public sealed class ResidentContent
{
    public const string FileName = "Data/residents.json";

    public int Seed { get; init; }
    public int Players { get; init; }
    /// <summary>
    /// Parse drops entries that are null, zero or negative, so [30, 0, 12] becomes 30 and 12.
    /// </summary>
    public IReadOnlyList<int> GuildSizes { get; init; } = [];
    public (int Min, int Max) GuildLevels { get; init; } = (1, 1);
    public (int Min, int Max) Levels { get; init; } = (1, 1);
    public (int Min, int Max) ApprovalMinLevel { get; init; } = (1, 1);
    public int MaxHonor { get; init; }
    public int WeekMaxHonor { get; init; }
    public int SquadSize { get; init; } = 5;
    /// <summary>
    /// Parse holds this and the guild share between 0 and 1; a missing value is 0.
    /// </summary>
    public double GearChance { get; init; }
    public double GuildsShare { get; init; }
    /// <summary>Per shipped language: first and last name parts of players, and of guilds.</summary>
    public IReadOnlyList<(string Language, string[] First, string[] Last)> Names { get; init; } = [];
    public IReadOnlyDictionary<string, (string[] First, string[] Last)> GuildNames { get; init; } = new Dictionary<string, (string[], string[])>();
    /// <summary>
    /// Unlike the name tables, a language whose lines are all blank stays here with an empty array,
    /// so a reader has to check the length before picking one.
    /// </summary>
    public IReadOnlyDictionary<string, string[]> Motds { get; init; } = new Dictionary<string, string[]>();

    /// <summary>
    /// No content directory gives null without a log line, a missing file gives a warning, and a
    /// file that fails to read or parse gives an error. Callers have to handle null in each case.
    /// </summary>
    public static ResidentContent? Load(string? contentDir, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(contentDir)) return null;
        string path = Path.Combine(contentDir, FileName.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            log.LogWarning("No {File} under '{Dir}': the server keeps no residents.", FileName, contentDir);
            return null;
        }
        try
        {
            return Parse(JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new InvalidDataException("not a JSON object"));
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or InvalidOperationException or FormatException)
        {
            log.LogError("{Path} cannot be read ({Message}): the server keeps no residents.", path, ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Throws on a value of the wrong JSON type, such as text where a number belongs, and on
    /// missing names. Load catches these, but a direct caller has to do so itself.
    /// </summary>
    public static ResidentContent Parse(JsonObject o)
    {
        // Never returns a maximum below the minimum: [5, 3] becomes 5 to 5. Anything other than a
        // two-element array becomes the fallback at both ends.
        static (int, int) Range(JsonNode? n, int fallback) =>
            n is JsonArray { Count: 2 } a ? ((int)a[0]!, Math.Max((int)a[0]!, (int)a[1]!)) : (fallback, fallback);
        static string[] Words(JsonNode? n) => (n as JsonArray ?? []).Select(w => (string?)w).Where(w => !string.IsNullOrWhiteSpace(w)).Select(w => w!).ToArray();
        var names = new List<(string, string[], string[])>();
        // A language counts only if it has at least one non-blank first part and one last part, so
        // a reader can pick from either array. The list keeps the languages in file order.
        foreach (var (language, parts) in o["names"] as JsonObject ?? [])
            if (Words(parts?["first"]) is { Length: > 0 } first && Words(parts?["last"]) is { Length: > 0 } last)
                names.Add((language, first, last));
        if (names.Count == 0) throw new InvalidDataException("\"names\" holds no language with first and last names");
        var guildNames = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        // Guild names follow the same rule, but having none is accepted, so a player language may
        // have no entry here.
        foreach (var (language, parts) in o["guildNames"] as JsonObject ?? [])
            if (Words(parts?["first"]) is { Length: > 0 } first && Words(parts?["last"]) is { Length: > 0 } last)
                guildNames[language] = (first, last);
        var motds = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (language, lines) in o["motds"] as JsonObject ?? [])
            motds[language] = Words(lines);
        var sizes = (o["guildSizes"] as JsonArray ?? []).Select(n => (int?)n ?? 0).Where(n => n > 0).ToList();
        // Out-of-range numbers are clamped, not rejected: 250,000 players become 100,000, a
        // negative count becomes 0, and a squad size of 9 becomes 5.
        return new ResidentContent
        {
            Seed = (int?)o["seed"] ?? 1,
            Players = Math.Clamp((int?)o["players"] ?? 0, 0, MaxPlayers),
            GuildSizes = sizes,
            GuildLevels = Range(o["guildLevels"], 1),
            Levels = Range(o["levels"], 1),
            ApprovalMinLevel = Range(o["approvalMinLevel"], 1),
            MaxHonor = Math.Max(0, (int?)o["honor"]?["max"] ?? 0),
            WeekMaxHonor = Math.Max(0, (int?)o["honor"]?["weekMax"] ?? 0),
            SquadSize = Math.Clamp((int?)o["squadSize"] ?? 5, 1, 5),
            GearChance = Math.Clamp((double?)o["gearChance"] ?? 0, 0, 1),
            GuildsShare = Math.Clamp((double?)o["guildsShare"] ?? 0, 0, 1),
            Names = names,
            GuildNames = guildNames,
            Motds = motds,
        };
    }

    /// <summary>No world is larger: the file or the setting asking for more gets this many.</summary>
    public const int MaxPlayers = 100_000;
}
