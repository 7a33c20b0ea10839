/*
 * Answers which VIP level the player's points reach, what that level's fields are worth and how
 * long a bought period lasts. The config tables are loaded on first use through EnsureLoaded,
 * while points, ticker and flags are read from the player at each call. Level lookups work with or
 * without a running period, but the reward and regeneration amounts go through Bonus, which gives
 * 0 unless VIP is active. Levels count from 0 here and are shown to the player one higher.
 */
using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>
/// VIP: levels by the player's VIP points, each with its bonuses, and periods bought with gems from the packaged
/// "Data/vip_config.json". A period bought while one runs is added to the time left.
/// </summary>
public sealed class VipManager : NoVip, IVipManager
{
    private readonly GameContext m_game;

    public VipManager(GameContext game) => m_game = game;

    public const string CONFIG_FILE = "Data/vip_config.json";
    public const string VIP_RESOURCE = "e_resource_vip";
    public const string VIP_TICKER = "VipActive";
    public const string SEEN_RENEW_FLAG = "hasSeenVipRenew";
    public const string LEVEL_FLAG_PREFIX = "VIP_level_";
    private const string Section = "VipManager";

    public Dictionary<string, object?>? rawData;
    public List<object?>? rawLevels;
    public List<object?>? rawTimes;
    public List<Dictionary<string, object?>> levels = new();
    public List<Dictionary<string, object?>> times = new();
    private bool m_loaded;

    public int LevelCount { get { EnsureLoaded(); return levels.Count; } }
    /// <summary>
    /// An index, not a count: ten levels give 9, and an empty table gives -1.
    /// </summary>
    public int MaxLevel => LevelCount - 1;
    public int CurrentVipLevel => LevelCount == 0 ? 0 : GetCurrentLevel();
    public int HighestVipLevel => MaxLevel;
    public double CurrentVipValue(string field) => GetValueForField(field);

    private global::Kethrune.Player.Player? P => m_game.Player;

    /// <summary>The gem price of an amount through the exchange tables, so a rush costs what the academy shows.</summary>
    public override int GetGemCostForResource(string resourceId, int amount) =>
        PremiumCurrencyManager.Current is { } prices && prices.TryGetGemCostForResource(resourceId, amount, false, out int price)
            ? price
            : base.GetGemCostForResource(resourceId, amount);

    /// <summary>Reads the tables; a missing or broken file leaves VIP without levels or packages (logged).</summary>
    public void init()
    {
        // Set before reading, so after a missing or broken file the lookups do not read and log it
        // again on each call.
        m_loaded = true;
        levels = new List<Dictionary<string, object?>>();
        times = new List<Dictionary<string, object?>>();
        var text = BuiltInResources.ReadText(CONFIG_FILE);
        if (text == null || !Json.TryParse(text, out var parsed, out var error) || parsed is not Dictionary<string, object?> data)
        {
            GameLog.error("Cannot read " + CONFIG_FILE + "; VIP has no levels or packages", Section);
            return;
        }
        rawData = data;
        rawLevels = data.GetValueOrDefault("levels") as List<object?>;
        rawTimes = data.GetValueOrDefault("times") as List<object?>;
        if (rawLevels == null || rawTimes == null) GameLog.error(CONFIG_FILE + " lacks its \"levels\" or \"times\" list", Section);
        // Rows that are not objects are dropped, and level and package indexes count only the rows
        // kept.
        foreach (var row in rawLevels ?? new List<object?>()) if (row is Dictionary<string, object?> r) levels.Add(r);
        foreach (var row in rawTimes ?? new List<object?>()) if (row is Dictionary<string, object?> r) times.Add(r);
    }

    private void EnsureLoaded()
    {
        if (!m_loaded) init();
    }

    public override bool IsVipActive
    {
        get
        {
            // The main switch comes first: with it off, even free activation gives no VIP.
            if (!GameConstants.ENABLE_VIP) return false;
            if (GameConstants.ENABLE_FREE_VIP_ACTIVATION) return true;
            double end = GetVipActiveTimestamp();
            // The end time itself still counts as active. A negative end means there is no period.
            return end >= 0 && P is { } p && end >= p.PlayerNowTime;
        }
    }

    /// <summary>
    /// Needs a recorded period that is not active and a renew flag not yet set. ActivateVip resets
    /// the flag, so the prompt can come back after the next period.
    /// </summary>
    public bool ShouldPromptVipRenew() => !IsVipActive && (P?.GetFlagValue(SEEN_RENEW_FLAG) ?? 0) <= 0 && GetVipActiveTimestamp() >= 0;

    public override double GetVipActiveTimestamp() => P?.GetTicker(VIP_TICKER) ?? -1;

    public double GetVipTimeMSRemaining()
    {
        double end = GetVipActiveTimestamp();
        // Only a missing period or player gives 0. After a period has ended the result is
        // negative, for example -5000 five seconds later.
        return end < 0 || P is not { } p ? 0 : end - p.PlayerNowTime;
    }

    /// <summary>
    /// In seconds, which ActivateVip turns into milliseconds. The index must lie between 0 and
    /// PackageCount - 1, or the list throws.
    /// </summary>
    public int GetDurationForIndex(int index) { EnsureLoaded(); return (int)JsonValues.ToDouble(times[index].GetValueOrDefault("duration")); }

    public int GetCostForIndex(int index) { EnsureLoaded(); return (int)JsonValues.ToDouble(times[index].GetValueOrDefault("cost")); }

