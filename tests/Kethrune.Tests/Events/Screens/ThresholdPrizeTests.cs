/*
 * Checks the lookups on streak reward tables and leaderboard reward tables, using small tables
 * built in memory. The threshold tests fill a StreakRewardsComponent, through Table or by hand
 * where the raw keys matter, and compare its next and previous threshold, its bar and its prizes
 * for a given total. Beside them stand two static rules of EventThresholdRewardsPopup: when a
 * total reaches a threshold and where a row is placed. The tier tests ask a
 * LeaderboardRewardsComponent for a rank's tier and its distance to the next better one. A table
 * is filled by InitializeComponent before it is queried.
 */
using Kethrune.Events;
using Kethrune.Events.Screens;

namespace Kethrune.Tests.Events.Screens;

/// <summary>The threshold table's next prize, previous threshold and bar, one rule for every screen that shows them.</summary>
public sealed class ThresholdPrizeTests
{
    /// <summary>
    /// Each row pays twice its threshold in coins, so a quantity tells which row it came from: 200
    /// can only be the row at 100. The thresholds must be distinct, because ToDictionary throws on
    /// a repeated key.
    /// </summary>
    private static StreakRewardsComponent Table(params int[] thresholds)
    {
        var rows = thresholds.ToDictionary(t => t.ToString(), t => (object?)new Dictionary<string, object?>
        {
            ["Grant"] = new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["Params"] = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = t * 2.0 } },
        });
        var table = new StreakRewardsComponent();
        table.InitializeComponent("e_streakrewards_test", new Dictionary<string, object?> { ["Rewards"] = rows });
        return table;
    }

    [Theory]
    // total, next threshold, previous threshold, bar
    [InlineData(0, 100, 0, 0)]
    [InlineData(50, 100, 0, 0.5)]
    [InlineData(250, 500, 250, 0)]
    [InlineData(260, 500, 250, 0.04)]
    [InlineData(500, 0, 500, 1)]      // every threshold passed: no next one, the bar full
    [InlineData(9000, 0, 500, 1)]
    public void TheNextPrizeAndTheBarFollowTheTotal(double total, double next, double previous, double bar)
    {
        var table = Table(100, 250, 500);
        // A total equal to a threshold has passed it: 250 gives 250 as the previous one and 500 as
        // the next.
        Assert.Equal((next, previous), (table.NextThreshold(total), table.PreviousThreshold(total)));
        // The bar covers only the stretch between the two thresholds: at 260 it is (260 - 250) /
        // (500 - 250) = 0.04.
        Assert.Equal(bar, table.Progress(total), 6);
        // A next threshold of 0 means there is none, and then there must be no reward either.
        Assert.Equal(next > 0 ? next * 2 : (double?)null, table.NextReward(total)?.Quantity);
    }

    [Fact]
    public void AnEmptyTableHasNoPrizeAndAnEmptyBar()
    {
        var table = Table();
        // With no thresholds the bar is 0 for a positive total too, unlike a table whose
        // thresholds are all passed, where it is 1.
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (table.NextThreshold(10), table.PreviousThreshold(10), table.Progress(10), table.GetHighestStreakNumber()));
        Assert.Null(table.NextReward(10));
        Assert.Null(table.GetStreakRewardBetween(0, 1000));
    }

    [Fact]
    public void TheFirstPrizeBetweenTwoTotalsAndTheHighestThreshold()
    {
        // The rows are out of order, so the 200 below shows that the lowest threshold in the span
        // is chosen and not the first one stored.
        var table = Table(250, 100, 500);
        Assert.Equal(200, table.GetStreakRewardBetween(0, 300)!.Quantity);
        // The lower bound is exclusive: the prize at 100 is skipped and the one at 250 is
        // returned.
        Assert.Equal(500, table.GetStreakRewardBetween(100, 300)!.Quantity);
        Assert.Null(table.GetStreakRewardBetween(100, 249));
        Assert.Equal(500, table.GetHighestStreakNumber());
    }

    [Fact]
    public void AThresholdWrittenTwiceIsListedAndPaidOnce()
    {
        Dictionary<string, object?> Row(double quantity) => new()
        {
            ["Grant"] = new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["Params"] = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = quantity } },
        };
        var table = new StreakRewardsComponent();
        // "100" and "100.0" are different dictionary keys but the same threshold. The first row's
        // quantity of 1 is kept and the second's 2 is dropped.
        table.InitializeComponent("e_streakrewards_twice", new Dictionary<string, object?> { ["Rewards"] = new Dictionary<string, object?> { ["100"] = Row(1), ["100.0"] = Row(2), ["250"] = Row(3) } });
        Assert.Equal(new[] { 100, 250 }, table.KeyList);
        Assert.Equal(new[] { 1.0, 3.0 }, table.GetRewardForStreak(0, 300).Select(g => g.Quantity));
    }

    [Theory]
    [InlineData(99.5, 100, true)]    // rounded to the nearest whole number, ties to even
    [InlineData(100.5, 100, true)]
    [InlineData(99.4, 100, false)]
    [InlineData(250, 250, true)]
    public void AThresholdIsReachedByTheRoundedTotal(double total, int threshold, bool reached) =>
        Assert.Equal(reached, EventThresholdRewardsPopup.Reached(total, threshold));

    [Fact]
    public void FiveRowsFillTwoColumnsDownward()
    {
        // Even indexes go to the left column and odd ones to the right: index 3 is column 1, row
        // 1, at (370, -130).
        var at = Enumerable.Range(0, 5).Select(i => EventThresholdRewardsPopup.GetLocalPositionForReward(i % 2, i / 2)).Select(v => (v.X, v.Y)).ToArray();
        Assert.Equal(new[] { (0f, 0f), (370f, 0f), (0f, -130f), (370f, -130f), (0f, -260f) }, at);
    }
}

