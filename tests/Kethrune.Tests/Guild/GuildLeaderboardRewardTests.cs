/*
 * Covers a guild leaderboard prize tier from its raw content to the screen. The Grant, Grants and
 * Tier helpers build the nested dictionaries that LoadFromData parses, so the tests differ only in
 * the contents they pass. One test checks the parsed guild and member sub-tiers, a theory checks
 * which ranks a tier holds, and the last shows tiers in a popup on a stepped host.
 */
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Tests.Core;
using Kethrune.Tests.UI;
using Kethrune.UI;

namespace Kethrune.Tests.Guild;

/// <summary>A guild event board's prize tiers as the content writes them, which rank each pays, and the tier's popup.</summary>
public sealed class GuildLeaderboardRewardTests
{
    /// <summary>
    /// xUnit runs this before each test case, so UI state left by one case does not reach the next.
    /// </summary>
    public GuildLeaderboardRewardTests() => UITestState.Reset();

    private static Dictionary<string, object?> Grant(string id, double quantity, string type = "ResourceGrant") => new()
    {
        ["GrantType"] = type, ["Params"] = new Dictionary<string, object?> { ["EntityTemplateId"] = id, ["Quantity"] = quantity },
    };

    private static List<object?> Grants(params Dictionary<string, object?>[] g) => g.Cast<object?>().ToList();

    /// <summary>
    /// Everything but the type and contents is fixed, so a test that gets null sub-tiers can put it
    /// down to those two arguments.
    /// </summary>
    private static GuildLeaderboardReward Tier(Dictionary<string, object?>? contents, string type = "guild") => GuildLeaderboardReward.LoadFromData(new()
    {
        ["type"] = type, ["standingType"] = "absolute", ["standingStart"] = 2.0, ["standingEnd"] = 3.0,
        ["grants"] = Grants(Grant("e_resource_coin", 10)), ["contents"] = contents,
    }, 2);

    [Fact]
    public void AGuildTierReadsItsGuildPrizeAndItsMembersPrizesByStanding()
    {
        var tier = Tier(new()
        {
            ["guild"] = new Dictionary<string, object?> { ["grants"] = Grants(Grant("e_resource_aether_basic", 1000)) },
            ["members"] = new Dictionary<string, object?>
            {
                ["1"] = new Dictionary<string, object?> { ["rewards"] = new Dictionary<string, object?> { ["grants"] = Grants(Grant("e_resource_premiumgem", 40)) }, ["grants"] = Grants(Grant("e_resource_coin", 1)) },
                ["3"] = new Dictionary<string, object?> { ["grants"] = Grants(Grant("e_resource_coin", 4000)) },
            },
        });
        Assert.Equal("e_resource_aether_basic", Assert.Single(Assert.Single(tier.GuildRewards!).RewardGrants).EntityTemplateId);
        // The string keys come back as integers, and the gap at 2 stays a gap. MemberRewards runs
        // parallel to this list, so index 0 below is standing 1.
        Assert.Equal([1, 3], tier.MemberRewardKeyList);
        // "rewards" wins over "grants" beside it.
        Assert.Equal("e_resource_premiumgem", Assert.Single(tier.MemberRewards![0].RewardGrants).EntityTemplateId);
        // A personal tier has no sub-tiers even with contents; a guild tier without contents has none either.
        Assert.Null(Tier(new() { ["guild"] = new Dictionary<string, object?>() }, "personal").GuildRewards);
        var bare = Tier(null);
        Assert.Null(bare.GuildRewards);
        Assert.Null(bare.MemberRewards);
    }

    /// <summary>
    /// Both ends are inclusive. For "percent", rank 2 of 10 is 20% and holds, while rank 3 is 30%
    /// and does not. "absolute2percent" starts at a rank and ends at a share: 4 to 50% of 10 covers
    /// ranks 4 and 5. Rank 0 falls below a start of 1, so it holds nothing.
    /// </summary>
    [Theory]
    [InlineData("absolute", 2, 3, 2, 10, true)]
    [InlineData("absolute", 2, 3, 4, 10, false)]
    [InlineData("absolute", 1, 3, 0, 10, false)]
    [InlineData("percent", 0, 20, 2, 10, true)]
    [InlineData("percent", 0, 20, 3, 10, false)]
    [InlineData("absolute2percent", 4, 50, 5, 10, true)]
    [InlineData("absolute2percent", 4, 50, 6, 10, false)]
    public void ATierHoldsTheRanksItsStandingsName(string standing, float start, float end, int rank, int total, bool holds)
    {
        var tier = new GuildLeaderboardReward { StandingType = standing, StandingStart = start, StandingEnd = end };
        Assert.Equal(holds, tier.Holds(rank, total));
    }

    [Fact]
    public void ThePopupShowsTheGuildRowAndThreeAmountsAtMostAndClosesForAPersonalTier()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        var tier = Tier(new()
        {
            ["members"] = new Dictionary<string, object?>
            {
                ["1"] = new Dictionary<string, object?> { ["grants"] = Grants(Grant("e_resource_coin", 12500), Grant("e_resource_premiumgem", 1), Grant("e_resource_energy", 2), Grant("e_resource_coin", 3), Grant("e_resource_coin", 4)) },
            },
        });
        // The same popup instance is shown three times below, so the later checks also prove that
        // a new tier replaces the rows of the one before.
        var popup = GuildLeaderboardRewardPopup.Of(Kethrune.Shell.GameContext.Of(core.Host));
        popup.Show(tier);
        // No guild prize: its row is hidden; the member row shows its first three grants only.
        Assert.False(popup.GuildRewardEntryGO!.ActiveSelf);
        var row = Assert.Single(popup.Entries);
        Assert.Equal(3, row.numIcons);
        Assert.Equal("x12,500", row.Amounts[0]!.text);
        Assert.All(row.Amounts, a => Assert.True(a!.gameObject.ActiveSelf));
        // One grant: the second and third amounts go.
        popup.Show(Tier(new() { ["members"] = new Dictionary<string, object?> { ["1"] = new Dictionary<string, object?> { ["grants"] = Grants(Grant("e_resource_coin", 5)) } } }));
        Assert.Equal([true, false, false], Assert.Single(popup.Entries).Amounts.Select(a => a!.gameObject.ActiveSelf));
        popup.Show(Tier(null, "personal"));
        // Either outcome counts as closed: the popup is no longer alive, or the manager no longer
        // reports it as the one shown.
        Assert.False(popup.IsAlive && PopupManager.Instance.GetShownPopup<GuildLeaderboardRewardPopup>() == popup);
    }
}
