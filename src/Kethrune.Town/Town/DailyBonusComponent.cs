/*
 * Turns a template's raw Schedule list into ordered grants, with milestones kept as positions in
 * that order, and copies both between components.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Town;

/// <summary>A daily bonus table: one grant a day in order, some marked as milestones; the master names the table in use.</summary>
public sealed class DailyBonusComponent : BaseComponent
{
    public const string CARD_GRANT = "CardGrant";
    public const string RESOURCE_GRANT = "ResourceGrant";

    public List<Grant> Schedule = new();
    public List<int> MilestoneIndices = new();
    public string? BonusTable;

    public static readonly ComponentKind Kind = ComponentKind.For("DailyBonus", static () => new DailyBonusComponent())
        .Text("BonusTable", c => c.BonusTable, (c, v) => c.BonusTable = v).Build();

    /// <summary>
    /// An entry with an unreadable shape or unknown type still takes its place as an empty grant,
    /// so later indices keep matching the claim count.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        Schedule = new List<Grant>();
        MilestoneIndices = new List<int>();
        if (componentData?.GetValueOrDefault("Schedule") is not List<object?> entries) return;
        foreach (var item in entries)
        {
            var entry = item as Dictionary<string, object?> ?? new Dictionary<string, object?>();
            var grant = new Grant { GrantType = entry.GetValueOrDefault("GrantType") as string };
            if (grant.GrantType == CARD_GRANT)
            {
                grant.EntityTemplateId = entry.GetValueOrDefault("EntityTemplateId") as string;
                grant.Quantity = 1;
            }
            else if (grant.GrantType == RESOURCE_GRANT && entry.GetValueOrDefault("Params") is Dictionary<string, object?> p)
            {
                grant.EntityTemplateId = p.GetValueOrDefault("EntityTemplateId") as string;
                grant.Quantity = JsonValues.ToInt(p.GetValueOrDefault("Quantity"));
            }
            if (JsonValues.ToBool(entry.GetValueOrDefault("Milestone"))) MilestoneIndices.Add(Schedule.Count);
            Schedule.Add(grant);
        }
    }

    /// <summary>
    /// The lists are new, but the Grant objects in them are shared with the source.
    /// </summary>
    protected override void CopyFrom(BaseComponent source)
    {
        var s = (DailyBonusComponent)source;
        Schedule = s.Schedule.ToList();
        MilestoneIndices = s.MilestoneIndices.ToList();
        BonusTable = s.BonusTable;
    }
}
