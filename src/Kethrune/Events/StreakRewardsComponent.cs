using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>
/// A threshold reward table: "Rewards" maps each threshold (written as a number) to {"Grant": grant object,
/// "Icon": text}. Rows keep the table's key order.
/// </summary>
public sealed class StreakRewardsComponent : BaseComponent
{
    public List<StreakReward> StreakRewards = new();
    public List<int> KeyList = new();

    public static readonly ComponentKind Kind = ComponentKind.For("StreakRewards", static () => new StreakRewardsComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        StreakRewards = new List<StreakReward>();
        KeyList = new List<int>();
        if (componentData?.GetValueOrDefault("Rewards") is not Dictionary<string, object?> rows) return;
        foreach (var (key, value) in rows)
        {
            if (!JsonValues.TryDouble(key, out var threshold))
            {
                GameLog.error(entityName + ": threshold " + key + " is not a number", "Events");
                continue;
            }
            var row = value as Dictionary<string, object?>;
            StreakRewards.Add(new StreakReward
            {
                StreakNumber = threshold,
                StreakGrant = row?.GetValueOrDefault("Grant") is Dictionary<string, object?> g ? Grant.CreateFromData(g) : null,
                Icon = JsonValues.Text(row?.GetValueOrDefault("Icon")),
            });
            KeyList.Add((int)threshold);
        }
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        StreakRewards = ((StreakRewardsComponent)source).StreakRewards;
        KeyList = ((StreakRewardsComponent)source).KeyList;
    }

    /// <summary>The grants of every threshold n with before &lt; n &lt;= after, in table order.</summary>
    public List<Grant> GetRewardForStreak(double before, double after) =>
        StreakRewards.Where(r => before < r.StreakNumber && r.StreakNumber <= after && r.StreakGrant != null).Select(r => r.StreakGrant!).ToList();
}
