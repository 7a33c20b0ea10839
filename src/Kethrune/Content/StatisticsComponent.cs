using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>
/// A hero's card statistics as templates declare them: rarity code (tens digit the tier from 1 Common to
/// 6 Mythic, units the grade; 100 to 102 commander grades), class, region, affinity and base values.
/// </summary>
public partial class StatisticsComponent : BaseComponent
{
    public int Rarity;
    public string? HeroClass;
    public string? Race;
    public string? Region;
    public string? Affinity;
    public bool IsCommander;
    /// <summary>A card made to be sacrificed for experience; fortify gives its own share for it.</summary>
    public bool IsLevelCard;
    public double MaxCaptureChance;
    public string? GrowthType;
    public int BaseHitpoints;
    public int BaseAttack;
    public int BaseDefense;
    public int BaseMagic;
    public int BaseMagicDefense;
    public int BaseLuck;

    // The least the battle rules read of a hero's statistics until the hero-card statistics are built in full.
    public int Version;
    public double BaseCrit;
    public double DiminishingReturnsScale;
    public double verMitIgnore;
    public double MaxCaptureHealth;
    public int TargetPhysicalDefenseValue;
    public int TargetMagicalDefenseValue;
    public int TargetLuckValue;

    /// <summary>Defence values at 0.05 mitigation steps (17 ascending, the first 0); the version-2 table.</summary>
    public double[] MitigationTargets = DefaultMitigationTargets();

    /// <summary>Luck values at 0.05 critical-chance steps (7 ascending, the first 0); the version-2 table.</summary>
    public double[] LuckTargets = { 0, 10, 20, 40, 80, 160, 320 };

    public static readonly ComponentKind Kind = Members(ComponentKind.For("Statistics", static () => new StatisticsComponent())).Build();

    public static ComponentKindBuilder<T> Members<T>(ComponentKindBuilder<T> b) where T : StatisticsComponent => b
        .Int("Rarity", c => c.Rarity, (c, v) => c.Rarity = v)
        .Text("HeroClass", c => c.HeroClass, (c, v) => c.HeroClass = v)
        .Text("Race", c => c.Race, (c, v) => c.Race = v)
        .Text("Region", c => c.Region, (c, v) => c.Region = v)
        .Text("Affinity", c => c.Affinity, (c, v) => c.Affinity = v)
        .Flag("IsCommander", c => c.IsCommander, (c, v) => c.IsCommander = v)
        .Flag("IsLevelCard", c => c.IsLevelCard, (c, v) => c.IsLevelCard = v)
        .Double("MaxCaptureChance", c => c.MaxCaptureChance, (c, v) => c.MaxCaptureChance = v)
        .Text("GrowthType", c => c.GrowthType, (c, v) => c.GrowthType = v)
        .Int("BaseHitpoints", c => c.BaseHitpoints, (c, v) => c.BaseHitpoints = v)
        .Int("BaseAttack", c => c.BaseAttack, (c, v) => c.BaseAttack = v)
        .Int("BaseDefense", c => c.BaseDefense, (c, v) => c.BaseDefense = v)
        .Int("BaseMagic", c => c.BaseMagic, (c, v) => c.BaseMagic = v)
        .Int("BaseMagicDefense", c => c.BaseMagicDefense, (c, v) => c.BaseMagicDefense = v)
        .Int("BaseLuck", c => c.BaseLuck, (c, v) => c.BaseLuck = v)
        .Int("Version", c => c.Version, (c, v) => c.Version = v)
        .Double("BaseCrit", c => c.BaseCrit, (c, v) => c.BaseCrit = v)
        .Double("DiminishingReturnsScale", c => c.DiminishingReturnsScale, (c, v) => c.DiminishingReturnsScale = v)
        .Double("verMitIgnore", c => c.verMitIgnore, (c, v) => c.verMitIgnore = v)
        .Double("MaxCaptureHealth", c => c.MaxCaptureHealth, (c, v) => c.MaxCaptureHealth = v)
        .Int("TargetPhysicalDefense", c => c.TargetPhysicalDefenseValue, (c, v) => c.TargetPhysicalDefenseValue = v)
        .Int("TargetMagicalDefense", c => c.TargetMagicalDefenseValue, (c, v) => c.TargetMagicalDefenseValue = v)
        .Int("TargetLuck", c => c.TargetLuckValue, (c, v) => c.TargetLuckValue = v);

