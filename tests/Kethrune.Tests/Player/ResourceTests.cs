/*
 * Exercises the player's resource amounts: granting, clamping, regeneration over time, spending,
 * refilling and the storage behind a read. Each test seeds an amount on the player held by
 * PlayerTestState, moves that state's clock or calls one operation, then checks what
 * GetResourceValue reports. Regeneration has no background step here: a read works out how many
 * whole periods have passed since the resource's ticker, adds them and moves the ticker on.
 * Amounts and tickers therefore have to be set up before the first read of a test. Dispose hands
 * cleanup to the shared state.
 */
using Kethrune.Contracts;
using Kethrune.Player;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Player;

public sealed class ResourceTests : IDisposable
{
    private const double Minute = 60_000;
    /// <summary>
    /// The regenerating resource behind the timer tests: it caps at 5 and gains one unit per 600
    /// seconds, so one period equals 10 * Minute in the assertions below.
    /// </summary>
    private readonly PlayerTestState _s = new("""{"name": "e_resource_trickle", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 3, "MaxQuantity": 5, "Regen": true, "RegenDurationSecondsBase": 600, "RegenDurationSecondsMin": 60, "RegenDurationSecondsMax": 3600}}}""");
    /// <summary>
    /// The type is spelled in full because plain Player, inside this namespace, would resolve to
    /// the Kethrune.Tests.Player namespace.
    /// </summary>
    private Kethrune.Player.Player P => _s.Player;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give 2 and -2.5 gives -2. Limits then
    /// apply: 990 + 25 = 1015 is cut to 1000, and 10 - 20 = -10 is raised to 3.
    /// </summary>
    [Theory]
    [InlineData("e_resource_debt", 0, 0.5, 0)]
    [InlineData("e_resource_debt", 0, 1.5, 2)]
    [InlineData("e_resource_debt", 0, 2.5, 2)]
    [InlineData("e_resource_debt", 0, 3.5, 4)]
    [InlineData("e_resource_debt", 0, -2.5, -2)]
    [InlineData("e_resource_debt", 0, -3.5, -4)]
    [InlineData("e_resource_debt", 0, -40, -10)] // floor
    [InlineData("e_resource_debt", 4, 40, 10)] // fixed cap
    [InlineData("e_resource_coin", 990, 25, 1000)] // capped at the capacity resource's amount
    [InlineData("e_resource_floored", 10, -0.5, 10)]
    [InlineData("e_resource_floored", 10, -20, 3)] // floor raised by the floor resource
    public void GrantingRoundsHalfToEvenAndClampsToCapAndFloor(string id, double start, double amount, double expected)
    {
        P._setResourceRaw(id, start);
        P.GrantResource(id, amount);
        Assert.Equal(expected, P.GetResourceValue(id));
    }

    [Fact]
    public void BypassingTheCapKeepsTheFloorAndTheNextGrantClampsBack()
    {
        P.GrantResource("e_resource_debt", 25, bypassWalletCap: true);
        Assert.Equal(25, P.GetResourceValue("e_resource_debt"));
        // A grant of zero still runs the clamp, which brings the 25 left by the bypass back to the
        // cap of 10.
        P.GrantResource("e_resource_debt", 0);
        Assert.Equal(10, P.GetResourceValue("e_resource_debt"));
        // The bypass lifts the upper limit and leaves the lower one: 10 - 50 = -40 still stops at
        // -10.
        P.GrantResource("e_resource_debt", -50, bypassWalletCap: true);
        Assert.Equal(-10, P.GetResourceValue("e_resource_debt"));
    }

    /// <summary>
    /// With a ten-minute period, 35 minutes would give three units but only two fit under the cap.
    /// The 15 minutes left over exceed a period, so the ticker jumps to now. After 25 minutes the
    /// same two units fit and the 5 spare minutes stay on the ticker.
    /// </summary>
    [Theory]
    [InlineData(35, 5, true)] // more than a period left over at the cap: the ticker restarts at now
    [InlineData(25, 5, false)] // the ticker moves forward by exactly two periods
    [InlineData(9, 3, false)] // under one period: nothing yet
    public void RegenerationIsAppliedOnReadAcrossTheClock(double minutesOld, double expected, bool tickerAtNow)
    {
        P._setResourceRaw("e_resource_trickle", 3);
        double old = _s.Now - minutesOld * Minute;
        // The ticker is back-dated directly, after the raw amount is set, so the read below sees
        // the elapsed time without the clock being moved.
        P.Tickers["e_resource_trickle"] = old;
        Assert.Equal(expected, P.GetResourceValue("e_resource_trickle"));
        double ticker = P.GetTicker("e_resource_trickle");
        // An expected value of 3 means no unit was gained, and then the ticker must still hold its
        // old time; otherwise it moves by two periods or to now.
        Assert.Equal(tickerAtNow ? _s.Now : expected == 3 ? old : old + 20 * Minute, ticker);
    }

