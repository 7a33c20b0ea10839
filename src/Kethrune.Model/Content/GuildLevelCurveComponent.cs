/*
 * Reads the guild level table from a template, keeping the reward grants as raw dictionaries. A
 * missing "CurveData" list leaves the table as it was, but a row without a "Rewards" list throws.
 */
namespace Kethrune.Content;

/// <summary>Guild levels: the aether each needs and its rewards.</summary>
public sealed class GuildLevelCurveComponent : BaseComponent
{
    public GuildLevelCurveData[] CurveData = Array.Empty<GuildLevelCurveData>();

    public static readonly ComponentKind Kind = ComponentKind.For("GuildLevelCurve", static () => new GuildLevelCurveComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData?.GetValueOrDefault("CurveData") is List<object?> rows)
            CurveData = PlainValues.PlaceByLevel(rows, entityName, r =>
            {
                if (r.GetValueOrDefault("Rewards") is not List<object?> rewards)
                    throw new ComponentDataException("Template " + entityName + ": a guild level row has no \"Rewards\" list");
                return new GuildLevelCurveData(PlainValues.CellInt(r, "Level", entityName), PlainValues.CellInt(r, "AetherDistance", entityName),
                    rewards.OfType<Dictionary<string, object?>>().ToList());
            }, x => x.Level);
        base.InitializeComponent(entityName, componentData);
    }

    protected internal override void CopyFrom(BaseComponent source) => CurveData = ((GuildLevelCurveComponent)source).CurveData;
}
