using Kethrune.App;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// From the town's event button: the rules, the pack info, the event's own page with the gear event's panel (which
/// opens the rules by itself the first time only), and an ended event's end and results. With KETHRUNE_SHOTS set, in
/// a window ("event-pages-NN-*.png").
/// </summary>
public sealed class EventPagesScenarioTests : IDisposable
{
    // The server's clock stands in a week without a bounty run, so the town's two event buttons hold events with a
    // page of their own whatever day the test runs.
    private static readonly DateTimeOffset Running = new(2026, 12, 28, 18, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public EventPagesScenarioTests() => _game = new LocalServerGame("kethrune-event-pages-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    private static void Looked(ScenarioDriver p, string shot)
    {
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), p.Texts());
        p.Shot(shot);
    }

    [Fact]
    public void AnEventsRulesPackInfoAndOwnPageOpenFromTheTownTheArenaPageRulesOnceAndTheEndShowsTheResults()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("event-pages-");
        var town = TownPastItsFirstVisit(p);
        var elements = town.TownElements!;
        p.Until(() => elements.EventButtons.Any(b => b.gameObject.ActiveInHierarchy), "an event button");
        int i = elements.EventButtons.FindIndex(b => b.gameObject.ActiveInHierarchy
            && EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), elements.EventButtonIds[elements.EventButtons.IndexOf(b)])?.EventType is not (null or EventsComponent.HORDE_EVENT));
        Assert.True(i >= 0, "no event button of an event with a page of its own");
        string id = elements.EventButtonIds[i]!;
        // The resistance event has gear on sale, so its page carries the gear event's panel.
        const string arena = "e_events_marsh_resistance";
        // A guild event's town button leads to the guild's view of it; its event screen opens as the world map opens it.
        if (EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), id)?.EventType == EventsComponent.GUILD_EVENT)
            Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.EventsTabPopup, new Kethrune.Contracts.EventScreenRequest(id, false)));
        else p.Tap(elements.EventButtons[i].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's screen");
        var tab = (EventsTabPopup)PopupManager.Instance.CurrentPopup!;
        var interior = tab.EventTab!;

        p.Tap(interior.gameObject.Find("RulesButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRulesPopup, "the rules");
        var rules = (EventRulesPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(id, rules.EventName);
        Assert.Contains(EventsTabPopup.Loc("events_rules_rule1_title"), p.Texts());
        Looked(p, "rules");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "back on the event");

        p.Tap(interior.gameObject.Find("InfoButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventPackInfoPopupBase, "the pack info");
        var info = (EventPackInfoPopupBase)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(id, info.EventName);
        Looked(p, "pack-info");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "back on the event again");

        // Its own page, with the panel of its kind.
        p.Tap(interior.gameObject.Find("DetailsButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup || PopupManager.Instance.CurrentPopup is EventRulesPopup, "the event's own page");
        var own = PopupManager.Instance.Popups.OfType<EventsPopup>().Single();
        Assert.Equal(EventsPopup.PanelOf(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), id)!), own.GearTab != null ? "GearEventInfoContent" : own.PvPTab != null ? "PvPInfoContainer" : "EventInfoContent");
        Assert.Null(EventsTabPopup.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        Looked(p, "own-page");
        while (PopupManager.Instance.CurrentPopup != null) { p.Press(Key.Escape); p.Wait(0.2f); }

        // The gear event's page: the rules open by themselves the first time.
        Assert.Equal("GearEventInfoContent", EventsPopup.PanelOf(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), arena)!));
        Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(EventsPopup.NAME, arena));
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRulesPopup, "the rules, by themselves");
        var page = PopupManager.Instance.Popups.OfType<EventsPopup>().Single();
        Assert.NotNull(page.GearTab);
        Assert.Equal(1, GameState.Player!.GetFlagValue(arena + GearEventInfoTab.AUTO_POPPED));
        Looked(p, "gear-page-rules");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup, "the event's page");
        // Drawn text loses the trailing space of "5D " (a whole number of days).
        Assert.Contains(GeneralEventInterior.TimeLeftText(GameContext.Of(Kethrune.Core.GameServices.Registry), arena).Trim(), p.Texts().Select(t => t.Trim()));
        Assert.Equal(nameof(EventsPopup.OnEnterClicked), page.GearTab!.GoButton!.messageName);
        Looked(p, "gear-page");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town");

        // A second showing does not open the rules again.
        Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(EventsPopup.NAME, arena));
        p.Wait(0.3f);
        Assert.IsType<EventsPopup>(PopupManager.Instance.CurrentPopup);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town once more");

        // A leaderboard event's page: its info and its board as two tabs, the board as the server ranks it.
        const string vault = "e_events_sunken_vault";
        Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(EventsPopup.NAME, vault));
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup, "the vault's page");
        var vaultPage = (EventsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.NotNull(vaultPage.Tab2);
        p.Tap(vaultPage.Tab2!);
        p.Until(() => vaultPage.LeaderboardInfoContent?.ActiveInHierarchy == true && vaultPage.EventInfoContent?.ActiveSelf == false, "the vault's board");
        Assert.Equal("leaderboard1", vaultPage.CurrentTab);
        Looked(p, "vault-board");
        // Its second board has a tab of its own, named after it, ranked by the server for that board.
        Assert.NotNull(vaultPage.Tab3);
        Assert.Contains(EventsTabPopup.Loc("lb_sunken_vault_deep_leaderBoardName"), p.Texts());
        p.Tap(vaultPage.Tab3!);
        p.Until(() => vaultPage.Leaderboard2InfoContent?.ActiveInHierarchy == true && vaultPage.LeaderboardInfoContent?.ActiveSelf == false, "the vault's second board");
        Assert.Equal("leaderboard2", vaultPage.CurrentTab);
        Assert.Equal(2, vaultPage.Leaderboard2!.BoardNumber);
        // The server's reply for the second board is kept under the vault, not as whichever board-2 reply came last.
        string vaultKey = EventLeaderboardInterior.BoardKey(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), vault)!);
        p.Until(() => Kethrune.Events.EventsManager.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.LeaderboardCounts2.ContainsKey(vaultKey), "the second board's reply");
        Assert.True(Kethrune.Events.EventsManager.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.OrderedLeaderboard2ByEvent.ContainsKey(vaultKey));
        Looked(p, "vault-board2");
        p.Tap(vaultPage.Tab1!);
        p.Until(() => vaultPage.EventInfoContent?.ActiveInHierarchy == true && vaultPage.LeaderboardInfoContent?.ActiveSelf == false && vaultPage.Leaderboard2InfoContent?.ActiveSelf == false, "the vault's info again");
        Looked(p, "vault-info");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town after the vault");

        // The arena event's page has the arena's panel (no gear is on sale for it), whose first showing opens the rules.
        const string marsh = "e_events_marsh_resistance", clash = "e_events_arena_clash";
        Assert.Equal("PvPInfoContainer", EventsPopup.PanelOf(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), clash)!));
        Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(EventsPopup.NAME, clash));
        p.Until(() => PopupManager.Instance.CurrentPopup is EventRulesPopup, "the arena's rules, by themselves");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsPopup { PvPTab: not null }, "the arena's page");
        Looked(p, "arena-page");
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject.Find("PvPInfoContainer/Buttons/InfoButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventPackInfoPopupv2, "the arena's pack info");
        Looked(p, "arena-pack-info");
        p.Press(Key.Escape);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town after the arena");
        EventPackInfoPopupBase.OpenFor(GameContext.Of(Kethrune.Core.GameServices.Registry), EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), marsh)!, marsh);
        p.Until(() => PopupManager.Instance.CurrentPopup is GenericEventPackInfoPopup, "the generic pack info");
        Looked(p, "generic-pack-info");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town before the end");
        // The content-driven event's rules feature the first flagship hero of its card pack as its animated figure,
        // which the heroes make; its card is what shows until the figure stands.
        var marshRules = EventRulesPopup.Open(GameContext.Of(Kethrune.Core.GameServices.Registry), marsh);
        Assert.Equal("e_3098_olegmarshtroll_kni_e2_1", marshRules.FeaturedHero);
        p.Until(() => marshRules.HeroFigure?.IsShown == true, "the featured hero's figure");
        p.Wait(0.3f);
        Assert.Same(marshRules.gameObject, marshRules.HeroFigure!.Holder.Parent);
        Assert.False(marshRules.HeroChiclet!.gameObject.ActiveSelf);
        Assert.Equal(GameConstants.DIALOG_LAYER, marshRules.HeroFigure.Holder.GetComponentsInChildren<Kethrune.Rigs.SkeletonRigController>().Single().gameObject.Layer);
        Looked(p, "marsh-rules");
        Assert.Contains(EventsTabPopup.Loc("events_rules_featured_hero"), p.Texts());
        Assert.NotNull(marshRules.FeaturedGear);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town after the marsh's rules");

        // The event ends: its end popup, then the player's results.
        EventsManager.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.OpenEventEndPopup(id);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsEndPopup, "the end");
        Looked(p, "end");
        Assert.Contains(EventScreenKit.EventText(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), id), id, "_end_title", "events_end_title"), p.Texts());
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject.Find("GoButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventResultsPopup, "the results");
        Looked(p, "results");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town at the end");
        Assert.Equal(0, GameBootstrap.PanicCount);
    }
}
