using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The experience of a won battle (a map node or a horde wave), worked out from the server's own content and records in the single precision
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

    /// <summary>
    /// A won battle's experience for every card of the stored squad, against the foes of the stored
    /// <paramref name="encounter"/> and its loot's experience modifiers, times the server's live
    /// <paramref name="monsterXpMod"/>; the kill bonus for the kills claimed in the report's "killcounts"; the
    /// commander's level rewards into the wallet. Returns what each card got.
    /// </summary>
    public JsonObject GrantWonBattle(JsonObject player, JsonObject deck, JsonObject encounter, double monsterXpMod, JsonObject report)
    {
        var loot = (encounter["loot"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        var xpGrant = loot.LastOrDefault(g => (string?)g["EntityTemplateId"] == PveBattleReportHandler.Xp);
        double r = xpGrant is null ? 0 : BatchArgs.Number(xpGrant, "RandomModifier") ?? 0;
        double b = xpGrant is null ? 1 : BatchArgs.Number(xpGrant, "BaseModifier") ?? 1;
        var foes = (encounter["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        int n = Math.Max(foes.Count, 1);
        float average = foes.Count == 0 ? 1 : foes.Sum(StoredLevel) / n;
        var kills = Kills(report, foes.Count);
        string? commander = (string?)deck["squad"]?["primaryCommanderId"];
        var granted = new JsonObject();
        foreach (var card in (deck["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            string id = (string?)card["id"] ?? "";
            int share = (int)Math.Floor(monsterXpMod * Formula(foes.Count, average, StoredLevel(card), r, b));
            var (whole, levels) = Grant(card, share);
            int total = share;
            if (whole && kills.TryGetValue(id, out int k) && k > 0)
            {
                int bonus = KillBonus(share, k);
                levels += Grant(card, bonus).Levels;
                total += bonus;
            }
            granted[id] = total;
            if (id == commander)
                CommanderLevelled(player, StoredLevel(card), levels);
        }
        return granted;
    }

    /// <summary>
    /// A won PvP fight's experience: the stake's experience for every card of the stored squad and the kill bonus for
    /// the kills claimed in the report's "killcounts", as the victory shows them; the commander's level rewards into
    /// the wallet. Returns what each card got.
    /// </summary>
    public JsonObject GrantWonFight(JsonObject player, JsonObject deck, int stakeXp, int foeCount, JsonObject report)
    {
        var kills = Kills(report, foeCount);
        string? commander = (string?)deck["squad"]?["primaryCommanderId"];
        var granted = new JsonObject();
        foreach (var card in (deck["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            string id = (string?)card["id"] ?? "";
            var (whole, levels) = Grant(card, Math.Max(0, stakeXp));
            int total = Math.Max(0, stakeXp);
            if (whole && kills.TryGetValue(id, out int k) && k > 0)
            {
                int bonus = KillBonus(total, k);
                levels += Grant(card, bonus).Levels;
                total += bonus;
            }
            if (total > 0) granted[id] = total;
            if (id == commander)
                CommanderLevelled(player, StoredLevel(card), levels);
        }
        return granted;
    }

    // Kill counts claimed per squad card, in the order sent, never more in all than the battle had foes.
    private static Dictionary<string, int> Kills(JsonObject report, int foeCount)
    {
        var kills = new Dictionary<string, int>(StringComparer.Ordinal);
        if (BatchArgs.JsonText(report, "killcounts") is not JsonObject claimed)
            return kills;
        int left = foeCount;
        foreach (var (id, value) in claimed)
        {
            int k = value is JsonValue v && v.TryGetValue(out double d) && d > 0 ? (int)Math.Min(d, left) : 0;
            if (k <= 0 || !BatchArgs.IsId(id))
                continue;
            kills[id] = k;
            left -= k;
        }
        return kills;
    }

    /// <summary>A commander's level-ups give what they give on the device: premium gems, full energy, and a count a level in the history.</summary>
    public void CommanderLevelled(JsonObject player, int newLevel, int levels)
    {
        if (levels <= 0)
            return;
        ServerHistory.CommanderLevelled(player, newLevel, levels);
        double gems = 0;
        for (int level = newLevel - levels + 1; level <= newLevel; level++)
            gems += level % 5 == 0 ? 5 : 1;
        PlayerStore.SetWallet(player, PveBattleReportHandler.Premium, PlayerStore.Wallet(player, PveBattleReportHandler.Premium) + gems);
        PlayerStore.SetWallet(player, PveBattleReportHandler.Energy, _content.MaxQuantities.GetValueOrDefault(PveBattleReportHandler.Energy, 30));
        PlayerStore.SetWallet(player, PveBattleReportHandler.PvpEnergy, _content.MaxQuantities.GetValueOrDefault(PveBattleReportHandler.PvpEnergy, 5));
    }

    public static int StoredLevel(JsonObject card) => IntOf(card["persistentData"]?["LevelUp"]?["currentLevel"]) ?? 1;

    // A value read back after this server wrote it holds an int, not parsed JSON: both read the same here.
    private static int? IntOf(JsonNode? node) => node is JsonValue v
        ? v.TryGetValue(out int i) ? i : v.TryGetValue(out double d) && d == Math.Floor(d) ? (int)d : null
        : null;
}
