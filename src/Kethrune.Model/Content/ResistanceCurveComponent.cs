/*
 * Parses one curve per key of the component data and projects resistance values through the curve
 * a caller names. InitializeComponent fills Curves; CalculateResistance builds CurvesByName from
 * it on first use and keeps it, so later changes to Curves show only once CurvesByName is null
 * again.
 */
using Kethrune.Rules;
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>Resistance curves by scale name: a resistance value projected to a damage reduction.</summary>
public sealed class ResistanceCurveComponent : BaseComponent, IResistanceCurves
{
    public const string MASTER_RESISTANCE_CURVE_NAME = IResistanceCurves.MASTER_RESISTANCE_CURVE_NAME;
    public const string NORMAL_CURVE_NAME = "Normal";
    public const string DOT_CURVE_NAME = IResistanceCurves.DOT_CURVE_NAME;
    public const string IGNORE_CURVE_NAME = "Ignore";

    public List<PiecewiseCurve> Curves = new();
    public Dictionary<string, PiecewiseCurve>? CurvesByName;

    public static readonly ComponentKind Kind = ComponentKind.For("ResistanceCurve", static () => new ResistanceCurveComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        Curves = new List<PiecewiseCurve>();
        CurvesByName = null;
        if (componentData == null) return;
        foreach (var (name, value) in componentData)
        {
            var curve = new PiecewiseCurve { Name = name };
            curve.ParseFromData((value as Dictionary<string, object?>).GetSubtree("CurveData"));
            Curves.Add(curve);
        }
    }

    /// <summary>
    /// The copy gets its own list but shares the PiecewiseCurve objects with the source.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source) => Curves = new List<PiecewiseCurve>(((ResistanceCurveComponent)source).Curves);

    public float CalculateResistance(float resistanceValue, string scaleName)
    {
        if (CurvesByName == null)
        {
            // Names match by exact case, and a repeated name keeps the last curve.
            CurvesByName = new Dictionary<string, PiecewiseCurve>(StringComparer.Ordinal);
            foreach (var c in Curves) CurvesByName[c.Name ?? ""] = c;
        }
        // Tested before the lookup, so a curve named "Ignore" in the data has no effect.
        if (scaleName == IGNORE_CURVE_NAME) return 0;
        if (CurvesByName.TryGetValue(scaleName, out var curve)) return curve.ProjectCappedValue(resistanceValue);
        GameLog.warn("Couldn't find a resistance curve named " + scaleName);
        return 0;
    }
}
