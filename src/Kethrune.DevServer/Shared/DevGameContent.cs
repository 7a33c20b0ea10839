using System.Buffers;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// What the server needs to know of the entity templates: the commanders a new player may pick, the starting
/// heroes, the wallet's starting amounts and the resources' exchange rates. Read once from the content's
/// "GameData" package; a missing or broken package is logged and a fixed list stands in.
/// </summary>
public sealed class DevGameContent : Kethrune.Rules.IBattleContent
{
    public const string LogCategory = "Kethrune.DevServer.GameContent";
    public const string PackageName = "GameData";
    /// <summary>The template whose "MasterTuning" component holds the game's tuning figures.</summary>
    public const string MasterTuning = "e_master_tuning";

    /// <summary>The commanders a new player is offered; the first pick may be no other template, whatever else content tags "commander".</summary>
    public static readonly IReadOnlyList<string> SelectableCommanders =
        ["e_0001_kethrune_war_h1_1", "e_0005_kethrune_kni_h1_1", "e_0004_kethrune_arc_h1_1", "e_0003_kethrune_rog_h1_1", "e_0002_kethrune_wiz_h1_1"];
    public static readonly IReadOnlyList<string> FallbackCommanders = SelectableCommanders;
    public static readonly IReadOnlyList<string> FallbackStarterHeroes =
        ["e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3014_rimeholmtroll_arc_c2_1"];
    public static readonly IReadOnlyDictionary<string, double> FallbackWallet = new Dictionary<string, double>
    {
        ["e_resource_coin"] = 500,
        ["e_resource_coin_capacity"] = 250000,
        ["e_resource_premiumgem"] = 60,
        ["e_resource_gem_capacity"] = 999999,
        ["e_resource_energy"] = 30,
        ["e_resource_pvp_energy"] = 5,
        ["e_resource_ember"] = 0,
        ["e_resource_ember_capacity"] = 20000,
        ["e_resource_squad_capacity"] = 3,
        ["e_resource_library_capacity"] = 60,
    };

    private const int StarterHeroCount = 3;

    /// <summary>Template ids of the content's commanders (tag "commander").</summary>
    public IReadOnlyList<string> Commanders { get; }
    /// <summary>The commanders "pickInitialCommander" accepts: the offered five that the content holds.</summary>
    public IReadOnlyList<string> InitialCommanders => SelectableCommanders.Where(Commanders.Contains).ToList();
    /// <summary>The heroes a new player's bench starts with.</summary>
    public IReadOnlyList<string> StarterHeroes { get; }
    /// <summary>Every hero template a player may own (commanders included).</summary>
    public IReadOnlySet<string> Heroes { get; }
    /// <summary>Starting amounts of the wallet resources, by template id.</summary>
    public IReadOnlyDictionary<string, double> StartingWallet { get; }
    /// <summary>Premium gems per unit of a resource, for resources that can be bought with gems.</summary>
    public IReadOnlyDictionary<string, double> PremiumRates { get; }
    /// <summary>Highest amount of a resource where the template sets one ("MaxQuantity").</summary>
    public IReadOnlyDictionary<string, double> MaxQuantities { get; }
    /// <summary>Map templates (tag "map"); empty when the content has none yet.</summary>
    public IReadOnlySet<string> Maps { get; }
    /// <summary>False when the fallback lists are in use.</summary>
    public bool FromPackage { get; }
    /// <summary>Stackable items a new player starts with (inventory resources with an "InitialValue").</summary>
    public IReadOnlyDictionary<string, double> StartingInventory { get; private init; } = new Dictionary<string, double>(StringComparer.Ordinal);
    /// <summary>Every template by name, as the package holds it (parents unresolved; see <see cref="ComponentOf"/>).</summary>
    public IReadOnlyDictionary<string, JsonObject> Templates { get; private init; } = new Dictionary<string, JsonObject>(StringComparer.Ordinal);

