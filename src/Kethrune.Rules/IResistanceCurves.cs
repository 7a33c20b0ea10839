namespace Kethrune.Rules;

/// <summary>The master resistance curves: a resistance value through a named scale.</summary>
public interface IResistanceCurves
{
    public const string MASTER_RESISTANCE_CURVE_NAME = "e_master_resistance_curve";
    public const string DOT_CURVE_NAME = "DoT";

    float CalculateResistance(float resistanceValue, string scaleName);
}
