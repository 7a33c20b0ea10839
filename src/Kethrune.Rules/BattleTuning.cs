
/*
 * Holds the numbers the battle rules read, as plain fields without range checks. Apart from
 * DiminishingReturnsScale and the two read-only multipliers, they start at zero or empty, so they
 * need filling before a battle reads them.
 */
namespace Kethrune.Rules;

/// <summary>The tuning values the rules read; the game's tuning manager fills them from content.</summary>
public class BattleTuning
{
    public int BaseInitiative;
    public double DiminishingReturnsScale = 5000;
    /// <summary>
    /// Multiplies a critical hit's whole amount, so 1 means no bonus and 0 would leave no damage.
    /// </summary>
    public double GlobalCriticalModifier;
    /// <summary>
    /// Keys are matched by exact case.
    /// </summary>
    public Dictionary<string, RowPositionDamageModifier> GlobalRowModifiers = new(StringComparer.Ordinal);
    public double GlobalVarianceMax;
    public double GlobalVarianceMin;
    public int InitialRoundMana;
    public double InitiativeRandomFactor;
    public readonly double MagicDamageMinMultiply = 0.8;
    public int ManaPerTurn;
    public double MaxLuckValue;
    public double MaximumMagicMitigationValue;
    public double MaximumPhysicalMitigationValue;
    public double MinLuckValue;
    public double MinimumMagicMitigationValue;
    public double MinimumPhysicalMitigationValue;
    public readonly double PhysDamageMinMultiply = 0.8;
    public double RaidBuffResistance;
    public double TargetLuckValue;
    public double TargetLuckVariance;
    public double TargetMagicMitigationValue;
    public double TargetMagicMitigationVariance;
    public double TargetPhysicalMitigationValue;
    public double TargetPhysicalMitigationVariance;
}
