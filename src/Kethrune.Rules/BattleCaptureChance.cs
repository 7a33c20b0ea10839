namespace Kethrune.Rules;

/// <summary>The capture chance formula both sides of a fight work out, with the live modifier each side holds.</summary>
public static class BattleCaptureChance
{
    /// <summary>
    /// The capture chance in percent: a battle override when set, else the slot's chance (or the defender's maximum
    /// plus the ability's affinity bonus), times the live modifier, scaled down by attempts. Never above 100.
    /// </summary>
    public static double Of(CaptureContext c, double liveModifier)
    {
        if (c.SceneCaptureChanceOverride is >= 0) return c.SceneCaptureChanceOverride.Value;
        double chance = c.DefenderCaptureChance >= 0
            ? c.DefenderCaptureChance
            : c.DefenderMaxCaptureChance + (c.AttackerAffinity != null && c.AttackerAffinity == c.DefenderAffinity ? c.AbilityAffinityBonus : 0);
        chance = Math.Min(chance, 100);
        if (c.DefenderCaptureAttempts > 3) return 0;
        chance *= liveModifier;
        chance *= c.DefenderCaptureAttempts switch { 2 => 0.5, 3 => 0.25, _ => 1 };
        return Math.Min(Math.Ceiling(chance), 100);
    }
}
