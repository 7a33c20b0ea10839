namespace Kethrune.Rules;

/// <summary>The states of a guild raid as both sides read its record: running, won, over and cooling down.</summary>
public static class GuildRaidRules
{
    public const string RaidEnergy = "e_resource_raid_energy", KeyPrefix = "e_resource_raid_key_";
    /// <summary>After a raid is won or has failed, how long before it can be summoned again (ms).</summary>
    public const double FailedCooldownMs = 3_600_000;

    public static bool Running(double start, double victory, double duration, double now) => start > victory && now < start + duration;

    public static bool Won(double start, double victory) => victory > start && start > 0;

    /// <summary>The run is over (won, or its time ran out) and its cool-down too: a new one can be summoned.</summary>
    public static bool Summonable(bool hasRecord, double start, double victory, double duration, double now) =>
        !hasRecord || (Won(start, victory) ? now >= victory + FailedCooldownMs : now >= start + duration + FailedCooldownMs);

    /// <summary>The fight of one member took the boss this far: the damage the server counts, never past its health.</summary>
    public static int Counted(int total, int damage, int maxHp) => (int)Math.Max(0, Math.Min((long)maxHp - total, damage));
}
