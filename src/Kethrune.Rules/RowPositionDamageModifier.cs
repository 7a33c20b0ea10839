namespace Kethrune.Rules;

/// <summary>The attack and defence modifiers of a squad row.</summary>
public sealed record RowPositionDamageModifier(string Row, double AttackModifier, double DefenseModifier);
