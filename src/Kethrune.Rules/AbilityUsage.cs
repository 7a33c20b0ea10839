namespace Kethrune.Rules;

/// <summary>A queued self-cast of the buff round.</summary>
public sealed record AbilityUsage(Slot User, Slot? Target, AbilityComponent Ability);
