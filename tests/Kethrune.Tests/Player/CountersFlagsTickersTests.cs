/*
 * Checks the player's flags, counters, history, tickers, clock offset and random counters through
 * a PlayerTestState. xUnit builds the class anew for every test case, so each starts with its own
 * state and disposes it afterwards. A test acts on P, then reads the player back or looks at what
 * the state recorded: transactions in Sent, log lines through Logged. Time moves by Advance.
 * Analytics and tuning are found through static registries, so a test puts its own there before
 * the call that needs them.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Player;

public sealed class CountersFlagsTickersTests : IDisposable
{
    private readonly PlayerTestState _s = new();
    /// <summary>
    /// The type name is spelled out because inside this namespace plain "Player" would bind to the
    /// namespace Kethrune.Tests.Player.
    /// </summary>
    private Kethrune.Player.Player P => _s.Player;

    public void Dispose() => _s.Dispose();

    private sealed class CountingStats : NoAnalytics
    {
        public List<string> Events = new();
        public int Tutorials;
        /// <summary>
        /// Only the first two levels are kept, and a null level leaves an empty part between the
        /// bars.
        /// </summary>
        public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) => Events.Add(eventName + "|" + kingdom + "|" + phylum);
        public override void CurrencyGiven(string resourceId, int amount) => Events.Add("given|" + resourceId + "|" + amount);
        public override void Purchase(string item, string currency, int amount, int quantity) => Events.Add("buy|" + item + "|" + amount);
        public override void UserUpdate(IReadOnlyList<KeyValuePair<string, string>> attributes) { }
        public override void TutorialComplete() => Tutorials++;
    }

    [Fact]
    public void FlagsReachTheServerWithTheirTransactionAndIncrementsSendOne()
    {
        // Two increments send two transactions of amount 1 each, not a running total of 2.
        P.incrementFlag("HasSeenBattleInvFtue");
        P.incrementFlag("HasSeenBattleInvFtue");
        P.setFlag("ShopGearCategoryVersion", 3);
        P.resetFlags();
        Assert.Empty(P.Flags);
        // GetValueOrDefault turns an absent argument into null, which is how the reset, sent
        // without arguments, matches its row.
        var sent = _s.Sent.Select(t => (t.GetType().Name, t.Method, t.Args.GetValueOrDefault("flagName"), t.Args.GetValueOrDefault("amount"))).ToList();
        Assert.Equal(new (string, string, object?, object?)[]
        {
            ("SetFlagTransaction", "setFlag", "HasSeenBattleInvFtue", 1),
            ("SetFlagTransaction", "setFlag", "HasSeenBattleInvFtue", 1),
            ("SetFlagTransaction", "setFlag", "ShopGearCategoryVersion", 3),
            ("ResetFlagsTransaction", "resetFlags", null, null),
        }, sent);
        Assert.All(_s.Sent, t => Assert.Equal("UserService", t.Service));
    }

    [Fact]
    public void TheTutorialMapIsReportedOnceWhenFirstCompleted()
    {
        var stats = new CountingStats();
        GameServices.Register<IAnalytics>(stats);
        // Adding 0 leaves the map uncompleted, so nothing is reported. The next call takes the
        // counter from 0 to 1 and reports it; the third makes 2 and stays silent.
        P.incrementCounter(Kethrune.Player.Player.FTUE_MAP_COMPLETE, 0);
        P.incrementCounter(Kethrune.Player.Player.FTUE_MAP_COMPLETE);
        P.incrementCounter(Kethrune.Player.Player.FTUE_MAP_COMPLETE);
        Assert.Equal(1, stats.Tutorials);
        Assert.Equal(2, P.GetCounterValue(Kethrune.Player.Player.FTUE_MAP_COMPLETE));
        Assert.Equal(-3, P.GetCounterValue("missing", -3));
        P.ClaimAchievement("ach_first_blood");
        P.ClaimAchievement("ach_first_blood");
        Assert.True(P.CheckClaimedAchievement("ach_first_blood"));
        // The third argument is a starting value that counts once: 100 + 5 + 5 = 110, where
        // counting it on both calls would give 210.
        P.UpdatePlayerHistory("coins_collected", 5, 100);
        P.UpdatePlayerHistory("coins_collected", 5, 100);
        Assert.Equal(110, P.GetPlayerHistoryValue("coins_collected"));
    }

    [Fact]
    public void PausedTickersMoveOnOnlyByTheLastPause()
    {
        P.AddTicker("quest_lantern_road");
        double start = P.GetTicker("quest_lantern_road");
        _s.Advance(1000);
        P.PauseTicker("quest_lantern_road");
        _s.Advance(1000);
        // A second pause replaces the first. The pauses fall at 1000 and 2000 and the ticker
        // resumes at 5000, so it moves by 3000; the first pause would have given 4000.
        P.PauseTicker("quest_lantern_road");
        _s.Advance(3000);
        Assert.True(P.IsTickerPaused("quest_lantern_road"));
        Assert.Equal(3000, P.UnpauseTicker("quest_lantern_road"));
        Assert.Equal(start + 3000, P.GetTicker("quest_lantern_road"));
        // The pause was used up by the call above, so nothing is left to add.
        Assert.Equal(0, P.UnpauseTicker("quest_lantern_road"));

        // Pausing a ticker that was never added records no pause.
        P.PauseTicker("quest_gone");
        Assert.False(P.IsTickerPaused("quest_gone"));
        P.AddTicker("quest_gone");
        P.PauseTicker("quest_gone");
        // Clearing removes the ticker but keeps its pause, so unpausing finds nothing to move and
        // returns 0, the pause stays, and the missing ticker reads as -1.
        P.ClearTicker("quest_gone");
        Assert.Equal(0, P.UnpauseTicker("quest_gone"));
        Assert.True(P.IsTickerPaused("quest_gone"));
        Assert.Equal(-1, P.GetTicker("quest_gone"));
        P.AddTicker("quest_lantern_road", 5);
        Assert.True(_s.Logged("Adding a ticker that already exists: quest_lantern_road"));
    }

    /// <summary>
    /// Part hours are dropped, not rounded: 1.9 gives one hour, 3,600,000 ms, and -2 moves the
    /// clock back by 7,200,000 ms.
    /// </summary>
    [Theory]
    [InlineData(1.9, 3_600_000)]
    [InlineData(-2, -7_200_000)]
    [InlineData(0, 0)]
    public void TheAdminOffsetMovesThePlayersClockByWholeHours(double hours, long shift)
    {
        P.SetCounterValue(Kethrune.Player.Player.ADMIN_OFFSET_HOURS, hours);
        Assert.Equal((long)_s.Now + shift, P.PlayerNowTime);
    }

    /// <summary>
    /// The upper bound is excluded, so "5-8" draws 5, 6 or 7. A leading minus is a sign and not a
    /// separator: "-5-3" runs from -5 to 2. A range with equal ends gives that number.
    /// </summary>
    [Theory]
    [InlineData("5-8", 5, 7)]
    [InlineData("7", 7, 7)]
    [InlineData("-5", -5, -5)]
    [InlineData("-5-3", -5, 2)]
    [InlineData("9-9", 9, 9)]
    public void RandomCountersAreDrawnFromTheSeededSource(string text, int min, int max)
    {
        var tuning = new GameTuningManager();
        tuning.RandomCounters["lantern_luck"] = text;
        ServiceLocator.GameTuningManager = tuning;
        var seen = new HashSet<double>();
        GameRandom.Seed(1234);
        for (int i = 0; i < 200; i++)
        {
            P.InitRandomCounters();
            seen.Add(P.GetCounterValue("lantern_luck"));
        }
        Assert.All(seen, v => Assert.InRange(v, min, max));
        // The set must hold each value of the range, eight of them for "-5-3". The fixed seed
        // makes the 200 draws repeatable, so this cannot fail by chance.
        Assert.Equal(max - min + 1, seen.Count);
        // The same seed draws the same counter.
        GameRandom.Seed(99);
        P.InitRandomCounters();
        double first = P.GetCounterValue("lantern_luck");
        GameRandom.Seed(99);
        P.InitRandomCounters();
        Assert.Equal(first, P.GetCounterValue("lantern_luck"));
    }

    [Fact]
    public void AnUnreadableRandomCounterIsLoggedAndLeftAlone()
    {
        var tuning = new GameTuningManager();
        tuning.RandomCounters["lantern_luck"] = "many";
        ServiceLocator.GameTuningManager = tuning;
        // Starting at 4 tells a counter left alone from one reset to zero.
        P.SetCounterValue("lantern_luck", 4);
        P.InitRandomCounters();
        Assert.Equal(4, P.GetCounterValue("lantern_luck"));
        Assert.True(_s.Logged("Random counter lantern_luck is not a number: many"));
    }
}
