using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>
/// A board's prize tiers, best first: "Rewards" is a list of {"RewardGrants": [grant, ...]}. Tier i pays rank i + 1;
/// every rank below the table takes the last tier, as the server pays them.
/// </summary>
public sealed class LeaderboardRewardsComponent : BaseComponent
{
    public List<List<Grant>> Tiers = new();

    public static readonly ComponentKind Kind = ComponentKind.For("LeaderboardRewards", static () => new LeaderboardRewardsComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        Tiers = new List<List<Grant>>();
        if (componentData?.GetValueOrDefault("Rewards") is not List<object?> rows) return;
        foreach (var row in rows)
        {
            var grants = (row as Dictionary<string, object?>)?.GetValueOrDefault("RewardGrants") as List<object?>;
            if (grants == null) GameLog.error(entityName + ": a prize tier has no \"RewardGrants\" list", "Events");
            Tiers.Add(grants?.OfType<Dictionary<string, object?>>().Select(Grant.CreateFromData).ToList() ?? new List<Grant>());
        }
    }

    protected override void CopyFrom(BaseComponent source) => Tiers = ((LeaderboardRewardsComponent)source).Tiers;

    /// <summary>The tier index a rank is paid from; -1 for no rank (0 or less) or an empty table.</summary>
    public int TierFor(int rank) => rank <= 0 || Tiers.Count == 0 ? -1 : Math.Min(rank, Tiers.Count) - 1;

    /// <summary>
    /// How many places the player must climb to be paid from the next better tier: 0 in the best tier or without
    /// a rank. The one rule for every screen that shows it.
    /// </summary>
    public int PlacesToNextTier(int rank)
    {
        int tier = TierFor(rank);
        if (tier <= 0) return 0;
        // The next better tier's lowest rank is its index + 1, which is the current tier's index.
        return rank - tier;
    }
}
