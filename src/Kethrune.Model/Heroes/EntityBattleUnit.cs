/*
 * Adapts a game entity to the IBattleUnit interface that battle rules work with. The constructor
 * fetches the statistics component once and keeps it, while ids, level, stored hit points and
 * abilities are looked up on the entity at each read. Stat members forward to the kept component;
 * without one they return neutral values such as 0, false, null or an empty array.
 */
using Kethrune.Content;
using Kethrune.Engine;

using Kethrune.Rules;

namespace Kethrune.Heroes;

/// <summary>A unit made of a game entity: its template, record, statistics and action abilities, read live.</summary>
public sealed class EntityBattleUnit : IBattleUnit
{
    public EntityBattleUnit(GameObject entity)
    {
        Entity = entity;
        // A statistics component swapped on the entity later is not seen here, though changes
        // inside the kept one are.
        Stats = entity.GetStats();
    }

    public GameObject Entity { get; }
    public StatisticsComponent? Stats { get; }

    public string? TemplateId => Entity.GetEntityTemplateId();
    public string? EntityId => Entity.GetKethruneEntityId();
    /// <summary>
    /// An entity without a data record counts as level 1, not 0.
    /// </summary>
    public int Level => Entity.GetData()?.LevelUp.currentLevel ?? 1;
    /// <summary>
    /// Comes from the entity's data record rather than the statistics component, so it can be
    /// nonzero even when HasStats is false.
    /// </summary>
    public int StoredHp => Entity.GetData()?.Stats.currentHp ?? 0;
    public bool HasStats => Stats != null;
    public int CurrentMaxHitpoints => Stats?.CurrentMaxHitpoints ?? 0;
    public int CurrentLuck => Stats?.CurrentLuck ?? 0;
    public int CurrentMagicDefense => Stats?.CurrentMagicDefense ?? 0;
    public int CurrentAttack => Stats?.CurrentAttack ?? 0;
    public int CurrentMagic => Stats?.CurrentMagic ?? 0;
    public int CurrentDefense => Stats?.CurrentDefense ?? 0;
    public double BaseCrit => Stats?.BaseCrit ?? 0;
    public int DamageTaken => Stats?.DamageTaken ?? 0;
    public bool IsCommander => Stats?.IsCommander ?? false;
    public string? Affinity => Stats?.Affinity;
    public string? RarityAbbrev => Stats?.RarityAbbrev;
    public double MaxCaptureHealth => Stats?.MaxCaptureHealth ?? 0;
    public double MaxCaptureChance => Stats?.MaxCaptureChance ?? 0;
    public string ClassType => Stats?.ClassType ?? "";
    public int Version => Stats?.Version ?? 0;
    public double DiminishingReturnsScale => Stats?.DiminishingReturnsScale ?? 0;
    public double verMitIgnore => Stats?.verMitIgnore ?? 0;
    public int TargetPhysicalDefense => Stats?.TargetPhysicalDefense ?? 0;
    public int TargetMagicalDefense => Stats?.TargetMagicalDefense ?? 0;
    public int TargetLuck => Stats?.TargetLuck ?? 0;
    public double[] MitigationTargets => Stats?.MitigationTargets ?? [];
    public double[] LuckTargets => Stats?.LuckTargets ?? [];
    public int GetBaseResistance(string? damageType) => Stats?.GetBaseResistance(damageType) ?? 0;
    public double ApplyGearRelevantBuffs(string stat) => Stats?.ApplyGearRelevantBuffs(stat) ?? 0;
    public int CurrentStatValue(string stat) => Stats?.CurrentStatValue(stat) ?? 0;
    /// <summary>
    /// Falls back to a new empty list, so callers can loop over it without a null check.
    /// </summary>
    public List<AbilityInstanceConfiguration> Abilities => Entity.GetComponent<ActionComponent>()?.GetAbilitiesFromScript() ?? new();
    public AbilityInstanceConfiguration? BasicAttackAbility => Entity.GetComponent<ActionComponent>()?.BasicAttack;
}
