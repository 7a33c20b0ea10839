/*
 * Starts the game on a headless backend against a local server and checks the session's services:
 * counters, prices, timers, push registration, popup triggers and the asset cache. Each test first
 * steps to the commander selection, the point by which the services it reads are in place. From
 * there it acts by tapping objects or calling the services, and steps the host until a callback,
 * popup or server journal entry shows the result. The popup tests swap in a recording tutorial,
 * whose list they share, to see which triggers were sent and in what order.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Services;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>What the start-up and the init reply set up for the session, seen through the running program.</summary>
public sealed class SessionServicesScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-session-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static void Tap(EngineHost host, HeadlessBackend backend, GameObject go) => LocalServerGame.Tap(host, backend, go);

    [Fact]
    public void TheInitReplyBuildsPricesAndPushAndTheEndOfStartUpBuildsTheCountdowns()
    {
        // Kept in a local because the test later taps through this backend and moves its clock
        // forward.
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        using var log = new LogCapture();
        LocalServerGame.StepUntilCommanderSelection(host);

        // The tuning's random counters draw without an error, within their ranges.
        Assert.Empty(log.Lines.Where(l => l.Message.StartsWith("Random counter", StringComparison.Ordinal)));
        var player = GameState.Player!;
        // Both bounds are inclusive, so a draw of 1 or of 6 passes.
        Assert.InRange(player.GetCounterValue("daily_tavern"), 1, 6);
        Assert.InRange(player.GetCounterValue("weekly_bounty"), 1, 4);

        // Prices by the shipped exchange tables: an exact row, between rows, the discounted set.
        var prices = Assert.IsType<PremiumCurrencyManager>(PremiumCurrencyManager.Current);
        // At this rate a plain share for 300 seconds would be 300 × 25 / 3600, about 2.1; the 3
        // expected below therefore can't come from rounding the hour's price to the nearest gem.
        Assert.Equal(25, prices.GetGemCostForResource("e_resource_time_second", 3600, false));
        Assert.Equal(20, prices.GetGemCostForResource("e_resource_time_second", 3600, true));
        Assert.Equal(3, prices.GetGemCostForResource("e_resource_time_second", 300, false));

        // The researchers' countdowns are built once start-up completes, under the timer manager's root.
        var timers = ServiceLocator.TimerManager!;
        Assert.NotNull(timers.researchListener);
        Assert.True(timers.researchListener!.IsAlive);
        Assert.NotNull(timers.EventEndProvider);

        // Push: the stored state starts unregistered; the player's OK on the game's prompt registers the device.
        var push = Assert.IsType<PushNotifManager>(PushNotifManager.Find(Kethrune.Shell.GameContext.Of(host)));
        Assert.Equal(PushNotifManager.pnAuthNotRegisteredValue, ServiceLocator.persistence!.getProperty(PushNotifManager.pnAuthPersistenceKey));
        // The return value tells whether a prompt was raised: true while the device is
        // unregistered, false further down once it is registered.
        Assert.True(push.requestPushNotifPerms());
        LocalServerGame.StepUntil(host, () => ServiceLocator.Popups?.CurrentPopup is YesNoPopup, 30);
        var prompt = (YesNoPopup)ServiceLocator.Popups!.CurrentPopup!;
        Tap(host, backend, prompt.gameObject.Find("YesButton")!);
        // The registration is an ordinary write: it goes with the channel's next timed batch.
        backend.Advance(30);
        // Waits on the server's own journal, so the registration is known to have arrived there
        // and not just to have been queued on the device.
        LocalServerGame.StepUntil(host, () => _game.Server.Journal.Entries("api/batch").Any(e => e.Body.Contains("\"registerPN\"")), 30);
        Assert.True(push.IsRegistered);
        Assert.False(push.requestPushNotifPerms());
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    /// <summary>
    /// Writes into the list the test passes in, so the test can read or clear it at any time. Every
    /// trigger must carry a popup_id entry, since a missing key throws.
    /// </summary>
    private sealed class Triggers(List<(string template, string popup)> seen) : NoTutorial
    {
        public override void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing) =>
            seen.Add((template, (string)data["popup_id"]!));
    }

    [Fact]
    public void PopupTriggersReachTheTutorialAtOnceOrOnceTheRealDoorsHaveOpened()
    {
        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntilCommanderSelection(host);
        var seen = new List<(string template, string popup)>();
        // Registered only after start-up has reached the commander selection, so the list holds
        // nothing from before this point.
        GameServices.Register<ITutorial>(new Triggers(seen));

        // Doors open: told at once, the close too, now that the templates are loaded.
        var ok = OKPopupBehavior.Open("t", "b")!;
        PopupManager.Instance.ClosePopup(ok);
        Assert.Equal(new[] { ("e_triggerevents_popup_open", "OKPopup"), ("e_triggerevents_popup_close", "OKPopup") }, seen);
        seen.Clear();

        // Doors shut: nothing until they have opened, then each open names the popup on top at that moment.
        var doors = (LoadingScreen)ServiceLocator.LoadingScreen!;
        bool shut = false, open = false;
        // The shut callback has to arrive before the popups are opened, otherwise their triggers
        // could still go out at once.
        doors.BeginShow(() => shut = true);
        LocalServerGame.StepUntil(host, () => shut, 10);
        OKPopupBehavior.Open("first", "b");
        var second = YesNoPopup.Open("second", "b", null)!;
        PopupManager.Instance.ClosePopup(second);
        // A few frames pass so that a trigger sent late, and not just one sent immediately, would
        // show up in the list.
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Empty(seen);
        doors.BeginHide(() => open = true);
        LocalServerGame.StepUntil(host, () => open, 10);
        // Two popups were opened and the YesNoPopup closed while the doors were shut, leaving the
        // OKPopup on top. Both held opens therefore name OKPopup, while the close still names the
        // popup that was closed.
        Assert.Equal(new[]
        {
            ("e_triggerevents_popup_open", "OKPopup"), ("e_triggerevents_popup_open", "OKPopup"),
            ("e_triggerevents_popup_close", "YesNoPopup"),
        }, seen);
    }

    [Fact]
    public void TheWelcomeAndDifficultyPopupsShowTheirTextsAndCloseByTheirButtons()
    {
        var backend = new HeadlessBackend();
        using var host = LocalServerGame.StartGame(backend);
        LocalServerGame.StepUntilCommanderSelection(host);
        var seen = new List<(string template, string popup)>();
        GameServices.Register<ITutorial>(new Triggers(seen));
        // Reads the last frame anew on each call, so the host must be stepped after a popup opens
        // before its texts can be found.
        IEnumerable<string> Texts() => backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

        bool welcomed = false;
        var welcome = WelcomeToBetaPopupBehavior.Open(() => welcomed = true)!;
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Contains("Welcome to Kethrune!", Texts());
        Tap(host, backend, welcome.OkButtonGO!);
        Assert.True(welcomed);
        Assert.False(welcome.IsAlive);
        // The welcome notice answers to the OK popup's name.
        Assert.Equal(("e_triggerevents_popup_close", "OKPopup"), seen[^1]);

        var player = GameState.Player!;
        // Set to 1 first, so that the 0 read at the end proves the button cleared it.
        player.setFlag(HavingDifficultyPopup.FLAG, 1);
        HavingDifficultyPopup? made = null;
        // The popup is handed over within this call, as no frame is stepped before it is used. It
        // exists but stays inactive and uncounted by the popup manager until Open.
        HavingDifficultyPopup.Prefetch(p => made = p);
        Assert.False(made!.gameObject.ActiveSelf);
        Assert.Equal(0, PopupManager.Instance.Count);
        made.Open();
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Contains("Having Difficulty?", Texts());
        Assert.Contains("Got It", Texts());
        Tap(host, backend, made.gameObject.Find("GotItButton")!);
        Assert.False(made.IsAlive);
        Assert.Equal(0, player.GetFlagValue(HavingDifficultyPopup.FLAG));
    }

    [Fact]
    public void TheRealLoadingScreenLetsGoOfUnreferencedAssetsAsItsDoorsOpen()
    {
        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntilCommanderSelection(host);
        var cache = ServiceLocator.ResourceCache!;
        // The two entries differ only in their issued count, 0 against 1, so the count alone
        // decides which one is dropped.
        cache.CachedAssets["Stale/asset"] = null;
        cache.IssuedAssets["Stale/asset"] = 0;
        cache.CachedAssets["Held/asset"] = null;
        cache.IssuedAssets["Held/asset"] = 1;
        var doors = (LoadingScreen)ServiceLocator.LoadingScreen!;
        bool open = false;
        // Hiding is started from the show's callback, so the doors are fully shut before they open
        // again.
        doors.BeginShow(() => doors.BeginHide(() => open = true));
        LocalServerGame.StepUntil(host, () => open, 10);
        Assert.False(cache.CachedAssets.ContainsKey("Stale/asset"));
        Assert.True(cache.CachedAssets.ContainsKey("Held/asset"));
    }
}
