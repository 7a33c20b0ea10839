using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// The experience of a won map battle, worked out from the server's own content and records in the single precision
/// the game keeps its tuning in, so that what a device shows after the battle is what is stored.
/// </summary>
public sealed class ServerBattleXp
{
    public const string MasterTuning = "e_master_tuning";
    public const string NormalCurve = "e_normal_level_curve";
    public const int BaseMaxLevel = 10, RankMultiplier = 10, MaxLevelsPerGrant = 10;

    private readonly DevGameContent _content;
    private readonly JsonObject _tuning;

    public ServerBattleXp(DevGameContent content)
    {
        _content = content;
        _tuning = content.ComponentOf(MasterTuning, "MasterTuning")?["Tuning"] as JsonObject ?? new JsonObject();
    }

    private double Tuning(string key, double fallback) => BatchArgs.Number(_tuning, key) ?? fallback;

    public double KillBonusShare => Tuning("killBonusXp", 0);

    /// <summary>A hero's share against <paramref name="foeCount"/> foes of average level <paramref name="averageFoeLevel"/>.</summary>
    public int Formula(int foeCount, float averageFoeLevel, int heroLevel, double randomMod, double baseMod)
    {
        float baseXp = (float)Tuning("baseXP", 0), xpMod = (float)Tuning("xpMod", 1);
        float min = (float)Tuning("minXpGrant", 0), max = (float)Tuning("maxXpGrant", float.MaxValue);
        float level = heroLevel;
        float raw = foeCount * (float)baseMod * (baseXp * (averageFoeLevel - level) / level + baseXp);
        float clamped = Math.Min(Math.Max(raw, min), max);
        return (int)MathF.Ceiling((clamped + (float)randomMod) * xpMod);
    }

    /// <summary>The bonus for <paramref name="kills"/> foes: a share of the hero's experience per kill, at least 1 each.</summary>
    public int KillBonus(int xp, int kills) => kills <= 0 ? 0 : Math.Max((int)Math.Truncate(KillBonusShare * xp), 1) * kills;

    /// <summary>The experience needed to climb from <paramref name="level"/> to the next on the hero's curve; null off the curve.</summary>
    public int? Need(string? curve, int level)
    {
        var data = _content.ComponentOf(string.IsNullOrEmpty(curve) ? NormalCurve : curve, "LevelCurve")?["CurveData"] as JsonArray;
        foreach (var row in data?.OfType<JsonObject>() ?? [])
            if (BatchArgs.Int(row, "Level") == level + 1)
                return BatchArgs.Int(row, "XpDistance");
        return null;
    }

    /// <summary>
    /// Adds experience to a stored card level by level up to the cap of its training rank, where it is held one short
    /// of the next level. Returns whether the grant went in whole and the levels gained.
    /// </summary>
    public (bool Whole, int Levels) Grant(JsonObject card, int xp)
    {
        var data = PlayerStore.Section(card, "persistentData");
        var levelUp = PlayerStore.Section(data, "LevelUp");
        int rank = IntOf(data["training"]?["RankLevel"]) ?? 0;
        int cap = rank * RankMultiplier + BaseMaxLevel;
        string? curve = BatchArgs.Text(_content.ComponentOf((string?)card["template_name"], "LevelUp") ?? new JsonObject(), "CurveName");
        int level = IntOf(levelUp["currentLevel"]) ?? 1, inLevel = (IntOf(levelUp["xpInLevel"]) ?? 0) + xp, gained = 0;
        bool whole = true;
        while (gained <= MaxLevelsPerGrant && Need(curve, level) is int need)
        {
            if (level >= cap)
            {
                if (inLevel >= need)
                {
                    inLevel = need - 1;
                    whole = gained > 0;
                }
                break;
            }
            if (inLevel < need) break;
            level++;
            gained++;
            inLevel -= need;
        }
        levelUp["currentLevel"] = level;
        levelUp["xpInLevel"] = inLevel;
        return (whole, gained);
    }

    public static int StoredLevel(JsonObject card) => IntOf(card["persistentData"]?["LevelUp"]?["currentLevel"]) ?? 1;

    // A value read back after this server wrote it holds an int, not parsed JSON: both read the same here.
    private static int? IntOf(JsonNode? node) => node is JsonValue v
        ? v.TryGetValue(out int i) ? i : v.TryGetValue(out double d) && d == Math.Floor(d) ? (int)d : null
        : null;
}
