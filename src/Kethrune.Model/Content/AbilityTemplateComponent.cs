/*
 * Reads an ability from template content into the rules' own ability object and keeps beside it
 * the row modifiers and effect settings. The static member table maps content keys to accessors
 * that write through to Data. InitializeComponent lets the base class run that table first, then
 * reads the nested parts the table cannot hold. Copying follows the same split:
 * ComponentKind.CreateCopy moves the table's values, then CopyFrom moves the rest. A value that
 * needs copying must therefore be in the table or in CopyFrom.
 */
using Kethrune.Core;

using Kethrune.Rules;

namespace Kethrune.Content;

/// <summary>
/// The "Ability" component of a template: the rules' <see cref="AbilityComponent"/> read from content, with the
/// row modifiers and the effect configuration the rules do not read.
/// </summary>
public sealed class AbilityTemplateComponent : BaseComponent
{
    /// <summary>The ability as the rules read it; filled by the member table.</summary>
    public readonly AbilityComponent Data = new();

    /// <summary>Row modifiers of the template; the rules use the tuning's global ones instead.</summary>
    public Dictionary<string, RowPositionDamageModifier> DamageModifiers = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced by a new object on each InitializeComponent and by a clone in CopyFrom, so a
    /// reference taken earlier does not follow the component.
    /// </summary>
    public EffectConfiguration EffectConfiguration = new();

    /// <summary>The ability, named after the template carrying it.</summary>
    public AbilityComponent Ability
    {
        get
        {
            // The id is looked up on the first read and then kept in Data. While there is no
            // gameObject it stays null, and the next read tries again. Code that reads Data
            // directly skips this step and may see a null TemplateId.
            Data.TemplateId ??= gameObject == null ? null : GetEntityTemplateId();
            return Data;
        }
    }

    /// <summary>
    /// Keys must match these names exactly. A missing key or a null value leaves the member as it
    /// was, while a plain value of the wrong kind stops the build with ComponentDataException. For
    /// example, "Value": 5 is widened to 5.0, but "Cost": 2.5 is refused because an Int member
    /// takes only an int. Each accessor goes through the Data of the component it is given, so a
    /// copy fills its own AbilityComponent and does not share the source's.
    /// </summary>
    public static readonly ComponentKind Kind = ComponentKind.For("Ability", static () => new AbilityTemplateComponent())
        .Text("Type", c => c.Data.Type, (c, v) => c.Data.Type = v)
        .Text("Category", c => c.Data.Category, (c, v) => c.Data.Category = v)
        .Text("AutoCast", c => c.Data.AutoCast, (c, v) => c.Data.AutoCast = v)
        .Text("BattleType", c => c.Data.BattleType, (c, v) => c.Data.BattleType = v)
        .Text("Icon", c => c.Data.Icon, (c, v) => c.Data.Icon = v)
        .Text("BuffIcon", c => c.Data.BuffIcon, (c, v) => c.Data.BuffIcon = v)
        .Text("TargetSelection", c => c.Data.TargetSelection, (c, v) => c.Data.TargetSelection = v)
        .Text("Target", c => c.Data.Target, (c, v) => c.Data.Target = v)
        .Text("AttackerDestination", c => c.Data.AttackerDestination, (c, v) => c.Data.AttackerDestination = v)
        .Text("NextTurnTrigger", c => c.Data.NextTurnTrigger, (c, v) => c.Data.NextTurnTrigger = v)
        .Text("AttackerExpression", c => c.Data.AttackerExpression, (c, v) => c.Data.AttackerExpression = v)
        .Text("ValueType", c => c.Data.ValueType, (c, v) => c.Data.ValueType = v)
        .Text("BaseAttribute", c => c.Data.BaseAttribute, (c, v) => c.Data.BaseAttribute = v)
        .Text("TargetAttribute", c => c.Data.TargetAttribute, (c, v) => c.Data.TargetAttribute = v)
        .Text("DamageType", c => c.Data.DamageType, (c, v) => c.Data.DamageType = v)
        .Text("ResistanceCurve", c => c.Data.ResistanceCurve, (c, v) => c.Data.ResistanceCurve = v)
        .Text("Affinity", c => c.Data.Affinity, (c, v) => c.Data.Affinity = v)
        .Text("LinkedEntity", c => c.Data.LinkedEntity, (c, v) => c.Data.LinkedEntity = v)
        .Text("CounterAbility", c => c.Data.CounterAbility, (c, v) => c.Data.CounterAbility = v)
        .Text("ChainedEffects", c => c.Data.ChainedEffects, (c, v) => c.Data.ChainedEffects = v)
        .Text("PrimaryHateScalar", c => c.Data.PrimaryHateScalar, (c, v) => c.Data.PrimaryHateScalar = v)
        .Text("SecondaryHateScalar", c => c.Data.SecondaryHateScalar, (c, v) => c.Data.SecondaryHateScalar = v)
        .Text("AttackVFX", c => c.Data.AttackVFX, (c, v) => c.Data.AttackVFX = v)
        .Text("HitVFX", c => c.Data.HitVFX, (c, v) => c.Data.HitVFX = v)
        .Text("MissVFX", c => c.Data.MissVFX, (c, v) => c.Data.MissVFX = v)
        .Text("DischargeVFX", c => c.Data.DischargeVFX, (c, v) => c.Data.DischargeVFX = v)
        .Text("TickVFX", c => c.Data.TickVFX, (c, v) => c.Data.TickVFX = v)
        .Text("ParticleVFX", c => c.Data.ParticleVFX, (c, v) => c.Data.ParticleVFX = v)
        .Text("RenderType", c => c.Data.RenderType, (c, v) => c.Data.RenderType = v)
        .Text("ModType", c => c.Data.ModType, (c, v) => c.Data.ModType = v)
        .Text("TargetPreference", c => c.Data.TargetPreference, (c, v) => c.Data.TargetPreference = v)
        .Text("MitigationStat", c => c.Data.MitigationStat, (c, v) => c.Data.MitigationStat = v)
        .Text("ScaleStat", c => c.Data.ScaleStat, (c, v) => c.Data.ScaleStat = v)
        .Text("ProcWindow", c => c.Data.ProcWindow, (c, v) => c.Data.ProcWindow = v)
        .Int("Cost", c => c.Data.Cost, (c, v) => c.Data.Cost = v)
        .Int("Rank", c => c.Data.Rank, (c, v) => c.Data.Rank = v)
        .Int("Power", c => c.Data.Power, (c, v) => c.Data.Power = v)
        .Int("Duration", c => c.Data.Duration, (c, v) => c.Data.Duration = v)
        .Int("MaxUses", c => c.Data.MaxUses, (c, v) => c.Data.MaxUses = v)
        .Int("AttackMin", c => c.Data.AttackMin, (c, v) => c.Data.AttackMin = v)
        .Int("AttackMax", c => c.Data.AttackMax, (c, v) => c.Data.AttackMax = v)
        .Int("CoolDown", c => c.Data.CoolDown, (c, v) => c.Data.CoolDown = v)
        .Int("TargetCount", c => c.Data.TargetCount, (c, v) => c.Data.TargetCount = v)
        .Int("MaxUsesPerBattle", c => c.Data.MaxUsesPerBattle, (c, v) => c.Data.MaxUsesPerBattle = v)
        .Double("Value", c => c.Data.Value, (c, v) => c.Data.Value = v)
        .Double("AffinityBonus", c => c.Data.AffinityBonus, (c, v) => c.Data.AffinityBonus = v)
        .Double("OtherTargetDebuffEffectiveness", c => c.Data.OtherTargetDebuffEffectiveness, (c, v) => c.Data.OtherTargetDebuffEffectiveness = v)
        .Double("PrimaryHateValue", c => c.Data.PrimaryHateValue, (c, v) => c.Data.PrimaryHateValue = v)
        .Double("SecondaryHateValue", c => c.Data.SecondaryHateValue, (c, v) => c.Data.SecondaryHateValue = v)
        .Double("AttackMod", c => c.Data.AttackMod, (c, v) => c.Data.AttackMod = v)
        .Double("DefMod", c => c.Data.DefMod, (c, v) => c.Data.DefMod = v)
        .Flag("Passive", c => c.Data.Passive, (c, v) => c.Data.Passive = v)
        .Flag("CanStack", c => c.Data.CanStack, (c, v) => c.Data.CanStack = v)
        .Build();

