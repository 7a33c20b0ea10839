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
            // "100" and "100.0" are one threshold: the first row is kept, so a prize is listed and paid once.
            if (KeyList.Contains((int)threshold))
            {
                GameLog.error(entityName + ": threshold " + key + " is listed twice; the first is kept", "Events");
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

    protected override void CopyFrom(BaseComponent source)
    {
        StreakRewards = ((StreakRewardsComponent)source).StreakRewards;
        KeyList = ((StreakRewardsComponent)source).KeyList;
    }

    /// <summary>The grants of every threshold n with before &lt; n &lt;= after, in table order.</summary>
    public List<Grant> GetRewardForStreak(double before, double after) =>
        StreakRewards.Where(r => before < r.StreakNumber && r.StreakNumber <= after && r.StreakGrant != null).Select(r => r.StreakGrant!).ToList();
    /// <summary>The grants of the first threshold n with before &lt; n &lt;= after, or none.</summary>
    public Grant? GetStreakRewardBetween(double before, double after) =>
        StreakRewards.Where(r => before < r.StreakNumber && r.StreakNumber <= after && r.StreakGrant != null)
            .OrderBy(r => r.StreakNumber).Select(r => r.StreakGrant).FirstOrDefault();

    /// <summary>The largest threshold of the table, 0 for an empty one.</summary>
    public double GetHighestStreakNumber() => StreakRewards.Count == 0 ? 0 : StreakRewards.Max(r => r.StreakNumber);

    /// <summary>The smallest threshold above <paramref name="total"/>, or 0 once every threshold is reached.</summary>
    public double NextThreshold(double total) =>
        StreakRewards.Where(r => r.StreakNumber > total).Select(r => r.StreakNumber).DefaultIfEmpty(0).Min();

    /// <summary>The largest threshold at or below <paramref name="total"/>, 0 below the first.</summary>
    public double PreviousThreshold(double total) =>
        StreakRewards.Where(r => r.StreakNumber <= total).Select(r => r.StreakNumber).DefaultIfEmpty(0).Max();

    /// <summary>The first grant of the next threshold, or null once every threshold is reached.</summary>
    public Grant? NextReward(double total)
    {
        double next = NextThreshold(total);
        return next <= 0 ? null : StreakRewards.FirstOrDefault(r => r.StreakNumber == next && r.StreakGrant != null)?.StreakGrant;
    }

    /// <summary>
    /// The share of the way from the previous threshold to the next, always within 0..1: full once every threshold
    /// is reached, empty for an empty table or a total of 0.
    /// </summary>
    public double Progress(double total)
    {
        if (StreakRewards.Count == 0 || total <= 0) return 0;
        double next = NextThreshold(total);
        if (next <= 0) return 1;
        double previous = PreviousThreshold(total);
        return next > previous ? Math.Clamp((total - previous) / (next - previous), 0, 1) : 0;
    }
}
