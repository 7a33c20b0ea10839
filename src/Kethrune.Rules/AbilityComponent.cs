using Kethrune.Content;
using Kethrune.Core;
using Kethrune.App;

namespace Kethrune.Battle.Engine;

/// <summary>
/// An ability template: cost, targeting, amounts, the buff or lock it leaves, hate changes and effects.
/// Shared by every unit that uses it; only the dot resistance curve and a basic attack's chained effects are
/// rewritten during play.
/// </summary>
public sealed class AbilityComponent : BaseComponent
{
    public const string ABILITY_TYPE_HEAL = "heal";
    public const string ABILITY_TYPE_DAMAGE = "damage";
    public const string ABILITY_TYPE_HEAL_OVER_TIME = "hot";
    public const string ABILITY_TYPE_DAMAGE_OVER_TIME = "dot";
    public const string ABILITY_TYPE_LOCK = "lock";
    public const string ABILITY_TYPE_MANA_DORK = "manadork";
    public const string ABILITY_TYPE_MANA_REGEN = "manaregen";
    public const string ABILITY_TYPE_INITIATIVE = "initiative";
    public const string ABILITY_TYPE_WARD = "ward";
    public const string ABILITY_TYPE_REFLECT = "reflect";
    public const string ABILITY_TYPE_COUNTER = "counter";
    public const string ABILITY_TYPE_RAID_PENETRATION = "raidPenetration";
    public const string ABILITY_TYPE_STUN = "stun";
    public const string ABILITY_TYPE_AFFINITY = "affinity";
    public const string ABILITY_TYPE_PROTECT = "protect";
    public const string ABILITY_TYPE_BUFF = "buff";
    public const string ABILITY_TYPE_ATROT = "atrot";
    public const string ABILITY_TYPE_BASIC = "basic";
    public const string ABILITY_TYPE_DRAIN = "drain";
    public const string ABILITY_TYPE_BIND = "bind";
    public const string ABILITY_TYPE_DEFEND = "defend";
    public const string ABILITY_TYPE_STEAL = "steal";
    public const string ABILITY_TYPE_DESTROY = "destroy";
    public const string ABILITY_TYPE_SUMMON = "summon";
    public const string ABILITY_TYPE_IMBUE = "imbue";
    public const string ABILITY_TYPE_OVERRIDE = "override";
    public const string ABILITY_TYPE_HPINVERSE = "hpinverse";
    public const string ABILITY_TYPE_HPINVERSE_DAMAGE = "hpinverse_damage";
    public const string ABILITY_TYPE_DAMAGERAMP = "damageramp";
    public const string RENDER_TYPE_TARGETTED = "Targetted";
    public const string RENDER_TYPE_BOARD = "Board";
    public const string RENDER_TYPE_NORMAL = "Normal";
    public const string NEXT_TURN_TRIGGER_SKID_COMPLETE = "SkidComplete";
    public const string NEXT_TURN_TRIGGER_BLOOD = "Blood";
    public const string AMOUNT_TYPE_SCALE = "scale";
    public const string AMOUNT_TYPE_FLAT = "flat";
    public const string AMOUNT_TYPE_PERCENT = "percent";
    public const string VALUE_TYPE_PATK = "patkValue";
    public const string VALUE_TYPE_MATK = "matkValue";
    public const string DAMAGE_AFFINITY_MAGIC = "magic";
    public const string DAMAGE_AFFINITY_RED = "red";
    public const string DAMAGE_AFFINITY_PHYSICAL = "physical";
    public const string DOT_TYPE_BLEEDING = "dot_bleeding";
    public const string DOT_TYPE_BURNING = "dot_burning";
    public const string DOT_TYPE_POISONED = "dot_poisoned";
    public const string DOT_TYPE_DISEASED = "dot_diseased";
    public const string AUTO_CAST_PRECOMBAT = "precombat";
    public const string BASEATTRIBUTE_PHYSICAL = "physical";
    public const string BASEATTRIBUTE_MAGIC = "magic";
    public const string EFFECT_TYPE_RIGGED = "Rigged";
    public const string EFFECT_TYPE_STORM = "Storm";
    public const string ATTACKER_DESTINATION_MIDFIELD = "Midfield";
    public const string ATTACKER_DESTINATION_HOME = "Home";
    public const string ATTACKER_DESTINATION_DEFEND = "Defend";
    public const string ATTACKER_DESTINATION_VICTIM = "Victim";

