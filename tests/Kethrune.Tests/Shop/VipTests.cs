/*
 * Tests the VIP levels, the timed VIP period and the purchase that starts one, on the player and
 * market state that MarketTestState sets up. Points are granted as a resource and the level
 * figures are read back from the manager, while periods are moved through by advancing the test
 * clock. The transactions collected in Sent show what the device asked of the server.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shop;

namespace Kethrune.Tests.Shop;

public sealed class VipTests : IDisposable
{
    private readonly MarketTestState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void TheStartUpInstallsVipWithLevelsFromTheTableAndProgressBetweenThem()
    {
        var vip = _s.Vip;
        Assert.Equal(3, vip.LevelCount);
        // The first level starts at 100 points, and the count of 3 includes level 0.
        Assert.Equal([0, 1, 1, 2], new double[] { 99, 100, 299, 1000 }.Select(vip.GetLevelForResourceAmount));
        _s.Player.GrantResource(VipManager.VIP_RESOURCE, 100);
        Assert.Equal(200, vip.GetPointsToNextLevel());
        _s.Player.GrantResource(VipManager.VIP_RESOURCE, 50);
        // At 150 points the player is 50 into the 200 between 100 and 300, hence 0.25. At the top
        // level there is no next threshold, so nothing is left to earn and progress reads 1.
        Assert.Equal(0.25, vip.GetPercentageOfLevelComplete(), 6);
        _s.Player.GrantResource(VipManager.VIP_RESOURCE, 850);
        Assert.Equal(0, vip.GetPointsToNextLevel());
        Assert.Equal(1, vip.GetPercentageOfLevelComplete());
    }

    [Fact]
    public void APeriodBoughtWhileOneRunsIsAddedToTheTimeLeftAndBonusesNeedAnActivePeriod()
    {
        var vip = _s.Vip;
        Assert.False(vip.IsVipActive);
        Assert.Equal(0, vip.RunVipCheck(ResourceComponent.RESOURCE_COINS, 10));
        long now = _s.Player.PlayerNowTime;
        vip.ActivateVip(0);
        Assert.Equal(now + 3_600_000, vip.GetVipActiveTimestamp());
        _s.P.Advance(600_000);
        vip.ActivateVip(0);
        // Ten minutes of the first hour have passed, but the second hour is added to the old end
        // and not to the present moment, so no paid time is lost.
        Assert.Equal(now + 7_200_000, vip.GetVipActiveTimestamp());
        Assert.True(vip.IsVipActive);
        Assert.Equal(2, vip.RunVipCheck(ResourceComponent.RESOURCE_COINS, 10)); // floor(0.25 x 10)
        Assert.Equal(2, _s.P.Sent.Count(t => t is ActivateVipTransaction));

        // A period that has ended counts from now again.
        _s.P.Advance(7_200_000);
        Assert.False(vip.IsVipActive);
        Assert.True(vip.ShouldPromptVipRenew() || _s.Player.GetFlagValue(VipManager.SEEN_RENEW_FLAG) > 0);
        vip.ActivateVip(0);
        Assert.Equal(_s.Player.PlayerNowTime + 3_600_000, vip.GetVipActiveTimestamp());
        GameConstants.ENABLE_VIP = false;
        Assert.False(vip.IsVipActive);
    }

    [Fact]
    public void ARefusedPeriodIsTakenBackOnTheDevice()
    {
        _s.Player.GrantResource(ResourceComponent.RESOURCE_GEMS, 10);
        var popup = ActivateVipPopup.Open(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null)!;
        popup.OnActivate1Clicked();
        // The 10 gems are spent on the click, before any answer. The failure handler must
        // therefore undo both effects: it returns the gems and sets the end back to -1, meaning no
        // period.
        Assert.Equal(0, _s.Player.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
        var sent = Assert.Single(_s.P.Sent.OfType<ActivateVipTransaction>());
        sent.onHandleFailure();
        Assert.Equal(10, _s.Player.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
        Assert.Equal(-1, _s.Vip.GetVipActiveTimestamp());
    }
}