    private static double[] DefaultMitigationTargets()
    {
        var t = new double[17];
        for (int i = 1; i < t.Length; i++) t[i] = i * 10;
        return t;
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (StatisticsComponent)source;
        MitigationTargets = (double[])s.MitigationTargets.Clone();
        LuckTargets = (double[])s.LuckTargets.Clone();
    }

    /// <summary>The class in lower case ("warrior", "knight", "archer", "cleric", "wizard", "rogue").</summary>
    public string ClassType => (HeroClass ?? "").ToLowerInvariant() switch { "mage" => "wizard", var c => c };

    private StatisticsData? Stored => gameObject == null ? null : EntityData()?.Stats;

    public int CurrentMaxHitpoints => BaseHitpoints + (Stored?.maxMaxHitpointsIncrease ?? 0);
    public int CurrentAttack => BaseAttack + (Stored?.maxAttackIncrease ?? 0);
    public int CurrentDefense => BaseDefense + (Stored?.maxDefenseIncrease ?? 0);
    public int CurrentMagic => BaseMagic + (Stored?.maxMagicIncrease ?? 0);
    public int CurrentMagicDefense => BaseMagicDefense + (Stored?.maxMagicDefenseIncrease ?? 0);
    public int CurrentLuck => BaseLuck + (Stored?.maxLuckIncrease ?? 0);

    /// <summary>The stored record's damage taken.</summary>
    public int DamageTaken => Stored?.damageTaken ?? 0;

    // Growth-curve targets are not built yet: a template value when given, else the hero's own value,
    // which reads as the tuning's target mitigation and luck.
    public int TargetPhysicalDefense => TargetPhysicalDefenseValue > 0 ? TargetPhysicalDefenseValue : Math.Max(1, CurrentDefense);
    public int TargetMagicalDefense => TargetMagicalDefenseValue > 0 ? TargetMagicalDefenseValue : Math.Max(1, CurrentMagicDefense);
    public int TargetLuck => TargetLuckValue > 0 ? TargetLuckValue : Math.Max(1, CurrentLuck);

    /// <summary>A statistic by name without battle buffs, with the equipped gear's flat buffs unless told not to.</summary>
    public int CurrentStatValue(string stat, bool noGear = false, bool noTraining = false) =>
        BaseStatValue(stat) + (noGear ? 0 : (int)Math.Clamp(JsonRound(ApplyGearRelevantBuffs(stat)), int.MinValue, int.MaxValue));

    private static double JsonRound(double v) => Math.Round(v, MidpointRounding.ToEven);

    private int BaseStatValue(string stat) => stat switch
    {
        "Hp" => CurrentMaxHitpoints,
        "Attack" => CurrentAttack,
        "Defense" => CurrentDefense,
        "Magic" => CurrentMagic,
        "MagicDefense" => CurrentMagicDefense,
        "Luck" => CurrentLuck,
        _ => 0,
    };

    /// <summary>The hero's own resistance to a damage type; none yet.</summary>
    public int GetBaseResistance(string? damageType) => 0;

    /// <summary>The summed flat "buff" amounts of the hero's equipped gear on a statistic.</summary>
    public double ApplyGearRelevantBuffs(string stat) =>
        gameObject?.GetComponent<Kethrune.Gear.GearContainerComponent>()?.SumFlatBuffs(stat) ?? 0;

    /// <summary>The tier of the rarity code: 1 Common to 6 Mythic; 10 for the commander grades.</summary>
    public int Tier => Rarity / 10;

    /// <summary>The grade within the tier (the units digit).</summary>
    public int Grade => Rarity % 10;
}
