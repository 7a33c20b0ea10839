/*
 * Checks the static calculations behind a run's reward summary and several HUD and popup layouts
 * by passing plain numbers and comparing results. Reward tests hand CompletionRewards.Apply two
 * callbacks, one summing bonus amounts and one collecting grants, then compare these with the
 * returned table of shown amounts. The remaining tests call one rule at a time. No state is shared
 * between tests, so they can run in any order.
 */
using Kethrune.Dungeon.End;
using Kethrune.Dungeon.Hud;
using Kethrune.Player;

namespace Kethrune.Tests.Dungeon;

/// <summary>The end's reward numbers and the HUD's layout rules.</summary>
public sealed class DungeonEndRulesTests
{
    private static Grant Coins(double q, bool levelScale = false) =>
        new() { GrantType = RewardManager.RESOURCE_GRANT, EntityTemplateId = CompletionRewards.COIN, Quantity = q, LevelScale = levelScale };

    /// <summary>
    /// Both percentages are taken from the base coins and added: 100 with 20% and a VIP 0.1 gives
    /// 20 + 10 = 30. With no gold digger bonus, the VIP's 10 is still granted but gets no shown
    /// entry.
    /// </summary>
    [Theory]
    // coins, gold digger %, VIP, VIP gold bonus, commander level -> shown coins, shown bonus (-1 none), bonus coins granted at once
    [InlineData(100, 20, false, 0.0, 1, 100, 20, 20)]
    [InlineData(100, 20, true, 0.1, 1, 100, 30, 30)]
    [InlineData(100, 0, true, 0.1, 1, 100, -1, 10)]
    [InlineData(5, 0, false, 0.0, 12, 60, -1, 0)]
    public void CompletionCoinsCarryTheGoldDiggerAndVipBonuses(double coins, double b, bool vip, double vipGold, int level,
        double shownCoins, double shownBonus, double bonusGranted)
    {
        double granted = 0;
        var applied = new List<Grant>();
        // Level scaling is switched on above level 1, so the last row shows 5 × 12 = 60.
        var shown = CompletionRewards.Apply(new[] { Coins(coins, level > 1) }, b, vip, vipGold, level, (_, a) => granted += a, applied.Add);
        Assert.Equal(shownCoins, shown[CompletionRewards.COIN]);
        Assert.Equal(shownBonus, shown.TryGetValue(CompletionRewards.GOLD_DIGGER_BONUS, out var x) ? x : -1);
        Assert.Equal(bonusGranted, granted);
        // The coin grant goes through the second callback once; the bonus reaches the player by
        // the first, so it must not appear here as another grant.
        Assert.Single(applied);
    }

    [Fact]
    public void OtherResourcesAreShownAsGrantedAndCountersAreNotShown()
    {
        var ember = new Grant { GrantType = RewardManager.RESOURCE_GRANT, EntityTemplateId = CompletionRewards.EMBER, Quantity = 50 };
        var counter = new Grant { GrantType = RewardManager.COUNTER_GRANT, EntityTemplateId = "e_mission_1_complete", Quantity = 1 };
        var shown = CompletionRewards.Apply(new[] { ember, counter }, 0, false, 0, 1, (_, _) => { }, _ => { });
        Assert.Equal(50, shown[CompletionRewards.EMBER]);
        Assert.Single(shown);
    }

    [Theory]
    [InlineData(3, new[] { 523.69336f, 639.6667f, 755.64f })]
    [InlineData(1, new[] { 639.6667f })]
    [InlineData(5, new[] { 407.7201f, 523.69336f, 639.6667f, 755.64f, 871.6133f })]
    public void ChicletsAreCentredOnTheMiddle(int total, float[] xs)
    {
        for (int i = 0; i < total; i++) Assert.Equal(xs[i], DungeonExplorerHUD.XPosForSlot(i, total), 3);
        // An even total of six and a slot index equal to the total both fall back to 0.
        Assert.Equal(0, DungeonExplorerHUD.XPosForSlot(0, 6));
        Assert.Equal(0, DungeonExplorerHUD.XPosForSlot(3, 3));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(99, "99")]
    [InlineData(100, "99+")]
    public void TheBubbleCountHidesAtZeroAndCapsAt99(int stock, string? shown) => Assert.Equal(shown, DungeonProgressionSlot.BubbleCount(stock));

    /// <summary>
    /// Rows sit on the edges of the range 10 to 15: both ends count as normal, five levels beyond
    /// either end is still hard or easy, and one more tips into impossible or trivial.
    /// </summary>
    [Theory]
    [InlineData(4, "impossible")]
    [InlineData(5, "hard")]
    [InlineData(10, "normal")]
    [InlineData(15, "normal")]
    [InlineData(20, "easy")]
    [InlineData(21, "trivial")]
    public void TheDifficultyColourFollowsTheCommandersLevel(int level, string kind)
    {
        var expected = kind switch
        {
            "impossible" => DungeonDetailsPopup.IMPOSSIBLE_COLOR, "hard" => DungeonDetailsPopup.HARD_COLOR, "normal" => DungeonDetailsPopup.NORMAL_COLOR,
            "easy" => DungeonDetailsPopup.EASY_COLOR, _ => DungeonDetailsPopup.TRIVIAL_COLOR,
        };
        Assert.Equal(expected, DungeonDetailsPopup.DifficultyColor(level, 10, 15));
    }

    [Fact]
    public void CapturedHeroesAreCentredUntilTheyOverflowTheScreen()
    {
        Assert.True(5 * DungeonEndPopup.ENTRY_WIDTH < 1136);
        Assert.False(8 * DungeonEndPopup.ENTRY_WIDTH < 1136);
        Assert.Equal(1346.4f, DungeonEndPopup.ContentLength(8, 1136), 1);
        // Two cards don't fill the view, yet the content stays one unit longer than its 1136.
        Assert.Equal(1137f, DungeonEndPopup.ContentLength(2, 1136));
        Assert.Equal(82.5f, DungeonEndPopup.CardX(0, 8, false, 1136));
        // Centred, the first of five cards stands at 568 - 330 = 238; uncentred, the first stands
        // at 82.5 whatever the view's width.
        Assert.Equal(1136 / 2f - 82.5f * 4, DungeonEndPopup.CardX(0, 5, true, 1136));
    }

    [Fact]
    public void AMapsShortNameShowsTheTextsOfItsFullName() => Assert.Equal("x", DungeonTexts.DisplayName("x_short"));
}
