/*
 * Works out a hero's attributes, battle targets, resistances and power level from template fields,
 * saved entity data and the host's services. Attribute reads meet in CurrentStatValue, which
 * gathers the inputs and leaves the arithmetic to BattleUnitFormulas. Attributes are recomputed on
 * each read, while the growth curve, levelling component, resistances and modifiers are kept once
 * found. The mitigation and luck tables are rebuilt when the level changes, until assigning one of
 * them pins both. Resistances travel as flat text, written by InitializeComponent and parsed on
 * the first resistance read.
 */
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>
/// A hero's card statistics: the template's fixed figures (rarity code, class, affinity, base and maximum
/// attributes, growth type, crit, capture figures, evolution, base resistances, power level) and, on every read, the
/// current attributes from the level's growth, the stored evolution increases, attribute training and the flat buffs
/// of gear and guild relics. The battle reads its step tables, targets and crit from here too.
/// </summary>
public partial class StatisticsComponent : BaseComponent
{
    private const string Section = "Statistics";

    /// <summary>
    /// "Hp" and "maxHP" are separate names. CurrentStatValue turns the first into the second, but
    /// evolutionBonus and ApplyGearRelevantBuffs do not, so pass them STAT_MAXHP.
    /// </summary>
    public const string STAT_HP = "Hp", STAT_MAXHP = "maxHP", STAT_ATTACK = "Attack", STAT_DEFENSE = "Defense",
        STAT_MAGIC = "Magic", STAT_MAGIC_DEFENSE = "MagicDefense", STAT_LUCK = "Luck", STAT_CRIT = "Critical",
        STAT_POWER_TARGET = "Power", STAT_CAPTURE_CHANCE = "CaptureChance", STAT_CARD_XP_BONUS = "CardXpBonus",
        GOLD_RATE_BONUS = "GoldRateBonus";
    public const string RESISTANCE_CRUSHING = "Crushing", RESISTANCE_PIERCING = "Piercing", RESISTANCE_SLASHING = "Slashing",
        RESISTANCE_FIRE = "Fire", RESISTANCE_ICE = "Ice", RESISTANCE_LIGHTNING = "Lightning", RESISTANCE_LIGHT = "Light",
        RESISTANCE_DARK = "Dark", RESISTANCE_TOXIC = "Toxic", RESISTANCE_DISEASE = "Disease";

    /// <summary>The six attributes, in the order screens list them.</summary>
    public static readonly string[] DisplayOrder = [STAT_ATTACK, STAT_MAGIC, STAT_DEFENSE, STAT_MAGIC_DEFENSE, STAT_MAXHP, STAT_LUCK];

    public static readonly string[] DamageTypes = [RESISTANCE_CRUSHING, RESISTANCE_PIERCING, RESISTANCE_SLASHING, RESISTANCE_FIRE,
        RESISTANCE_ICE, RESISTANCE_LIGHTNING, RESISTANCE_LIGHT, RESISTANCE_DARK, RESISTANCE_TOXIC, RESISTANCE_DISEASE];

    public const string SKIRMISHER_SCRIPT = "e_mission_script_skirmishers", DRAGONSLAYER_SCRIPT = "e_raid_script_dragonslayers";
    public const string MODIFIER_SKIRMISHER = "e_modifier_skirmisher", MODIFIER_DRAGONSLAYER = "e_modifier_dragonslayer";

    public bool IsLevelCard;
    public string? GrowthType;
    /// <summary>The class name as the template writes it (template key "ClassType"; older content says "HeroClass").</summary>
    public string? HeroClass;
    public bool IsCommander;
    public double BaseCrit;
    /// <summary>Base maximum hit points (template key "BaseMaxHitpoints"; older content says "BaseHitpoints").</summary>
    public int BaseHitpoints;
    public int BaseAttack;
    public int BaseDefense;
    public int BaseMagic;
    public int BaseMagicDefense;
    public int BaseLuck;
    // A maximum the template leaves out reads as its base: the hero does not grow in that attribute.
    public int? MaxMaxHitpoints, MaxAttack, MaxDefense, MaxMagic, MaxMagicDefense, MaxLuck;
    public int Version;
    public double verMitIgnore;
    public int Rarity;
    public string? Affinity;
    public string? Race;
    public int CurEvolve;
    public int MaxEvolve;
    public string? Region;
    public double BaseCaptureChance;
    public double MaxCaptureChance;
    public double MaxCaptureHealth;
    public bool IsPlayerOwned;
    public string? SerializedResistances;
    public double mitigationFactor = 1;
    public double luckFactor = 3;
    public int powerLevel;
    public double DiminishingReturnsScale = 5000;

