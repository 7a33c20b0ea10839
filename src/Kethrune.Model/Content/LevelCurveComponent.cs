/*
 * Serves two kinds of level template: one with "CurveData" rows for a single curve, and the master
 * one whose "CurveNames" lists the ids of the others. Either part may be missing.
 */
namespace Kethrune.Content;

/// <summary>A level curve: experience per level, crystal cost and destroy embers; or the list of level curves.</summary>
public sealed class LevelCurveComponent : BaseComponent
{
    public LevelCurveData[] CurveData = Array.Empty<LevelCurveData>();
    public List<string> CurveNames = new();

    public static readonly ComponentKind Kind = ComponentKind.For("LevelCurve", static () => new LevelCurveComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        var d = componentData ?? new Dictionary<string, object?>();
        if (d.GetValueOrDefault("CurveData") is List<object?> rows)
            CurveData = PlainValues.PlaceByLevel(rows, entityName, r => new LevelCurveData(
                PlainValues.CellInt(r, "Level", entityName), PlainValues.CellInt(r, "XpDistance", entityName),
                PlainValues.CellInt(r, "XpCrystal", entityName, 0), PlainValues.CellInt(r, "DestroyEmbers", entityName)), x => x.Level);
        CurveNames = d.GetValueOrDefault("CurveNames") is List<object?> names ? names.OfType<string>().ToList() : new List<string>();
        base.InitializeComponent(entityName, componentData);
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (LevelCurveComponent)source;
        CurveData = s.CurveData;
        // The names get a list of their own, while the rows array is shared with the source.
        CurveNames = new List<string>(s.CurveNames);
    }
}
