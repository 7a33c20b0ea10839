using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Squads;

/// <summary>
/// The ritual rules as the server applies them, from its own content: the fortify table ("Data/fortify.csv") and the
/// master tuning's shares, the ember cost tables, the retire rewards by rarity, the evolution bonuses and the level
/// curves the fortified card climbs. A client's figures are checked against these, never taken as they are.
/// </summary>
public sealed class ServerRituals
{
    public const string FortifyFile = "Data/fortify.csv";
    public const string FortifyCosts = "e_fortify_costs", EvolveCostBase = "e_evolve_cost_base", EvolveCostMax = "e_evolve_cost_max";
    public const double MissingRarityCost = 100000;
    public const int EvolveLevelCap = 100;

    private static readonly string[] TierLetters = ["C", "U", "R", "E", "L", "M"];
    private static readonly string[] TierWords = ["Common", "Uncommon", "Rare", "Epic", "Legendary", "Mythic"];
    private static readonly int[] TierGrades = [2, 2, 4, 4, 4, 4];

    private readonly DevGameContent _content;
    private readonly Dictionary<string, (double Base, double MaxLevel, double Need)> _curves;
    private readonly Func<double> _roll;

    public ServerRituals(DevGameContent content, Dictionary<string, (double, double, double)> curves, Func<double>? roll = null)
    {
        _content = content;
        _curves = curves;
        _roll = roll ?? (() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1_000_000) / 1_000_000.0);
    }

    /// <summary>Reads the fortify table from the content folder; without it every fortify is refused.</summary>
    public static ServerRituals Load(string? contentDir, DevGameContent content, ILogger log, Func<double>? roll = null)
    {
        var curves = new Dictionary<string, (double, double, double)>(StringComparer.Ordinal);
        string? path = string.IsNullOrWhiteSpace(contentDir) ? null : Path.Combine(contentDir, FortifyFile.Replace('/', Path.DirectorySeparatorChar));
        if (path is null || !File.Exists(path))
        {
            log.LogWarning("No {File} under '{Dir}': fortify cannot be done.", FortifyFile, contentDir);
            return new ServerRituals(content, curves, roll);
        }
        foreach (var line in File.ReadAllText(path).Split('\n').Skip(1))
        {
            var f = line.Split(',').Select(p => p.Trim()).ToArray();
            if (f.Length != 4)
                continue;
            if (!double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double b) ||
                !double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double m) ||
                !double.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double n))
            {
                log.LogError("{File}: a row of {Rarity} is not numbers; fortify cannot be done.", FortifyFile, f[0]);
                return new ServerRituals(content, new(), roll);
            }
            curves[f[0]] = (b, m, n);
        }
        return new ServerRituals(content, curves, roll);
    }

    // ---- the card's facts ----

    public int Rarity(JsonObject card) => BatchArgs.Int(_content.ComponentOf(Template(card), "Statistics") ?? new JsonObject(), "Rarity") ?? 0;

    public static string Template(JsonObject card) => (string?)card["template_name"] ?? "";

    public static string RarityNameFull(int rarity) =>
        rarity is >= 100 and <= 102 ? TierWords[3 + rarity - 100] + " 4" : Known(rarity) ? TierWords[rarity / 10 - 1] + " " + rarity % 10 : "Unknown";

    public static string RarityAbbrevFull(int rarity) =>
        rarity is >= 100 and <= 102 ? "H" + (rarity - 99) : Known(rarity) ? TierLetters[rarity / 10 - 1] + rarity % 10 : "X";

    private static bool Known(int rarity) => rarity / 10 is >= 1 and <= 6 && rarity % 10 >= 1 && rarity % 10 <= TierGrades[rarity / 10 - 1];

    public static JsonObject LevelUp(JsonObject card) => PlayerStore.Section(PlayerStore.Section(card, "persistentData"), "LevelUp");

    public static int Level(JsonObject card) => BatchArgs.Int(LevelUp(card), "currentLevel") ?? 1;

    private bool Flag(JsonObject card, string kind, string key) => BatchArgs.Bool(_content.ComponentOf(Template(card), kind) ?? new JsonObject(), key) == true;

    public bool IsLevelCard(JsonObject card) => Flag(card, "Statistics", "IsLevelCard");
    public bool IsWildcard(JsonObject card) => Flag(card, "Evolve", "IsWildcard");
    public bool IsPerfectWildcard(JsonObject card) => Flag(card, "Evolve", "IsPerfectWildcard");

    private double Tuning(string key) =>
        _content.ComponentOf("e_master_tuning", "MasterTuning")?["Tuning"] is JsonObject t ? BatchArgs.Number(t, key) ?? 0 : 0;

    // ---- fortify ----

    /// <summary>One sacrifice's result with or without a great success (a level card never has one); null for a rarity the table lacks.</summary>
    public JsonObject? FortifyResult(JsonObject card, bool greatSuccess)
    {
        if (!_curves.TryGetValue(RarityNameFull(Rarity(card)), out var curve))
            return null;
        int baseXp = RoundUp(curve.Base);
        double f = 1 - (curve.MaxLevel - Level(card)) / curve.MaxLevel;
        bool levelCard = IsLevelCard(card);
        greatSuccess &= !levelCard;
        double p = levelCard ? Tuning("levelCardFortifyConversionPercent")
            : greatSuccess ? Tuning("critFortifyConversionPercent") : Tuning("baseFortifyConversionPercent");
        int bonus = greatSuccess
            ? RoundUp(f * p * curve.Need + baseXp - (f * Tuning("baseFortifyConversionPercent") * curve.Need + baseXp))
            : 0;
        return new JsonObject
        {
            ["GreatSuccess"] = greatSuccess,
            ["BaseXp"] = baseXp,
            ["TotalXpGranted"] = RoundUp(curve.Base + f * p * curve.Need),
            ["IsLevelCard"] = levelCard,
            ["GreatSuccessBonusXP"] = bonus,
        };
    }

    /// <summary>True when a client's result is one the rules can give for the card: the plain one, or the great success.</summary>
    public bool IsPossibleResult(JsonObject card, JsonNode? claimed)
    {
        if (claimed is not JsonObject c)
            return false;
        foreach (bool great in new[] { false, true })
        {
            var r = FortifyResult(card, great);
            if (r is not null && r.All(kv => Same(kv.Value, c[kv.Key])))
                return true;
        }
        return false;
    }

    private static bool Same(JsonNode? a, JsonNode? b) => a is JsonValue x && b is JsonValue y && x.ToJsonString() == y.ToJsonString();

    /// <summary>The server's own roll of a great success at the tuning's chance.</summary>
    public bool RollGreatSuccess() => Tuning("critFortifyConversionChance") > _roll();

    public static int RoundUp(double xp) => (int)MathF.Ceiling((float)xp);

    /// <summary>Adds experience to a card level by level up to its training cap, as the client's levels do.</summary>
    public void GrantXp(JsonObject card, int xp)
    {
        var record = LevelUp(card);
        int level = BatchArgs.Int(record, "currentLevel") ?? 1;
        int inLevel = (BatchArgs.Int(record, "xpInLevel") ?? 0) + xp;
        int cap = LevelCap(card);
        string curve = CurveOf(card);
        for (int guard = 0; guard < 1000; guard++)
        {
            int? need = XpToReach(curve, level + 1);
            if (need is null || inLevel < need)
                break;
            if (level >= cap)
            {
                inLevel = need.Value - 1;
                break;
            }
            level++;
            inLevel -= need.Value;
        }
        record["currentLevel"] = level;
        record["xpInLevel"] = inLevel;
    }

    public string CurveOf(JsonObject card) =>
        BatchArgs.Text(_content.ComponentOf(Template(card), "LevelUp") ?? new JsonObject(), "CurveName") ?? "e_normal_level_curve";

    /// <summary>The experience from the level before to <paramref name="level"/>; null past the curve's end.</summary>
    public int? XpToReach(string curve, int level) => CurveRow(curve, level) is { } entry ? BatchArgs.Int(entry, "XpDistance") : null;

    /// <summary>The crystals a whole level costs on the curve (a curve without prices sells for none).</summary>
    public int XpCrystalCost(string curve, int level) => CurveRow(curve, level) is { } entry ? BatchArgs.Int(entry, "XpCrystal") ?? 0 : 0;

    private JsonObject? CurveRow(string curve, int level) =>
        (_content.ComponentOf(curve, "LevelCurve")?["CurveData"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(e => BatchArgs.Int(e, "Level") == level);

    public int MaxLevel(JsonObject card) => BatchArgs.Int(_content.ComponentOf(Template(card), "LevelUp") ?? new JsonObject(), "MaxLevel") ?? 0;

    /// <summary>The level the card's rank training lets it reach: rank × 10 + 10.</summary>
    public static int LevelCap(JsonObject card) =>
        (card["persistentData"]?["training"] is JsonObject t ? BatchArgs.Int(t, "RankLevel") ?? 0 : 0) * 10 + 10;

    // ---- evolution recipes ----

    /// <summary>
    /// True when the content lets the two cards become <paramref name="result"/>: a recipe of the result names their
    /// two templates (in either order), or one is a wildcard serving the other's rarity and affinity (a perfect one
    /// serves every affinity) and the result is the other's evolution with a wildcard.
    /// </summary>
    public bool IsEvolution(JsonObject a, JsonObject b, string result)
    {
        bool wildA = IsWildcard(a), wildB = IsWildcard(b);
        if (wildA != wildB)
        {
            var (real, wild) = wildA ? (b, a) : (a, b);
            return Serves(wild, real) && (_content.ComponentOf(Template(real), "Evolve")?["RecipesIParticipateIn"] as JsonArray)?.FirstOrDefault() is JsonValue first
                && first.TryGetValue(out string? made) && made == result;
        }
        string ta = Template(a), tb = Template(b);
        return (_content.ComponentOf(result, "Evolve")?["RecipesThatMakeMe"] as JsonArray)?.OfType<JsonArray>().Any(recipe =>
        {
            var parts = recipe.Take(2).Select(p => p is JsonValue v && v.TryGetValue(out string? t) ? t : null).ToList();
            return parts.Count == 2 && ((parts[0] == ta && parts[1] == tb) || (parts[0] == tb && parts[1] == ta));
        }) ?? false;
    }

    private bool Serves(JsonObject wild, JsonObject real)
    {
        int wr = Rarity(wild), rr = Rarity(real);
        if (rr >= 100 || wr / 10 != rr / 10)
            return false;
        string? Affinity(JsonObject c) => BatchArgs.Text(_content.ComponentOf(Template(c), "Statistics") ?? new JsonObject(), "Affinity");
        return IsPerfectWildcard(wild) || Affinity(wild) == Affinity(real);
    }

    // ---- costs and rewards ----

    /// <summary>The embers of a rarity on a cost template; a rarity it lacks costs 100000.</summary>
    public double Cost(string table, int rarity)
    {
        var costs = _content.ComponentOf(table, "FortifyEvolveCost")?["Costs"] as JsonObject;
        return costs is not null && BatchArgs.Number(costs, RarityAbbrevFull(rarity).ToLowerInvariant()) is double v ? v : MissingRarityCost;
    }

    public double EvolveCost(JsonObject card, int level)
    {
        int max = MaxLevel(card);
        return Cost(level < max ? EvolveCostBase : EvolveCostMax, Rarity(card));
    }

    public int RetireReward(JsonObject card) =>
        _content.ComponentOf("e_master_tuning", "MasterTuning")?["Tuning"]?["retireRewards"] is JsonObject rewards
            && BatchArgs.Int(rewards, RarityNameFull(Rarity(card))) is int coins ? coins : 0;

    public const string MasterGrowth = "e_master_growth";

    /// <summary>
    /// A card's attribute without gear at <paramref name="level"/>, folded as the game folds it: the template's base,
    /// the stored increase, the growth curve's share of the way to the maximum figure, 16 a level past the stat cap,
    /// then the attribute training factor.
    /// </summary>
    public int Stat(JsonObject card, int level, string baseKey, string maxKey, string storedKey)
    {
        var stats = _content.ComponentOf(Template(card), "Statistics") ?? new JsonObject();
        int baseValue = BatchArgs.Int(stats, baseKey) ?? (baseKey == "BaseHitpoints" ? BatchArgs.Int(stats, "BaseMaxHitpoints") : null) ?? 0;
        int maxValue = BatchArgs.Int(stats, maxKey) ?? baseValue;
        int increase = card["persistentData"]?["statistics"] is JsonObject s ? BatchArgs.Int(s, storedKey) ?? 0 : 0;
        bool at100 = _content.ComponentOf("e_master_tuning", "MasterTuning")?["Tuning"] is not JsonObject t || BatchArgs.Bool(t, "calcStatsAtLevel100") != false;
        int cap = BatchArgs.Bool(stats, "IsCommander") == true ? 110 : 100;
        int maxLevel = MaxLevel(card);
        int value = unchecked(baseValue + increase + (int)(GrowthShare(BatchArgs.Text(stats, "GrowthType"), at100 ? Math.Min(level, cap) : level, at100 ? Math.Min(maxLevel, cap) : maxLevel) * (maxValue - baseValue)));
        if (at100 && maxLevel > 0)
            value += 16 * Math.Max(level - Math.Min(maxLevel, cap), 0);
        return (int)MathF.Floor(TrainingFactor(card) * value);
    }

    // The growth curve's value at the level over its value at the top; 0 without the curve or its rows.
    private double GrowthShare(string? growthType, int level, int top)
    {
        if (string.IsNullOrEmpty(growthType) || _content.ComponentOf(MasterGrowth, "GrowthCurve")?["CurveData"] is not JsonArray rows) return 0;
        double? At(int l) => rows.OfType<JsonObject>().FirstOrDefault(r => BatchArgs.Int(r, "Level") == l) is { } row
            && row.FirstOrDefault(p => string.Equals(p.Key, growthType, StringComparison.OrdinalIgnoreCase)).Value is JsonValue v
            && v.TryGetValue(out double d) ? d : null;
        return At(level) is double now && At(top) is double max && max > 0 ? now / max : 0;
    }

    // The attribute training factor in single precision: 1 + L / 100 to L = 10, then half as much a level.
    private static float TrainingFactor(JsonObject card)
    {
        int l = card["persistentData"]?["training"] is JsonObject t ? BatchArgs.Int(t, "AttributeLevel") ?? TrainingRules.LoadedDefault("attribute") : 0;
        if (l <= 0) return 1f;
        return l <= 10 ? 1f + l / 100f : 1f + (0.1f + (l - 10) / 200f);
    }

    private static readonly (string Stored, string Base, string Max)[] EvolvedStats =
    [
        ("maxAttackIncrease", "BaseAttack", "MaxAttack"), ("maxDefenseIncrease", "BaseDefense", "MaxDefense"),
        ("maxLuckIncrease", "BaseLuck", "MaxLuck"), ("maxMagicDefenseIncrease", "BaseMagicDefense", "MaxMagicDefense"),
        ("maxMagicIncrease", "BaseMagic", "MaxMagic"), ("maxMaxHitpointsIncrease", "BaseHitpoints", "MaxMaxHitpoints"),
    ];

    /// <summary>The evolved card's bonuses: 5 % of the two cards' statistics without gear at their counted levels, truncated.</summary>
    public JsonObject EvolvedBonuses((JsonObject Card, int Level) first, (JsonObject Card, int Level) second)
    {
        var result = new JsonObject();
        foreach (var (stored, baseKey, maxKey) in EvolvedStats)
            result[stored] = (int)((Stat(first.Card, first.Level, baseKey, maxKey, stored) + Stat(second.Card, second.Level, baseKey, maxKey, stored)) * 0.05);
        return result;
    }
}