    public string? Type;
    public string? Category;
    public string? AutoCast;
    public string? BattleType;
    public string? Icon;
    public string? BuffIcon;
    public string? TargetSelection;
    public string? Target;
    public string? AttackerDestination;
    public string? NextTurnTrigger;
    public string? AttackerExpression;
    public string? ValueType;
    public string? BaseAttribute;
    public string? TargetAttribute;
    public string? DamageType;
    public string? ResistanceCurve;
    public string? Affinity;
    public string? LinkedEntity;
    public string? CounterAbility;
    public string? ChainedEffects;
    public string? PrimaryHateScalar;
    public string? SecondaryHateScalar;
    public string? AttackVFX;
    public string? HitVFX;
    public string? MissVFX;
    public string? DischargeVFX;
    public string? TickVFX;
    public string? ParticleVFX;
    public string? RenderType;
    public string? ModType;
    public string? TargetPreference;
    public string? MitigationStat;
    public string? ScaleStat;
    public string? ProcWindow;
    public int Cost;
    public int Rank;
    public int Power;
    public int Duration;
    public int MaxUses;
    public int AttackMin;
    public int AttackMax;
    public int CoolDown;
    public int TargetCount;
    public int MaxUsesPerBattle;
    public double Value;
    public double AffinityBonus;
    public double OtherTargetDebuffEffectiveness;
    public double PrimaryHateValue;
    public double SecondaryHateValue;
    public double AttackMod;
    public double DefMod;
    public bool Passive;
    public bool CanStack;

    /// <summary>Row modifiers of the template; the rules use the tuning's global ones instead.</summary>
    public Dictionary<string, RowPositionDamageModifier> DamageModifiers = new(StringComparer.Ordinal);
    public List<string>? DebuffTargets;
    public EffectConfiguration EffectConfiguration = new();

    public static readonly ComponentKind Kind = ComponentKind.For("Ability", static () => new AbilityComponent())
        .Text("Type", c => c.Type, (c, v) => c.Type = v)
        .Text("Category", c => c.Category, (c, v) => c.Category = v)
        .Text("AutoCast", c => c.AutoCast, (c, v) => c.AutoCast = v)
        .Text("BattleType", c => c.BattleType, (c, v) => c.BattleType = v)
        .Text("Icon", c => c.Icon, (c, v) => c.Icon = v)
        .Text("BuffIcon", c => c.BuffIcon, (c, v) => c.BuffIcon = v)
        .Text("TargetSelection", c => c.TargetSelection, (c, v) => c.TargetSelection = v)
        .Text("Target", c => c.Target, (c, v) => c.Target = v)
        .Text("AttackerDestination", c => c.AttackerDestination, (c, v) => c.AttackerDestination = v)
        .Text("NextTurnTrigger", c => c.NextTurnTrigger, (c, v) => c.NextTurnTrigger = v)
        .Text("AttackerExpression", c => c.AttackerExpression, (c, v) => c.AttackerExpression = v)
        .Text("ValueType", c => c.ValueType, (c, v) => c.ValueType = v)
        .Text("BaseAttribute", c => c.BaseAttribute, (c, v) => c.BaseAttribute = v)
        .Text("TargetAttribute", c => c.TargetAttribute, (c, v) => c.TargetAttribute = v)
        .Text("DamageType", c => c.DamageType, (c, v) => c.DamageType = v)
        .Text("ResistanceCurve", c => c.ResistanceCurve, (c, v) => c.ResistanceCurve = v)
        .Text("Affinity", c => c.Affinity, (c, v) => c.Affinity = v)
        .Text("LinkedEntity", c => c.LinkedEntity, (c, v) => c.LinkedEntity = v)
        .Text("CounterAbility", c => c.CounterAbility, (c, v) => c.CounterAbility = v)
        .Text("ChainedEffects", c => c.ChainedEffects, (c, v) => c.ChainedEffects = v)
        .Text("PrimaryHateScalar", c => c.PrimaryHateScalar, (c, v) => c.PrimaryHateScalar = v)
        .Text("SecondaryHateScalar", c => c.SecondaryHateScalar, (c, v) => c.SecondaryHateScalar = v)
        .Text("AttackVFX", c => c.AttackVFX, (c, v) => c.AttackVFX = v)
        .Text("HitVFX", c => c.HitVFX, (c, v) => c.HitVFX = v)
        .Text("MissVFX", c => c.MissVFX, (c, v) => c.MissVFX = v)
        .Text("DischargeVFX", c => c.DischargeVFX, (c, v) => c.DischargeVFX = v)
        .Text("TickVFX", c => c.TickVFX, (c, v) => c.TickVFX = v)
        .Text("ParticleVFX", c => c.ParticleVFX, (c, v) => c.ParticleVFX = v)
        .Text("RenderType", c => c.RenderType, (c, v) => c.RenderType = v)
        .Text("ModType", c => c.ModType, (c, v) => c.ModType = v)
        .Text("TargetPreference", c => c.TargetPreference, (c, v) => c.TargetPreference = v)
        .Text("MitigationStat", c => c.MitigationStat, (c, v) => c.MitigationStat = v)
        .Text("ScaleStat", c => c.ScaleStat, (c, v) => c.ScaleStat = v)
        .Text("ProcWindow", c => c.ProcWindow, (c, v) => c.ProcWindow = v)
        .Int("Cost", c => c.Cost, (c, v) => c.Cost = v)
        .Int("Rank", c => c.Rank, (c, v) => c.Rank = v)
        .Int("Power", c => c.Power, (c, v) => c.Power = v)
        .Int("Duration", c => c.Duration, (c, v) => c.Duration = v)
        .Int("MaxUses", c => c.MaxUses, (c, v) => c.MaxUses = v)
        .Int("AttackMin", c => c.AttackMin, (c, v) => c.AttackMin = v)
        .Int("AttackMax", c => c.AttackMax, (c, v) => c.AttackMax = v)
        .Int("CoolDown", c => c.CoolDown, (c, v) => c.CoolDown = v)
        .Int("TargetCount", c => c.TargetCount, (c, v) => c.TargetCount = v)
        .Int("MaxUsesPerBattle", c => c.MaxUsesPerBattle, (c, v) => c.MaxUsesPerBattle = v)
        .Double("Value", c => c.Value, (c, v) => c.Value = v)
        .Double("AffinityBonus", c => c.AffinityBonus, (c, v) => c.AffinityBonus = v)
        .Double("OtherTargetDebuffEffectiveness", c => c.OtherTargetDebuffEffectiveness, (c, v) => c.OtherTargetDebuffEffectiveness = v)
        .Double("PrimaryHateValue", c => c.PrimaryHateValue, (c, v) => c.PrimaryHateValue = v)
        .Double("SecondaryHateValue", c => c.SecondaryHateValue, (c, v) => c.SecondaryHateValue = v)
        .Double("AttackMod", c => c.AttackMod, (c, v) => c.AttackMod = v)
        .Double("DefMod", c => c.DefMod, (c, v) => c.DefMod = v)
        .Flag("Passive", c => c.Passive, (c, v) => c.Passive = v)
        .Flag("CanStack", c => c.CanStack, (c, v) => c.CanStack = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        DamageModifiers = new Dictionary<string, RowPositionDamageModifier>(StringComparer.Ordinal);
        if (componentData?.GetSubtree("positionModifiers") is { } rows)
            foreach (var (row, value) in rows)
            {
                var m = value as Dictionary<string, object?>;
                DamageModifiers[row] = new RowPositionDamageModifier(row, m.SafeGetDouble("atk", 0), m.SafeGetDouble("def", 0));
            }
        DebuffTargets = null;
        if (componentData != null && componentData.TryGetValue("DebuffTargets", out var targets) && targets is List<object?> list)
            DebuffTargets = list.Select(t => Convert.ToString(t, System.Globalization.CultureInfo.InvariantCulture) ?? "").ToList();
        EffectConfiguration = new EffectConfiguration();
        if (componentData?.GetSubtree("EffectConfiguration") is { } effect) EffectConfiguration.Fill(effect, entityName);
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (AbilityComponent)source;
        DamageModifiers = new Dictionary<string, RowPositionDamageModifier>(s.DamageModifiers, StringComparer.Ordinal);
        DebuffTargets = s.DebuffTargets == null ? null : new List<string>(s.DebuffTargets);
        EffectConfiguration = s.EffectConfiguration.Clone();
    }

