namespace Kethrune.Rules;

/// <summary>One precomputed effect of one ability on one unit.</summary>
public sealed class BattleActionResult
{
    public AbilityUseDetails? DamageDetails { get; set; }
    public AbilityComponent? Ability { get; set; }
    public Slot? Attacker { get; set; }
    public Slot? Victim { get; set; }
}
