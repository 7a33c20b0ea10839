using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Kethrune.Rules;

namespace Kethrune.DevServer.Maps;

/// <summary>
/// The experience of a won battle (a map node or a horde wave), worked out from the server's own content and records in the single precision
/// the game keeps its tuning in, so that what a device shows after the battle is what is stored.
/// </summary>
public sealed class ServerBattleXp
{
    public const string MasterTuning = "e_master_tuning";
    public const string NormalCurve = "e_normal_level_curve";
    public const int BaseMaxLevel = BattleXp.BaseMaxLevel, RankMultiplier = BattleXp.RankMultiplier;

    private readonly DevGameContent _content;
    private readonly JsonObject _tuning;

    public ServerBattleXp(DevGameContent content)
    {
        _content = content;
        _tuning = content.SharedComponentOf(MasterTuning, "MasterTuning")?["Tuning"] as JsonObject ?? new JsonObject();
    }

    private double Tuning(string key, double fallback) => BatchArgs.Number(_tuning, key) ?? fallback;

    /// <summary>The formula's tuning, as the device's tuning manager reads it.</summary>
    public BattleXp.Tuning Rules => new(Tuning("baseXP", 0), Tuning("xpMod", 1), Tuning("minXpGrant", 0), Tuning("maxXpGrant", float.MaxValue), KillBonusShare);

    public double KillBonusShare => Tuning("killBonusXp", 0);

    /// <summary>A hero's share against <paramref name="foeCount"/> foes of average level <paramref name="averageFoeLevel"/>.</summary>
    public int Formula(int foeCount, float averageFoeLevel, int heroLevel, double randomMod, double baseMod) =>
        BattleXp.Formula(Rules, foeCount, averageFoeLevel, heroLevel, randomMod, baseMod);

    /// <summary>The bonus for <paramref name="kills"/> foes: a share of the hero's experience per kill, at least 1 each.</summary>
    public int KillBonus(int xp, int kills) => BattleXp.KillBonus(xp, kills, KillBonusShare);

    /// <summary>The experience needed to climb from <paramref name="level"/> to the next on the hero's curve; null off the curve.</summary>
    public int? Need(string? curve, int level)
    {
        var data = _content.SharedComponentOf(string.IsNullOrEmpty(curve) ? NormalCurve : curve, "LevelCurve")?["CurveData"] as JsonArray;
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
        var (level, inLevel, cap, curve) = Standing(card);
        var climb = BattleXp.Grant(level, inLevel, xp, cap, l => Need(curve, l - 1));
        Store(card, climb);
        return (climb.Whole, climb.Gained);
    }

    // Where a stored card stands: its level, the experience within it, its cap and its curve.
    private (int Level, int XpInLevel, int Cap, string? Curve) Standing(JsonObject card)
    {
        var data = PlayerStore.Section(card, "persistentData");
        var levelUp = PlayerStore.Section(data, "LevelUp");
        int rank = IntOf(data["training"]?["RankLevel"]) ?? 0;
        string? curve = BatchArgs.Text(_content.SharedComponentOf((string?)card["template_name"], "LevelUp") ?? new JsonObject(), "CurveName");
        return (IntOf(levelUp["currentLevel"]) ?? 1, IntOf(levelUp["xpInLevel"]) ?? 0, BattleXp.Cap(rank), curve);
    }

    private static void Store(JsonObject card, BattleXp.Climb climb)
    {
        var levelUp = PlayerStore.Section(PlayerStore.Section(card, "persistentData"), "LevelUp");
        levelUp["currentLevel"] = climb.Level;
        levelUp["xpInLevel"] = climb.XpInLevel;
    }

    /// <summary>
    /// Pays one stored card its share and its kill bonus; answers what the device shows and where the card now stands.
    /// </summary>
    private BattleXp.HeroPay PayCard(JsonObject card, int share, int kills)
    {
        var (level, inLevel, cap, curve) = Standing(card);
        var pay = BattleXp.Pay(share, kills, KillBonusShare, level, inLevel, cap, l => Need(curve, l - 1));
        Store(card, pay.Climb);
        return pay;
    }