    private bool Selects(string word) => TargetSelection != null && TargetSelection.Contains(word, StringComparison.Ordinal);

    public bool isBasic => Type == ABILITY_TYPE_BASIC;
    public bool TargetsAlive => !Selects("dead");
    public bool TargetsSelf => Selects("self");
    public bool TargetsLeader => Selects("leader");
    public bool TargetsFriendly => Selects("friendly") || Selects("none") || Selects("self");

    /// <summary>The template id of the entity carrying this component.</summary>
    public string? TemplateId => gameObject == null ? null : GetEntityTemplateId();

    /// <summary>The abilities named by <see cref="ChainedEffects"/>, in the order written; unknown names are skipped.</summary>
    public List<AbilityComponent> ChainedAbilities
    {
        get
        {
            var result = new List<AbilityComponent>();
            if (string.IsNullOrEmpty(ChainedEffects)) return result;
            foreach (var part in ChainedEffects.Split(','))
            {
                if (part.Length == 0) continue;
                var a = Lookup(part);
                if (a != null) result.Add(a);
                else GameLog.warn("Chained ability " + part + " has no ability template", "Battle");
            }
            return result;
        }
    }

    public FxComponent? AttackEffect => Fx(AttackVFX);
    public FxComponent? HitEffect => Fx(HitVFX);
    public FxComponent? MissEffect => Fx(MissVFX);
    public FxComponent? DischargeEffect => Fx(DischargeVFX);
    public FxComponent? ParticleEffect => Fx(ParticleVFX);
    public FxComponent? TickEffect => Fx(TickVFX);

    private static FxComponent? Fx(string? id) =>
        string.IsNullOrEmpty(id) ? null : ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<FxComponent>();

    /// <summary>The ability component of a template id, or null when the template is missing or has none.</summary>
    public static AbilityComponent? Lookup(string? templateId) =>
        string.IsNullOrEmpty(templateId) ? null : ServiceLocator.EntityTemplates?.getEntityTemplateByName(templateId, true)?.GetComponent<AbilityComponent>();

    public override void Describe() => GameLog.debug("Ability Component");
}
