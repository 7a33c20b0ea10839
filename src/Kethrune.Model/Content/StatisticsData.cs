/*
 * Carries a hero's current hit points, damage taken and stat increases to and from a string-keyed
 * dictionary. LoadPersistentData overwrites the fields from the dictionary, and SavePersistentData
 * writes them out under the same keys. The two must stay in step: a key renamed in only one of
 * them makes its value load as the fallback 0.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A hero's stored battle state and the stat increases it has earned.</summary>
public sealed class StatisticsData : BaseComponentPersistentData
{
    public int currentHp;
    public int damageTaken;
    public int maxAttackIncrease;
    public int maxLuckIncrease;
    public int maxDefenseIncrease;
    public int maxMagicIncrease;
    public int maxMagicDefenseIncrease;
    public int maxMaxHitpointsIncrease;

    /// <summary>
    /// Assigns each field, so loading into a used instance leaves no old values behind.
    /// </summary>
    public override void LoadPersistentData(Dictionary<string, object?> data)
    {
        currentHp = data.SafeGetInt("currentHp", 0);
        damageTaken = data.SafeGetInt("damageTaken", 0);
        maxAttackIncrease = data.SafeGetInt("maxAttackIncrease", 0);
        maxLuckIncrease = data.SafeGetInt("maxLuckIncrease", 0);
        maxDefenseIncrease = data.SafeGetInt("maxDefenseIncrease", 0);
        maxMagicIncrease = data.SafeGetInt("maxMagicIncrease", 0);
        maxMagicDefenseIncrease = data.SafeGetInt("maxMagicDefenseIncrease", 0);
        maxMaxHitpointsIncrease = data.SafeGetInt("maxMaxHitpointsIncrease", 0);
    }

    /// <summary>
    /// Builds a new dictionary on each call, so editing the result does not change the fields.
    /// </summary>
    public override Dictionary<string, object?> SavePersistentData() => new()
    {
        ["currentHp"] = currentHp,
        ["damageTaken"] = damageTaken,
        ["maxAttackIncrease"] = maxAttackIncrease,
        ["maxLuckIncrease"] = maxLuckIncrease,
        ["maxDefenseIncrease"] = maxDefenseIncrease,
        ["maxMagicIncrease"] = maxMagicIncrease,
        ["maxMagicDefenseIncrease"] = maxMagicDefenseIncrease,
        ["maxMaxHitpointsIncrease"] = maxMaxHitpointsIncrease,
    };
}
