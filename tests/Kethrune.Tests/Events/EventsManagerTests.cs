/*
 * Checks what EventsManager does to the player's event records when an active-events reply
 * arrives: join, keep, mark as over or clean up, along with the timers, currency, current map and
 * leaderboard requests that go with it. The constructor registers the manager, gives it a timer
 * manager and redirects read queries into a list, then calls init. Tests put records straight into
 * the player, feed hand-made replies to ProcessActiveEvents through Reply, and look at the records
 * afterwards. Times are in milliseconds, except in the listing itself, which uses whole seconds.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Events;

/// <summary>The active-events reply against the player's records, on a fake clock.</summary>
public sealed class EventsManagerTests : IDisposable
{
    private const long Hour = 3_600_000;
    private static readonly long Now = PlayerTestState.Start;

    /// <summary>
    /// An empty requirements list lets the player join. The closed event instead asks for a counter
    /// that is not set, so its requirement fails.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_fair", "tags": ["worldEvents"], "components": {"Events": {"eventType": "mission", "requirements": [], "leaderboard1": "lb_fair"}}}""",
        """{"name": "e_events_duel", "tags": ["worldEvents"], "components": {"Events": {"eventType": "pvp", "requirements": [], "leaderboard1": "lb_duel", "locPrefix": "duel"}}}""",
        """{"name": "e_events_vault", "tags": ["worldEvents"], "components": {"Events": {"eventType": "mission", "requirements": [], "eventCurrency": "e_resource_vault_marks", "linkedMission": "e_mission_vault"}}}""",
        """{"name": "e_events_closed", "tags": ["worldEvents"], "components": {"Events": {"eventType": "mission", "requirements": [{"Type": "FlagRequirement", "CounterName": "never_set", "CheckType": ">=", "Value": 1}]}}}""");
    /// <summary>
    /// Field initialisers run from top to bottom, so this must stay below the player state if the
    /// manager is to be built on a registry that the state has already been set up with.
    /// </summary>
    private readonly EventsManager _events = new(GameContext.Of(GameServices.Registry));
    private readonly List<ReadOnlyTransaction> _queries = new();

    public EventsManagerTests()
    {
        GameServices.Register<IEventsManager>(_events);
        // The timers ask the manager for an event's end each time through this lambda, so they
        // follow the latest reply and not a copied time.
        ServiceLocator.TimerManager = new TimerManager(new GameObject(_s.Host, "Timers"))
        {
            EventEndProvider = id => _events.GetCurrentEventTimes(id)?["End"],
        };
        // Set before init, so that any query init makes lands in the list. Only Read is replaced;
        // the other calls stay as they were.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Read = t => _queries.Add(t) };
        _events.init();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds one entry of the listing. Division drops the milliseconds, so a start or end can lie
    /// up to 999 ms before the value passed in. Null fields are left out altogether, so an event
    /// without results has no resultsTime key; with results it is an hour after the end.
    /// </summary>
    private static string Listed(string id, long startMs, long endMs, bool results = false) =>
        Json.Serialize(new Dictionary<string, object?>
        {
            ["name"] = id, ["startTime"] = startMs / 1000, ["endTime"] = endMs / 1000,
            ["resultsTime"] = results ? endMs / 1000 + 3600 : null,
        }.Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value));

    /// <summary>
    /// Goes around the network and the parsing: the entries are put straight into the transaction
    /// and processed at the given server time. Calling it with no entries stands for an empty
    /// answer.
    /// </summary>
    private GetActiveEventsTransactions Reply(long serverTime, params string[] listed)
    {
        var t = new GetActiveEventsTransactions(GameContext.Of(GameServices.Registry), _events.EventEntityIds!) { ServerTime = serverTime };
        t.ActiveEventData.AddRange(listed);
        _events.ProcessActiveEvents(t);
        return t;
    }

    /// <summary>
    /// Replaces any record under this id with a new dictionary, so take a reference for comparison
    /// only after calling it.
    /// </summary>
    private void Record(string id, long started, string status = "active") =>
        _s.Player.m_events[id] = new Dictionary<string, object?> { ["status"] = status, ["time_started"] = started };

    private Dictionary<string, object?>? RecordOf(string id) => _s.Player.m_events.GetValueOrDefault(id);

    [Theory]
    // record started (hours from the run's start; null for none), run listed, over, expected status, joined anew
    [InlineData(null, true, false, "active", true)]      // running, never joined: joined
    [InlineData(-1.0, true, false, "active", true)]      // record of an earlier run: cleaned up and joined again
    [InlineData(0.0, true, false, "active", false)]      // joined this run: kept, countdown restarted
    [InlineData(30.0, true, false, "active", false)]     // started after the end: kept
    [InlineData(1.0, true, true, "over", false)]         // ended with results: marked over
    [InlineData(null, true, true, null, false)]          // ended, never joined: not joined
    [InlineData(1.0, false, false, null, false)]         // no longer listed: cleaned up
    public void EachRecordFollowsTheListedRun(double? startedHours, bool listed, bool over, string? status, bool joinedAnew)
    {
        // A run that is over ends one millisecond before now, so the reply's time is already past
        // the end.
        long start = Now - 10 * Hour, end = over ? Now - 1 : Now + 10 * Hour;
        // Hours count from the run's start. A negative value goes one millisecond further back,
        // clearly before the run, while 30 hours lies 20 hours ahead of now and so beyond the end
        // at 10.
        if (startedHours is double h) Record("e_events_fair", start + (long)(h * Hour) - (h < 0 ? 1 : 0));
        var before = RecordOf("e_events_fair");
        if (listed) Reply(Now, Listed("e_events_fair", start, end, results: over));
        else
        {
            Reply(Now);
            Reply(Now); // the second empty answer confirms the first
        }

        Assert.Equal(status, RecordOf("e_events_fair")?.GetValueOrDefault("status") as string);
        // Identity tells the cases apart: a kept record is changed in place, even when it is
        // marked over, while joining anew puts a new dictionary in its place.
        if (status != null) Assert.Equal(!joinedAnew, ReferenceEquals(before, RecordOf("e_events_fair")));
        if (joinedAnew) Assert.Equal(_s.Player.PlayerNowTime, JsonValues.ToLong(RecordOf("e_events_fair")!["time_started"]));
        if (status == "active") Assert.True(ServiceLocator.TimerManager!.TimerForEvent("e_events_fair")!.IsAlive);
        // Without a record there must be no timer left either, whether the event was cleaned up or
        // never joined.
        if (status == null) Assert.Null(ServiceLocator.TimerManager!.TimerForEvent("e_events_fair"));
    }

    /// <summary>
    /// The least a map run needs here: a mission name to match against the event, and empty loot.
    /// </summary>
    private sealed class Run : IMapRun
    {
        public string? MissionName { get; init; }
        public List<TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
    }

    [Fact]
    public void ARunJoinedAfterAGapStartsItsCurrencyAtNothingAndItsMapIsLeftWhenItEnds()
    {
        const string Vault = "e_events_vault", Marks = "e_resource_vault_marks";
        long start = Now - Hour, end = Now + 10 * Hour;
        // The last run's marks are still held; its record went when the event left the listing.
        _s.Player._setResourceRaw(Marks, 160);
        Reply(Now, Listed(Vault, start, end));
        Assert.Equal("active", RecordOf(Vault)!["status"]);
        // Joining with no earlier record clears the event's currency, so the 160 marks do not
        // carry over into the new run.
        Assert.Equal(0, _s.Player.GetResourceValue(Marks));

        // A map of its mission is under way when the run ends: the run is left with it.
        _s.Player.CurrentMap = new Run { MissionName = "e_mission_vault" };
        // The map's mission is the vault's linkedMission. One millisecond past the end, with
        // results listed, the record turns over and the current map is dropped.
        Reply(end + 1, Listed(Vault, start, end, results: true));
        Assert.Equal("over", RecordOf(Vault)!["status"]);
        Assert.Null(_s.Player.CurrentMap);
    }

    [Fact]
    public void AnEventIsOverOnlyAfterItsEndWithResults()
    {
        // Rounded down to a whole second, because the listing cannot carry milliseconds. Otherwise
        // the listed end would come before this value and the reply sent exactly at the end would
        // already be past it.
        long end = (Now / 1000) * 1000;
        Record("e_events_fair", end - Hour);
        Reply(end, Listed("e_events_fair", end - 2 * Hour, end, results: true));
        Assert.Equal("active", RecordOf("e_events_fair")!["status"]);
        // Being past the end is not enough: without a results time the event stays active.
        Reply(end + 1, Listed("e_events_fair", end - 2 * Hour, end, results: false));
        Assert.Equal("active", RecordOf("e_events_fair")!["status"]);
        Reply(end + 1, Listed("e_events_fair", end - 2 * Hour, end, results: true));
        Assert.Equal("over", RecordOf("e_events_fair")!["status"]);
    }

    [Fact]
    public void OneEmptyReplyLosesNoRecordAndASecondQueryDecides()
    {
        Record("e_events_fair", Now - Hour);
        Reply(Now, Listed("e_events_fair", Now - 2 * Hour, Now + Hour));
        // Earlier replies and init may have queried already, so the count is compared with this
        // and not with zero.
        int queries = _queries.Count;

        Reply(Now);
        Assert.NotNull(RecordOf("e_events_fair"));
        // The empty reply makes the manager ask once more instead of cleaning up.
        Assert.Equal(queries + 1, _queries.Count);
        Assert.IsType<GetActiveEventsTransactions>(_queries[^1]);

        // The event is back in the answer to the second query: nothing was cleaned up on the way.
        Reply(Now, Listed("e_events_fair", Now - 2 * Hour, Now + Hour));
        Assert.NotNull(RecordOf("e_events_fair"));

        // The full reply in between cancelled the first empty one, so it again takes two in a row
        // to remove the record.
        Reply(Now);
        Reply(Now);
        Assert.Null(RecordOf("e_events_fair"));
    }

    [Fact]
    public void ARefreshReplacesTheActiveListAndFailedRequirementsCleanUp()
    {
        Record("e_events_closed", Now - Hour);
        // The same reply is processed twice: if the list were added to instead of replaced, the
        // fair would appear two times below.
        for (int i = 0; i < 2; i++)
            Reply(Now, Listed("e_events_fair", Now - Hour, Now + Hour), Listed("e_events_closed", Now - Hour, Now + Hour));
        Assert.Equal(new[] { "e_events_fair" }, _events.ActiveEvents!.Select(t => t.GetEntityTemplateId()));
        Assert.Null(RecordOf("e_events_closed"));
        Assert.True(_events.IsEventActive("e_events_fair"));
        Assert.Equal(Now / 1000 * 1000.0 + Hour - Now % 1000, _events.GetCurrentEventTimes("e_events_fair")!["End"], 0);
        // An event that was not listed gives zeros for its times, not null.
        Assert.Equal(new[] { 0.0, 0.0, 0.0 }, _events.GetCurrentEventTimes("e_events_unknown")!.Values);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BoardsAskedWhileTheGuildIsDirtyCleanItWhetherTheyArriveOrFail(bool arrives)
    {
        var sent = new List<BaseTransaction>();
        // Leaderboard requests go through Write, so they are caught here and not in the query
        // list.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = sent.Add };
        var guild = new FakeGuild { LeaderboardDirty = true };
        _s.Player.Guild = guild;
        Reply(Now, Listed("e_events_fair", Now - Hour, Now + Hour));
        var board = Assert.Single(sent.OfType<GetEventLeaderboardsTransaction>());
        // Sending the request does not clean the guild; only its outcome does, and a failure
        // counts as much as an answer.
        Assert.True(guild.LeaderboardDirty);
        if (arrives) board.SuccessCallback!(board);
        else board.onHandleFailure();
        Assert.False(guild.LeaderboardDirty);

        // A clean guild's boards carry no such handler.
        sent.Clear();
        Reply(Now, Listed("e_events_fair", Now - Hour, Now + Hour));
        // The guild was cleaned above, so this second request has nothing to reset and its
        // callback stays null.
        Assert.Null(Assert.Single(sent.OfType<GetEventLeaderboardsTransaction>()).SuccessCallback);
    }

    [Fact]
    public void BoardsAreAskedPerEventWithThePvpStartSuffix()
    {
        var sent = new List<BaseTransaction>();
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = sent.Add };
        // Whole seconds, so the suffix is exact: 1,699,990,000,000 ms becomes 1699990000. Only the
        // pvp event's board gets it. The event id sent along is the locPrefix, duel, or the
        // template name where there is none.
        long start = 1_699_990_000_000;
        Reply(Now, Listed("e_events_fair", start, Now + Hour), Listed("e_events_duel", start, Now + Hour));
        var boards = sent.OfType<GetEventLeaderboardsTransaction>().Select(t => (t.Args["LeaderBoardName"], t.eventEntityID, t.Method)).ToList();
        Assert.Equal(new (object?, string, string)[] { ("lb_fair", "e_events_fair", "getEventLeaderboard"), ("lb_duel_1699990000", "duel", "getEventLeaderboard") }, boards);
    }

    [Fact]
    public void ABoardNamingAPlayerTwiceKeepsTheRestOfTheBoard()
    {
        // A row holds a name, a score and a rank. The first row for a name wins, so ada keeps 120
        // and rank 1. The one-column row is dropped, and nulls make bo's score 0 and rank 999.
        var top = new List<object?> { new List<object?> { "ada", 120L, 1L }, new List<object?> { "ada", 90L, 2L }, new List<object?> { "bo", null, null }, new List<object?> { "short" } };
        // These rows only add names the top list lacks: bo keeps 999 despite the 5 here, and cy
        // joins at the end. A null rank in this list reads as 0, not 999.
        var around = new List<object?> { new List<object?> { "bo", 1L, 5L }, new List<object?> { "cy", 7L, null } };
        _events.SetLeaderboardFromServer(top, around, null, null, 1, 4, 30, "fair");
        // A second board must not disturb the first. The dictionaries keep each board's own rank
        // and count, while MyRank1 holds the rank from the latest call, 9.
        _events.SetLeaderboardFromServer(new List<object?> { new List<object?> { "zed", 1L, 1L } }, null, null, null, 1, 9, 2, "other");

        Assert.Equal(new[] { "ada", "bo", "cy" }, _events.OrderedLeaderboard["fair"]);
        Assert.Equal("120", _events.LeaderboardEntries["fair"]["ada"]);
        Assert.Equal("0", _events.LeaderboardEntries["fair"]["bo"]);
        Assert.Equal((1, 999, 0), (_events.LeaderboardStandings["fair"]["ada"], _events.LeaderboardStandings["fair"]["bo"], _events.LeaderboardStandings["fair"]["cy"]));
        Assert.Equal((4, 30, 9), (_events.MyRanks1["fair"], _events.LeaderboardCounts1["fair"], _events.MyRank1));
    }
}