    // Fallback targets for a hero read where no target curves are loaded (a unit built by hand): a template value
    // when given, else the hero's own value.
    public int TargetPhysicalDefenseValue;
    public int TargetMagicalDefenseValue;
    public int TargetLuckValue;

    /// <summary>
    /// Snapshots made by InitStatData and null until it runs. CurrentStatValue reads the fields
    /// instead, so changing an entry here does not change a current attribute.
    /// </summary>
    public Dictionary<string, int>? BaseStats, MaxStats;
    /// <summary>
    /// Null until the first resistance read. Once built it is not refreshed, so a later change to
    /// SerializedResistances goes unseen.
    /// </summary>
    private Dictionary<string, int>? m_BaseResistances;
    private List<string>? modifiers;
    /// <summary>
    /// The level the step tables are built for. The two Init methods read it instead of
    /// CurrentLevel, so it has to be set before they are called.
    /// </summary>
    public int levelAtLastTargetInit;
    private double[]? m_MitigationTargets, m_LuckTargets;
    /// <summary>
    /// When true, EnsureTargets leaves both tables alone whatever the level. The table setters turn
    /// it on, and CopyFrom carries it to a copy.
    /// </summary>
    private bool m_targetsPinned;
    private IHeroLevel? luc;
    private GrowthCurve? m_GrowthCurve;
    /// <summary>
    /// Remembers that the curve manager did not know the name, so the failed lookup and its error
    /// are not repeated on each attribute read.
    /// </summary>
    private bool m_growthMissing;

    public static readonly ComponentKind Kind = Members(ComponentKind.For("Statistics", static () => new StatisticsComponent())).Build();

    /// <summary>
    /// Four keys feed two fields: "ClassType" and "HeroClass" set HeroClass, "BaseMaxHitpoints" and
    /// "BaseHitpoints" set BaseHitpoints. The six maximum attributes go through Any and
    /// OptionalInt, not Int, so that null can stand for "not given" and stay distinct from a
    /// written 0.
    /// </summary>
    public static ComponentKindBuilder<T> Members<T>(ComponentKindBuilder<T> b) where T : StatisticsComponent => b
        .Flag("IsLevelCard", c => c.IsLevelCard, (c, v) => c.IsLevelCard = v)
        .Text("GrowthType", c => c.GrowthType, (c, v) => c.GrowthType = v)
        .Text("ClassType", c => c.HeroClass, (c, v) => c.HeroClass = v)
        .Text("HeroClass", c => c.HeroClass, (c, v) => c.HeroClass = v)
        .Flag("IsCommander", c => c.IsCommander, (c, v) => c.IsCommander = v)
        .Double("BaseCrit", c => c.BaseCrit, (c, v) => c.BaseCrit = v)
        .Int("BaseMaxHitpoints", c => c.BaseHitpoints, (c, v) => c.BaseHitpoints = v)
        .Int("BaseHitpoints", c => c.BaseHitpoints, (c, v) => c.BaseHitpoints = v)
        .Int("BaseAttack", c => c.BaseAttack, (c, v) => c.BaseAttack = v)
        .Int("BaseDefense", c => c.BaseDefense, (c, v) => c.BaseDefense = v)
        .Int("BaseMagic", c => c.BaseMagic, (c, v) => c.BaseMagic = v)
        .Int("BaseMagicDefense", c => c.BaseMagicDefense, (c, v) => c.BaseMagicDefense = v)
        .Int("BaseLuck", c => c.BaseLuck, (c, v) => c.BaseLuck = v)
        .Any("MaxMaxHitpoints", c => c.MaxMaxHitpoints, (c, v) => c.MaxMaxHitpoints = OptionalInt(v))
        .Any("MaxAttack", c => c.MaxAttack, (c, v) => c.MaxAttack = OptionalInt(v))
        .Any("MaxDefense", c => c.MaxDefense, (c, v) => c.MaxDefense = OptionalInt(v))
        .Any("MaxMagic", c => c.MaxMagic, (c, v) => c.MaxMagic = OptionalInt(v))
        .Any("MaxMagicDefense", c => c.MaxMagicDefense, (c, v) => c.MaxMagicDefense = OptionalInt(v))
        .Any("MaxLuck", c => c.MaxLuck, (c, v) => c.MaxLuck = OptionalInt(v))
        .Int("Version", c => c.Version, (c, v) => c.Version = v)
        .Double("verMitIgnore", c => c.verMitIgnore, (c, v) => c.verMitIgnore = v)
        .Int("Rarity", c => c.Rarity, (c, v) => c.Rarity = v)
        .Text("Affinity", c => c.Affinity, (c, v) => c.Affinity = v)
        .Text("Race", c => c.Race, (c, v) => c.Race = v)
        .Int("CurEvolve", c => c.CurEvolve, (c, v) => c.CurEvolve = v)
        .Int("MaxEvolve", c => c.MaxEvolve, (c, v) => c.MaxEvolve = v)
        .Text("Region", c => c.Region, (c, v) => c.Region = v)
        .Double("BaseCaptureChance", c => c.BaseCaptureChance, (c, v) => c.BaseCaptureChance = v)
        .Double("MaxCaptureChance", c => c.MaxCaptureChance, (c, v) => c.MaxCaptureChance = v)
        .Double("MaxCaptureHealth", c => c.MaxCaptureHealth, (c, v) => c.MaxCaptureHealth = v)
        .Flag("IsPlayerOwned", c => c.IsPlayerOwned, (c, v) => c.IsPlayerOwned = v)
        .Text("SerializedResistances", c => c.SerializedResistances, (c, v) => c.SerializedResistances = v)
        .Double("mitigationFactor", c => c.mitigationFactor, (c, v) => c.mitigationFactor = v)
        .Double("luckFactor", c => c.luckFactor, (c, v) => c.luckFactor = v)
        .Int("powerLevel", c => c.powerLevel, (c, v) => c.powerLevel = v)
        .Double("DiminishingReturnsScale", c => c.DiminishingReturnsScale, (c, v) => c.DiminishingReturnsScale = v)
        .Int("TargetPhysicalDefense", c => c.TargetPhysicalDefenseValue, (c, v) => c.TargetPhysicalDefenseValue = v)
        .Int("TargetMagicalDefense", c => c.TargetMagicalDefenseValue, (c, v) => c.TargetMagicalDefenseValue = v)
        .Int("TargetLuck", c => c.TargetLuckValue, (c, v) => c.TargetLuckValue = v);

