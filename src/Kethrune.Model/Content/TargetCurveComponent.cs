/*
 * Turns a template's "CurveData" rows into an array of stat targets placed by level, and rejects a
 * template without that list.
 */
namespace Kethrune.Content;

/// <summary>Stat targets per level: defence, magic defence, luck, power and hit ratings.</summary>
public sealed class TargetCurveComponent : BaseComponent
{
    public TargetCurveData[] CurveData = Array.Empty<TargetCurveData>();

    public static readonly ComponentKind Kind = ComponentKind.For("TargetCurve", static () => new TargetCurveComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData?.GetValueOrDefault("CurveData") is not List<object?> rows)
            throw new ComponentDataException("Template " + entityName + ": target curve without a \"CurveData\" list");
        CurveData = PlainValues.PlaceByLevel(rows, entityName, r => new TargetCurveData(
            PlainValues.CellInt(r, "Level", entityName), PlainValues.CellInt(r, "Defense", entityName),
            PlainValues.CellInt(r, "MagicDefense", entityName), PlainValues.CellInt(r, "Luck", entityName, 0),
            PlainValues.CellInt(r, "Power", entityName, 0), PlainValues.CellInt(r, "pHitRating", entityName, 0),
            PlainValues.CellInt(r, "mHitRating", entityName, 0)), x => x.Level);
        base.InitializeComponent(entityName, componentData);
    }

    /// <summary>
    /// Copies only the reference, so both components share one array; replace it rather than
    /// editing its entries.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source) => CurveData = ((TargetCurveComponent)source).CurveData;
}
