/*
 * Plays the armory, its squad editor, codex, place purchases and library through the whole game
 * against a local server. Each test walks the tutorial map first, may then edit the stored rows or
 * the device's language, and only afterwards creates a ScenarioDriver, so the game loads the
 * edited state. Taps go through the driver, and results are checked in the game's own objects, in
 * the texts and quads of the drawn frame, and in the rows the server saved. Flush lets queued
 * server calls finish before rows are read.
 */
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Squads;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The squad through the running game against the local server: the town's squad building opens the armory, a ring
/// and a library hero put the hero in the squad, the commander refuses to be replaced by a hero, and after a restart
/// the squad is as it was saved. With KETHRUNE_SHOTS set, pictures of the armory before and after the swap.
/// </summary>
[LongScenario(Longest = true)]
public sealed class ArmoryScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// game; Dispose ends it.
    /// </summary>
    private readonly LocalServerGame _game = new("kethrune-armory-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads one JSON column afresh on each call. There is no WHERE clause, so it takes the first
    /// row and relies on the table holding a single player; a missing row or a value that is not
    /// text fails the assertion.
    /// </summary>
    private JsonObject Stored(string table, string column)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + ";";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    /// <summary>
    /// A snapshot of the squad as the server holds it now; a later save does not change an object
    /// already returned.
    /// </summary>
    private JsonObject StoredSquad() => Stored("deck_state", "deck_json")["squad"]!.AsObject();

    /// <summary>
    /// Waits until no transaction is queued and the read-only channel is free. Without it a row
    /// could be read before the save caused by the last tap has reached the server.
    /// </summary>
    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the server calls");

    /// <summary>
    /// Finds the first library card that meets the condition and returns its chiclet, the element a
    /// tap can land on. A card can be listed before its chiclet exists, so both are waited for.
    /// </summary>
    internal static SquadDragElement ChicletOf(ScenarioDriver p, LibraryPopup library, Func<GameObject, bool> which)
    {
        // Any comes before First, which would throw while no card matches yet.
        p.Until(() => library.Shown.Any(which) && library.GetChicletByCard(library.Shown.First(which)) != null, "a library hero in view");
        return library.GetChicletByCard(library.Shown.First(which))!;
    }

    [Fact]
    public void AHeroSwappedInFromTheLibraryIsSavedAndTheSquadIsAsSavedAfterARestart()
    {
        _game.WalkTutorialMapThenRestart();
        // Declared outside the driver's block because the hero's id is compared again after the
        // restart.
        string swappedIn;
        using (var p = new ScenarioDriver("armory-"))
        {
            var armory = ArmoryFromTown(p);
            var library = armory.Library!;
            var squad = GameState.Deck!.Squad;
            var commander = squad.Commander!;
            Assert.Equal(ArmoryScene.DefaultRings, armory.Rings.Count);
            Assert.Contains(p.Texts(), t => t == HeroTexts.Loc("armory_title"));
            Assert.Empty(p.RawKeys());
            // The library holds every hero; the commander, in the squad, is dimmed with its label and cannot be chosen.
            Assert.Equal(GameState.Deck.CardCount, library.Shown.Count);
            Assert.True(library.Statuses.ContainsKey(commander));
            p.Shot("armory");

            // A hero onto the commander's ring: refused, nothing saved.
            int queued = _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("saveConfiguration", StringComparison.Ordinal));
            // The condition leaves out commanders and heroes already in the squad, so the refusal
            // below can only come from the ring chosen.
            var hero = ChicletOf(p, library, c => !c.isCommander() && !GameState.Deck.InSquad(c));
            // In the armory the ring is tapped first and the hero second.
            p.Tap(armory.Rings[0].gameObject);
            p.Tap(hero.gameObject);
            // A refusal changes nothing that could be waited for, so a fixed time passes before
            // the checks.
            p.Wait(0.6f);
            Assert.Same(commander, squad.Commander);
            Assert.Null(library.SelectedCard);
            Assert.Contains(p.Texts(), t => t == HeroTexts.Loc("armory_commanders_only"));

            // The same hero onto the free second ring: placed, saved whole.
            armory.UpdateSelectedRing(armory.Rings[0]);
            p.Tap(armory.Rings[1].gameObject);
            Assert.Same(armory.Rings[1], armory.selectedRing);
            // Looked up again by the same condition; the hero is still outside the squad because
            // the first try was refused.
            hero = ChicletOf(p, library, c => !c.isCommander() && !GameState.Deck.InSquad(c));
            swappedIn = hero.Card.GetKethruneEntityId()!;
            p.Tap(hero.gameObject);
            // The slot's id alone can change before the figures are ready, so CharsLoaded is asked
            // for as well.
            p.Until(() => armory.CharsLoaded && armory.Rings[1].slot?.EntityId == swappedIn, "the hero on the second ring", 30);
            Assert.Null(armory.selectedRing);
            Assert.True(library.Statuses.ContainsKey(hero.Card!), "the placed hero is not shown as in the squad");
            Flush(p);
            // Compared as "more than before", since the number of batches carrying a save is not
            // fixed. The count started before the refused try.
            Assert.True(_game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("saveConfiguration", StringComparison.Ordinal)) > queued);
            // Each slot becomes a pair of id and index, and tuples compare by value, so the
            // commander is expected as (id, 0) and the placed hero as (id, 1).
            var stored = StoredSquad()["slots"]!.AsArray().Select(s => ((string)s!["entityId"]!, (int)s["slotIndex"]!)).ToList();
            Assert.Contains((commander.GetKethruneEntityId()!, 0), stored);
            Assert.Contains((swappedIn, 1), stored);
            p.Wait(0.5f);
            p.Shot("armory-swapped");

            // The squad editor from the armory: one place per place of the formation, the bench below; closing keeps the squad.
            p.Tap(armory.FormationButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is SquadManagementPopup, "the squad editor");
            var editor = (SquadManagementPopup)PopupManager.Instance.CurrentPopup!;
            // The editor has a card for each slot of the formation, filled or not, so the count
            // follows the configuration and not the heroes.
            Assert.Equal(squad.SquadConfiguration!.Slots.Length, editor.SquadCards.Count);
            // Single also fails if the formation had no commander's place or two of them.
            Assert.Same(commander, editor.SquadCards.Single(c => c.Configuration!.Commander).Card);
            Assert.Equal(GameState.Deck.Bench.Count, editor.ProposedLibrary.Count);
            // The library below its ceiling can grow from the editor too.
            Assert.True(editor.ExpandButton!.gameObject.ActiveInHierarchy);
            Assert.False(editor.MaxedLabel!.gameObject.ActiveInHierarchy);
            p.Wait(0.5f);
            Assert.Empty(p.RawKeys());
            p.Shot("squad-editor");
            // A bench hero onto the commander's place is refused; the formations open over the editor.
            var benchHero = (SquadDragElement)editor.m_sccComponent!.CardList.First(c => c.gameObject.ActiveSelf);
            // The editor is used the other way round from the rings: the hero is tapped first,
            // then the place.
            p.Tap(benchHero.gameObject);
            p.Tap(editor.SquadCards.Single(c => c.Configuration!.Commander).gameObject);
            Assert.Same(commander, editor.SquadCards.Single(c => c.Configuration!.Commander).Card);
            // Called directly instead of tapped; the formations then become the current popup
            // while the editor stays open beneath.
            editor.OnFlipSquadClicked();
            p.Until(() => PopupManager.Instance.CurrentPopup is SquadFormationPopup, "the formations");
            p.Wait(0.3f);
            Assert.Empty(p.RawKeys());
            p.Shot("formations");
            // The new squad's three places lock the larger formations; one tapped offers the next place by all its ways.
            var formations = (SquadFormationPopup)PopupManager.Instance.CurrentPopup!;
            // Single finds the option by its template id and fails if the list lacks it or holds
            // it twice.
            var five = formations.Options.Single(o => o.Id == "e_squad_configuration_tier_8");
            Assert.False(five.Config!.Unlocked);
            Assert.True(five.Button.gameObject.Find("DisabledLayer")!.ActiveInHierarchy);
            Assert.True(formations.Options.Single(o => o.Id == squad.SquadConfiguration!.GetEntityTemplateId()).Button.gameObject.Find("CheckMark")!.ActiveInHierarchy);
            p.Tap(five.Button.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is ArmorySlotPurchase, "the place offer of a locked formation");
            var placeOffer = (ArmorySlotPurchase)PopupManager.Instance.CurrentPopup!;
            // The offer is for the next place and not for the last one the formation needs: three
            // are open, so it is number 4.
            Assert.Equal(4, placeOffer.RingNumber);
            p.Wait(0.3f);
            Assert.Equal(2, placeOffer.Ways.Count);
            // The drawn texts are joined with line breaks, so a way is found only if it stands
            // unbroken inside one text.
            Assert.All(placeOffer.Ways, w => Assert.Contains(w, string.Join("\n", p.Texts())));
            Assert.Contains(QZ.Loc("e_research_cmd_leadership_2", "Research"), placeOffer.Ways[1]);
            Assert.Empty(p.RawKeys());
            p.Shot("formation-locked-offer");
            // Each Escape closes just the top popup, so the offer, the formations and the editor
            // go one by one. The wait after each makes sure the next key reaches the popup meant
            // for it.
            p.Press(Key.Escape);
            p.Until(() => PopupManager.Instance.CurrentPopup == formations, "the formations again");
            p.Press(Key.Escape);
            p.Until(() => PopupManager.Instance.CurrentPopup is SquadManagementPopup, "the squad editor again");
            p.Press(Key.Escape);
            // The library is itself a popup, so with nothing above it the armory's current popup
            // is LibraryPopup and not null.
            p.Until(() => Active<ArmoryScene>() is { Library: not null } && PopupManager.Instance.CurrentPopup is LibraryPopup, "the armory again");
            // The editor was left by Escape without confirming, so the squad must be as it was
            // before it opened.
            Assert.Contains(squad.Slots, s => s.EntityId == swappedIn && s.SlotIndex == 1);

            // Home to the town.
            p.Tap(armory.HomeButton!.gameObject);
            p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
        }

        // The first driver has been disposed at the end of its block, and only the hero's id
        // carries over; the squad below is read from the new run's state.
        _game.NextRun();
        using (var q = new ScenarioDriver("armory-restart-"))
        {
            var armory = ArmoryFromTown(q);
            var squad = GameState.Deck!.Squad;
            Assert.Contains(squad.Slots, s => s.EntityId == swappedIn && s.SlotIndex == 1);
            // The ring is checked as well as the squad, since the model could be right while the
            // stage shows something else.
            Assert.Equal(swappedIn, armory.Rings[1].slot?.EntityId);
            Assert.True(squad.Commander != null && squad.CommanderSlot!.SlotIndex == 0);
            q.Shot("armory-after-restart");

            // The codex from the armory: the first region's heroes, the owned ones in colour opening their card info.
            q.Tap(armory.CodexButton!.gameObject);
            q.Until(() => PopupManager.Instance.CurrentPopup is VellumCodex, "the codex");
            var codex = (VellumCodex)PopupManager.Instance.CurrentPopup!;
            Assert.NotEmpty(codex.Regions);
            // The codex opens on its first region, where there is nothing to go back to.
            Assert.False(codex.ArrowBack!.gameObject.ActiveInHierarchy);
            Assert.NotEmpty(codex.m_sccComponent!.Contents);
            q.Wait(0.5f);
            Assert.Empty(q.RawKeys());
            q.Shot("codex");
            // Only cards active right now are searched, so there may be no owned one among them;
            // the steps that need it are skipped then.
            var owned = codex.m_sccComponent.CardList.OfType<SquadDragElement>()
                .FirstOrDefault(c => c.gameObject.ActiveInHierarchy && CodexCardContainer.ShadeOf(GameContext.Of(codex.Host), c.Card.GetEntityTemplateId()) == "colour");
            var unknown = codex.m_sccComponent.CardList.OfType<SquadDragElement>()
                .FirstOrDefault(c => c.gameObject.ActiveInHierarchy && CodexCardContainer.ShadeOf(GameContext.Of(codex.Host), c.Card.GetEntityTemplateId()) == "silhouette");
            if (unknown != null)
            {
                // A tap on a hero never met opens nothing, so the codex must still be the very
                // same top popup.
                q.Tap(unknown.gameObject);
                Assert.Same(codex, PopupManager.Instance.CurrentPopup);
            }
            if (owned != null)
            {
                q.Tap(owned.gameObject);
                q.Until(() => PopupManager.Instance.CurrentPopup is CardInfoPopup, "the card info");
                q.Wait(0.3f);
                Assert.Empty(q.RawKeys());
                // Its race named, its figure framed by its rarity and on its pedestal, its affinity beside it.
                var info = (CardInfoPopup)PopupManager.Instance.CurrentPopup!;
                string race = CardInfoPopup.RaceName(owned.Card.GetStats()!.Race);
                Assert.NotEmpty(race);
                Assert.Contains(race, string.Join("\n", q.Texts()));
                // Looks in the draw commands of the last frame, so a frame, pedestal or icon that
                // exists but is not drawn fails.
                Assert.All(new[] { "RarityFrame", "Pedestal", "AffinityIcon" }, n => Assert.Contains(q.Input.LastFrame, d => d.ObjectName == n));
                q.Shot("card-info");
                q.Press(Key.Escape);
            }
            q.Press(Key.Escape);
            q.Until(() => PopupManager.Instance.CurrentPopup is not VellumCodex, "the codex closed");

            // A squad shown read-only from a server record (as another player's arrives): each hero on its place.
            var deck = Json.ParseObject(Stored("deck_state", "deck_json").ToJsonString())!;
            // The name and the score are looked for among the drawn texts below, which shows that
            // the view takes them from the request.
            var player = new Dictionary<string, object?> { ["screenName"] = "Rival", ["titleLevel"] = 3 };
            var stakes = new Dictionary<string, object?> { ["opponentScore"] = 12345 };
            Assert.True(GameServices.Get<Kethrune.Contracts.INavigation>().Open(Kethrune.Contracts.ScreenNames.SquadViewPopup,
                new Kethrune.Contracts.SquadViewRequest(player, deck, stakes)));
            var view = Assert.IsType<SquadViewPopup>(PopupManager.Instance.CurrentPopup);
            // Two heroes are expected because the stored squad holds the commander and the hero
            // placed before the restart.
            Assert.Equal(2, view.playerSquad!.Slots.Count);
            Assert.Equal(2, view.CharacterRoot.Count);
            // A figure counts as ready once it carries its GameButton; the objects in
            // CharacterRoot are there earlier.
            q.Until(() => view.CharacterRoot.Values.All(a => a.GetComponent<GameButton>() != null), "the viewed squad's figures", 20);
            q.Wait(0.3f);
            Assert.Contains(q.Texts(), t => t == "Rival");
            // Formatted with the current culture, so the digit grouping expected is the machine's
            // own, such as 12,345 or 12.345. Contains allows other words around the number.
            Assert.Contains(q.Texts(), t => t.Contains(12345.ToString("N0", System.Globalization.CultureInfo.CurrentCulture)));
            // The player's own roster is untouched by the view.
            Assert.Equal(2, GameState.Deck!.Squad.Slots.Count);
            q.Wait(0.3f);
            Assert.Empty(q.RawKeys());
            q.Shot("squad-view");
            q.Press(Key.Escape);
            q.Until(() => !view.IsAlive, "the squad view closed");
        }
    }

    /// <summary>
    /// Changes one wallet entry inside the stored JSON and leaves the rest as it is. The callers
    /// pass whole numbers and do so before creating the driver, so the game starts with the new
    /// amount. Having no WHERE clause, it insists that exactly one row was changed.
    /// </summary>
    private void SetStoredWallet(string resource, double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + resource + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// The whole scenario runs once per language. EN leaves the device's setting alone; another
    /// language is saved on the device before the driver starts the game.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AThreePlaceFormationStandsOnThreeRingsCommanderInTheMiddleAndItsSaveIsTakenByTheServer(string language)
    {
        _game.WalkTutorialMapThenRestart();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // Only the formation's id is replaced; the heroes in the stored squad stay on their
            // places. It is done before the driver starts, so the game loads the squad with three
            // places.
            command.CommandText = "UPDATE deck_state SET deck_json = json_set(deck_json, '$.squad.squadConfigurationEntityId', 'e_squad_configuration_tier_3');";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        // The log may be written from another thread, so the list is locked both where lines are
        // added and where it is checked.
        var errors = new List<string>();
        // Set before the driver is created, so errors during the start are collected too.
        GameLog.Sink = (_, line) => { if (line.Contains("ERROR", StringComparison.Ordinal)) lock (errors) errors.Add(line); };
        using var p = new ScenarioDriver("armory-three-" + language + "-");
        var armory = ArmoryFromTown(p);
        Assert.Equal("e_squad_configuration_tier_3", GameState.Deck!.Squad.SquadConfiguration!.GetEntityTemplateId());
        // Three open rings, no "Free" ring outside the formation, the commander's ring in the middle of the stage; the
        // new squad's three places leave rings 4 and 5 locked, to be earned or bought.
        Assert.Equal([0, 1, 2], armory.ShownRings.Where(r => !r.Locked).Select(r => r.SlotIndex));
        // Skip(3) leaves the rings numbered 4 and 5, which must be locked and hold no slot.
        Assert.All(armory.Rings.Skip(3), r => Assert.True(r.Locked && r.slot == null));
        // The labels drawn must match the open rings without a hero one for one, so a stray label
        // on a ring outside the formation would raise the count and fail.
        Assert.Equal(armory.ShownRings.Count(r => r.slot == null && !r.Locked), p.Texts().Count(t => t == HeroTexts.Loc("armory_empty_ring")));
        // Five rings less the three open ones leave two labels.
        Assert.Equal(2, p.Texts().Count(t => t == HeroTexts.Loc("armory_locked")));
        // Measured from the stage element's own position, with a tolerance of 1, so it does not
        // matter where the stage lies in the world.
        Assert.Equal(0f, armory.Rings[0].transform.Position.X - armory.gameObject.Find("ArmorySceneElements")!.Transform.Position.X, 1f);
        // Ring index 2 stands to the left, at a negative X, and index 1 to the right.
        Assert.True(armory.Rings[2].transform.LocalPosition.X < 0 && armory.Rings[1].transform.LocalPosition.X > 0, "the others beside the commander");
        p.Shot("three-rings");

        // A hero onto the formation's last place: the server keeps it there.
        var library = armory.Library!;
        p.Tap(armory.Rings[2].gameObject);
        var hero = ChicletOf(p, library, c => !c.isCommander() && !GameState.Deck.InSquad(c));
        string placed = hero.Card.GetKethruneEntityId()!;
        p.Tap(hero.gameObject);
        // Index 2 is the third ring, the formation's last place, and the same index is expected in
        // the stored slot.
        p.Until(() => armory.CharsLoaded && armory.Rings[2].slot?.EntityId == placed, "the hero on the third ring", 30);
        Flush(p);
        var stored = StoredSquad()["slots"]!.AsArray().Select(s => ((string)s!["entityId"]!, (int)s["slotIndex"]!)).ToList();
        Assert.Contains((placed, 2), stored);
        // Read again from the server after the save: the formation must still be the one set at
        // the start, not replaced along with the new slot.
        Assert.Equal("e_squad_configuration_tier_3", (string?)StoredSquad()["squadConfigurationEntityId"]);
        lock (errors) Assert.Empty(errors);
        p.Wait(0.5f);
        p.Shot("three-rings-placed");

        // The squad editor and the formations over it, in the player's language: every text its own, none over another.
        p.Tap(armory.FormationButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is SquadManagementPopup, "the squad editor");
        var editor = (SquadManagementPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(3, editor.SquadCards.Count);
        p.Wait(0.5f);
        Assert.Empty(p.RawKeys());
        p.Shot("squad-editor");
        editor.OnFlipSquadClicked();
        p.Until(() => PopupManager.Instance.CurrentPopup is SquadFormationPopup, "the formations");
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("formations");
        p.Press(Key.Escape);
        // Compared with the instance opened before, so the editor must have stayed open beneath
        // the formations and not been created anew.
        p.Until(() => PopupManager.Instance.CurrentPopup == editor, "the squad editor again");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is not SquadManagementPopup, "the squad editor closed");
    }

    /// <summary>
    /// What of the armory still stands on the stage: its objects alive and shown after it closed, but for the heroes'
    /// portraits, which each hero keeps in its pool for the next screen.
    /// </summary>
    private static List<string> LeftOfTheArmory(ScenarioDriver p, HashSet<GameObject> armorys) =>
        p.Host.AllObjects().Where(o => armorys.Contains(o) && o.ActiveInHierarchy && !InAPortrait(o))
            .Select(o => o.Name + " under " + RootOf(o).Name).ToList();

    /// <summary>
    /// Climbs from the object itself through its parents, so a portrait's root counts as well as
    /// anything inside it. Null gives false.
    /// </summary>
    private static bool InAPortrait(GameObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.Name.StartsWith(Kethrune.Heroes.AnimationComponent.CHICLET_PREFIX, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// An object without a parent is its own root.
    /// </summary>
    private static GameObject RootOf(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>
    /// Objects are told apart by a snapshot: what exists before the armory opens is set aside, and
    /// what is new while it is open counts as the armory's. Those objects are then looked for on
    /// the town, the world map, the mission's board and the horde's field, and none may still be
    /// shown.
    /// </summary>
    [Fact]
    public void AHeroMovedToANewPlaceByTheSquadEditorLeavesNothingOfTheArmoryOnTheScenesAfterIt()
    {
        _game.WalkTutorialMapThenRestart();
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            // One command serves two updates by changing its text, and each must change exactly
            // one row.
            command.CommandText = "UPDATE deck_state SET deck_json = json_set(deck_json, '$.squad.squadConfigurationEntityId', 'e_squad_configuration_tier_3');";
            Assert.Equal(1, command.ExecuteNonQuery());
            // The first mission's first map cleared, so the skirmish is open.
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_m1_d1_complete', 1);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        using var p = new ScenarioDriver("armory-leaves-");
        // The first visit is finished before the snapshot, so objects it brings up are not taken
        // for the armory's.
        TownPastItsFirstVisit(p);
        // Whatever is missing from this set later is counted as created by the armory or by its
        // popups.
        var before = p.Host.AllObjects().ToHashSet();
        var armory = ArmoryFromTown(p);

        // A bench hero put on the formation's last place through the editor, and confirmed.
        p.Tap(armory.FormationButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is SquadManagementPopup, "the squad editor");
        var editor = (SquadManagementPopup)PopupManager.Instance.CurrentPopup!;
        // The bench fills some time after the editor opens, and First below would throw on an
        // empty one.
        p.Until(() => editor.m_sccComponent!.CardList.Any(c => c.gameObject.ActiveSelf), "the bench");
        var hero = (SquadDragElement)editor.m_sccComponent!.CardList.First(c => c.gameObject.ActiveSelf);
        string placed = hero.Card.GetKethruneEntityId()!;
        p.Tap(hero.gameObject);
        p.Tap(editor.SquadCards.Single(c => c.Configuration!.SlotIndex == 2).gameObject);
        // Okay takes the proposed squad over, unlike Escape, which closes the editor without a
        // change.
        p.Tap(editor.gameObject.Find("OkayButton")!);
        // The editor must be gone and the figures loaded, so that the count below sees the
        // finished stage.
        p.Until(() => !editor.IsAlive && armory.CharsLoaded && armory.Rings[2].slot?.EntityId == placed, "the hero on its new ring", 30);
        p.Wait(1f);
        // Every figure shown stands on the armory's stage, one per hero of the squad.
        var figures = p.Host.AllObjects().Where(o => o.GetComponent<Kethrune.Rigs.SkeletonRigController>() != null && o.ActiveInHierarchy).ToList();
        // A figure left loose or hung under another root would show up here as having a different
        // root.
        Assert.All(figures, f => Assert.Same(armory.gameObject, RootOf(f)));
        // Empty slots are not counted. With the commander and the placed hero two figures are
        // expected; a third would be a copy left behind by the move.
        Assert.Equal(GameState.Deck!.Squad.Slots.Count(s => !string.IsNullOrEmpty(s.EntityId)), figures.Count);
        // Taken only after the editor has closed and the hero stands on the ring, so objects made
        // along the way are in the set if they still exist.
        var armorys = p.Host.AllObjects().Where(o => !before.Contains(o)).ToHashSet();

        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        p.Wait(1f);
        // The list holds names with their roots, so a failure says which object stayed and where
        // it hangs.
        Assert.Empty(LeftOfTheArmory(p, armorys));
        var map = WorldMapFromTown(p);
        p.Wait(1f);
        Assert.Empty(LeftOfTheArmory(p, armorys));
        var board = Enter(p, map, "e_mission_1", "e_map_m1_d1");
        p.Wait(1f);
        Assert.Empty(LeftOfTheArmory(p, armorys));
        p.Shot("board-after-armory");
        // Left for the world map, and a horde wave from its skirmish.
        EventRunSteps.Leave(p, board);
        p.Until(() => Active<Kethrune.WorldMap.WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map again", 60);
        // Opened by a direct call with its mission and map, without finding it on the world map by
        // taps.
        var skirmish = Kethrune.WorldMap.SkirmishDetailsPopup.Open(GameContext.Of(p.Host), "e_mission_skirmish_ruins", "e_map_skirmish_ruins");
        p.Until(() => skirmish.OKButton!.gameObject.ActiveInHierarchy, "the skirmish's details");
        skirmish.OKButton!.InvokeConfiguredAction();
        var wave = LocalServerGame.BattleOpened(p.Host, 60);
        // The check waits for a battle that has begun and whose figures have stopped walking, so
        // the field is complete.
        p.Until(() => wave is { Engine.hasBegun: true, CharsWalking: false }, "the wave on the field", 60);
        Assert.Empty(LeftOfTheArmory(p, armorys));
        p.Shot("horde-after-armory");
    }

    /// <summary>
    /// Unlike the look into the codex after the restart, this test requires both shades to be
    /// present and checks how their portraits are drawn.
    /// </summary>
    [Fact]
    public void InTheCodexAHeroNeverMetIsDrawnAsASilhouetteAndAnOwnedOneInColour()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("codex-");
        var armory = ArmoryFromTown(p);
        p.Tap(armory.CodexButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is VellumCodex, "the codex");
        var codex = (VellumCodex)PopupManager.Instance.CurrentPopup!;
        // Asked anew on each poll. A card without a Chiclet is passed over, which lets
        // PortraitDrawn rely on there being one.
        SquadDragElement? Shown(string shade) => codex.m_sccComponent!.CardList.OfType<SquadDragElement>()
            .FirstOrDefault(c => c.gameObject.ActiveInHierarchy && c.Chiclet != null && CodexCardContainer.ShadeOf(GameContext.Of(codex.Host), c.Card.GetEntityTemplateId()) == shade);
        p.Until(() => Shown("silhouette") != null && Shown("colour") != null, "a hero never met and an owned one, with their portraits", 30);
        p.Wait(0.5f);
        // The portrait as drawn: a hero never met dark and without its colours, an owned one as it is.
        var unknown = Assert.Single(PortraitDrawn(p, Shown("silhouette")!));
        // The dark look comes from two things together: the greyscale shader takes the colours
        // away and a tint below 0.1 in each channel leaves the shape nearly black.
        Assert.Equal(Kethrune.Engine.ShaderMode.Greyscale, unknown.Shader);
        Assert.True(unknown.Color.R < 0.1f && unknown.Color.G < 0.1f && unknown.Color.B < 0.1f, unknown.Color.ToString());
        // Single also demands that the portrait is drawn exactly once, neither missing nor
        // doubled.
        var owned = Assert.Single(PortraitDrawn(p, Shown("colour")!));
        Assert.Equal((Kethrune.Engine.ShaderMode.Normal, Kethrune.Engine.Color.White), (owned.Shader, owned.Color));
        p.Shot("codex-shades");
    }

    /// <summary>What the last frame drew of a chiclet's portrait: the quads inside its anchor's square named after it.</summary>
    private static List<Kethrune.Engine.DrawCommandSnapshot> PortraitDrawn(ScenarioDriver p, SquadDragElement chiclet)
    {
        var portrait = chiclet.Chiclet!;
        // The argument true takes in inactive children too; whether a part is really drawn is
        // decided by the frame below.
        var names = portrait.GetComponentsInChildren<Kethrune.Engine.SpriteDrawable>(true).Select(s => s.gameObject.Name).ToHashSet();
        // The layer's own camera is used only if it sees that layer; otherwise the renderer's
        // camera for the layer is taken. The wrong camera would give a screen position that
        // matches no quad.
        var cam = GameConstants.GetCameraForLayer(portrait.Layer) is { } c && c.SeesLayer(portrait.Layer) ? c : p.Host.Renderer.CameraFor(portrait.Layer)!;
        var at = cam.WorldToScreen(portrait.Transform.Position, p.Host.DrawList.LogicalWidth, p.Host.DrawList.LogicalHeight);
        // Several cards may use the same object names, so position decides. The middle of two
        // opposite corners must lie within 4 of the anchor: corners at X 100 and 140 give 120,
        // which fits an anchor at 118 but not one at 125.
        return p.Input.LastFrame.Where(d => d.Kind == Kethrune.Engine.DrawKind.Quad && names.Contains(d.ObjectName)
            && Math.Abs((d.P0.X + d.P2.X) / 2 - at.X) < 4 && Math.Abs((d.P0.Y + d.P2.Y) / 2 - at.Y) < 4).ToList();
    }

    /// <summary>
    /// Follows places 4 and 5 through three offers: one too far ahead, one that can be paid, and
    /// one that costs more than the gems left.
    /// </summary>
    [Fact]
    public void TheNextLockedRingIsSoldByTheServerAndTheOnesAfterItStayLocked()
    {
        _game.WalkTutorialMapThenRestart();
        // Both amounts are set before the driver starts, so the game opens with three places and
        // 150 gems.
        SetStoredWallet("e_resource_squad_capacity", 3);
        SetStoredWallet("e_resource_premiumgem", 150);
        using var p = new ScenarioDriver("armory-slots-");
        var armory = ArmoryFromTown(p);
        // A ring is locked when its number is above the capacity, so with 3 the rings 4 and 5 are.
        Assert.Equal([false, false, false, true, true], armory.Rings.Select(r => r.Locked));
        Assert.True(armory.Rings[3].UnlockButton!.gameObject.ActiveInHierarchy);
        // Only the next ring carries an unlock button; the one after it gets its button when that
        // place is bought, as checked further down.
        Assert.False(armory.Rings[4].UnlockButton!.gameObject.ActiveInHierarchy);

        // A ring past the next one offers nothing to buy.
        p.Tap(armory.Rings[4].gameObject);
        var far = Assert.IsType<ArmorySlotPurchase>(PopupManager.Instance.CurrentPopup);
        Assert.False(far.CanBuy);
        // The handler is called directly, so the refusal is tested in the code itself and not just
        // in the button's state.
        far.OnPurchaseClicked();
        Assert.False(far.Requested);
        p.Press(Key.Escape);
        p.Until(() => !far.IsAlive, "the far ring's offer closed");

        p.Tap(armory.Rings[3].UnlockButton!.gameObject);
        var offer = Assert.IsType<ArmorySlotPurchase>(PopupManager.Instance.CurrentPopup);
        Assert.True(offer.CanBuy);
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        // The price is on the screen before the purchase, and it is what the server then takes.
        double price = Assert.IsType<double>(offer.Price);
        // Formatted like the screen's own number, so the price is found in whatever grouping the
        // culture uses.
        Assert.Contains(price.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), p.Texts());
        p.Shot("slot-offer");
        p.Tap(offer.PurchaseButton!.gameObject);
        p.Until(() => !offer.IsAlive, "the place bought", 20);
        // The server's price and capacity, followed on the device.
        Assert.Equal(4, GameState.Player!.GetResourceValue("e_resource_squad_capacity"));
        // The remaining gems are worked out from the price read off the offer, so the test names
        // no price itself. The next check asks the same of the server's row.
        Assert.Equal(150 - price, GameState.Player.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal(150 - price, Stored("player_state", "state_json")["wallet"]!["e_resource_premiumgem"]!.GetValue<double>());
        // With the capacity at 4 only ring 5 is still above it.
        Assert.Equal([false, false, false, false, true], armory.Rings.Select(r => r.Locked));
        Assert.True(armory.Rings[4].UnlockButton!.gameObject.ActiveInHierarchy);
        p.Wait(0.3f);
        p.Shot("slot-bought");
        // The place bought stays on the stage, though the three-place formation has no room for it, and says how to use it.
        Assert.True(armory.Rings[3].gameObject.ActiveInHierarchy && armory.Rings[3].Spare);
        Assert.Equal(HeroTexts.Loc("armory_spare_ring"), armory.Rings[3].LockText!.Text);
        // The message may be drawn in several lines, so one that starts it is enough. The length
        // over 8 keeps an empty or very short text from matching by chance.
        Assert.Contains(p.Texts(), t => HeroTexts.Loc("armory_spare_ring").StartsWith(t, StringComparison.Ordinal) && t.Length > 8);
        // Rings holds the spare ring, while ShownRings leaves it out because the formation has no
        // slot for it.
        Assert.DoesNotContain(armory.Rings[3], armory.ShownRings);
        p.Tap(armory.Rings[3].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is SquadManagementPopup, "the formations");
        p.Shot("slot-bought-formations");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is not SquadManagementPopup, "the formations closed");

        // The place after it costs more than the gems left: the gem offers open for what is missing, nothing is asked.
        p.Tap(armory.Rings[4].UnlockButton!.gameObject);
        var dear = Assert.IsType<ArmorySlotPurchase>(PopupManager.Instance.CurrentPopup);
        // CanBuy stays true although the gems do not suffice: it speaks of the place being next in
        // turn, not of the wallet.
        Assert.True(dear.CanBuy && dear.Price > 150 - price);
        p.Tap(dear.PurchaseButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.OutOfResourcePopupBehavior, "the gem offers", 10);
        // Neither a request nor a change of capacity may follow, since the purchase stopped at the
        // gem offers.
        Assert.False(dear.Requested);
        Assert.Equal(4, GameState.Player!.GetResourceValue("e_resource_squad_capacity"));
        p.Wait(0.3f);
        p.Shot("slot-short");
    }

    // A research started at the academy for its coins and finished at once for gems, by taps.
    private static void Research(ScenarioDriver p, string research)
    {
        // Starts from the town and ends there with the popups closed, so the caller can go
        // straight on to the armory.
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.ResearchButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ResearchManagementPopup, "the academy");
        var academy = (ResearchManagementPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(0.5f);
        // The same figure is tapped twice in this method: idle, it opens the research board; at
        // work, it opens the panel of the running research.
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.TabMenu!.gameObject.ActiveSelf, "the research board");
        p.Wait(0.4f);
        // The entry is found by the research's id as its object name; a missing one fails with
        // that id in the message.
        var entry = academy.TabMenu!.ScrollPanel!.Content.Find(research);
        Assert.True(entry != null, research + " is not on the board");
        p.Tap(entry!);
        p.Until(() => academy.ResearchDoSubPopupObj!.gameObject.ActiveSelf, "the start panel");
        // This button starts the research for coins; the one on the later panel finishes it for
        // gems.
        p.Tap(academy.ResearchDoSubPopupObj!.BuyButton!);
        p.Until(() => academy.ResearchersRow!.ActiveSelf && academy.Figures[0].ResearchName == research, "the researcher at work");
        // The start must have left the queue before the finish is asked for.
        Flush(p);
        p.Tap(academy.Figures[0].gameObject);
        p.Until(() => academy.ResearchCompletePopup!.gameObject.ActiveSelf, "the running research's panel");
        p.Wait(1.2f);
        var panel = academy.ResearchCompletePopup!;
        p.Tap(panel.BuyButton!.gameObject);
        p.Until(() => panel.ContinueButton!.gameObject.ActiveSelf, "the finished research");
        p.Tap(panel.ContinueButton!.gameObject);
        p.Until(() => !panel.gameObject.ActiveSelf, "the panel closed");
        Flush(p);
        // Closes whatever popup is on top until none is left. Up to ten may be closed; an eleventh
        // fails the test with its name, where an endless loop would otherwise hang it.
        for (int i = 0; PopupManager.Instance.CurrentPopup is { } open; i++)
        {
            Assert.True(i < 10, "the academy does not close: " + open.PopupName);
            open.Close();
            p.Wait(0.3f);
        }
    }

    private double StoredCapacity() => Stored("player_state", "state_json")["wallet"]!["e_resource_squad_capacity"]!.GetValue<double>();

    // The capacity the device and the server hold, one and the same, and the rings it opens drawn.
    private void SameCapacity(ScenarioDriver p, ArmoryScene armory, int expected)
    {
        // Pending calls finish first, or the device could be ahead of the server and the two
        // capacities differ for a moment.
        Flush(p);
        Assert.Equal(expected, GameState.Player!.GetResourceValue("e_resource_squad_capacity"));
        Assert.Equal(expected, StoredCapacity());
        // Both sides are lists of five answers in ring order. With an expected 4 the rings 1 to 4
        // must be open and ring 5 locked.
        Assert.Equal(armory.Rings.Select(r => r.RingNumber > expected), armory.Rings.Select(r => r.Locked));
        Assert.All(armory.Rings, r => Assert.True(r.gameObject.ActiveInHierarchy, "ring " + r.RingNumber + " is not on the stage"));
        Assert.All(armory.Rings, r =>
        {
            // The pedestals are drawn under one name, so the ring's own is recognised by its
            // place: its position is turned into screen units and compared with the middle of each
            // quad.
            var go = r.Pedestal!.gameObject;
            var cam = GameConstants.GetCameraForLayer(go.Layer) is { } c && c.SeesLayer(go.Layer) ? c : p.Host.Renderer.CameraFor(go.Layer)!;
            var at = cam.WorldToScreen(go.Transform.Position, p.Host.DrawList.LogicalWidth, p.Host.DrawList.LogicalHeight);
            Assert.Contains(p.Input.LastFrame, d => d.ObjectName == "Pedestal" && Math.Abs((d.P0.X + d.P2.X) / 2 - at.X) < 4);
        });
    }

    /// <summary>
    /// Follows the capacity from 3 to 4 by purchase, through a research that also opens place 4, to
    /// 5 by the next one. After each step the device, the server and the rings must agree.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void APlaceBoughtThenLeadershipTwoAndThreeLeaveTheDeviceAndTheServerWithOneCapacity(string language)
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_squad_capacity", 3);
        SetStoredWallet("e_resource_premiumgem", 3000);
        SetStoredWallet("e_resource_coin", 5000);
        // The first leadership research is stored as complete, since the test goes on with the
        // second and the third.
        _game.EditStored("player_state", "state_json", player => player["counters"]!["e_research_cmd_leadership_1_complete"] = 1);
        DeviceStore.Current.SetString("LANGUAGE", language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("armory-capacity-" + language + "-");
        var armory = ArmoryFromTown(p);
        SameCapacity(p, armory, 3);

        // The fifth place, past the next one: its banner greyed, and in red the place it needs first.
        p.Tap(armory.Rings[4].gameObject);
        var far = Assert.IsType<ArmorySlotPurchase>(PopupManager.Instance.CurrentPopup);
        Assert.False(far.CanBuy);
        p.Wait(0.3f);
        // The fifth place names the fourth as its condition, because places are opened in order;
        // the line is built from two texts with a space between them.
        Assert.Equal(HeroTexts.Loc("slotpurchase_purchaserequirement") + " " + HeroTexts.Loc("fourth_squad_slot"), far.RequirementTitleText!.text);
        Assert.Contains(far.RequirementTitleText.text, p.Texts());
        Assert.Equal(new Kethrune.Engine.Color(1, 0, 0, 1), far.RequirementTitleText.color);
        Assert.Empty(p.RawKeys());
        p.Shot("far-offer");
        p.Press(Key.Escape);
        p.Until(() => !far.IsAlive, "the far offer closed");

        // The fourth place bought for gems: four on both sides, and its ring stays on the stage, saying how to use it.
        p.Tap(armory.Rings[3].UnlockButton!.gameObject);
        var offer = Assert.IsType<ArmorySlotPurchase>(PopupManager.Instance.CurrentPopup);
        Assert.True(offer.CanBuy);
        // The place's banner and what it asks, with the research's picture beside its way.
        Assert.NotNull(offer.Banner);
        Assert.True(offer.Banner!.ActiveInHierarchy && offer.ResearchIcon!.ActiveInHierarchy);
        p.Wait(0.3f);
        Assert.Contains(HeroTexts.Loc("fourth_squad_slot"), p.Texts());
        Assert.Contains(HeroTexts.Loc("slotpurchase_fightwith4heroes"), p.Texts());
        Assert.Contains(HeroTexts.Loc("slotpurchase_tobattlewithfourthhero"), p.Texts());
        Assert.Contains(p.Input.LastFrame, d => d.ObjectName == "ResearchIcon");
        Assert.Empty(p.RawKeys());
        p.Shot("offer");
        p.Tap(offer.PurchaseButton!.gameObject);
        p.Until(() => !offer.IsAlive, "the place bought", 20);
        p.Wait(0.3f);
        SameCapacity(p, armory, 4);
        Assert.True(armory.Rings[3].Spare);
        // A ring chosen stands in its beam; chosen again, the beam goes.
        p.Tap(armory.Rings[1].gameObject);
        Assert.Same(armory.Rings[1], armory.selectedRing);
        p.Wait(0.3f);
        Assert.Contains(p.Input.LastFrame, d => d.ObjectName == "Beam");
        Assert.Empty(p.RawKeys());
        p.Shot("bought-beam");
        // A second tap on the chosen ring clears the choice, so its beam must be gone from the
        // next frames.
        p.Tap(armory.Rings[1].gameObject);
        Assert.Null(armory.selectedRing);
        p.Wait(0.2f);
        Assert.DoesNotContain(p.Input.LastFrame, d => d.ObjectName == "Beam");
        // Research begins in the town, so the armory has to be left first.
        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);

        // Leadership II opens the fourth place, already bought: nothing more.
        Research(p, "e_research_cmd_leadership_2");
        // The armory was closed in between, so the variable takes the scene opened now, and its
        // rings are checked instead of the old ones.
        armory = ArmoryFromTown(p);
        // Still 4: the research opens a place already bought and adds nothing on top. Were the two
        // added up, the capacity would be 5 here.
        SameCapacity(p, armory, 4);
        p.Shot("leadership-2");
        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);

        // Leadership III opens the fifth.
        Research(p, "e_research_cmd_leadership_3");
        armory = ArmoryFromTown(p);
        // The purchase, Leadership II and Leadership III together end at 5, the number of rings.
        SameCapacity(p, armory, 5);
        Assert.False(armory.Rings[4].Locked);
        Assert.Empty(p.RawKeys());
        p.Shot("leadership-3");
    }

    /// <summary>
    /// Starts one step below the ceiling, so a single purchase from 290 to 300 shows both the
    /// growth by ten and the maxed state.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheLibraryGrowsByTenAtItsShownPriceAndAtItsCeilingShowsItIsMaxed(string language)
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_library_capacity", 290);
        SetStoredWallet("e_resource_premiumgem", 100);
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("library-" + language + "-");
        var armory = ArmoryFromTown(p);
        // Makes sure the language saved on the device was taken up, or the German run would test
        // the English texts again.
        Assert.Equal(language, Language.currentLanguage.ToString());
        var library = armory.Library!;
        p.Wait(0.3f);
        Assert.True(library.ExpandButton!.gameObject.ActiveInHierarchy);
        Assert.False(library.MaxedLabel!.gameObject.ActiveInHierarchy);
        Assert.Contains(GameState.Deck!.CardCount + "/290", p.Texts());

        p.Tap(library.ExpandButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Shop.ImpulseBuyPopup, "the library's offer");
        var offer = (Kethrune.Shop.ImpulseBuyPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(0.3f);
        Assert.Contains(HeroTexts.Loc("expand_library_standard_title"), p.Texts());
        Assert.Empty(p.RawKeys());
        // Read before the purchase, since the popup and its price are gone afterwards.
        string shown = offer.PriceTextObject!.GetComponent<GameTextMesh>()!.text;
        p.Shot("library-offer");
        p.Tap(offer.BuyButton!);
        p.Until(() => !offer.IsAlive, "the offer closed");
        Flush(p);
        // The server's price is the one shown, its capacity the device's; at the ceiling the library says it is maxed.
        double paid = 100 - Stored("player_state", "state_json")["wallet"]!["e_resource_premiumgem"]!.GetValue<double>();
        // What was paid is 100 less the gems the server has left, so the price is compared without
        // being written into the test.
        Assert.Equal(paid.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), shown);
        Assert.Equal(300, Stored("player_state", "state_json")["wallet"]!["e_resource_library_capacity"]!.GetValue<double>());
        Assert.Equal(300, GameState.Player!.GetResourceValue("e_resource_library_capacity"));
        Assert.Equal(100 - paid, GameState.Player.GetResourceValue("e_resource_premiumgem"));
        p.Wait(0.3f);
        // The library was open the whole time, so the button must give way to the label on the
        // same object without reopening it.
        Assert.False(library.ExpandButton.gameObject.ActiveInHierarchy);
        Assert.True(library.MaxedLabel.gameObject.ActiveInHierarchy);
        Assert.Contains(HeroTexts.Loc("library_maxed"), p.Texts());
        Assert.Contains(GameState.Deck.CardCount + "/300", p.Texts());
        p.Shot("library-maxed");
    }
}
