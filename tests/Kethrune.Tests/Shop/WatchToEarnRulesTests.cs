/*
 * Checks the two limits that decide whether a rewarded video may be offered: the device's own
 * count of watches and the server's count of claims, each with its own period. The constructor
 * turns the feature on, clears the device store and completes the required map, so a test starts
 * out eligible and then takes one condition away. Time passes only through the test clock. The
 * last two tests cover the providers, which init sets up and PlayVideo uses.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Shop;

/// <summary>When the watch-to-earn button may show: the device's watch period, the server's claim window, the switch.</summary>
public sealed class WatchToEarnRulesTests : IDisposable
{
    private readonly PlayerTestState _s = new();
    /// <summary>
    /// Field initialisers run in order, so the player state exists before the manager takes its
    /// context from the registry.
    /// </summary>
    private readonly VideoAdsManager _ads = new(GameContext.Of(GameServices.Registry));
    /// <summary>
    /// Read before the constructor body changes the static switch, so Dispose can put back the
    /// value that other tests expect.
    /// </summary>
    private readonly bool _w2e = GameConstants.ENABLE_W2E;

    public WatchToEarnRulesTests()
    {
        GameConstants.ENABLE_W2E = true;
        DeviceStore.Current.DeleteAll();
        _s.Player.SetCounterValue("e_map_m1_d2_complete", 1);
        GameServices.Register<IVideoAds>(_ads);
    }

    public void Dispose()
    {
        GameConstants.ENABLE_W2E = _w2e;
        _s.Dispose();
    }

    [Fact]
    public void FourWatchesAPeriodThenTheButtonWaitsAnHourFromThePeriodsStart()
    {
        // High enough that the server's limit can't be what stops the button in this test.
        _ads.ServerClaimsPerPeriod = 100;
        Assert.True(_ads.IsEligibleForWatchToEarn());
        for (int i = 1; i <= 4; i++)
        {
            _ads.UpdateEligibility();
            Assert.Equal(i, _ads.WatchesThisPeriod);
            _s.Advance(60_000);
        }
        Assert.False(_ads.IsEligibleForWatchToEarn());
        // The four watches took four minutes, so this lands one second short of an hour after the
        // first watch. The next second completes the hour and the button returns.
        _s.Advance(3_600_000 - 4 * 60_000 - 1_000);
        Assert.False(_ads.IsEligibleForWatchToEarn());
        _s.Advance(1_000);
        Assert.True(_ads.IsEligibleForWatchToEarn());
        _ads.UpdateEligibility();
        Assert.Equal(1, _ads.WatchesThisPeriod);
        // Stored for the next start.
        Assert.Equal(1, DeviceStore.Current.GetInt(VideoAdsManager.WATCHES_KEY));
        // The watch that follows a finished period starts a new one, so the stored timer is the
        // present moment and the count is 1.
        Assert.Equal(_s.Now, VideoAdsManager.GetDouble(DeviceStore.Current, VideoAdsManager.TIMER_KEY));
    }

    [Fact]
    public void TheServersClaimWindowOutranksTheDevicesCount()
    {
        // Three claims fill the default window of 86400 seconds although the device has counted no
        // watches; a day later the window has run out.
        for (int i = 0; i < 3; i++) _ads.RecordServerClaim();
        Assert.False(_ads.IsEligibleForWatchToEarn());
        _s.Advance(86_400_000);
        Assert.True(_ads.IsEligibleForWatchToEarn());

        // The server says its window is spent (another device claimed): no button, whatever this device counted.
        _ads.TakeServerState(new Dictionary<string, object?>
        {
            [VideoAdsManager.SERVER_WINDOW] = _s.Now - 1_000, [VideoAdsManager.SERVER_CLAIMS] = 3, [VideoAdsManager.SERVER_OFFER] = 4,
        });
        Assert.False(_ads.IsEligibleForWatchToEarn());
        Assert.Equal(4, _ads.GrantAmount());
        _s.Advance(86_400_000);
        _ads.RecordServerClaim();
        // The server's window had expired, so this claim opens a new one and counts as 1, not as
        // 4.
        Assert.Equal(1, _ads.ServerClaimsThisWindow);
    }

    /// <summary>
    /// The two settings are taken together or not at all: a period without a count leaves both
    /// defaults, as does text that isn't a JSON object.
    /// </summary>
    [Theory]
    [InlineData("{\"WatchRefreshPeriod\": 3600, \"WatchesPerPeriod\": 10}", 3600, 10)]
    [InlineData("{\"WatchRefreshPeriod\": 3600}", 86400, 3)]
    [InlineData("[1, 2]", 86400, 3)]
    [InlineData("not json", 86400, 3)]
    [InlineData("", 86400, 3)]
    [InlineData(null, 86400, 3)]
    public void TheLiveAdSettingsMoveOnlyTheServersWindow(string? settings, int period, int claims)
    {
        _ads.LoadRuntimeSettings(settings);
        Assert.Equal((period, claims), (_ads.ServerClaimPeriod, _ads.ServerClaimsPerPeriod));
        Assert.Equal((3600, 4), (_ads.WatchRefreshPeriod, _ads.WatchesPerPeriod));
    }

    [Fact]
    public void WithoutTheSwitchOrTheFirstTimeFlowNothingIsOfferedOrPlayed()
    {
        GameConstants.ENABLE_W2E = false;
        _ads.init();
        Assert.Empty(_ads.Providers);
        Assert.False(_ads.IsVideoAvailable());
        // A nullable result tells a callback that was never called from one that reported false.
        bool? called = null;
        Assert.Equal("", _ads.PlayVideo(ok => called = ok));
        Assert.Null(called);
        // Turned on later by the live settings: still no provider until the next start.
        GameConstants.ENABLE_W2E = true;
        Assert.False(_ads.IsVideoAvailable());
        _s.Player.SetCounterValue("e_map_m1_d2_complete", 0);
        Assert.False(_ads.IsEligibleForWatchToEarn());
    }

    [Fact]
    public void TheStandInReportsOneOutcomePerShowingAndIsReadyAgainAfter()
    {
        _ads.init();
        var provider = Assert.IsType<LocalVideoAdProvider>(Assert.Single(_ads.Providers));
        var outcomes = new List<bool>();
        Assert.True(_ads.IsVideoAvailable());
        Assert.Equal("LocalVideo", _ads.PlayVideo(outcomes.Add));
        // While it shows there is nothing else to play.
        Assert.False(_ads.IsVideoAvailable());
        Assert.Equal("", _ads.PlayVideo(outcomes.Add));
        Assert.Empty(outcomes);
        var screen = provider.Screen!;
        screen.OnSkipClicked();
        // The second click checks that a showing already ended doesn't report again; the list must
        // hold a single false.
        screen.OnSkipClicked();
        Assert.Equal([false], outcomes);
        Assert.True(_ads.IsVideoAvailable());
        // The skipped showing still uses up one of the device's watches.
        Assert.Equal(1, _ads.WatchesThisPeriod);
    }
}
