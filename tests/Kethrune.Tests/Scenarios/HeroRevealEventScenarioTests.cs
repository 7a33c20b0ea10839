/*
 * Runs the client through a scenario driver against a local server whose clock is set inside the
 * bounty's run, and checks when a hero screen shows an event's bonus box. Stored player and deck
 * data are edited before the driver is created, so the session starts from that state. The tests
 * then wait for the events' packages, open a popup by navigation or by a tap, wait for its own
 * ready signal, and only then read its box. The first test looks from the town, where the running
 * event counts; the other two look from inside a map, where the map's own event decides.
 */
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Heroes.Reveal;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A running event on the hero screens: a hero its script lists is revealed with what the event gives it, one it
/// does not list gets no box, and the event's pack collection says what its reward hero earns in it.
/// </summary>
public sealed class HeroRevealEventScenarioTests : IDisposable
{
    // The bounty's first run starts on 7 January; the server's clock stands two hours into it.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Kept as a difference from real time, not as a fixed instant: Running minus now is added to
    /// whatever the real clock says, so the event is running on whichever day the tests are run.
    /// </summary>
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    /// <summary>
    /// The game is built here and not in a field initializer because it needs _clock, and C# does
    /// not let one instance field's initializer read another. Initializers run before this body, so
    /// the offset is already set when the server receives the clock.
    /// </summary>
    public HeroRevealEventScenarioTests() => _game = new LocalServerGame("kethrune-reveal-bounty-", () => CoreTestState.Reset(), clock: _clock);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this ends one test's server and
    /// the next test starts with its own.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Follows one listed hero through the reveal and the details, then takes a hero the bounty
    /// does not list as the counterexample, and last the pack collection. Each popup is closed and
    /// seen dead before the next hero is opened, so CurrentPopup refers to the new one.
    /// </summary>
    [Fact]
    public void AHeroTheRunningBountyListsIsShownWithWhatTheEventGivesIt()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("reveal-bounty-");
        TownPastItsFirstVisit(p);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The popups are opened only once the package is registered under the event's name;
        // otherwise a missing box could just mean it had not arrived yet.
        p.Until(() => GameState.CrossSceneState.EventPromoBundles.ContainsKey("e_events_hunters_bounty"), "the bounty's package", 30);

