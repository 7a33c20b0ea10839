namespace Kethrune.Rules;

/// <summary>What the battle reads of an equipped gear item or an active guild relic: its combat-start abilities.</summary>
public sealed class BattleGearItem
{
    public string? TemplateId;
    public List<GearCombatAbility> CombatStartAbilities = new();
}
