namespace Kethrune.Rules;

/// <summary>
/// What the capture chance depends on, taken from the attacker's and defender's battle slots and the ability.
/// </summary>
public readonly record struct CaptureContext(
    double DefenderCaptureChance,
    int DefenderCaptureAttempts,
    double DefenderMaxCaptureChance,
    string? AttackerAffinity,
    string? DefenderAffinity,
    double AbilityAffinityBonus,
    double? SceneCaptureChanceOverride = null);