        // Its elite hero revealed: the box says the stat boost the bounty gives it, and the modifiers' legend makes way.
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, ServiceLocator.EntityTemplates!.createEntityByName("e_3028_olegmarshhuman_wiz_c2_1", true)!));
        var boosted = Assert.IsType<HeroRevealPopup>(PopupManager.Instance.CurrentPopup);
        p.Until(() => boosted.m_LoadComplete, "the bounty's hero revealed", 20);
        p.Wait(0.5f);
        Assert.True(boosted.EventBox!.gameObject.ActiveInHierarchy, "no event box for a hero the running bounty lists");
        Assert.Equal("e_events_hunters_bounty", boosted.EventBox.EventId);
        // The expected text is built with the current culture, as the number on screen depends on
        // it; here it reads "10x".
        Assert.Equal(10.ToString(culture) + "x", boosted.EventBox.StatBonusText!.Text);
        Assert.Contains(HeroTexts.Loc("event_bonus_title"), p.Texts());
        Assert.False(boosted.ModifiersButton!.gameObject.ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        p.Shot("event-box");
        // The box leads to the bounty's pack and rules, and back.
        p.Tap(boosted.EventBox.gameObject, "EventInfoButton");
        // The pattern tests the event's name along with the type, so the info of another running
        // event would not end the wait.
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Events.Screens.EventPackInfoPopupBase { EventName: "e_events_hunters_bounty" }, "the bounty's info", 10);
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.CheckCovered("the bounty's info");
        p.Shot("event-info");
        p.Press(Key.Escape);
        // Compared by reference: closing the info must bring back the same reveal, not open a
        // second one.
        p.Until(() => PopupManager.Instance.CurrentPopup == boosted, "the reveal again", 10);
        p.Press(Key.Escape);
        p.Until(() => !boosted.IsAlive, "the reveal closed", 10);

        // The hero's details say the same, beside its stats, with the hero standing as its figure.
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, ServiceLocator.EntityTemplates!.createEntityByName("e_3028_olegmarshhuman_wiz_c2_1", true)!));
        var details = Assert.IsType<Kethrune.Heroes.Details.HeroDetailsPopup>(PopupManager.Instance.CurrentPopup);
        // The details have their figure as the sign that they are ready, where the reveal has
        // m_LoadComplete.
        p.Until(() => details.Figure != null, "the details' figure", 20);
        p.Wait(0.5f);
        Assert.True(details.EventBuffRoot!.gameObject.ActiveInHierarchy, "no event box in the details of a hero the running bounty lists");
        Assert.Equal(10.ToString(culture) + "x", details.EventBuffRoot.StatBonusText!.Text);
        Assert.Contains(HeroTexts.Loc("event_bonus_title"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("details-event-box");
        p.Tap(details.EventBuffRoot.gameObject, "EventInfoButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Events.Screens.EventPackInfoPopupBase { EventName: "e_events_hunters_bounty" }, "the bounty's info from the details", 10);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == details, "the details again", 10);
        p.Press(Key.Escape);
        p.Until(() => !details.IsAlive, "the details closed", 10);

        // A hero outside the bounty's script gets no box.
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, ServiceLocator.EntityTemplates.createEntityByName("e_3063_rimeholmhuman_war_r2_1", true)!));
        var plain = Assert.IsType<HeroRevealPopup>(PopupManager.Instance.CurrentPopup);
        // Waiting for the load gives the next check its meaning: a box that is inactive before the
        // reveal has finished would prove nothing.
        p.Until(() => plain.m_LoadComplete, "the other hero revealed", 20);
        Assert.False(plain.EventBox!.gameObject.ActiveInHierarchy);
        p.Press(Key.Escape);
        p.Until(() => !plain.IsAlive, "the other reveal closed", 10);

        // The bounty's pack collection: its reward hero earns the bounty's sigils, said beside the collection.
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.CardCollectionPopup, "e_card_pack_expansion_bountyhunters"));
        var collection = Assert.IsType<CardCollectionPopup>(PopupManager.Instance.CurrentPopup);
        p.Wait(1f);
        Assert.True(collection.EventBox!.gameObject.ActiveInHierarchy, "no bonus box for the bounty's reward hero");
        // The culture matters more here: 1.5 reads "1.5x" in English and "1,5x" in German. This is
        // the sigil bonus, a different text from the stat bonus checked above.
        Assert.Equal(1.5.ToString(culture) + "x", collection.EventBox.SigilBonusText!.Text);
        Assert.Empty(p.RawKeys());
        p.Shot("collection-event-box");
    }

    /// <summary>
    /// Shows that a running event is not enough for the box. The premises are asserted first, the
    /// bounty active and the mission without a linked event, so the hidden box can only be put down
    /// to the map.
    /// </summary>
    [Fact]
    public void InsideAMapOfNoEventTheBountyGivesNothingAndTheHerosModifiersTakeItsPlace()
    {
        _game.PickCommanderThenRestart();
        _game.EditStored("player_state", "state_json", player =>
        {
            // Sets three completion counters to 1 in the stored player state, before the driver
            // starts the session that reads them.
            foreach (var done in new[] { "e_map_ftue_1_complete", "e_mission_ftue_complete", "e_map_m1_d1_complete" }) player["counters"]![done] = 1;
        });
        using var p = new ScenarioDriver("reveal-bounty-dungeon-");
        var map = WorldMapFromTown(p);
        p.Until(() => GameState.CrossSceneState.EventPromoBundles.ContainsKey("e_events_hunters_bounty"), "the bounty's package", 30);
        Assert.Contains("e_events_hunters_bounty", GameState.Player!.GetActiveEvents());
        // A small script makes the bounty's hero a skirmisher too.
        Assert.True(ServiceLocator.EntityTemplates!.LoadRuntimeEntity(Kethrune.Tests.Content.ContentTestState.Obj(
            """{"name": "e_mission_script_skirmishers", "tags": ["eventScript"], "components": {"EventScript": {"Members": {"e_3028_olegmarshhuman_wiz_c2_1": {}}}}}""")));
        var board = Enter(p, map, "e_mission_1", "e_map_m1_d1");
        Assert.Null(ServiceLocator.EntityTemplates.getEntityTemplateByName("e_mission_1", true)?.GetComponent<MissionComponent>()?.LinkedEvent);
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, ServiceLocator.EntityTemplates.createEntityByName("e_3028_olegmarshhuman_wiz_c2_1", true)!));
        var inDungeon = Assert.IsType<Kethrune.Heroes.Details.HeroDetailsPopup>(PopupManager.Instance.CurrentPopup);
        p.Until(() => inDungeon.Figure != null, "the details' figure in the dungeon", 20);
        p.Wait(0.5f);
        // The popup lies over the dungeon without replacing it; were the town active again, the
        // checks below would no longer test the rule for maps.
        Assert.Same(board, ServiceLocator.SceneManager!.getActiveScene());
        Assert.False(inDungeon.EventBuffRoot!.gameObject.ActiveInHierarchy, "the bounty's box inside a map the bounty does not link");
        Assert.True(inDungeon.ModifiersPanel!.ActiveInHierarchy, "no modifiers panel for a skirmisher");
        Assert.Contains(QZ.Loc(StatisticsComponent.MODIFIER_SKIRMISHER, "General"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.CheckCovered("the details' modifiers");
        p.Shot("dungeon-details-modifiers");
        p.Tap(inDungeon.ModifiersPanel.Find("ModifiersInfoButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ModifiersInfoPopup, "the modifiers' legend", 10);
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("dungeon-details-modifiers-legend");
    }

    /// <summary>
    /// Two events run at once and the squad holds one hero for each, but the crypt belongs to the
    /// bounty. Only the bounty's hero may show a box, which separates "listed by a running event"
    /// from "listed by this map's event".
    /// </summary>
    [Fact]
    public void InsideAHuntsCryptASquadPortraitsDetailsShowOnlyTheBountysBonus()
    {
        const string Bounty = "e_events_hunters_bounty", Resisted = "e_3014_rimeholmtroll_arc_c2_1", Hunted = "e_3028_olegmarshhuman_wiz_c2_1";
        _game.WalkTutorialMapThenRestart();
        _game.EditStored("player_state", "state_json", player =>
        {
            foreach (var done in new[] { "e_map_ftue_1_complete", "e_mission_ftue_complete", "e_map_m1_d1_complete" }) player["counters"]![done] = 1;
            player["wallet"]!["e_resource_bounty3_key"] = 1;
        });
        // The squad: a hero only the resistance lists, and one the bounty lists.
        _game.EditStored("deck_state", "deck_json", deck =>
        {
            var squad = deck["squad"]!.AsObject();
            // The place serves both as slot index and as part of the id, which ties a card to its
            // slot: the first hero becomes card "crypt_1" in slot 1, the second "crypt_2" in slot
            // 2.
            foreach (var (template, place) in new[] { (Resisted, 1), (Hunted, 2) })
            {
                squad["cards"]!.AsArray().Add(Kethrune.DevServer.Shared.StartingState.Card(template, "crypt_" + place));
                squad["slots"]!.AsArray().Add(new JsonObject { ["entityId"] = "crypt_" + place, ["slotIndex"] = place, ["rowPosition"] = "FRONT" });
            }
        });
        using var p = new ScenarioDriver("reveal-bounty-crypt-");
        TownPastItsFirstVisit(p);
        var crypt = EventRunSteps.HuntFromTheTown(p, Bounty);
        var running = GameState.Player!.GetActiveEvents();
        Assert.Contains(Bounty, running);
        Assert.Contains("e_events_marsh_resistance", running);
        // Waits for the packages of all running events, not only the bounty's, so the first hero's
        // missing box cannot be blamed on a resistance package still loading.
        p.Until(() => running.All(GameState.CrossSceneState.EventPromoBundles.ContainsKey), "the running events' packages", 30);
        var hud = crypt.DungeonExplorerHUD!;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Pairs a hero with the event its box should name; null stands for no box.
        foreach (var (hero, box) in new[] { (Resisted, (string?)null), (Hunted, Bounty) })
        {
            // Single throws unless exactly one portrait shows the hero, and the null-conditional
            // chain passes over slots without an actor.
            var portrait = hud.DPSlots.Single(s => s.CurrentActor?.EntityInstance?.GetEntityTemplateId() == hero);
            p.Tap(portrait.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Heroes.Details.HeroDetailsPopup { Figure: not null }, "the details of " + hero, 20);
            var details = (Kethrune.Heroes.Details.HeroDetailsPopup)PopupManager.Instance.CurrentPopup!;
            p.Wait(0.5f);
            Assert.Same(crypt, ServiceLocator.SceneManager!.getActiveScene());
            // One comparison covers both cases: for the first hero box is null and the box must be
            // hidden, for the second it must be visible.
            Assert.Equal(box != null, details.EventBuffRoot!.gameObject.ActiveInHierarchy);
            if (box != null)
            {
                Assert.Equal(box, details.EventBuffRoot.EventId);
                Assert.Equal(10.ToString(culture) + "x", details.EventBuffRoot.StatBonusText!.Text);
            }
            Assert.Empty(p.RawKeys());
            p.Shot("crypt-details-" + (box == null ? "no-box" : "bounty-box"));
            p.Press(Key.Escape);
            // The next pass waits for a details popup with a figure, a condition this one still
            // meets while it is open, so it must be gone before the loop goes on.
            p.Until(() => !details.IsAlive, "the details closed", 10);
        }
    }
}
