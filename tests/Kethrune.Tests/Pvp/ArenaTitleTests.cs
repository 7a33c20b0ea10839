using Kethrune.Pvp;

namespace Kethrune.Tests.Pvp;

/// <summary>The way to the next arena title, and when a reached title is still to be announced.</summary>
public sealed class ArenaTitleTests
{
    private static readonly int[] Levels = { 0, 500, 1000, 2000, 4000 };

    [Theory]
    [InlineData(1500, 2, 500, 0.5f)]
    // The title counter lags behind the honor: the way is measured to the title after next.
    [InlineData(2500, 2, 1500, 0.5f)]
    [InlineData(2000, 2, 0, 1f)]
    [InlineData(0, 0, 500, 0f)]
    [InlineData(4000, 3, 0, 1f)]
    // A counter below the table counts from the first title.
    [InlineData(100, -3, 400, 0.2f)]
    public void TheWayToTheNextTitle(int honor, int title, int toNext, float fraction)
    {
        var (left, share) = ArenaTitleProgress.Of(Levels, honor, title);
        Assert.Equal(toNext, left);
        Assert.Equal(fraction, share, 3);
    }

    [Theory]
    // At the top title, past it, or with a counter beyond the table there is nothing more to earn: a full bar,
    // never a negative amount or a division by zero.
    [InlineData(5000, 4)]
    [InlineData(4500, 3)]
    [InlineData(9000, 12)]
    public void AtTheTopTitleTheBarIsFullAndNothingIsLeft(int honor, int title)
    {
        var (left, share) = ArenaTitleProgress.Of(Levels, honor, title);
        Assert.Null(left);
        Assert.Equal(1f, share);
    }

    [Fact]
    public void NoTableMeansNoWayToMeasure() => Assert.Equal((null, 1f), ArenaTitleProgress.Of(Array.Empty<int>(), 300, 1));
}

/// <summary>The town's arena gauge: a third of it a fight, full from three.</summary>
public sealed class ArenaEnergyGaugeTests
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1 / 3f)]
    [InlineData(2, 2 / 3f)]
    [InlineData(3, 1f)]
    [InlineData(7, 1f)]
    [InlineData(-1, 0f)]
    public void TheGaugeFillsAThirdAFight(double energy, float fraction) => Assert.Equal(fraction, Kethrune.Town.ArenaButtonEnergyFill.Fraction(energy), 4);
}