/// <summary>The board's prize tiers: which tier a rank is paid from and how far the next better one is.</summary>
public sealed class PrizeTierTests
{
    // rank, board size, tier, places to the next better tier; the sample tiers: rank 1, ranks 2–3, rank 4 on within the top half
    [Theory]
    [InlineData(0, 10, -1, 0)]       // not on the board
    [InlineData(1, 10, 0, 0)]
    [InlineData(2, 10, 1, 1)]
    [InlineData(3, 10, 1, 2)]
    [InlineData(4, 10, 2, 1)]        // climbing into ranks 2–3
    [InlineData(5, 10, 2, 2)]
    [InlineData(6, 10, -1, 1)]       // past the top half: no prize, one place from it
    [InlineData(3, 6000, 1, 2)]
    [InlineData(3000, 6000, 2, 2997)] // rank 3,000 of 6,000 wins the third tier, not rank 3's
    [InlineData(3001, 6000, -1, 1)]
    public void ARankIsPaidFromTheFirstTierWhoseStandingsHoldIt(int rank, int total, int tier, int places)
    {
        var table = new LeaderboardRewardsComponent();
        var grant = new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["Params"] = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 5.0 } };
        object? Tier(string type, double start, double end) => new Dictionary<string, object?>
        {
            ["standingType"] = type, ["standingStart"] = start, ["standingEnd"] = end, ["RewardGrants"] = new List<object?> { grant },
        };
        // The third tier starts at absolute rank 4 but ends at a percentage of the board: 50 is
        // rank 5 on a board of 10 and rank 3,000 on one of 6,000.
        table.InitializeComponent("e_lbrewards_test", new Dictionary<string, object?>
        {
            ["Rewards"] = new List<object?> { Tier("absolute", 1, 1), Tier("absolute", 2, 3), Tier("absolute2percent", 4, 50) },
        });
        // The distance runs to the last rank of the next better tier: rank 5 is 5 - 3 = 2 places
        // away, and rank 6, outside the tiers, is 6 - 5 = 1.
        Assert.Equal((tier, places), (table.TierFor(rank, total), table.PlacesToNextTier(rank, total)));
    }

    [Fact]
    public void AnEmptyTablePaysNoRank()
    {
        var table = new LeaderboardRewardsComponent();
        table.InitializeComponent("e_lbrewards_none", new Dictionary<string, object?>());
        // With no tiers there is nothing to climb into, so the distance is 0 even for rank 5.
        Assert.Equal((-1, 0), (table.TierFor(1, 1), table.PlacesToNextTier(5, 10)));
    }
}
