/*
 * Checks how a Deck is built from the "deck" object of the server's reply, including damaged data,
 * and what can be asked of it afterwards. RosterFixture loads a reply with broken entries mixed
 * in, and the first test compares the surviving cards, units and log lines with it. Other tests
 * build further decks beside that one, either through Deck.FromServerData or by adding the
 * component by hand. Loading also registers the deck as IDeck and in GameState.Deck, and
 * destroying it undoes both.
 */
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Roster;

public sealed class DeckLoadTests : IDisposable
{
    private readonly RosterFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void LoadsBenchSquadCommanderAndFormationAndSkipsWhatCannotBeBuilt()
    {
        var deck = _f.Deck;
        Assert.Same(deck, GameServices.Get<IDeck>());
        Assert.Same(deck, GameState.Deck);

        // The unknown bench hero stands in as the level-55 replacement; the bench entry 7 is skipped.
        Assert.Equal("b1,g1,c2", RosterFixture.Ids(deck.Bench));
        // The server id g1 is kept although the template is a different one, so the card can still
        // be found by its id.
        Assert.Equal("e_5002_havenhuman_clr_r2_1", deck.GetCardFromBench("g1").GetEntityTemplateId());
        Assert.True(_f.S.Logged("Found an unknown entity in my bench: e_hero_gone"));
        Assert.All(deck.Bench, c => Assert.Same(deck.BenchGO, c.Parent));
        Assert.Equal("e_hero_b", deck.GetCardFromBench("b1")!.Name);

        // Slots without an id, on a missing card, on no place of the formation or of a wrong type are left out;
        // the squad card whose replacement is missing too is dropped.
        Assert.Equal("c1@0,a1@1,a2@2", _f.SquadIds);
        Assert.Equal("c1,a1,a2", RosterFixture.Ids(deck.Squad.Cards));
        Assert.All(deck.Squad.Cards, c => Assert.Same(deck.SquadGO, c.Parent));
        // Every card the player's reply lists is the player's own (its statistics take the guild's relics).
        Assert.All(deck.Bench.Concat(deck.Squad.Cards), c => Assert.True(c.GetStats()!.IsPlayerOwned));
        // A unit and the roster share one card object: the unit's instance is what FindCard
        // returns for its id.
        Assert.All(deck.Squad.Slots, s => Assert.Same(deck.FindCard(s.EntityId), s.EntityInstance));
        Assert.True(_f.S.Logged("ghost, which the squad does not hold"));
        Assert.True(_f.S.Logged("CONFIG IS NULL: slot index 9"));
        Assert.True(_f.S.Logged("\"slotIndex\" is neither a number nor text"));
        Assert.True(_f.S.Logged("cannot be built either; card x1 skipped"));
        Assert.True(_f.S.Logged("A stored card is not an object"));

        Assert.Equal("e_squad_configuration_tier_8", deck.Squad.SquadConfigurationEntityId);
        var place0 = deck.Squad.Slots[0].SlotConfiguration;
        Assert.Same(deck.Squad.SquadConfiguration!.GetSlotConfigurationByIndex(0), place0);
        Assert.True(place0.Commander);
        Assert.Equal("BACK", place0.RowPosition);
        Assert.Equal(0.25, deck.Squad.Slots[2].CaptureChance);
        // a1's entry names no capture chance, which reads as 0 on the player's own squad.
        Assert.Equal(0, deck.Squad.Slots[1].CaptureChance);

        var c1 = _f.Card("c1");
        Assert.Same(c1, deck.Commander);
        Assert.Same(c1, deck.PrimaryCommander);
        Assert.Equal(12, deck.CommanderLevel);
        Assert.Equal("Flame", deck.PrimaryCommanderAffinity);
        // Three cards on the bench and three in the squad; the skipped entries do not count.
        Assert.Equal(6, deck.CardCount);
        Assert.Equal(6, ((IDeck)deck).NumCards);
        Assert.Equal(1, deck.CountCardsOfTemplate("e_hero_a"));
        Assert.Equal(new[] { "c1", "a1", "a2" }, deck.SquadSlots.Select(s => s.EntityId));
    }

