/*
 * Pins down the numbers that place squad units in the town and the armory, and the comparison that
 * sorts them by depth. The position tests turn a slot index into a grid cell first, then pass its
 * column, and for the town also its row and the screen width, to a position method. The depth test
 * needs no grid: it compares slots built by a small helper.
 */
using Kethrune.Rules;
using Kethrune.Town;

namespace Kethrune.Tests.Town;

public sealed class TownSquadLayoutEngineTests
{
    /// <summary>
    /// The commander stays at x 645 at each width, and the other columns spread from there by a
    /// step that depends on the width: 220 at 1280, 190 at 1024, 165 at 960. Slot 1 stands two
    /// steps to the right, so at 1280 its x is 645 + 2 * 220 = 1085.
    /// </summary>
    [Theory]
    // slot index (-1: commander), screen width, x, y
    [InlineData(-1, 1280, 645, 243)]
    [InlineData(-1, 960, 645, 243)]
    [InlineData(-1, 1024, 645, 243)]
    [InlineData(1, 1280, 1085, 298)]
    [InlineData(1, 960, 975, 298)]
    [InlineData(1, 1024, 1025, 298)]
    [InlineData(2, 1280, 205, 298)]
    [InlineData(2, 960, 315, 298)]
    [InlineData(2, 1024, 265, 298)]
    [InlineData(3, 1280, 865, 408)]
    [InlineData(3, 960, 810, 408)]
    [InlineData(3, 1024, 835, 408)]
    [InlineData(4, 1280, 425, 408)]
    [InlineData(4, 960, 480, 408)]
    [InlineData(4, 1024, 455, 408)]
    public void EachUnitStandsOnItsCellOfTheTownGrid(int slotIndex, int width, int x, int y)
    {
        var (column, row, _) = TownSquadLayoutEngine.Cell(slotIndex, slotIndex < 0)!.Value;
        Assert.Equal((x, y), TownSquadLayoutEngine.TownPosition(column, row, width));
    }

    /// <summary>
    /// No screen width is passed here: the step is 190, so slot 2 lands on 645 - 2 * 190 = 265.
    /// </summary>
    [Theory]
    [InlineData(-1, 645)]
    [InlineData(1, 1025)]
    [InlineData(2, 265)]
    [InlineData(3, 835)]
    [InlineData(4, 455)]
    public void TheArmoryStandsEveryUnitInOneRowByItsColumn(int slotIndex, int x)
    {
        var (column, _, _) = TownSquadLayoutEngine.Cell(slotIndex, slotIndex < 0)!.Value;
        Assert.Equal((x, 375), TownSquadLayoutEngine.ArmoryPosition(column));
    }

    [Fact]
    public void TheArmorysGroupCentresMirrorEachOtherAcrossTheStage()
    {
        float sum = Kethrune.Core.GameConstants.SCREEN_OFFSETX + 265 + 2 * 190;
        Assert.Equal((int)Math.Round(sum, MidpointRounding.ToEven), TownSquadLayoutEngine.LeftGroupCenter);
        Assert.Equal((int)Math.Round(1280 - sum, MidpointRounding.ToEven), TownSquadLayoutEngine.RightGroupCenter);
        // Both centres are rounded separately, so their sum may miss 1280 by one.
        Assert.InRange(TownSquadLayoutEngine.LeftGroupCenter + TownSquadLayoutEngine.RightGroupCenter, 1279, 1281);
    }

    [Fact]
    public void AnIndexWithoutACellKeepsItsOwnAndFacingsMirrorTheRightHandSide()
    {
        Assert.Null(TownSquadLayoutEngine.Cell(0, false));
        Assert.Null(TownSquadLayoutEngine.Cell(5, false));
        // Slots 1 and 3 stand right of the commander and get -1; slots 2 and 4 stand left and get
        // 1.
        Assert.Equal(-1, TownSquadLayoutEngine.Cell(1, false)!.Value.direction);
        Assert.Equal(1, TownSquadLayoutEngine.Cell(2, false)!.Value.direction);
        Assert.Equal(-1, TownSquadLayoutEngine.Cell(3, false)!.Value.direction);
        Assert.Equal(1, TownSquadLayoutEngine.Cell(4, false)!.Value.direction);
    }

    private static Slot At(float x, float y, bool attacking = false, bool defending = false) =>
        new() { HomeX = x, HomeY = y, AnimAttacking = attacking, AnimDefending = defending };

    [Fact]
    public void DepthOrderIsTotalBackRowFirstThenRightToLeftAndAttackersInFront()
    {
        // The last two slots share one position, so the comparison is also tried on a tie.
        var slots = new[] { At(645, 243), At(1085, 298), At(205, 298), At(865, 408), At(425, 408), At(425, 408) };
        foreach (var a in slots)
            foreach (var b in slots)
            {
                // Antisymmetric, so a sort can neither throw nor scramble.
                Assert.Equal(-TownSquadView.CompareActorsByY(b, a), TownSquadView.CompareActorsByY(a, b));
                Assert.Equal(0, TownSquadView.CompareActorsByY(a, a));
            }
        var sorted = slots.OrderBy(s => s, Comparer<Slot>.Create(TownSquadView.CompareActorsByY)).ToList();
        Assert.Equal(new[] { 408f, 408f, 408f, 298f, 298f, 243f }, sorted.Select(s => s.HomeY));
        Assert.True(sorted[0].HomeX >= sorted[2].HomeX);
        // A result of 1 sorts the attacker after the defender, which is nearer the front.
        Assert.Equal(1, TownSquadView.CompareActorsByY(At(0, 100, attacking: true), At(0, 500, defending: true)));
    }
}