    [Fact]
    public void TimersAndSpendingFollowTheTicker()
    {
        P._setResourceRaw("e_resource_trickle", 5);
        // At the cap there is no next tick, reported as -1, while the time until full is 0.
        Assert.Equal(-1, P.GetTimeUntilNextTick("e_resource_trickle"));
        Assert.Equal(0, P.GetTimeUntilFull("e_resource_trickle"));

        // Spending from full starts the clock now.
        _s.Advance(90 * Minute);
        // The 90 minutes spent at the cap earn nothing. Taking 2 from 5 leaves 3, with the ticker
        // at now: 10 minutes to the next unit and two periods, 20 minutes, to full.
        Assert.True(P.ExpendRegenResource("e_resource_trickle", 2));
        Assert.Equal(_s.Now, P.GetTicker("e_resource_trickle"));
        Assert.Equal(10 * Minute, P.GetTimeUntilNextTick("e_resource_trickle"));
        Assert.Equal(20 * Minute, P.GetTimeUntilFull("e_resource_trickle"));

        // Spending below full leaves the ticker; too much changes nothing.
        _s.Advance(4 * Minute);
        double ticker = P.GetTicker("e_resource_trickle");
        Assert.True(P.ExpendRegenResource("e_resource_trickle", 1));
        Assert.Equal(ticker, P.GetTicker("e_resource_trickle"));
        // Only 2 units remain, so spending 3 is refused as a whole and the amount stays at 2.
        Assert.False(P.ExpendRegenResource("e_resource_trickle", 3));
        Assert.Equal(2, P.GetResourceValue("e_resource_trickle"));

        // The count runs from the first spend, 4 + 27 minutes ago. Had the second spend restarted
        // the ticker, 27 minutes would yield two units and the value would be 4.
        _s.Advance(27 * Minute); // 31 minutes since the ticker: three units
        Assert.Equal(5, P.GetResourceValue("e_resource_trickle"));
    }

    [Fact]
    public void ABelowFullResourceWithoutTickerWaitsAFullPeriod()
    {
        P._setResourceRaw("e_resource_trickle", 2);
        Assert.Equal(10 * Minute, P.GetTimeUntilNextTick("e_resource_trickle"));
        Assert.Equal(_s.Now, P.GetTicker("e_resource_trickle"));
    }

    /// <summary>
    /// Its regeneration bonus of 10,000 far exceeds the 600-second base, which would push the
    /// period below zero if nothing stopped it.
    /// </summary>
    private sealed class BigVip : IVipManager
    {
        public bool IsVipActive => true;
        public double CheckRegenBonus(string resourceId, int seconds) => 10_000;
        public double GetResearchEarlyTime() => 600;
        public int GetGemCostForResource(string resourceId, int amount) => amount / 10;
    }

    [Fact]
    public void AVipBonusLargerThanThePeriodGivesAZeroPeriod()
    {
        GameServices.Register<IVipManager>(new BigVip());
        // The result is 0 and not the template's 60-second minimum, so the bonus may take the
        // period under that minimum.
        Assert.Equal(0, P.GetEffectiveRegenRate("e_resource_trickle"));
        Assert.Equal(-1000, P.GetEffectiveRegenRate(_s.Templates.getEntityTemplateByName("e_resource_coin")!.GetComponent<Kethrune.Content.ResourceComponent>()!));
        Assert.Equal(-1, P.GetEffectiveRegenRate("e_resource_nothing"));
    }

    [Fact]
    public void ReadsCreateWalletEntriesButNeverProceduralOnesAndUnknownIdsReadZero()
    {
        // This check has to come before the read, because reading the coin is what puts its entry
        // into the wallet, at 100.
        Assert.False(P.Wallet.Values.ContainsKey("e_resource_coin"));
        Assert.Equal(100, P.GetResourceValue("e_resource_coin"));
        Assert.True(P.Wallet.Values.ContainsKey("e_resource_coin"));
        Assert.Equal(0, P.GetResourceValue("e_resource_xp"));
        Assert.False(P.ProceduralInventory.Values.ContainsKey("e_resource_xp"));
        Assert.Equal(0, P.GetResourceValue("e_resource_nothing"));
        Assert.True(_s.Logged("[FATAL] : Couldn't find a resource identified by e_resource_nothing"));
        P.GrantResource("e_resource_xp", 5); // grants never write procedural storage
        Assert.Equal(0, P.GetResourceValue("e_resource_xp"));
    }

    [Fact]
    public void RefillsDrainsAndTheBestExperienceConsumable()
    {
        P._setResourceRaw("e_resource_energy", 1);
        bool refilled = false;
        // The callback is attached before RefillEnergy runs, so the flag proves that the refill
        // also reaches the HUD.
        FakeHud.Installed().Refill = () => refilled = true;
        P.RefillEnergy();
        Assert.Equal(5, P.GetResourceValue("e_resource_energy"));
        Assert.True(refilled);
        P.RefillPvpEnergy();
        Assert.Equal(4, P.GetResourceValue("e_resource_pvp_energy"));
        P.DrainEnergy();
        Assert.Equal((0.0, 0.0), (P.GetResourceValue("e_resource_energy"), P.GetResourceValue("e_resource_pvp_energy")));

        // With no experience consumable held the answer is null; with one of each, the large one
        // wins over the small one.
        Assert.Null(P.MaxXpConsumable);
        P._setResourceRaw("e_resource_xptome_small", 1);
        P._setResourceRaw("e_resource_xptome_large", 1);
        Assert.Equal("e_resource_xptome_large", P.MaxXpConsumable);
    }
}
