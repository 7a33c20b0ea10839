using Kethrune.Town;

namespace Kethrune.Tests.Town;

public sealed class HarvestAccrualTests
{
    private const double Min = HarvestAccrual.MinuteMs;
    private const double T0 = 1_800_000_000_000;

    [Theory]
    // rate per minute, capacity, ms since the last harvest, harvestable, seconds until full
    [InlineData(7, 100, 20 * Min, 100, 0)]                    // 140 capped at 100
    [InlineData(7, 100, 5 * Min + 59_000, 35, 541)]           // ceil(100 / 7) = 15 minutes, less 359 s
    [InlineData(7, 100, 59_000, 0, 841)]                      // under a minute holds nothing
    [InlineData(0, 100, 60 * Min, 0, 0)]                      // no production: never fills, no wait reported
    [InlineData(7, 100, -5 * Min, 0, 1200)]                   // a ticker ahead of the clock holds nothing
    public void TheStoreFillsByWholeMinutesUpToItsCapacity(int rate, double capacity, double elapsed, double harvestable, int untilFull)
    {
        Assert.Equal(harvestable, HarvestAccrual.Harvestable(rate, capacity, T0, T0 + elapsed));
        Assert.Equal(untilFull, HarvestAccrual.SecondsUntilFull(rate, capacity, T0, T0 + elapsed));
    }

    [Fact]
    public void APartialTakeLeavesTheRestInTheStore()
    {
        // Wallet room 20 of 49 accrued (7 a minute for 7 minutes): the ticker moves by the time 20 took to make.
        double after = HarvestAccrual.TickerAfterPartialTake(7, 100, T0, T0 + 7 * Min, 20);
        Assert.Equal(T0 + 20 * Min / 7, after, 3);
        Assert.Equal(28, HarvestAccrual.Harvestable(7, 100, after, T0 + 7 * Min));

        // A full store (30 minutes, 210 made, 100 kept): first to when it filled, then by what was taken.
        double full = HarvestAccrual.TickerAfterPartialTake(7, 100, T0, T0 + 30 * Min, 20);
        Assert.Equal(T0 + (30 * 7 - 100) * Min / 7 + 20 * Min / 7, full, 3);
        // 11.4 minutes counted since: only the whole ones.
        Assert.Equal(77, HarvestAccrual.Harvestable(7, 100, full, T0 + 30 * Min));
    }
}

/// <summary>A mine's gold on the world map fills by its mission's own harvest data and the player's ticker for it.</summary>
public sealed class MineFillTests : IDisposable
{
    private const string Mine = """{"name": "e_mission_mine_test", "tags": ["mission"], "components": {"Mission": {"Type": "mine"}, "Harvest": {"ResourceName": "e_resource_coin", "ProductionRate": 2, "ProductionCapacity": 100}}}""";
    private readonly Kethrune.Tests.Player.PlayerTestState _s = new(Mine);

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(-1, 0f)]     // no ticker yet: the server starts it with the first harvest
    [InlineData(0, 0f)]
    [InlineData(30, 0.6f)]   // 2 a minute for 30 minutes of 100
    [InlineData(49, 0.98f)]
    [InlineData(90, 1f)]     // full stays full
    public void TheFillIsTheMinesStoreOverItsCapacity(int minutesAgo, float fill)
    {
        if (minutesAgo >= 0) _s.Player.AddTicker("e_resource_coin_mission_mine_test", Kethrune.Player.Player.Now - minutesAgo * HarvestAccrual.MinuteMs);
        Assert.Equal(fill, HarvestComponent.MineFill(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_mission_mine_test"), 3);
        // A mission without a harvest has nothing to fill.
        Assert.Equal(0f, HarvestComponent.MineFill(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_resource_coin"));
    }
}
