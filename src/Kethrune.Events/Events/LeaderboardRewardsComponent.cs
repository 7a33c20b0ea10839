using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Rules;

namespace Kethrune.Events;

/// <summary>
/// A board's prize tiers, best first: "Rewards" is a list of {"standingType", "standingStart", "standingEnd",
/// "RewardGrants": [grant, ...]}. A rank wins the first tier whose standings hold it, by the rule the server pays by.
/// </summary>
public sealed class LeaderboardRewardsComponent : BaseComponent
{
    public List<List<Grant>> Tiers = new();
    /// <summary>Each tier's standings, in the order of <see cref="Tiers"/>.</summary>
    public List<(string? Type, double Start, double End)> Standings = new();

    public static readonly ComponentKind Kind = ComponentKind.For("LeaderboardRewards", static () => new LeaderboardRewardsComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        Tiers = new List<List<Grant>>();
        Standings = new();
        if (componentData?.GetValueOrDefault("Rewards") is not List<object?> rows) return;
        foreach (var row in rows)
        {
            var tier = row as Dictionary<string, object?>;
            var grants = tier?.GetValueOrDefault("RewardGrants") as List<object?>;
            if (grants == null) GameLog.error(entityName + ": a prize tier has no \"RewardGrants\" list", "Events");
            string? type = JsonValues.Text(tier?.GetValueOrDefault("standingType"));
            if (type == null) GameLog.error(entityName + ": a prize tier has no \"standingType\"; it pays no rank", "Events");
            Tiers.Add(grants?.OfType<Dictionary<string, object?>>().Select(Grant.CreateFromData).ToList() ?? new List<Grant>());
            Standings.Add((type, JsonValues.ToDouble(tier?.GetValueOrDefault("standingStart")), JsonValues.ToDouble(tier?.GetValueOrDefault("standingEnd"))));
        }
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var table = (LeaderboardRewardsComponent)source;
        Tiers = table.Tiers;
        Standings = table.Standings;
    }

    /// <summary>The tier index a rank on a board of <paramref name="total"/> is paid from; -1 for none.</summary>
    public int TierFor(int rank, int total) => PrizeStanding.TierOf(Standings, s => s, rank, total);

    /// <summary>
    /// How many places the player must climb to be paid from the next better tier: 0 in the best tier or without
    /// a rank; below every tier, to the last one. The one rule for every screen that shows it.
    /// </summary>
    public int PlacesToNextTier(int rank, int total)
    {
        if (rank <= 0 || Standings.Count == 0) return 0;
        int tier = TierFor(rank, total);
        int better = tier < 0 ? Standings.Count - 1 : tier - 1;
        if (better < 0) return 0;
        var (type, _, end) = Standings[better];
        return PrizeStanding.PlacesTo(type, end, rank, total);
    }

    /// <summary>A tier's standings as text: one rank, a range of ranks, ranks into a share, or a share.</summary>
    public string RangeText(int tier)
    {
        if (tier < 0 || tier >= Standings.Count) return "";
        var (type, start, end) = Standings[tier];
        string Plain(double n) => n.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        var p = new Dictionary<string, string?> { ["rank"] = Plain(start), ["rank1"] = Plain(start), ["rank2"] = Plain(end) };
        string? key = type switch
        {
            PrizeStanding.Absolute => start == end ? "event_leaderboard_header_rank_single" : "event_leaderboard_header_rank_range",
            PrizeStanding.AbsoluteToPercent => "event_leaderboard_header_rank_range_to_percent",
            PrizeStanding.Percent => "event_leaderboard_header_percent_range",
            _ => null,
        };
        return key == null ? "" : QZ.LocWithParams(key, "Events", p);
    }
}
