/*
 * Reads the hero growth table from a template's "CurveData" list, one GrowthCurveData per row;
 * GrowthCurveManager later splits the rows into a curve per growth type.
 */
namespace Kethrune.Content;

/// <summary>The hero growth table: per level, the fast, slow, normal and commander values.</summary>
public sealed class GrowthCurveComponent : BaseComponent
{
    public GrowthCurveData[] CurveData = Array.Empty<GrowthCurveData>();

    public static readonly ComponentKind Kind = ComponentKind.For("GrowthCurve", static () => new GrowthCurveComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData?.GetValueOrDefault("CurveData") is not List<object?> rows)
            throw new ComponentDataException("Template " + entityName + ": growth curve without a \"CurveData\" list");
        CurveData = PlainValues.PlaceByLevel(rows, entityName, r => new GrowthCurveData(
            PlainValues.CellInt(r, "Level", entityName), PlainValues.CellInt(r, "Fast", entityName), PlainValues.CellInt(r, "Slow", entityName),
            PlainValues.CellInt(r, "Normal", entityName), PlainValues.CellInt(r, "Commander", entityName)), d => d.Level);
        base.InitializeComponent(entityName, componentData);
    }

    /// <summary>
    /// Shares the source's array instead of copying it, so replacing a row through one component
    /// shows in both.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source) => CurveData = ((GrowthCurveComponent)source).CurveData;
}
