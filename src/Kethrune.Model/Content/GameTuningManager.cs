/*
 * Holds the global balance numbers and fills them from one JSON object stored in a template. The
 * path is init, which finds the template and parses its text, then Load, which assigns the fields
 * one by one, then LoadPVPEventStreakMultipliers for the nested event values. Load also sets
 * fields inherited from BattleTuning. The private helpers turn a missing key or an unreadable
 * value into a ContentLoadException that names the key. Fields are assigned as they are read, so a
 * throw partway leaves the earlier ones new and the later ones as they were.
 */
using Kethrune.Rules;
using System.Globalization;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>The global balance numbers, read once from "e_master_tuning".</summary>
public sealed class GameTuningManager : BattleTuning
{
    public const string MASTER_TUNING = "e_master_tuning";

    public Dictionary<string, object?>? rawData;
    public double GlobalAttackModifier;
    public double GlobalDefenseModifier;
    public double GlobalTitleModifier;
    public int GlobalMinDamage;
    public double GlobalBaseXP;
    public double GlobalXPMod;
    public double MinXpGrant;
    public double MaxXpGrant;
    public double KillBonusXp;
    public int ManaCapacity;
    /// <summary>
    /// 600 holds only until Load runs; Load requires the key and replaces it.
    /// </summary>
    public double PowerLevelEvolutionFactor = 600;
    public bool CalcStatsAtLevel100 = true;
    public double BaseFortifyConversionPercent;
    public double CritFortifyConversionPercent;
    public double CritFortifyConversionChance;
    public double LevelCardFortifyConversionPercent;
    public double BaseSocialPoints;
    public double ActiveSocialPoints;
    public double SocialPointsHarvestCycle;
    public double GuildCost;
    public int GuildColoredAetherUnlock;
    public double GuildRaidFailedCooldown;
    public double GuildRaidUnlockLevel;
    public Dictionary<string, int> RetireRewards = new(StringComparer.Ordinal);
    public Dictionary<string, int> CardPackSinglePrices = new(StringComparer.Ordinal);
    public Dictionary<string, string?> RandomCounters = new(StringComparer.Ordinal);
    public Dictionary<string, string?> InitialHeroes = new(StringComparer.Ordinal);
    public string? PvpStreakRewardsEntity;
    /// <summary>
    /// Starts with five zeros so that GetPVPEventMultiplierForStreak can index it before anything
    /// is loaded.
    /// </summary>
    public List<double> PVPEventStreakMultipliers = new() { 0, 0, 0, 0, 0 };
    public int megaBattleCost;


    /// <summary>Reads every field from the master tuning; throws when a required key is missing or wrong.</summary>
    public void init()
    {
        // The entity templates must be loaded before this runs; a missing template manager and a
        // missing template end in the same exception.
        var template = ModelServices.Current.EntityTemplates?.getEntityTemplateByName(MASTER_TUNING)
                       ?? throw new ContentLoadException("No " + MASTER_TUNING + " template");
        var text = template.GetComponent<MasterTuningComponent>()?.RawTuning
                   ?? throw new ContentLoadException(MASTER_TUNING + " has no master tuning component");
        // Text that does not parse and valid JSON whose top level is not an object, such as an
        // array, are refused alike.
        if (!Json.TryParse(text, out var parsed, out _) || parsed is not Dictionary<string, object?> t)
            throw new ContentLoadException("The master tuning is not an object");
        Load(t);
    }

