/*
 * Checks how a loaded Deck moves cards between bench and squad, and what it saves and announces
 * when it does. Calls go through the Deck, and the results are read from the lists, the event
 * records and the queued transactions that RosterFixture keeps. xUnit makes a new instance of the
 * class for each test, so each starts with c1, a1 and a2 in the squad and b1, g1 and c2 on the
 * bench. Several tests read Commander or PrimaryCommander before the change as well, so that a
 * stale cached card would show up afterwards.
 */
using Kethrune.Rules;
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Roster;

public sealed class DeckLineupTests : IDisposable
{
    private readonly RosterFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Deck D => _f.Deck;

    /// <summary>
    /// Builds the map of card id to slot index that the lineup calls take. A repeated id would
    /// throw in ToDictionary, while a repeated index is allowed.
    /// </summary>
    private static Dictionary<string, int> Lineup(params (string id, int index)[] entries) =>
        entries.ToDictionary(e => e.id, e => e.index);

    private SquadConfigurationComponent Formation(string id) =>
        _f.S.Templates.getEntityTemplateByName(id)!.GetComponent<SquadConfigurationComponent>()!;

    [Fact]
    public void AddingABenchCardAtAFreeIndexAppendsOneUnitAndSavesTheWholeLineup()
    {
        D.ChangeSquadLineup(Lineup(("c1", 0), ("a1", 1), ("a2", 2), ("b1", 3)));
        Assert.Equal("c1@0,a1@1,a2@2,b1@3", _f.SquadIds);
        Assert.Equal("g1,c2", RosterFixture.Ids(D.Bench));
        Assert.Same(Formation("e_squad_configuration_tier_8").GetSlotConfigurationByIndex(3), D.Squad.Slots[3].SlotConfiguration);
        // The three entries that match the current squad raise no event; only index 3 does.
        Assert.Equal(new[] { 3 }, _f.SlotEvents);
        var save = _f.LastSave;
        Assert.Equal(("SquadService", "saveConfiguration"), (save.Service, save.Method));
        Assert.Equal("e_squad_configuration_tier_8", save.Args["entityTemplateId"]);
        Assert.Equal("""{"c1":0,"a1":1,"a2":2,"b1":3}""", save.Args["squadConfiguration"]);
        // No commander was placed, so the save carries no callback and the guild leaderboard is
        // not marked.
        Assert.Null(save.SuccessCallback);
        Assert.Equal(0, _f.GuildMarks);
    }

    [Fact]
    public void ReplacingAUnitSendsItsCardToTheEndOfTheBench()
    {
        D.ChangeSquadLineup(Lineup(("c1", 0), ("b1", 1), ("a2", 2)));
        // The squad list is in order of placement, not of index: a1's unit is removed and b1's is
        // appended, so index 1 comes last.
        Assert.Equal("c1@0,a2@2,b1@1", _f.SquadIds);
        Assert.Equal("g1,c2,a1", RosterFixture.Ids(D.Bench));
        Assert.Equal("c1,a2,b1", RosterFixture.Ids(D.Squad.Cards));
        Assert.Equal(new[] { 1 }, _f.SlotEvents);
    }

    [Fact]
    public void EntriesForPlacedCardsAreLeftAloneAndTheSaveIsStillQueued()
    {
        // c1 asks for index 2, where it does not stand; its own slot comes first, so nothing moves.
        D.ChangeSquadLineup(Lineup(("c1", 2), ("a1", 1), ("a2", 2)));
        Assert.Equal("c1@0,a1@1,a2@2", _f.SquadIds);
        // The event for c1's own slot is raised although its contents stay the same.
        Assert.Equal(new[] { 0 }, _f.SlotEvents);
        Assert.Single(_f.S.Sent.OfType<SaveSquadConfigurationTransaction>());

        // An earlier slot on the entry's index goes to the bench first; the entry's card is not there, so nothing is placed.
        D.ChangeSquadLineup(Lineup(("a2", 1)));
        Assert.Equal("c1@0,a2@2", _f.SquadIds);
        Assert.Equal("b1,g1,c2,a1", RosterFixture.Ids(D.Bench));
    }

    [Fact]
    public void PlacingACommanderRefreshesTheCommanderAndAsksForPvpIdsAndTheGuildLeaderboard()
    {
        Assert.Same(_f.Card("c1"), D.Commander);
        // c2 comes off the bench onto index 0, which c1 holds, so the commander changes with the
        // unit.
        D.ChangeSquadLineup(Lineup(("c2", 0)));
        Assert.Same(_f.Card("c2"), D.Commander);
        // The primary commander is still the one picked first, now found on the bench.
        Assert.Same(_f.Card("c1"), D.PrimaryCommander);
        Assert.Equal(1, _f.GuildMarks);
        // The test runs the callback itself, as a successful save would; this is what asks for the
        // PvP refresh. The guild mark was made before it.
        _f.LastSave.SuccessCallback!(_f.LastSave);
        Assert.Equal(1, _f.PvpRefreshes);
    }