    /// <summary>
    /// The base call fills the table's members and, on null data, only logs and returns, so the
    /// code below checks for null itself. The row modifiers, debuff targets and effect
    /// configuration are reset before reading, so nothing from an earlier call survives in them;
    /// table members without a key do keep their old value. DebuffTargets stays null when the key
    /// is absent or not a list, but an empty list gives an empty list. Its entries become invariant
    /// text, so [3, "a", null] is stored as "3", "a" and "".
    /// </summary>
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
        Data.DebuffTargets = null;
        if (componentData != null && componentData.TryGetValue("DebuffTargets", out var targets) && targets is List<object?> list)
            Data.DebuffTargets = list.Select(t => Convert.ToString(t, System.Globalization.CultureInfo.InvariantCulture) ?? "").ToList();
        EffectConfiguration = new EffectConfiguration();
        if (componentData?.GetSubtree("EffectConfiguration") is { } effect) EffectConfiguration.Fill(effect, entityName);
    }

    /// <summary>
    /// Runs after the table's members have been copied. The dictionary and the debuff list are new,
    /// so adding or removing entries in the copy leaves the source alone, but the
    /// RowPositionDamageModifier objects inside are the same ones. TemplateId is not carried over
    /// here; the Ability property fills it from the copy's own entity.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source)
    {
        // CreateCopy passes a source of the kind being copied; another component type would fail
        // at this cast.
        var s = (AbilityTemplateComponent)source;
        DamageModifiers = new Dictionary<string, RowPositionDamageModifier>(s.DamageModifiers, StringComparer.Ordinal);
        Data.DebuffTargets = s.Data.DebuffTargets == null ? null : new List<string>(s.Data.DebuffTargets);
        EffectConfiguration = s.EffectConfiguration.Clone();
    }

    public override void Describe() => GameLog.debug("Ability Component");
}