    /// <summary>
    /// Turns a loosely typed content value into a whole number, or null when it is missing or
    /// unreadable. Doubles round half to even, so 2.5 gives 2 and 3.5 gives 4. Longs and doubles
    /// beyond the int range stop at its ends. Text has to be a whole number: "12" is read, "12.5"
    /// gives null.
    /// </summary>
    private static int? OptionalInt(object? v) => v switch
    {
        null => null,
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d => (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue),
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => i,
        _ => null,
    };

    /// <summary>
    /// Flattens the "Base" object of "Resistances" into alternating names and values: Fire 10 and
    /// Ice -5 become "Fire,10,Ice,-5". A value that is not numeric is logged and left out together
    /// with its name, which keeps the pairs aligned. Null data leaves the text alone, data without
    /// a "Resistances" object sets it to null, and a missing "Base" gives empty text. A comma
    /// inside a name would break the pairing.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        if (componentData == null) return;
        if (componentData.GetValueOrDefault("Resistances") is not Dictionary<string, object?> res)
        {
            SerializedResistances = null;
            return;
        }
        var text = new System.Text.StringBuilder();
        if (res.GetValueOrDefault("Base") is Dictionary<string, object?> b)
            foreach (var (name, value) in b)
            {
                if (OptionalInt(value) is not int v)
                {
                    GameLog.error(entityName + ": resistance " + name + " is not a whole number; left out", Section);
                    continue;
                }
                if (text.Length > 0) text.Append(',');
                text.Append(name).Append(',').Append(v.ToString(CultureInfo.InvariantCulture));
            }
        else GameLog.error(entityName + ": \"Resistances\" has no \"Base\" object", Section);
        SerializedResistances = text.ToString();
    }

    /// <summary>
    /// Carries over pinned step tables and nothing else; a copy of an unpinned hero builds its own
    /// for its own level. The arrays are cloned so that editing one hero's table does not alter the
    /// other's.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (StatisticsComponent)source;
        if (s.m_targetsPinned)
        {
            m_targetsPinned = true;
            m_MitigationTargets = (double[]?)s.m_MitigationTargets?.Clone();
            m_LuckTargets = (double[]?)s.m_LuckTargets?.Clone();
        }
    }

    /// <summary>The class as the content names it ("warrior", "knight", "archer", "cleric", "wizard", "rogue"); matched exactly.</summary>
    public string ClassType => HeroClass ?? "";

    // ---- sources ----

    private EntityPersistentData? Data => gameObject == null ? null : EntityData();
    /// <summary>
    /// Null for a component without a game object. Readers then fall back to neutral figures: no
    /// damage taken, no evolution increase, training level 0.
    /// </summary>
    public StatisticsData? Stats => Data?.Stats;
    public TrainingData? Training => Data?.Training;

    private IHeroLevel? Levels
    {
        get
        {
            // A component that is found is kept, but a miss is not, so a levelling component added
            // after the first read is still picked up. Until then CurrentLevel uses the saved
            // level, or 1 without saved data, and MaxLevel is 0.
            if (luc == null && gameObject != null) luc = gameObject.GetComponent<IHeroLevel>();
            return luc;
        }
    }

    /// <summary>The hero's current level (with any battle bonus); 1 without a levelling component.</summary>
    public int CurrentLevel => Levels?.CurrentLevel ?? (Data?.LevelUp.currentLevel ?? 1);

    /// <summary>The highest level the hero can reach (the levelling component's template maximum).</summary>
    public int MaxLevel => Levels?.MaxLevel ?? 0;

    public int DamageTaken => Stats?.damageTaken ?? 0;

    public GrowthCurve? GrowthCurve
    {
        get
        {
            // A found curve and an unknown name are both remembered. A missing curve manager or an
            // empty GrowthType also gives null but is not remembered, so the next read tries
            // again.
            if (m_GrowthCurve != null || m_growthMissing) return m_GrowthCurve;
            var curves = ModelServices.Of(Host).GrowthCurveManager;
            // Curves are asked for in lower case, so the capitals used in GrowthType do not
            // matter.
            string name = (GrowthType ?? "").ToLowerInvariant();
            if (curves == null || name.Length == 0) return null;
            // An unknown name is the one failure handled here; another kind of exception goes on
            // to the caller.
            try { m_GrowthCurve = curves.getCurve(name); }
            catch (KeyNotFoundException ex)
            {
                GameLog.error(GetEntityTemplateId() + ": " + ex.Message + "; the hero keeps its base figures", Section);
                m_growthMissing = true;
            }
            return m_GrowthCurve;
        }
    }

    private int StatCap => StatCapFor(MaxLevel);

    /// <summary>
    /// Counts as true when the host has no tuning manager.
    /// </summary>
    private bool CalcStatsAtLevel100 => ModelServices.Of(Host).GameTuningManager?.CalcStatsAtLevel100 ?? true;

    private int StatCapFor(int max) => Kethrune.Rules.BattleUnitFormulas.StatCap(max, IsCommander, CalcStatsAtLevel100);

    /// <summary>How far the hero has grown from its base to its maximum figures: 0 without a curve.</summary>
    public double GrowthModifier
    {
        get
        {
            var curve = GrowthCurve;
            if (curve == null) return 0;
            bool at100 = CalcStatsAtLevel100;
            // The formula gives null when the curve has no usable value for these levels. The rest
            // of the getter then just reports it and returns 0, the same result as having no
            // curve.
            if (Kethrune.Rules.BattleUnitFormulas.GrowthModifier(curve.Values, CurrentLevel, MaxLevel, IsCommander, at100) is double growth) return growth;
            // The cap and the two levels below serve the log message. With the level-100 rule on,
            // a hero at level 120 of 130 is reported as 100 and 100, a commander as 110 and 110.
            int cap = IsCommander ? 110 : 100;
            int level = at100 ? Math.Min(CurrentLevel, cap) : CurrentLevel;
            int top = at100 ? Math.Min(MaxLevel, cap) : MaxLevel;
            // This getter runs on each attribute read, so the error is held to one per host for a
            // given curve and pair of levels. Without a game object there is no host to keep that
            // record, and it is logged each time.
            if (gameObject == null || WarnOnce.First(gameObject.Host, "Growth." + curve.Name + "." + level + "." + top))
                GameLog.error("Growth curve " + curve.Name + " has no positive value for level " + level + " or " + top + "; base figures used", Section);
            return 0;
        }
    }

    // ---- attributes ----

    public void InitStatData()
    {
        // Replaces both dictionaries with fresh ones from the present field values, so call it
        // again after changing a field. A maximum that was not given takes the base figure.
        BaseStats = new Dictionary<string, int>
        {
            [STAT_MAXHP] = BaseHitpoints, [STAT_ATTACK] = BaseAttack, [STAT_DEFENSE] = BaseDefense,
            [STAT_MAGIC] = BaseMagic, [STAT_MAGIC_DEFENSE] = BaseMagicDefense, [STAT_LUCK] = BaseLuck,
        };
        MaxStats = new Dictionary<string, int>
        {
            [STAT_MAXHP] = MaxMaxHitpoints ?? BaseHitpoints, [STAT_ATTACK] = MaxAttack ?? BaseAttack,
            [STAT_DEFENSE] = MaxDefense ?? BaseDefense, [STAT_MAGIC] = MaxMagic ?? BaseMagic,
            [STAT_MAGIC_DEFENSE] = MaxMagicDefense ?? BaseMagicDefense, [STAT_LUCK] = MaxLuck ?? BaseLuck,
        };
    }

    /// <summary>
    /// Returns the base and maximum figures of an attribute. The bool tells an unknown name from an
    /// attribute whose figures are really 0. "Hp" is unknown here, so the caller maps it first.
    /// </summary>
    private bool BaseAndMax(string stat, out int b, out int m)
    {
        (b, m) = stat switch
        {
            STAT_MAXHP => (BaseHitpoints, MaxMaxHitpoints ?? BaseHitpoints),
            STAT_ATTACK => (BaseAttack, MaxAttack ?? BaseAttack),
            STAT_DEFENSE => (BaseDefense, MaxDefense ?? BaseDefense),
            STAT_MAGIC => (BaseMagic, MaxMagic ?? BaseMagic),
            STAT_MAGIC_DEFENSE => (BaseMagicDefense, MaxMagicDefense ?? BaseMagicDefense),
            STAT_LUCK => (BaseLuck, MaxLuck ?? BaseLuck),
            _ => (0, 0),
        };
        // Keep this list in step with the switch above: a name added there alone would get its
        // figures but still be reported as unknown.
        return stat is STAT_MAXHP or STAT_ATTACK or STAT_DEFENSE or STAT_MAGIC or STAT_MAGIC_DEFENSE or STAT_LUCK;
    }

    /// <summary>One attribute's current value; "Hp" is read as "maxHP". Another name reads 0.</summary>
    public int CurrentStatValue(string stat, bool noGear = false, bool noTrain = false)
    {
        // This has to come before the other lookups, since the figures, the evolution increase and
        // the gear sum are all fetched under "maxHP".
        if (stat == STAT_HP) stat = STAT_MAXHP;
        // Read from the fields each time, so a unit whose figures are set after a first read shows them.
        if (!BaseAndMax(stat, out int b, out int m)) return 0;
        // Training is handed over as a factor and gear as a flat amount. Null leaves that part
        // out, and with noGear the gear and relics are not summed at all.
        return Kethrune.Rules.BattleUnitFormulas.StatValue(b, m, evolutionBonus(stat), GrowthModifier, CurrentLevel, MaxLevel, IsCommander,
            CalcStatsAtLevel100, noTrain ? null : GetAttributeTrainingModifier(), noGear ? null : ApplyGearRelevantBuffs(stat));
    }

    public int CurrentMaxHitpoints => CurrentStatValue(STAT_MAXHP);
    public int CurrentAttack => CurrentStatValue(STAT_ATTACK);
    public int CurrentDefense => CurrentStatValue(STAT_DEFENSE);
    public int CurrentMagic => CurrentStatValue(STAT_MAGIC);
    public int CurrentMagicDefense => CurrentStatValue(STAT_MAGIC_DEFENSE);
    public int CurrentLuck => CurrentStatValue(STAT_LUCK);
    /// <summary>
    /// The NoGear reads drop guild relics as well as gear, because both come from
    /// ApplyGearRelevantBuffs. Training and evolution still count.
    /// </summary>
    public int CurrentMaxHitpointsNoGear => CurrentStatValue(STAT_MAXHP, noGear: true);
    public int CurrentAttackNoGear => CurrentStatValue(STAT_ATTACK, noGear: true);
    public int CurrentDefenseNoGear => CurrentStatValue(STAT_DEFENSE, noGear: true);
    public int CurrentMagicNoGear => CurrentStatValue(STAT_MAGIC, noGear: true);
    public int CurrentMagicDefenseNoGear => CurrentStatValue(STAT_MAGIC_DEFENSE, noGear: true);
    public int CurrentLuckNoGear => CurrentStatValue(STAT_LUCK, noGear: true);

    /// <summary>The stored evolution increase of an attribute; 0 for another name or without a record.</summary>
    public int evolutionBonus(string stat)
    {
        var s = Stats;
        if (s == null) return 0;
        // Names are matched exactly and "Hp" is not mapped, so it falls to the last arm and reads
        // 0.
        return stat switch
        {
            STAT_MAXHP => s.maxMaxHitpointsIncrease,
            STAT_ATTACK => s.maxAttackIncrease,
            STAT_DEFENSE => s.maxDefenseIncrease,
            STAT_MAGIC => s.maxMagicIncrease,
            STAT_MAGIC_DEFENSE => s.maxMagicDefenseIncrease,
            STAT_LUCK => s.maxLuckIncrease,
            _ => 0,
        };
    }

    /// <summary>The attribute training factor: 1 % a level up to 10, then half a per cent a level.</summary>
    public float GetAttributeTrainingModifier() => Kethrune.Rules.BattleUnitFormulas.TrainingModifier(Training?.AttributeLevel ?? 0);

    /// <summary>The summed flat buffs on a statistic of the equipped gear and, for the player's own heroes, the guild's relics.</summary>
    public double ApplyGearRelevantBuffs(string stat)
    {
        // A hero without a gear container gets 0 straight away, which leaves out the guild's
        // relics too.
        var gear = gameObject?.GetComponent<Kethrune.Content.GearContainerComponent>();
        if (gear == null) return 0;
        double sum = gear.SumFlatBuffs(stat);
        // Read each frame by the battle's health bars: the guild's own list, not a copy of it.
        var model = ModelServices.Of(Host);
        // Relics count for a hero flagged as owned or found in the squad of the player's deck; the
        // flag is tested first and saves the deck lookup. With gear worth 50 and two relics of 10
        // and 5 that reach the statistic, the sum is 65. Without a player, a guild or a relic
        // list, the gear sum stands alone.
        if ((IsPlayerOwned || (model.Get<Kethrune.Player.IDeck>() is Kethrune.Player.Deck deck && deck.InSquad(gameObject)))
            && model.Player?.Guild?.RelicBuffs is { } relics)
            for (int i = 0; i < relics.Count; i++)
                if (Kethrune.Rules.BattleStats.Reaches(relics[i].TargetStat, stat)) sum += relics[i].Amount;
        return sum;
    }

    // ---- battle ----

    private double PowerTarget(int level) => TargetAt(STAT_POWER_TARGET, level) ?? Kethrune.Rules.BattleUnitFormulas.DefaultPowerTarget;

    /// <summary>
    /// Gives null when there is no curve manager or no target curve of that name is loaded.
    /// PowerTarget then puts in a default, while Target passes the null on to its formula.
    /// </summary>
    private double? TargetAt(string name, int level) =>
        ModelServices.Of(Host).GrowthCurveManager is { } curves && curves.LoadedTargets.TryGetValue(name, out var t)
            ? Kethrune.Rules.BattleUnitFormulas.TargetAt(t.Values, level) : null;

    private void EnsureTargets()
    {
        if (m_targetsPinned) return;
        int level = CurrentLevel;
        // Tables built at level 40 serve further reads at 40, and a read at 41 rebuilds both. A
        // change to mitigationFactor or luckFactor at the same level is not noticed here; call the
        // Init methods to apply it.
        if (m_MitigationTargets != null && level == levelAtLastTargetInit) return;
        // Set before the two calls below, which take their level from this field.
        levelAtLastTargetInit = level;
        InitMitigationTable();
        InitLuckTable();
    }

    /// <summary>
    /// Builds for levelAtLastTargetInit, not for the current level, so a direct caller has to set
    /// that field first. It does not check for pinning and overwrites an assigned table.
    /// </summary>
    public void InitMitigationTable()
    {
        m_MitigationTargets = Kethrune.Rules.BattleUnitFormulas.MitigationTable(PowerTarget(levelAtLastTargetInit), mitigationFactor);
    }

    /// <summary>
    /// Follows the same rules as InitMitigationTable and starts from the same power target, scaled
    /// by luckFactor.
    /// </summary>
    public void InitLuckTable()
    {
        m_LuckTargets = Kethrune.Rules.BattleUnitFormulas.LuckTable(PowerTarget(levelAtLastTargetInit), luckFactor);
    }

    /// <summary>Defence values at 0.05 mitigation steps (17 ascending, the first 0) for the current level. Assigning pins a table.</summary>
    public double[] MitigationTargets
    {
        get { EnsureTargets(); return m_MitigationTargets!; }
        // Pinning stops EnsureTargets from building anything, so a luck table that is still null
        // has to be built here, or its getter would return null. A luck table that already exists
        // is kept as it is.
        set { m_MitigationTargets = value; m_LuckTargets ??= BuildLuckForPinned(); m_targetsPinned = true; }
    }

    /// <summary>Luck values at 0.05 critical-chance steps (7 ascending, the first 0) for the current level. Assigning pins a table.</summary>
    public double[] LuckTargets
    {
        get { EnsureTargets(); return m_LuckTargets!; }
        // The mirror of the setter above: the mitigation table is filled in if it is missing, then
        // both are pinned.
        set { m_LuckTargets = value; m_MitigationTargets ??= BuildMitigationForPinned(); m_targetsPinned = true; }
    }

    private double[] BuildLuckForPinned() { levelAtLastTargetInit = CurrentLevel; InitLuckTable(); return m_LuckTargets!; }
    private double[] BuildMitigationForPinned() { levelAtLastTargetInit = CurrentLevel; InitMitigationTable(); return m_MitigationTargets!; }

    /// <summary>
    /// The hero's own current figure, gear included, is worked out on each read and handed over as
    /// the last candidate.
    /// </summary>
    public int TargetPhysicalDefense => Target(STAT_DEFENSE, TargetPhysicalDefenseValue, CurrentDefense);
    public int TargetMagicalDefense => Target(STAT_MAGIC_DEFENSE, TargetMagicalDefenseValue, CurrentMagicDefense);
    public int TargetLuck => Target(STAT_LUCK, TargetLuckValue, CurrentLuck);

    /// <summary>
    /// Offers the formula three candidates: the loaded curve's value at the current level (null if
    /// there is none), the template's value and the hero's own. Version takes part in choosing the
    /// curve's name, so two heroes at the same level can read different curves.
    /// </summary>
    private int Target(string name, int templateValue, int own) =>
        Kethrune.Rules.BattleUnitFormulas.Target(TargetAt(Kethrune.Rules.BattleUnitFormulas.TargetCurveName(name, Version), CurrentLevel), templateValue, own);

    /// <summary>Whether an attack is a critical hit: a uniform draw below the attacker's crit chance (the victim changes nothing).</summary>
    public static bool RollCritical(double attackerCritPercentChance, Func<double> unitDraw) =>
        unitDraw() < (float)attackerCritPercentChance;

    // ---- resistances ----

    public void EnsureResistanceDictionary()
    {
        // The dictionary is created before the text is checked. A hero without resistances
        // therefore gets an empty one and is not parsed again, and the readers below can rely on
        // it not being null.
        if (m_BaseResistances != null) return;
        m_BaseResistances = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(SerializedResistances)) return;
        var parts = SerializedResistances.Split(',');
        // Walks the text in pairs: "Fire,10,Ice,-5" gives Fire 10 and Ice -5. A last name without
        // a value is ignored, a value that is not a whole number drops its pair, and a repeated
        // name keeps the last value.
        for (int i = 0; i + 1 < parts.Length; i += 2)
            if (int.TryParse(parts[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) m_BaseResistances[parts[i]] = v;
    }

    /// <summary>
    /// Hands out the live dictionary, not a copy, so a caller's change shows in GetBaseResistance
    /// as well.
    /// </summary>
    public Dictionary<string, int> BaseResistances { get { EnsureResistanceDictionary(); return m_BaseResistances!; } }

    /// <summary>
    /// A null or unlisted damage type reads 0. Names are compared by ordinal value, so "fire" does
    /// not find "Fire".
    /// </summary>
    public int GetBaseResistance(string? damageType)
    {
        EnsureResistanceDictionary();
        return damageType != null && m_BaseResistances!.TryGetValue(damageType, out var v) ? v : 0;
    }

    // ---- screens and rules ----

    /// <summary>The base power level plus the evolution increases per the tuning's factor.</summary>
    public int TotalPowerLevel
    {
        get
        {
            // A long, so that adding six int increases cannot overflow.
            long sum = 0;
            foreach (var s in new[] { STAT_MAXHP, STAT_ATTACK, STAT_DEFENSE, STAT_MAGIC, STAT_MAGIC_DEFENSE, STAT_LUCK }) sum += evolutionBonus(s);
            // The factor is cut to a whole number, 600 without a tuning manager. If that leaves 0,
            // the base power level is returned instead of dividing by zero. The division drops the
            // remainder: a powerLevel of 1000 with increases totalling 1500 and a factor of 600
            // gives 1002.
            int factor = (int)(ModelServices.Of(Host).GameTuningManager?.PowerLevelEvolutionFactor ?? 600);
            return factor == 0 ? powerLevel : (int)(powerLevel + sum / factor);
        }
    }

    public int GetRankLevel() => Training?.RankLevel ?? 0;

    public Dictionary<string, int> GetTrainingInfo()
    {
        var t = Training;
        // Without a training record the dictionary is empty, not filled with zeros, so a caller
        // has to check for a key before indexing it.
        if (t == null) return new Dictionary<string, int>();
        return new Dictionary<string, int> { ["attribute"] = t.AttributeLevel, ["rank"] = t.RankLevel, ["ability"] = t.AbilityLevel };
    }

    /// <summary>Per attribute: "base" (growth and evolution, no training or gear), "training" and "gear".</summary>
    public List<KeyValuePair<string, Dictionary<string, int>>> GetAttributesForDisplay(IEnumerable<string> names)
    {
        var list = new List<KeyValuePair<string, Dictionary<string, int>>>();
        float factor = GetAttributeTrainingModifier();
        foreach (var name in names)
        {
            // Leaving out training and gear keeps this figure separate from the two shown beside
            // it. The training part is the factor's share above 1, rounded down: a base of 1001
            // with a factor of 1.125 gives 125. The name reaches the gear sum unmapped, so list
            // "maxHP", not "Hp".
            int b = CurrentStatValue(name, noGear: true, noTrain: true);
            list.Add(new(name, new Dictionary<string, int>
            {
                ["base"] = b,
                ["training"] = (int)MathF.Floor((factor - 1f) * b),
                ["gear"] = (int)ApplyGearRelevantBuffs(name),
            }));
        }
        return list;
    }

    public List<KeyValuePair<string, Dictionary<string, int>>> GetAllStatsForDisplay() => GetAttributesForDisplay(DisplayOrder);

    /// <summary>The modifiers that apply to the hero (skirmisher, dragonslayer), read once.</summary>
    public List<string> Modifiers
    {
        get
        {
            // Read this after the template id is known. The list is stored before the id is
            // checked, so a first read without an id leaves it empty for later reads as well.
            if (modifiers != null) return modifiers;
            modifiers = new List<string>();
            string? id = GetEntityTemplateId();
            if (id == null) return modifiers;
            // ScriptMembers gives null when the template is missing or has no script component;
            // comparing with true makes that count as "not a member". The match is on the hero's
            // template id.
            if (ScriptMembers(SKIRMISHER_SCRIPT)?.Contains(id) == true) modifiers.Add(MODIFIER_SKIRMISHER);
            if (ScriptMembers(DRAGONSLAYER_SCRIPT)?.Contains(id) == true) modifiers.Add(MODIFIER_DRAGONSLAYER);
            return modifiers;
        }
    }

    private List<string>? ScriptMembers(string templateId)
    {
        // Content without the script simply gives no hero its modifier.
        var template = ModelServices.Of(Host).EntityTemplates?.getEntityTemplateByName(templateId, suppressError: true);
        if (template == null) return null;
        return template.GetComponent<IBuffScript>()?.MemberEntityIds;
    }

    public override void Describe()
    {
        GameLog.debug("-------------------", Section);
        GameLog.debug("Statistics", Section);
        GameLog.debug("-------------------", Section);
        // Prints what the kind's member table lists, so a field with two keys, such as HeroClass,
        // appears under both, and a field outside the table does not appear. A type the registry
        // does not know prints the heading alone.
        var kind = ComponentRegistry.KindOf(GetType());
        if (kind == null) return;
        foreach (var m in kind.Members) GameLog.debug("   " + m.Name + " : " + m.GetValue(this), Section);
    }

    public void DebugPrint()
    {
        // Prints computed current attributes, where Describe prints stored fields. The number in
        // brackets is the stored evolution increase, as in "Attack=120 (+15)".
        var sb = new System.Text.StringBuilder("Printing stats for: ");
        sb.Append(gameObject?.GetKethruneEntityId()).Append(' ').Append(GetEntityTemplateId()).Append(" level ").Append(CurrentLevel);
        foreach (var s in DisplayOrder) sb.Append(' ').Append(s).Append('=').Append(CurrentStatValue(s)).Append(" (+").Append(evolutionBonus(s)).Append(')');
        EngineLog.Info(Section, sb.ToString());
    }

    /// <summary>The tier of the rarity code: 1 Common to 6 Mythic; 10 for the commander grades.</summary>
    public int Tier => Rarity / 10;

    /// <summary>The grade within the tier (the units digit).</summary>
    public int Grade => Rarity % 10;
}
