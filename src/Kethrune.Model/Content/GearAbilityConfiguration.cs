using Kethrune.Rules;

namespace Kethrune.Content;

/// <summary>An ability a gear item casts when a battle starts, with a target selection that replaces the ability's own when set.</summary>
public sealed class GearAbilityConfiguration
{
    public string? AbilityToUse;
    public string? TargettingOverride;

    // The battle's own form of this entry, made once so the battle can tell a relic's entry from another's.
    private GearCombatAbility? m_battleForm;

    public static GearAbilityConfiguration fromConfig(Dictionary<string, object?> config) => new()
    {
        AbilityToUse = config.GetValueOrDefault("AbilityToUse") as string,
        TargettingOverride = config.GetValueOrDefault("TargettingOverride") as string,
    };

    public GearCombatAbility ToBattleAbility() =>
        m_battleForm ??= new GearCombatAbility { AbilityToUse = AbilityToUse, TargettingOverride = TargettingOverride };
}