    [Fact]
    public void NonCommandersUseTheCommanderFlagAndSortingFollowsRarityLevelAndTemplate()
    {
        var deck = _f.Deck;
        // Commanders on the bench and in the squad are both left out, whatever their class.
        Assert.Equal("g1,a2,a1,b1", RosterFixture.Ids(deck.GetNonCommandersInDeck()));
        // a1 and a2 share rarity and level: the later template id (e_hero_c) first.
        Assert.Equal("c2,c1,g1,a2,a1,b1", RosterFixture.Ids(deck.GetAllCardsSorted(false)));
        // The calls above sort a list of their own, so the bench is still in load order.
        // GetBenchSorted, further down, reorders the bench itself and returns that same list.
        Assert.Equal("b1,g1,c2", RosterFixture.Ids(deck.Bench));

        var ev = new Kethrune.Tests.Player.FakeEvent();
        // b1 has the lowest rarity, so it can come first only because the event's script names its
        // template.
        ev.Script["e_hero_b"] = new();
        _f.S.Player.PrimaryEvent = ev;
        Assert.Equal("b1", deck.GetAllCardsSorted(true)[0].GetKethruneEntityId());

        Assert.Same(deck.Bench, deck.GetBenchSorted());
        Assert.Equal("c2,g1,b1", RosterFixture.Ids(deck.Bench));
    }

    [Fact]
    public void LibraryIsFullWhenTheCapacityEqualsTheCardCount()
    {
        _f.S.Player._setResourceRaw(Deck.LIBRARY_CAPACITY, 7);
        // One place is left with 7 against 6 cards. At 6 the library is full already, before the
        // capacity is exceeded.
        Assert.False(_f.Deck.IsFull);
        _f.S.Player._setResourceRaw(Deck.LIBRARY_CAPACITY, 6);
        Assert.True(_f.Deck.IsFull);
    }

    /// <summary>
    /// The rows go from no deck at all to single fields of a wrong type. In the last one the bench
    /// is sound and its card loads although both squad lists are unusable; no log text is checked
    /// there.
    /// </summary>
    [Theory]
    [InlineData("null", 0, 0, "The init reply has no \"deck\"")]
    [InlineData("""{"squad": {}}""", 0, 0, "\"bench\" is missing or not a list")]
    [InlineData("""{"bench": {"a": 1}, "squad": 3}""", 0, 0, "\"squad\" is missing or not an object")]
    [InlineData("""{"bench": [{"template_name": "e_hero_b", "id": "b1"}], "squad": {"slots": "x", "cards": {"id": 1}}}""", 1, 0, null)]
    public void MalformedDeckDataLogsAndFallsBack(string json, int bench, int squad, string? error)
    {
        // The text "null" stands for a reply without a deck object.
        var data = json == "null" ? null : PlayerTestState.Obj(json);
        var deck = Deck.FromServerData(data, new GameObject(_f.S.Host, "GameState"));
        Assert.Equal(bench, deck.Bench.Count);
        Assert.Equal(squad, deck.Squad.Cards.Count);
        Assert.Empty(deck.Squad.Slots);
        // Even without usable squad data the formation falls back to tier 8.
        Assert.Equal("e_squad_configuration_tier_8", deck.Squad.SquadConfigurationEntityId);
        Assert.Null(deck.PrimaryCommander);
        if (error != null) Assert.True(_f.S.Logged(error), error);
    }

    [Fact]
    public void WithoutTheSignedInPlayerOnlyTheSquadLoads()
    {
        var deck = new GameObject(_f.S.Host, "GameState").AddChild("Deck").AddComponent<Deck>();
        // The second argument says whether the data is the signed-in player's. With false the
        // bench is not read, though the same JSON holds one.
        deck.loadFromServerData(PlayerTestState.Obj(RosterFixture.DeckJson), false);
        Assert.Empty(deck.Bench);
        Assert.Equal(3, deck.Squad.Cards.Count);
    }

    [Fact]
    public void TheDefaultFormExpectsTheSignedInPlayersGameStateObject()
    {
        // No parent is passed here, so the deck has to find the GameState object by itself; the
        // fixture has already made one.
        var deck = Deck.FromServerData(PlayerTestState.Obj("""{"bench": [], "squad": {}}"""));
        Assert.Equal("GameState", deck.gameObject.Parent!.Name);
        Assert.Same(deck, GameServices.Get<IDeck>());
        deck.gameObject.Destroy();
        // The teardown is checked after a step of the host. The service then goes back to its
        // default, not to the deck the fixture loaded first.
        _f.S.Host.Step();
        Assert.True(GameServices.Registry.IsOnDefault<IDeck>());
        Assert.Null(GameState.Deck);
    }
}
