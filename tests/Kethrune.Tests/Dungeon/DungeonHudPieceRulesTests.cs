/*
 * Pins down small pure rules of the dungeon HUD: healing and revival amounts, notice signs,
 * consumable labels, party bar offsets and level warnings. Each test passes values straight to a
 * static method and compares what comes back, so no HUD object is built. The rows favour limits,
 * such as a full health bar, a zero amount or a slot past the last place.
 */
using Kethrune.Dungeon.Hud;

namespace Kethrune.Tests.Dungeon;

/// <summary>The hero status bar's healing numbers, the time notice and the party bar's layout.</summary>
public sealed class DungeonHudPieceRulesTests
{
    [Theory]
    [InlineData(90, 100, 30, 100)]
    [InlineData(90, 100, 5, 95)]
    [InlineData(0, 100, 5, 5)]
    public void APotionHealsUpToTheMaximum(int current, int max, int healing, int after) => Assert.Equal(after, HeroStatusBar.HealedHp(current, max, healing));

    [Fact]
    public void AReviveScrollGivesItsShareOfTheMaximumRoundedDown()
    {
        // 25% of 99 is 24.75, and the fraction is dropped.
        Assert.Equal(24, HeroStatusBar.RevivedHp(99, 25));
        Assert.Equal(0.5f, HeroStatusBar.HealthRatio(50, 100));
        Assert.Equal(1f, HeroStatusBar.HealthRatio(120, 100));
        // A maximum of zero must give an empty bar instead of a division by zero.
        Assert.Equal(0f, HeroStatusBar.HealthRatio(10, 0));
    }

    [Fact]
    public void TheTimeNoticeShowsItsSignAndStandsOnTheFiguresOtherSide()
    {
        Assert.Equal("-", CommanderStatusText.Parts(-30).Sign);
        // Zero counts as a gain and takes the plus sign.
        Assert.Equal("+", CommanderStatusText.Parts(0).Sign);
        Assert.Equal(-10, CommanderStatusText.StartAt(1).X);
        Assert.Equal(10, CommanderStatusText.StartAt(-1).X);
    }

    /// <summary>
    /// The last word also ends in a line break, and extra spaces produce no blank lines.
    /// </summary>
    [Theory]
    [InlineData("Greater Revive Scroll", "Greater\nRevive\nScroll\n")]
    [InlineData("Potion", "Potion\n")]
    [InlineData("  Two  Words ", "Two\nWords\n")]
    public void TheConsumableWidgetStandsEachWordOfItsNameOnItsOwnLine(string name, string shown) => Assert.Equal(shown, ConsumableUIElement.StackedName(name));

    [Theory]
    [InlineData(2.9, "2")]
    [InlineData(0, "0")]
    [InlineData(1234, "1234")]
    public void TheConsumableWidgetCountsWholeUnits(double amount, string shown) => Assert.Equal(shown, ConsumableUIElement.CountText(amount));

    [Fact]
    public void ThePartyBarPlacesFiveBarsAroundItsAnchorAndPagesItemsByThree()
    {
        // Places alternate left and right in steps of 140, and a sixth has no offset.
        Assert.Equal(new float?[] { 0, -140, 140, -280, 280, null }, Enumerable.Range(0, 6).Select(DungeonProgressionUI.OffsetFor));
        // An empty list still has one page; the fourth item opens the second.
        Assert.Equal(new[] { 1, 1, 1, 2, 2 }, new[] { 0, 1, 3, 4, 6 }.Select(DungeonProgressionUI.getPageCount));
    }

    /// <summary>
    /// The last row isn't red because a cap equal to the maximum leaves nothing higher to reach.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 50, true)]
    [InlineData(19, 20, 50, false)]
    [InlineData(50, 50, 50, false)]
    public void ALevelHeldAtTheCardsCapBelowTheMaximumShowsRed(int level, int cap, int max, bool red) =>
        Assert.Equal(red, DungeonProgressionSlot.AtCapBelowMax(level, cap, max));
}
