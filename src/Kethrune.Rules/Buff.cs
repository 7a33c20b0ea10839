/*
 * Holds the state of one buff in plain mutable fields and can build a buff from a loosely typed
 * dictionary. Field initialisers supply the starting values, and fromConfig then overwrites the
 * ones the dictionary provides. Nothing here validates a value or checks how the fields combine,
 * so whoever creates or alters a buff must keep them consistent.
 */
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>A lasting effect on a unit, kept by category: one power level active, weaker ones idle.</summary>
public sealed class Buff
{
    public const string BUFF_TYPE_WARD = "ward";
    public const string BUFF_TYPE_STAT = "buff";
    public const string BUFF_TYPE_DOT = "dot";
    public const string BUFF_TYPE_HOT = "hot";
    public const string BUFF_TYPE_ATROT = "atrot";
    public const string BUFF_TYPE_STUN = "stun";
    public const string BUFF_TYPE_AFFINITY = "affinity";
    public const string BUFF_TYPE_PROTECT = "protect";
    public const string BUFF_TYPE_DEFEND = "defend";
    public const string BUFF_TYPE_MANAREGEN = "manaregen";
    public const string BUFF_TYPE_IMBUE = "imbue";
    public const string BUFF_TYPE_OVERRIDE = "override";
    public const string BUFF_TYPE_HPINVERSE = "hpinverse";
    public const string BUFF_TYPE_DAMAGERAMP = "damageramp";
    public const string CATEGORY_TYPE_ENCOUNTER = "encounter";

    /// <summary>
    /// Starts as the stat type, so a configuration without a Type key yields a stat buff. Any
    /// string is accepted, as nothing here compares it with the constants.
    /// </summary>
    public string? Type = BUFF_TYPE_STAT;
    public string? Category;
    public string? Affinity;
    public int NumRoundsRemaining;
    public int Power;
    public bool CanStack;
    public bool Expires;
    public string? TargetStat;
    public string? BaseAttribute;
    public double Amount;
    public double AccumulatedAmount;
    public AbilityComponent? SpawnedFrom;
    public string? ModType;
    public string? Name;
    public int Caster;
    public string? HitColor = "FFFFFF";
    public object? ParticleEffect;
    public IBattleEffect? ParticleEffectSkeletonChild;
    public string? DamageType = "Slashing";
    public string? ResistanceCurve = "Normal";

    /// <summary>A buff from another subsystem's configuration; missing keys keep the defaults.</summary>
    public static Buff fromConfig(Dictionary<string, object?> config)
    {
        var b = new Buff();
        // The string reads pass null as their fallback, so the key test is what preserves an
        // initial value: without it, a configuration lacking Type would replace "buff" with null.
        if (config.ContainsKey("Type")) b.Type = config.SafeGetString("Type", null);
        if (config.ContainsKey("Category")) b.Category = config.SafeGetString("Category", null);
        if (config.ContainsKey("Affinity")) b.Affinity = config.SafeGetString("Affinity", null);
        // Number and flag reads pass the field's current value as the fallback, so they need no
        // key test.
        b.NumRoundsRemaining = config.SafeGetInt("NumRoundsRemaining", b.NumRoundsRemaining);
        b.Power = config.SafeGetInt("Power", b.Power);
        b.CanStack = config.SafeGetBool("CanStack", b.CanStack);
        b.Expires = config.SafeGetBool("Expires", b.Expires);
        if (config.ContainsKey("TargetStat")) b.TargetStat = config.SafeGetString("TargetStat", null);
        if (config.ContainsKey("BaseAttribute")) b.BaseAttribute = config.SafeGetString("BaseAttribute", null);
        b.Amount = config.SafeGetDouble("Amount", b.Amount);
        b.AccumulatedAmount = config.SafeGetDouble("AccumulatedAmount", b.AccumulatedAmount);
        if (config.ContainsKey("ModType")) b.ModType = config.SafeGetString("ModType", null);
        if (config.ContainsKey("Name")) b.Name = config.SafeGetString("Name", null);
        if (config.ContainsKey("HitColor")) b.HitColor = config.SafeGetString("HitColor", null);
        // SpawnedFrom, Caster, DamageType, ResistanceCurve and both particle fields are not read
        // from the configuration. They leave here with their initial values, and a caller that
        // needs others sets them on the returned buff.
        return b;
    }
}