    [Fact]
    public void PersistingAFormationRebuildsTheSquadAndDropsTheCachedCommander()
    {
        Assert.Same(_f.Card("c1"), D.Commander);
        // "missing" is no card of the roster and asks for the same index as a2. It takes no place,
        // so a2 gets index 1, yet the saved lineup below still names it.
        D.persistSquadConfiguration(Formation("e_squad_configuration_tier_2"), Lineup(("c2", 0), ("missing", 1), ("a2", 1)));
        Assert.Equal("c2@0,a2@1", _f.SquadIds);
        // Cards without a place in the new lineup join the end of the bench, after the ones that
        // stayed there.
        Assert.Equal("b1,g1,c1,a1", RosterFixture.Ids(D.Bench));
        Assert.Equal("e_squad_configuration_tier_2", D.Squad.SquadConfigurationEntityId);
        Assert.Same(_f.Card("c2"), D.Commander);
        Assert.Equal(1, _f.SquadEvents);
        Assert.Equal("""{"c2":0,"missing":1,"a2":1}""", _f.LastSave.Args["squadConfiguration"]);
        Assert.Equal("e_squad_configuration_tier_2", _f.LastSave.Args["entityTemplateId"]);
        Assert.NotNull(_f.LastSave.SuccessCallback);
        Assert.Equal(6, D.CardCount);
    }

    [Fact]
    public void ThePrimaryCommanderIsNotKeptAfterItLeavesTheRoster()
    {
        var c1 = _f.Card("c1");
        Assert.Same(c1, D.PrimaryCommander);
        Assert.True(D.RemoveCard(c1, true));
        Assert.Null(D.PrimaryCommander);
        Assert.Null(D.Commander);
        Assert.Equal(1, _f.SquadEvents);
        // Its unit stays, empty; a new card on that index replaces the empty unit.
        Assert.True(D.Squad.Slots[0] is { EntityId: null, EntityInstance: null, SlotIndex: 0 });
        D.ChangeSquadLineup(Lineup(("b1", 0)));
        Assert.Equal("a1@1,a2@2,b1@0", _f.SquadIds);

        // A card taken off the bench by hand (as rituals do) is not answered from the cache either.
        D.Squad.primaryCommanderId = "c2";
        Assert.Same(_f.Card("c2"), D.PrimaryCommander);
        D.Bench.Remove(_f.Card("c2"));
        Assert.Null(D.PrimaryCommander);
    }

    [Fact]
    public void RemovingACardTheRosterDoesNotHoldChangesNothing()
    {
        var stranger = _f.S.Templates.createEntityByName("e_hero_a")!;
        Assert.False(D.RemoveCard(stranger, true));
        // With true as the second argument the squad event is raised even though nothing was
        // removed; with false, below, the count stays at 1.
        Assert.Equal(1, _f.SquadEvents);
        Assert.False(D.RemoveCard(stranger, false));
        Assert.Equal(1, _f.SquadEvents);
        Assert.Equal(6, D.CardCount);
    }

    [Fact]
    public void PickingTheFirstCommanderPlacesItAndNamesItPrimary()
    {
        // An empty deck replaces the fixture's own, so there is no commander before the pick.
        var deck = _f.Load("""{"bench": [], "squad": {"slots": [], "cards": []}}""");
        Assert.Null(deck.PrimaryCommander);
        var pick = deck.PickInitialHero("e_cmd_two")!;
        var card = deck.Squad.Cards.Single();
        Assert.Same(card, deck.PrimaryCommander);
        Assert.True(deck.Squad.Slots.Single().SlotConfiguration is { SlotIndex: 0, Commander: true, RowPosition: "BACK" });
        Assert.Equal(("UserService", "pickInitialCommander", true), (pick.Service, pick.Method, pick.FlushImmediately));
        Assert.Equal(card.GetKethruneEntityId(), pick.Args["entityId"]);
        Assert.Equal("e_cmd_two", pick.Args["entityTemplateId"]);
        // The transaction is returned to the caller and not queued by the deck.
        Assert.Empty(_f.S.Sent);

        // An unknown template gives null and leaves the squad as it was.
        Assert.Null(deck.PickInitialHero("e_cmd_nobody"));
        Assert.Single(deck.Squad.Cards);
    }
}
