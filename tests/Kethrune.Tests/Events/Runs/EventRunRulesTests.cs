using System.Globalization;
using Kethrune.Events.Runs;

namespace Kethrune.Tests.Events.Runs;

/// <summary>The figures the run screens show: the bounty on the boss's head and where a report's sigils are counted from.</summary>
public sealed class EventRunRulesTests
{
    [Theory]
    // loot, the player's event bonus, boss fallen: what the poster reads (comma grouping)
    [InlineData(1250, 1.5, false, "1,875")]
    [InlineData(1250, 1.5, true, "1,250")]
    [InlineData(60, 1.0, false, "60")]
    public void ThePosterShowsTheBountyWithTheBonusUntilTheBossFalls(double loot, double bonus, bool defeated, string shown) =>
        Assert.Equal(shown, BountyHUDBehaviorScript.Bounty(loot, bonus, defeated).ToString("N0", CultureInfo.InvariantCulture));

    [Theory]
    // the record's "streakLevel" (null: none), the member tier claimed: the total the report counts from
    [InlineData(40, 0, 40)]
    [InlineData(40, 60, 60)]
    [InlineData(null, 0, 0)]
    [InlineData(null, 25, 25)]
    public void AReportCountsFromTheLastReportedTotalOrTheClaimedTierWhicheverIsHigher(int? streak, int claimed, int from)
    {
        var extra = new Dictionary<string, object?>();
        if (streak is int s) extra[BountyEndSequence.StreakLevelKey] = (double)s;
        var record = new Kethrune.Player.Events("e_events_hunt", new Dictionary<string, object?> { ["extraData"] = extra });
        Assert.Equal(from, BountyEndSequence.StartingPoint(record, claimed));
        Assert.Equal(claimed, BountyEndSequence.StartingPoint(null, claimed));
    }
}