    /// <summary>What a won battle paid: the experience per card, and per card what the device shows and where the card stands.</summary>
    public sealed record Paid(JsonObject Xp, JsonObject Heroes);

    /// <summary>
    /// A won battle's experience for every card of the stored squad, against the foes of the stored
    /// <paramref name="encounter"/> and its loot's experience modifiers, times the server's live
    /// <paramref name="monsterXpMod"/>, with each card's experience bonus of its gear and the guild's
    /// <paramref name="relics"/>; the kill bonus for the kills claimed in the report's "killcounts"; the commander's
    /// level rewards into the wallet.
    /// </summary>
    public Paid GrantWonBattle(JsonObject player, JsonObject deck, JsonObject encounter, double monsterXpMod, JsonObject report, IReadOnlyList<string>? relics = null)
    {
        var loot = (encounter["loot"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        var xpGrant = loot.LastOrDefault(g => (string?)g["EntityTemplateId"] == PveBattleReportHandler.Xp);
        double r = xpGrant is null ? 0 : BatchArgs.Number(xpGrant, "RandomModifier") ?? 0;
        double b = xpGrant is null ? 1 : BatchArgs.Number(xpGrant, "BaseModifier") ?? 1;
        var foes = ((encounter["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>() ?? []).Select(StoredLevel).ToList();
        var kills = Kills(report, foes.Count);
        var tuning = Rules;
        string? commander = (string?)deck["squad"]?["primaryCommanderId"];
        var granted = new JsonObject();
        var heroes = new JsonObject();
        foreach (var card in (deck["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            string id = (string?)card["id"] ?? "";
            double cardBonus = ServerGearBuffs.Sum(_content, card, relics ?? [], BattleXp.CardXpBonusStat);
            int share = BattleXp.MapEncounter(tuning, foes, StoredLevel(card), r, b, monsterXpMod, cardBonus);
            var pay = PayCard(card, share, kills.GetValueOrDefault(id));
            granted[id] = pay.Total;
            heroes[id] = Answer(pay);
            if (id == commander)
                CommanderLevelled(player, StoredLevel(card), pay.Climb.Gained);
        }
        return new Paid(granted, heroes);
    }

    // What the device shows of a card's pay and applies to its copy.
    private static JsonObject Answer(BattleXp.HeroPay pay) => new()
    {
        ["share"] = pay.Share,
        ["killBonus"] = pay.Bonus,
        ["shareWhole"] = pay.ShareWhole,
        ["bonusWhole"] = pay.BonusWhole,
        ["currentLevel"] = pay.Climb.Level,
        ["xpInLevel"] = pay.Climb.XpInLevel,
    };

    /// <summary>
    /// A PvP fight's experience for every card of the stored squad: an arena or event win's stake; a map fight's stake
    /// on a win and a third of it on a loss; each with the card's experience bonus, and the kill bonus for the kills
    /// claimed in the report's "killcounts", as the victory shows them; the commander's level rewards into the wallet.
    /// </summary>
    public Paid GrantFight(JsonObject player, JsonObject deck, int stakeXp, int foeCount, JsonObject report, IReadOnlyList<string>? relics = null,
        bool mapFight = false, bool won = true)
    {
        var kills = Kills(report, foeCount);
        string? commander = (string?)deck["squad"]?["primaryCommanderId"];
        var granted = new JsonObject();
        var heroes = new JsonObject();
        foreach (var card in (deck["squad"]?["cards"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            string id = (string?)card["id"] ?? "";
            double cardBonus = ServerGearBuffs.Sum(_content, card, relics ?? [], BattleXp.CardXpBonusStat);
            int share = mapFight ? Math.Max(0, BattleXp.MapPvp(stakeXp, won, cardBonus)) : BattleXp.WithCardXpBonus(Math.Max(0, stakeXp), cardBonus);
            var pay = PayCard(card, share, kills.GetValueOrDefault(id));
            if (pay.Total > 0) granted[id] = pay.Total;
            heroes[id] = Answer(pay);
            if (id == commander)
                CommanderLevelled(player, StoredLevel(card), pay.Climb.Gained);
        }
        return new Paid(granted, heroes);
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
        double gems = BattleXp.CommanderGems(newLevel, levels);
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