    /// <summary>Reads the fields from a tuning object.</summary>
    public void Load(Dictionary<string, object?> t)
    {
        // Keeps a reference to the caller's dictionary, not a copy, and is set before any field
        // has been read.
        rawData = t;
        GlobalAttackModifier = D(t, "atkMod");
        GlobalDefenseModifier = D(t, "modDef");
        GlobalTitleModifier = D(t, "modTitle");
        GlobalCriticalModifier = D(t, "critMod");
        GlobalVarianceMin = D(t, "varDmgMin");
        GlobalVarianceMax = D(t, "varDmgMax");
        GlobalMinDamage = I(t, "minDamage");
        GlobalBaseXP = D(t, "baseXP");
        GlobalXPMod = D(t, "xpMod");
        MinXpGrant = D(t, "minXpGrant");
        MaxXpGrant = D(t, "maxXpGrant");
        KillBonusXp = D(t, "killBonusXp");
        ManaCapacity = I(t, "manaCapacity");
        InitialRoundMana = I(t, "initialRoundMana");
        ManaPerTurn = I(t, "manaPerTurn");
        BaseInitiative = I(t, "baseInitiative");
        InitiativeRandomFactor = D(t, "initiativeRandomFactor");
        TargetLuckValue = D(t, "targetLuckValue");
        MinLuckValue = D(t, "minLuckValue");
        MaxLuckValue = D(t, "maxLuckValue");
        TargetLuckVariance = D(t, "targetLuckVariance");
        TargetPhysicalMitigationValue = D(t, "targetPMitValue");
        MinimumPhysicalMitigationValue = D(t, "minPMitValue");
        MaximumPhysicalMitigationValue = D(t, "maxPMitValue");
        TargetPhysicalMitigationVariance = D(t, "targetPMitVariance");
        TargetMagicMitigationValue = D(t, "targetMMitValue");
        MinimumMagicMitigationValue = D(t, "minMMitValue");
        MaximumMagicMitigationValue = D(t, "maxMMitValue");
        TargetMagicMitigationVariance = D(t, "targetMMitVariance");
        DiminishingReturnsScale = D(t, "diminishingReturnsScale");
        PowerLevelEvolutionFactor = D(t, "powerLevelEvolutionFactor");
        // Optional, unlike the keys around it: absent means true. A key that is present decides by
        // its value, so null or 0 gives false and 1 gives true.
        CalcStatsAtLevel100 = !t.ContainsKey("calcStatsAtLevel100") || System.Convert.ToBoolean(t["calcStatsAtLevel100"], CultureInfo.InvariantCulture);
        BaseFortifyConversionPercent = D(t, "baseFortifyConversionPercent");
        CritFortifyConversionPercent = D(t, "critFortifyConversionPercent");
        CritFortifyConversionChance = D(t, "critFortifyConversionChance");
        LevelCardFortifyConversionPercent = D(t, "levelCardFortifyConversionPercent");

        // A new dictionary, like the four below, so that a second Load does not keep entries the
        // new object no longer has.
        GlobalRowModifiers = new Dictionary<string, RowPositionDamageModifier>(StringComparer.Ordinal);
        BaseSocialPoints = D(t, "baseSocialPoints");
        ActiveSocialPoints = D(t, "activeSocialPoints");
        SocialPointsHarvestCycle = D(t, "socialPointsHarvestCycle");

        RetireRewards = new Dictionary<string, int>(StringComparer.Ordinal);
        CardPackSinglePrices = new Dictionary<string, int>(StringComparer.Ordinal);
        RandomCounters = new Dictionary<string, string?>(StringComparer.Ordinal);
        InitialHeroes = new Dictionary<string, string?>(StringComparer.Ordinal);
        GuildCost = D(t, "guildCost");
        // Read as a 16-bit number although the field is an int: 32767 is accepted, while 40000
        // overflows and is reported as unreadable.
        GuildColoredAetherUnlock = Convert(t, "guildColoredAetherUnlock", v => System.Convert.ToInt16(v, CultureInfo.InvariantCulture));
        GuildRaidFailedCooldown = D(t, "guildRaidFailedCooldown");
        GuildRaidUnlockLevel = D(t, "guildRaidUnlockLevel");
        RaidBuffResistance = D(t, "raidBuffResistance");

        // Each row must be an object with both "atk" and "def"; one bad row stops the whole load.
        foreach (var (row, value) in Obj(t, "positionModifiers"))
        {
            var m = value as Dictionary<string, object?> ?? throw new ContentLoadException("positionModifiers." + row + " is not an object");
            GlobalRowModifiers[row] = new RowPositionDamageModifier(row, D(m, "atk"), D(m, "def"));
        }
        // These values are already out of their dictionary, so ToInt takes the full path to name
        // in its error instead of looking up a key.
        foreach (var (k, v) in Obj(t, "retireRewards")) RetireRewards[k] = ToInt(v, "retireRewards." + k);
        foreach (var (k, v) in Obj(t, "cardPackSinglePrices")) CardPackSinglePrices[k] = ToInt(v, "cardPackSinglePrices." + k);
        // A value that is not a string keeps its key and is stored as null, so readers must expect
        // null here and in InitialHeroes.
        foreach (var (k, v) in Obj(t, "randomCounters")) RandomCounters[k] = v as string;
        foreach (var (k, v) in Obj(t, "initialHeroes")) InitialHeroes[k] = v as string;

        // The key itself is required, but its value may be null or something other than a string;
        // both leave the entity name null.
        if (!t.TryGetValue("pvp_streak_rewards", out var streak)) throw Missing("pvp_streak_rewards");
        PvpStreakRewardsEntity = streak as string;
        LoadPVPEventStreakMultipliers(Obj(t, "pvpConstants"));
    }