    /// <summary>The template's component of that kind with its parents' members under it; null when it has none.</summary>
    public JsonObject? ComponentOf(string? template, string kind)
        => SharedComponentOf(template, kind)?.DeepClone().AsObject();

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Template, string Kind), JsonObject?> _components = new();

    /// <summary>
    /// <see cref="ComponentOf"/> merged once and shared by every caller: read it, never change it. Parsed whole and
    /// opened to its leaves here (nothing left to parse lazily), so readers on many threads at once see the same
    /// finished tree.
    /// </summary>
    JsonObject? Kethrune.Rules.IBattleContent.Component(string? template, string kind) => SharedComponentOf(template, kind);

    public JsonObject? SharedComponentOf(string? template, string kind)
    {
        if (template is null || !Templates.ContainsKey(template))
            return null;
        return _components.GetOrAdd((template, kind), key =>
        {
            var merged = Component((Dictionary<string, JsonObject>)Templates, key.Template, key.Kind);
            if (merged.Count == 0)
                return null;
            return Built(merged);
        });
    }

    /// <summary>
    /// The heroes the world draws from: every ownable hero but the commanders and the developer tools' test cards,
    /// which only a developer's call grants.
    /// </summary>
    public IEnumerable<string> DrawnHeroes => Heroes.Where(h => !Commanders.Contains(h) && !HasTag(h, TestTag));

    public const string TestTag = "test";

    private static bool IsTestCard(ICollection<string> tags) => tags.Contains("card") && tags.Contains(TestTag);

    // One document under the whole component: a document per leaf cost some 130 bytes a value, 0.7 MiB over the cache.
    private static JsonObject Built(Dictionary<string, JsonNode?> merged)
    {
        var text = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(text))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in merged)
            {
                writer.WritePropertyName(name);
                if (value is null) writer.WriteNullValue();
                else value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        var result = JsonNode.Parse(text.WrittenSpan)!.AsObject();
        Open(result);
        return result;
    }

    private static void Open(JsonNode? node)
    {
        if (node is JsonObject o)
            foreach (var member in o) Open(member.Value);
        else if (node is JsonArray a)
            foreach (var item in a) Open(item);
    }

    /// <summary>True when the template carries the tag itself.</summary>
    public bool HasTag(string? template, string tag) => template is not null && Templates.TryGetValue(template, out var t) && Tags(t).Contains(tag);

    private DevGameContent(IReadOnlyList<string> commanders, IReadOnlyList<string> starters, IReadOnlySet<string> heroes,
        IReadOnlyDictionary<string, double> wallet, IReadOnlyDictionary<string, double> rates, IReadOnlyDictionary<string, double> max,
        IReadOnlySet<string> maps, bool fromPackage)
    {
        Commanders = commanders;
        StarterHeroes = starters;
        Heroes = heroes;
        StartingWallet = wallet;
        PremiumRates = rates;
        MaxQuantities = max;
        Maps = maps;
        FromPackage = fromPackage;
    }

    public static DevGameContent Fallback() => new(
        FallbackCommanders, FallbackStarterHeroes, new HashSet<string>(FallbackCommanders.Concat(FallbackStarterHeroes), StringComparer.Ordinal),
        FallbackWallet, new Dictionary<string, double> { ["e_resource_coin"] = 0.02, ["e_resource_energy"] = 1.5, ["e_resource_pvp_energy"] = 8 },
        new Dictionary<string, double> { ["e_resource_energy"] = 30, ["e_resource_pvp_energy"] = 5 },
        new HashSet<string>(StringComparer.Ordinal), fromPackage: false);

    /// <summary>Reads the newest "packages/GameData-N.pkg" of the content folder; never throws.</summary>
    public static DevGameContent Load(string? contentDir, ILogger log)
    {
        string? package = FindPackage(contentDir);
        if (package is null)
        {
            log.LogError("No {Package} package under '{Dir}/packages': new players get the built-in starting heroes and commanders.", PackageName, contentDir);
            return Fallback();
        }
        try
        {
            var content = FromTemplates(ReadTemplates(package));
            if (content.Commanders.Count == 0 || content.StarterHeroes.Count == 0)
            {
                log.LogError("The {Package} package {File} lists no commanders or no heroes: the built-in lists stand in.", PackageName, package);
                return Fallback();
            }
            return content;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or FormatException or InvalidOperationException)
        {
            log.LogError("Cannot read the {Package} package {File}: {Error}. The built-in lists stand in.", PackageName, package, ex.Message);
            return Fallback();
        }
    }

    private static string? FindPackage(string? contentDir)
    {
        if (string.IsNullOrWhiteSpace(contentDir))
            return null;
        string dir = Path.Combine(contentDir, "packages");
        if (!Directory.Exists(dir))
            return null;
        string? best = null;
        int bestVersion = -1;
        foreach (string file in Directory.EnumerateFiles(dir, PackageName + "-*.pkg"))
        {
            string version = Path.GetFileNameWithoutExtension(file)[(PackageName.Length + 1)..];
            if (int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > bestVersion)
            {
                bestVersion = v;
                best = file;
            }
        }
        return best;
    }

    private static List<JsonObject> ReadTemplates(string package)
    {
        var templates = new List<JsonObject>();
        using var file = File.OpenRead(package);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile) || entry.DataStream is null)
                continue;
            string name = entry.Name.Replace('\\', '/');
            if (!name.StartsWith("templates/", StringComparison.Ordinal) || !name.EndsWith(".json", StringComparison.Ordinal))
                continue;
            if (JsonNode.Parse(entry.DataStream) is not JsonArray array)
                throw new InvalidDataException($"{name} is not a JSON array of templates");
            templates.AddRange(array.OfType<JsonObject>());
        }
        return templates;
    }

    private static DevGameContent FromTemplates(List<JsonObject> templates)
    {
        var byName = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var t in templates)
        {
            if (t["name"] is JsonValue v && v.TryGetValue(out string? name) && name.Length > 0)
                byName[name] = t;
        }
        var commanders = new List<string>();
        var heroes = new HashSet<string>(StringComparer.Ordinal);
        var commons = new List<string>();
        var wallet = new Dictionary<string, double>(StringComparer.Ordinal);
        var rates = new Dictionary<string, double>(StringComparer.Ordinal);
        var max = new Dictionary<string, double>(StringComparer.Ordinal);
        var maps = new HashSet<string>(StringComparer.Ordinal);
        var inventory = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (name, template) in byName)
        {
            var tags = Tags(template);
            if (tags.Contains("abstract"))
                continue;
            if (tags.Contains("commander"))
            {
                commanders.Add(name);
                heroes.Add(name);
            }
            else if (tags.Contains("hero") || IsTestCard(tags))
            {
                heroes.Add(name);
                if (tags.Contains("common"))
                    commons.Add(name);
            }
            if (tags.Contains("map"))
                maps.Add(name);
            var resource = Component(byName, name, "Resource");
            if (resource.Count == 0)
                continue;
            string storage = resource.TryGetValue("Storage", out var s) && s is JsonValue sv && sv.TryGetValue(out string? st) ? st : "wallet";
            if (storage == "wallet" && Number(resource, "InitialValue") is double initial)
                wallet[name] = initial;
            if (storage == "inventory" && Number(resource, "InitialValue") is double held && held > 0)
                inventory[name] = held;
            if (Number(resource, "PremiumConversionRate") is double rate && rate > 0)
                rates[name] = rate;
            if (Number(resource, "MaxQuantity") is double cap)
                max[name] = cap;
        }
        var starters = commons.Take(StarterHeroCount).ToList();
        if (starters.Count < StarterHeroCount)
            starters.AddRange(heroes.Where(h => !commanders.Contains(h) && !starters.Contains(h) && !IsTestCard(Tags(byName[h]))).Order(StringComparer.Ordinal).Take(StarterHeroCount - starters.Count));
        return new DevGameContent(commanders, starters, heroes, wallet, rates, max, maps, fromPackage: true) { Templates = byName, StartingInventory = inventory };
    }

    public static HashSet<string> Tags(JsonObject template)
    {
        var tags = new HashSet<string>(StringComparer.Ordinal);
        if (template["tags"] is JsonArray array)
        {
            foreach (var tag in array)
            {
                if (tag is JsonValue v && v.TryGetValue(out string? text))
                    tags.Add(text);
            }
        }
        return tags;
    }

    /// <summary>One component of a template as it resolves through its parents; empty when it has none.</summary>
    public Dictionary<string, JsonNode?> Component(string name, string kind) => Component(Templates as Dictionary<string, JsonObject> ?? new(Templates), name, kind);

    // The component as the template resolves it: the parent's members first, the child's over them.
    private static Dictionary<string, JsonNode?> Component(Dictionary<string, JsonObject> byName, string name, string kind)
    {
        var chain = new List<JsonObject>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? current = name;
        while (current is not null && seen.Add(current) && byName.TryGetValue(current, out var template))
        {
            chain.Add(template);
            current = template["inherits"] is JsonValue v && v.TryGetValue(out string? parent) ? parent : null;
        }
        var merged = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (chain[i]["components"]?[kind] is JsonObject component)
            {
                foreach (var (key, value) in component)
                    merged[key] = value;
            }
        }
        return merged;
    }

    private static double? Number(Dictionary<string, JsonNode?> component, string key)
        => component.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out double d) ? d : null;
}