    public int PackageCount { get { EnsureLoaded(); return times.Count; } }

    public double GetValueForField(int level, string field) { EnsureLoaded(); return JsonValues.ToDouble(levels[level].GetValueOrDefault(field)); }

    public double GetValueForField(string field) => LevelCount == 0 ? 0 : GetValueForField(GetLevelForResourceAmount(Points), field);

    private double Points => P?.GetResourceValue(VIP_RESOURCE) ?? 0;

    public int GetLevelForResourceAmount(double points)
    {
        EnsureLoaded();
        int level = 0;
        // Stops at the first threshold above the points, so the rows must stand in rising order.
        // With thresholds 0, 100 and 300, 250 points stop at index 2 and give level 1. Points
        // below the first threshold, or an empty table, give 0.
        for (int i = 0; i < levels.Count; i++)
        {
            if (points < JsonValues.ToDouble(levels[i].GetValueOrDefault("vipResourceRequired"))) break;
            level = i;
        }
        return level;
    }

    /// <summary>The player's level; the first reach of each level is counted once.</summary>
    public int GetCurrentLevel()
    {
        int level = GetLevelForResourceAmount(Points);
        // Asking for the level can therefore write to the player: a flag per level keeps the count
        // to one. Only the level reached is counted, so a jump from 1 to 3 leaves 2 uncounted.
        // Without a table, level 0 is returned but not counted.
        if (P is { } p && p.GetFlagValue(LEVEL_FLAG_PREFIX + level) <= 0 && LevelCount > 0)
        {
            m_game.Get<IAnalytics>().Count("VIP.Level" + level);
            p.incrementFlag(LEVEL_FLAG_PREFIX + level);
        }
        return level;
    }

    public double GetPointsToNextLevel()
    {
        int level = GetLevelForResourceAmount(Points);
        // Also covers an empty table, where the level is 0 and MaxLevel is -1, so no row is looked
        // up.
        if (level >= MaxLevel) return 0;
        return GetValueForField(level + 1, "vipResourceRequired") - Points;
    }

    public double GetPercentageOfLevelComplete()
    {
        int level = GetLevelForResourceAmount(Points);
        if (level >= MaxLevel) return 1;
        double from = GetValueForField(level, "vipResourceRequired"), to = GetValueForField(level + 1, "vipResourceRequired");
        // A fraction from 0 to 1 within the level: between 100 and 300, 150 points give 0.25.
        // Thresholds that do not rise count as complete, which avoids a division by zero.
        return to <= from ? 1 : (Points - from) / (to - from);
    }

    public string GetCurrentLevelFriendlyName() => (GetCurrentLevel() + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts or lengthens a period; a caller that has taken the gems passes the change it began before taking them,
    /// so a refusal gives them back with the period. A period bought while one runs is added to the time left, as the
    /// server adds it.
    /// </summary>
    public void ActivateVip(int index, DeviceEffect? begun = null)
    {
        if (P is not { } p) return;
        // Begun before the ticker is written, so the new end time falls within the change that a
        // refusal undoes.
        var effect = begun ?? DeviceEffect.Begin();
        double now = p.PlayerNowTime;
        double previous = GetVipActiveTimestamp();
        // The later of the old end and now is the base, so time left is kept and a past or
        // negative end counts from now. With 2 hours left, a 24-hour package ends 26 hours from
        // now.
        double end = Math.Max(previous, now) + GetDurationForIndex(index) * 1000.0;
        p.Tickers[VIP_TICKER] = end;
        PlayerTransactions.Queue(new ActivateVipTransaction(index), effect);
        m_game.Get<INotifications>().Reschedule();
        p.setFlag(SEEN_RENEW_FLAG, 0);
    }

    /// <summary>
    /// Depends on the points alone: unlike the amounts from Bonus, it needs no active period.
    /// </summary>
    public override double GetResearchEarlyTime() =>
        LevelCount == 0 ? PlainResearchEarlyTime : GetValueForField(GetLevelForResourceAmount(Points), "researchClaimEarly");

    /// <summary>
    /// A resource without a field maps to null, which Bonus answers with 0.
    /// </summary>
    public override double CheckRegenBonus(string resourceId, int seconds) => Bonus(resourceId switch
    {
        ResourceComponent.RESOURCE_ENERGY => "energyRegenTimer",
        ResourceComponent.RESOURCE_PVP_ENERGY => "arenaEnergyTimer",
        ResourceComponent.RESOURCE_EMBERS => "emberTimer",
        _ => null,
    }, seconds);

    /// <summary>The extra amount VIP adds to a reward of a resource.</summary>
    public int RunVipCheck(string resourceId, double amount) => (int)Bonus(resourceId switch
    {
        ResourceComponent.RESOURCE_COINS => "goldBonus",
        ResourceComponent.RESOURCE_XPCRYSTAL => "essenceBonus",
        ResourceComponent.RESOURCE_ENERGY => "energyRegenTimer",
        ResourceComponent.RESOURCE_PVP_ENERGY => "arenaEnergyTimer",
        _ => null,
    }, amount);

    private double Bonus(string? field, double value)
    {
        if (field == null || !IsVipActive || LevelCount == 0) return 0;
        // The field is a share of the value, rounded down, so small amounts may earn nothing: a
        // field of 0.1 gives 2 for 25 and 0 for 9.
        return Math.Floor(GetValueForField(GetLevelForResourceAmount(Points), field) * value);
    }
}