    /// <summary>
    /// Builds the list for streaks 1 to 5 from "eventStreak1" to "eventStreak5". A missing key
    /// counts as 0, so with only "eventStreak2" set to 1.5 the list is 0, 1.5, 0, 0, 0.
    /// "megaBattleTokens" is required, and the new list is already in place when it is read.
    /// </summary>
    public void LoadPVPEventStreakMultipliers(Dictionary<string, object?> pvpConstants)
    {
        var list = new List<double>(5);
        for (int i = 1; i <= 5; i++)
            list.Add(pvpConstants.ContainsKey("eventStreak" + i) ? D(pvpConstants, "eventStreak" + i) : 0);
        PVPEventStreakMultipliers = list;
        megaBattleCost = I(pvpConstants, "megaBattleTokens");
    }

    /// <summary>
    /// Streaks count from 1 and the list from 0, and streaks above 5 use the last entry: 0 gives 0,
    /// 3 reads index 2, and 9 is cut to 5 and reads index 4. The list must therefore have at least
    /// five entries.
    /// </summary>
    public double GetPVPEventMultiplierForStreak(int currVal) =>
        currVal < 1 ? 0 : PVPEventStreakMultipliers[Math.Min(currVal, 5) - 1];

    private static ContentLoadException Missing(string key) => new("The master tuning has no \"" + key + "\"");

    /// <summary>
    /// The shared reader behind D and I. Only the three exceptions a failed conversion raises are
    /// reworded with the key; others pass through unchanged. A key that is present with null does
    /// not fail, because System.Convert turns null into 0.
    /// </summary>
    private static T Convert<T>(Dictionary<string, object?> t, string key, Func<object?, T> convert)
    {
        if (!t.TryGetValue(key, out var v)) throw Missing(key);
        try { return convert(v); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            throw new ContentLoadException("The master tuning's \"" + key + "\" cannot be read: " + ex.Message);
        }
    }

    /// <summary>
    /// The invariant culture makes text such as "1.5" read the same whatever the device's language
    /// settings are.
    /// </summary>
    private static double D(Dictionary<string, object?> t, string key) => Convert(t, key, v => System.Convert.ToDouble(v, CultureInfo.InvariantCulture));

    /// <summary>
    /// A fractional double is rounded to the nearest whole number with halves going to even, so 2.5
    /// gives 2 and 3.5 gives 4; text such as "2.5" is refused.
    /// </summary>
    private static int I(Dictionary<string, object?> t, string key) => Convert(t, key, v => System.Convert.ToInt32(v, CultureInfo.InvariantCulture));

    private static int ToInt(object? v, string what)
    {
        try { return System.Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            throw new ContentLoadException("The master tuning's " + what + " is not a whole number");
        }
    }

    /// <summary>
    /// A present key holding null or a non-object gets a different message from an absent key,
    /// which helps when tracing bad content.
    /// </summary>
    private static Dictionary<string, object?> Obj(Dictionary<string, object?> t, string key)
    {
        if (!t.TryGetValue(key, out var v)) throw Missing(key);
        return v as Dictionary<string, object?> ?? throw new ContentLoadException("The master tuning's \"" + key + "\" is not an object");
    }
}
