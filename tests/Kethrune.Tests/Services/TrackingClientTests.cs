/*
 * Runs the tracking client against a transport that answers within the call and a fixed clock, so
 * that posted documents can be compared exactly. A report made through _stats, or on _client
 * directly, becomes an event in the client's queue. ProcessQueue moves up to 100 events into the
 * batch in hand, PostCurrentBatch sends that batch, and the result decides whether it is finished,
 * retried or dropped. Tests make these two calls themselves, often through Drain, and then read
 * _transport.Posts. Pending events are saved in _store, from which a second client can take them
 * up.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Services.Analytics;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Services;

/// <summary>The facade's reports as the tracking client records, batches and posts them.</summary>
public sealed class TrackingClientTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());
    private readonly FakeTrackingTransport _transport = new();
    private readonly InMemoryDevicePreferences _store = new();
    private readonly DataCortexStatsManager _client;
    private readonly StatsManager _stats;

    public TrackingClientTests()
    {
        _host.Start();
        // The session and user ids set here come back as group_tag and user_tag in the batch
        // document.
        GameState.SessionId = "s1";
        GameState.Authentication.PlatformUserId = "u1";
        // The fixed clock supplies both the event_datetime of the records and the current_time in
        // the post's address.
        _client = new DataCortexStatsManager(GameContext.Of(GameServices.Registry), _transport, _store, () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        // The facade gets its client from a function that returns this same _client, so a report
        // made through _stats can be followed in the client's queue.
        _stats = new StatsManager(new OfflineAnalyticsSdk(), () => _client, GameContext.Of(GameServices.Registry));
        _stats.Init();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Passes until the queue and the batch in hand are empty.</summary>
    private void Drain(int passes = 100)
    {
        // Five hundred queued events need five passes, so 100 is ample; the limit ends the loop
        // when a batch stays in hand because its posts keep failing.
        for (int i = 0; i < passes && (_client.QueuedCount > 0 || _client.BatchInHand != null); i++)
        {
            _client.ProcessQueue();
            _client.PostCurrentBatch();
        }
    }

    private static Dictionary<string, object?> Record(object? e) => (Dictionary<string, object?>)e!;

    /// <summary>
    /// The event name becomes the kingdom, and the arguments after it take the ranks below: the
    /// second is the phylum and the fifth the family. The null third and fourth leave no key, so
    /// family directly follows phylum.
    /// </summary>
    [Fact]
    public void ACountShiftsItsLevelsOneRankAndLosesTheCloneSuffix()
    {
        _stats.Count("Heroes.CaptureSuccess", "e_hero_1(Clone)", null, null, "R");
        _stats.Count("Dialogs.Show", "(Clone)", "");
        Drain();
        var events = _transport.EventsOf(0);
        var capture = Record(events[0]);
        Assert.Equal(new[] { "type", "event_datetime", "kingdom", "phylum", "family", "event_id" }, capture.Keys);
        Assert.Equal("event", capture["type"]);
        Assert.Equal("2026-03-04T05:06:07Z", capture["event_datetime"]);
        Assert.Equal("Heroes.CaptureSuccess", capture["kingdom"]);
        Assert.Equal("e_hero_1", capture["phylum"]);
        Assert.Equal("R", capture["family"]);
        // A level that only held the suffix is emptied and then left out of the record.
        Assert.Equal(new[] { "type", "event_datetime", "kingdom", "event_id" }, Record(events[1]).Keys);
    }

    [Fact]
    public void TheBatchDocumentCarriesTheStandardFieldsInTheirOrder()
    {
        GameConstants.PlayerCountry = "DE";
        // Any event would do here, since a batch document is posted only when there is something
        // to put in it.
        _stats.TrackDAU();
        Drain();
        var doc = _transport.Posts[0];
        Assert.Equal(new[] { "api_key", "app_ver", "device_tag", "events", "os", "os_ver", "group_tag", "device_type", "user_tag", "language", "country" }, doc.Keys);
        Assert.Equal("s1", doc["group_tag"]);
        Assert.Equal("u1", doc["user_tag"]);
        Assert.Equal(doc["os"], doc["os_ver"]);
        // Only the start of the address is compared; whatever follows the time is left open.
        Assert.StartsWith(GameConstants.BASE_SERVER_URL + "Orrinfell/1/track?current_time=2026-03-04T05:06:07Z", _transport.Urls[0]);
        Assert.Equal("dau", Record(_transport.EventsOf(0)[0])["type"]);
    }

    /// <summary>
    /// The 501st event pushes out the oldest, e0, so the first post begins with e1 and the 500 left
    /// make five full batches.
    /// </summary>
    [Fact]
    public void TheQueueKeepsTheNewest500AndLeavesInBatchesOf100OldestFirst()
    {
        for (int i = 0; i < 501; i++) _client.Count("e" + i);
        Assert.Equal(500, _client.QueuedCount);
        Drain();
        Assert.Equal(new[] { 100, 100, 100, 100, 100 }, _transport.Posts.Select((_, i) => _transport.EventsOf(i).Count));
        Assert.Equal("e1", Record(_transport.EventsOf(0)[0])["kingdom"]);

        // Clearing the posts makes the indexes start at 0 again. The 250 events then split into
        // 100, 100 and 50, and the third batch begins with f200.
        _transport.Posts.Clear();
        for (int i = 0; i < 250; i++) _client.Count("f" + i);
        Drain();
        Assert.Equal(new[] { 100, 100, 50 }, _transport.Posts.Select((_, i) => _transport.EventsOf(i).Count));
        Assert.Equal("f200", Record(_transport.EventsOf(2)[0])["kingdom"]);
    }

    /// <summary>
    /// The early drop depends on the status header's text and not on the numeric status: 400 with
    /// the header "400" is posted once, while 400 with the full HTTP line is retried up to five
    /// posts like a 500.
    /// </summary>
    [Theory]
    [InlineData(500, "", 5)]
    [InlineData(400, "400", 1)]
    [InlineData(400, "HTTP/1.1 400 Bad Request", 5)]
    public void AFailingBatchIsPostedAtMostFiveTimesAndA400StatusDropsIt(int status, string statusHeader, int postsOfTheBatch)
    {
        _client.Count("first");
        // Taking the batch in hand before the second event is counted puts the two events into
        // separate batches, so the posts of the first can be counted alone.
        _client.ProcessQueue();
        _client.Count("second");
        for (int i = 0; i < 10; i++) _transport.Answers.Enqueue(new TrackingPostResult(status, "HTTP " + status, statusHeader));
        // Ten passes are enough for both batches to use up five posts each. ProcessQueue comes
        // after the post, so that the second batch is picked up once the first has been given up.
        for (int i = 0; i < 10; i++)
        {
            _client.PostCurrentBatch();
            _client.ProcessQueue();
        }
        int firsts = _transport.Posts.Count(p => ((List<object?>)p["events"]!).Any(e => Record(e)["kingdom"] as string == "first"));
        Assert.Equal(postsOfTheBatch, firsts);
        // The second event must get its turn, which shows that a failed batch does not block the
        // queue behind it.
        Assert.Contains(_transport.Posts, p => ((List<object?>)p["events"]!).Any(e => Record(e)["kingdom"] as string == "second"));
    }

    /// <summary>
    /// Status 0 stands for no answer. Eight such posts exceed the limit of five that holds for a
    /// failing status, yet the batch is still in hand.
    /// </summary>
    [Fact]
    public void AServerThatDoesNotAnswerUsesUpNoTriesAndTheEventsSurviveANewClient()
    {
        _stats.Count("Kept.Through");
        for (int i = 0; i < 8; i++)
        {
            _transport.Answers.Enqueue(new TrackingPostResult(0, "connection refused", null));
            _client.ProcessQueue();
            _client.PostCurrentBatch();
        }
        Assert.NotNull(_client.BatchInHand);
        // Writes the unsent events to _store; the next client is built on that same store and has
        // nothing else to get them from.
        _client.SavePending();

        var transport = new FakeTrackingTransport();
        var next = new DataCortexStatsManager(GameContext.Of(GameServices.Registry), transport, _store);
        next.ProcessQueue();
        next.PostCurrentBatch();
        var ids = transport.EventsOf(0).Select(e => Record(e)["event_id"]).ToList();
        // The restored events keep their event_id, so they are the same records and not new ones
        // made from the saved data.
        Assert.Equal(_transport.EventsOf(0).Select(e => Record(e)["event_id"]), ids);
    }

    /// <summary>
    /// Closing while closed changes nothing, suspending works from closed, and a second suspend is
    /// ignored. Five calls to the state methods would be too many to count here: the records below
    /// show that only real changes are reported.
    /// </summary>
    [Fact]
    public void SessionStatesFollowTheirRules()
    {
        Assert.Equal("closed", _client.OPEN_STATE);
        _stats.TrackClose();
        Assert.Equal("closed", _client.OPEN_STATE);
        _stats.TrackSuspend();
        Assert.Equal("suspended", _client.OPEN_STATE);
        _stats.TrackSuspend();
        _stats.TrackOpen();
        Assert.Equal("open", _client.OPEN_STATE);
        Drain();
        // Two records from four calls: the close and the repeated suspend left none.
        var phyla = _transport.Posts.SelectMany(p => (List<object?>)p["events"]!).Select(e => Record(e)["phylum"]).ToList();
        Assert.Equal(new object?[] { "session_suspend", "session_start" }, phyla);

        GameState.SessionId = "";
        // A new client with its own empty store, so neither the open state nor the events of the
        // first carry over.
        var fresh = new DataCortexStatsManager(GameContext.Of(GameServices.Registry), _transport, new InMemoryDevicePreferences());
        fresh.TrackOpen();
        Assert.Equal("closed", fresh.OPEN_STATE);
    }

    /// <summary>
    /// The limit lies at 100 premium gems: a cost of 101 is left out and 100 is kept. It does not
    /// apply to coins, where 500 passes.
    /// </summary>
    [Fact]
    public void PurchasesBecomeEconomyRecordsUnlessTheGemCostLooksForged()
    {
        _stats.Purchase("Researcher3", "e_resource_premiumgem", -101, 1);
        _stats.Purchase("Researcher3", "e_resource_premiumgem", -100, 1);
        _stats.Purchase("SquadSlot3", "e_resource_coin", -500, 1);
        _stats.BuyIn(100, 4.99, "EUR", "Google");
        Drain();
        var economy = _transport.Posts.SelectMany(p => (List<object?>)p["events"]!).Select(Record).ToList();
        // Amounts are compared as doubles because the posted JSON is parsed back, and the costs
        // keep their negative sign.
        Assert.Equal(new object?[] { -100.0, -500.0, 4.99 }, economy.Select(e => e["spend_amount"]));
        // The cash purchase is recorded in USD although EUR was passed in, with the amount 4.99
        // unconverted.
        Assert.Equal("USD", economy[2]["spend_currency"]);
        Assert.Equal("cash_purchase", economy[2]["spend_type"]);
        Assert.All(economy, e => Assert.False(e.ContainsKey("kingdom"), "no guild, no kingdom"));
    }

    [Fact]
    public void TheConsoleEchoesCountsAndSessionsButNotCurrencyGrants()
    {
        GameConstants.ENABLE_CONSOLE = true;
        using var capture = new GameLogCapture();
        _stats.Count("Battle.Start");
        _stats.TrackDAU();
        _stats.CurrencyGiven("e_resource_coin", 5);
        // The four commas stand for the four levels after the event name, printed even though none
        // was given.
        Assert.True(capture.Contains("[STATS] Event - Battle.Start,,,,"), capture.Text);
        Assert.True(capture.Contains("[STATS] DAU"), capture.Text);
        // Three reports were made but two lines are echoed, so the currency grant stayed silent.
        Assert.Equal(2, capture.Count("[STATS]"));
        // The lookup is case-sensitive: a capital E at the start is enough for the id to be
        // unknown and give null.
        Assert.Null(StatsManager.ResourceIdToCurrencyId("E_resource_coin"));
        Assert.Equal("Coins", StatsManager.ResourceIdToCurrencyId("e_resource_coin"));
    }
}
