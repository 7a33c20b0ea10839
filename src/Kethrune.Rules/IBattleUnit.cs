
namespace Kethrune.Rules;

/// <summary>What a unit is made of: its template, level, statistics and abilities, read live from its source.</summary>
public interface IBattleUnit
{
    string? TemplateId { get; }

    /// <summary>The unit's own id (a card's), or null for one made only for a battle.</summary>
    string? EntityId { get; }

    /// <summary>The unit's own level (1 without a record).</summary>
    int Level { get; }

    /// <summary>The HP its record keeps (0 without one).</summary>
    int StoredHp { get; }

    /// <summary>The unit has statistics; the figures below are 0 without them.</summary>
    bool HasStats { get; }

    int CurrentMaxHitpoints { get; }
    int CurrentLuck { get; }
    int CurrentMagicDefense { get; }
    int CurrentAttack { get; }
    int CurrentMagic { get; }
    int CurrentDefense { get; }
    double BaseCrit { get; }
    int DamageTaken { get; }
    bool IsCommander { get; }
    string? Affinity { get; }
    string? RarityAbbrev { get; }
    double MaxCaptureHealth { get; }
    double MaxCaptureChance { get; }
    string ClassType { get; }
    int Version { get; }
    double DiminishingReturnsScale { get; }
    double verMitIgnore { get; }
    int TargetPhysicalDefense { get; }
    int TargetMagicalDefense { get; }
    int TargetLuck { get; }
    double[] MitigationTargets { get; }
    double[] LuckTargets { get; }
    int GetBaseResistance(string? damageType);
    double ApplyGearRelevantBuffs(string stat);
    int CurrentStatValue(string stat);

    List<AbilityInstanceConfiguration> Abilities { get; }
    AbilityInstanceConfiguration? BasicAttackAbility { get; }
}
