namespace Kethrune.Rules;

/// <summary>One combat-start ability of a gear item or relic: the ability and a selection that replaces its own when set.</summary>
public sealed class GearCombatAbility
{
    public string? AbilityToUse;
    public string? TargettingOverride;
}
