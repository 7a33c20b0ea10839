/*
 * Checks that analytics events and notifications come through outages and restarts neither lost
 * nor doubled. Events are read from the server's database, so one that is found there has passed
 * the client's queue, the upload and the storing. The hosts are stepped by hand: nearly all checks
 * wait for a condition with a time limit, while fixed numbers of steps give unwanted repeats the
 * time to appear. The notification tests reach through GameServices to the concrete managers, to
 * compare their own records with the platform's schedule.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Services;
using Kethrune.Services.Analytics;
using Kethrune.Tests.Core;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Scenarios;

/// <summary>The analytics and notification services as the program starts them, headless against the local server.</summary>
public sealed class AnalyticsScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-analytics-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Queries the database anew on each call, so a StepUntil condition sees rows as they arrive.
    /// Checks that belong together should share one result.
    /// </summary>
    private IReadOnlyList<TrackedEvent> Stored() => TrackedEvents.Read(_game.Server.Database);

    /// <summary>
    /// Gives null both for a missing key and for a value that is not a string.
    /// </summary>
    private static string? Level(Dictionary<string, object?> record, string key) => record.GetValueOrDefault(key) as string;

    /// <summary>
    /// Searches the raw JSON, case-sensitive, and counts an event once however often the text
    /// occurs in it. Quotes in the argument count too: "\"session_start\"" matches only the whole
    /// string value.
    /// </summary>
    private int StoredWith(string text) => Stored().Count(e => e.EventJson.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void EventsCountedWhileTheServerIsDownAreKeptAcrossARestartAndStoredOnceWhenItIsBack()
    {
        using (var host = LocalServerGame.StartGame())
        {
            // Declared at the start of the run, though the outage that causes the error comes
            // later in the same host.
            LoggedErrors.Of(host)!.Expect("Caught error posting stats batch", "the counts are posted while the server is down");
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
            Assert.IsType<StatsManager>(GameServices.Get<IAnalytics>());
            // Exactly one session_start is wanted: with two stored, the condition would stay false
            // and the wait would run out.
            LocalServerGame.StepUntil(host, () => StoredWith("\"session_start\"") == 1 && StoredWith("\"Scene.Open\"") > 0, 30);
            // The start-up's own counts, their levels shifted one rank: the event name is the record's kingdom.
            var records = Stored().Select(e => Json.ParseObject(e.EventJson)!).ToList();
            Assert.Contains(records, r => Level(r, "kingdom") == "SYSTEM.init_step_complete" && Level(r, "phylum") == "ServiceLocatorDependencyAction");
            Assert.Contains(records, r => Level(r, "kingdom") == "Scene.Open" && Level(r, "phylum") == "SelectHeroScene");
            Assert.Contains(records, r => Level(r, "kingdom") == "Install.Fidelity" && Level(r, "phylum") == "HD");
            // A count without further levels leaves the key out of its record.
            Assert.Contains(records, r => Level(r, "kingdom") == "load_complete" && !r.ContainsKey("phylum"));
            Assert.All(records, r => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", Level(r, "event_datetime")));

            _game.Server.Faults.DropConnection = true;
            var stats = GameServices.Get<IAnalytics>();
            // The three counts differ in their second level, m0 to m2, so a lost one and a doubled
            // one can be told apart later.
            for (int i = 0; i < 3; i++) stats.Count("Outage.Marker", "m" + i);
            // Several passes of the queue while nothing answers.
            for (int i = 0; i < 900; i++) { host.Step(); Thread.Sleep(1); }
            // Nothing may have arrived yet, or the second run would prove nothing about counts
            // that were kept.
            Assert.Equal(0, StoredWith("Outage.Marker"));
        }

        // The program starts again, on the same data folder, with the server back.
        _game.Server.Faults.Reset();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
        using (var host = LocalServerGame.StartGame())
        {
            LocalServerGame.StepUntil(host, () => StoredWith("Outage.Marker") == 3, 60);
            // All three are stored by now; the extra steps give a repeated upload time to land and
            // fail the checks below.
            for (int i = 0; i < 600; i++) { host.Step(); Thread.Sleep(1); }
        }
        // One reading: an upload the closed program had already sent may still land between two.
        var stored = Stored();
        var markers = stored.Where(e => e.EventJson.Contains("Outage.Marker", StringComparison.Ordinal)).ToList();
        // Sorted, because the order of arrival is not promised. A doubled m1 would give m0, m1,
        // m1, m2 and fail.
        Assert.Equal(new[] { "m0", "m1", "m2" }, markers.Select(e => JsonValues.Text(Json.ParseObject(e.EventJson)!["phylum"])).Order());
        // Covers all stored events, not just the markers: no event id may occur twice.
        Assert.Equal(stored.Count, stored.Select(e => e.EventId).Distinct().Count());
        Assert.All(markers, e => Assert.Equal(markers[0].AccountId, e.AccountId));
    }

    [Fact]
    public void TheStartUpSchedulesTheRemindersAndSwitchingThemOffCancelsEveryOne()
    {
        using var host = LocalServerGame.StartGame();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
        var notifications = Assert.IsType<LocalNotifManager>(GameServices.Get<INotifications>());
        var platform = Assert.IsType<DesktopLocalNotifications>(notifications.Platform);
        // The reminders may be scheduled some steps after the scene is active, so the counts wait
        // for the first.
        LocalServerGame.StepUntil(host, () => platform.Scheduled.Count > 0, 10);
        // A new player: all fourteen re-engagement reminders, though only five bodies are shared among them.
        Assert.Equal(14, notifications.notificationMapping.Count(m => m.Key.StartsWith("pn_reactivation_body_", StringComparison.Ordinal)));
        Assert.Equal(platform.Scheduled.Count, notifications.notificationMapping.Count);

        // Rescheduling has to replace the old entries: if it added to them, the platform would
        // hold more than the mapping.
        notifications.Reschedule();
        Assert.Equal(notifications.notificationMapping.Count, platform.Scheduled.Count);
        // The ids are stored in one string joined by "_", so n ids split into n parts. An empty
        // string would also give one part, but at least fourteen are mapped here.
        Assert.Equal(notifications.notificationMapping.Count, ServiceLocator.persistence!.getProperty(LocalNotifManager.STORED_IDS_KEY).Split('_').Length);

        notifications.CancelAll();
        Assert.Empty(platform.Scheduled);
        Assert.Equal("", ServiceLocator.persistence!.getProperty(LocalNotifManager.STORED_IDS_KEY));
    }

    [Fact]
    public void APushReceivedAfterARestartIsShownOnce()
    {
        using var host = LocalServerGame.StartGame();
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
        var push = Assert.IsType<PushNotifManager>(PushNotifManager.Find(Kethrune.Shell.GameContext.Of(host)));
        // Taken before the restart because the same scene is already active: without the count,
        // the wait would end at once on the old run.
        int restarts = host.RootSceneLoads;
        ServiceLocator.MainGame!.Restart();
        LocalServerGame.StepUntil(host, () => host.RootSceneLoads > restarts && GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
        // The second init reply started the same manager again.
        Assert.Same(push, PushNotifManager.Find(Kethrune.Shell.GameContext.Of(host)));
        var service = Assert.IsType<LocalPushService>(push.Service);
        // A second handler, added by the second start, would handle each push twice.
        Assert.Equal(1, service.MessageHandlerCount);

        // Both messages are delivered directly to the service; the check looks for the first by
        // its body and wants it exactly once.
        service.Deliver(new Dictionary<string, object?> { ["Title"] = "Kethrune", ["Body"] = "Your energy is full", ["Ticker"] = "Energy" });
        service.Deliver(new Dictionary<string, object?> { ["Title"] = "Kethrune", ["Body"] = "no ticker" });
        var platform = (DesktopLocalNotifications)((LocalNotifManager)GameServices.Get<INotifications>()).Platform;
        Assert.Single(platform.Scheduled, n => n.Body == "Your energy is full");

        // The player's OK registers the device; the server keeps its id with the account.
        Assert.True(push.requestPushNotifPerms());
        push.alertButtonClickedEvent("OK");
        string token = DeviceStore.Current.GetString(LocalPushService.TOKEN_KEY, "");
        Assert.StartsWith("local-", token);
        // Registrations are looked up by the server's numeric account id, so the platform user id
        // is turned into it first.
        long account = _game.Server.Accounts.Find(GameState.Authentication.PlatformUserId)!.Id;
        // The registration has to travel to the server, so the host is stepped until the stored
        // token equals the device's.
        LocalServerGame.StepUntil(host, () => PushRegistrationHandlers.Find(_game.Server.Database, account) == token, 60);
    }
}
