/*
 * Places each renown row at the index given by its "titleLevel": three rows must carry 0, 1 and 2,
 * in any order. Data without a "levels" list leaves CurveData unchanged.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>Regional renown titles: renown needed and rewards per title level (counting from 0).</summary>
public sealed class RenownCurveComponent : BaseComponent
{
    public RenownCurveData[] CurveData = Array.Empty<RenownCurveData>();

    public static readonly ComponentKind Kind = ComponentKind.For("RenownCurve", static () => new RenownCurveComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("No Events Component Data in:  " + entityName);
            throw new ComponentDataException("Template " + entityName + ": renown curve without data");
        }
        if (componentData.GetValueOrDefault("levels") is not List<object?> rows) return;
        var placed = new RenownCurveData[rows.Count];
        foreach (var r in rows)
        {
            if (r is not Dictionary<string, object?> row) throw new ComponentDataException("Template " + entityName + ": a renown row is not an object");
            int level = PlainValues.CellInt(row, "titleLevel", entityName);
            int total = PlainValues.CellInt(row, "totalrenown", entityName);
            if (row.GetValueOrDefault("reward") is not List<object?> reward)
            {
                GameLog.error("Failed at: " + entityName + " lvl " + level);
                throw new ComponentDataException("Template " + entityName + ": renown level " + level + " has no reward list");
            }
            if (level < 0 || level >= placed.Length || placed[level] != null)
                throw new ComponentDataException("Template " + entityName + ": renown level " + level + " is repeated or outside 0 to " + (placed.Length - 1));
            placed[level] = new RenownCurveData(level, total, reward.OfType<Dictionary<string, object?>>().ToList());
        }
        CurveData = placed;
    }

    protected internal override void CopyFrom(BaseComponent source) => CurveData = ((RenownCurveComponent)source).CurveData;
}
