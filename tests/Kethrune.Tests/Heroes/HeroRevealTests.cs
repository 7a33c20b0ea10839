/*
 * Checks the reveal popup of an opened card pack and the collection popup's counting and preview
 * rules. The reveal tests drive a popup on the fixture's host, which moves on when Step is called,
 * and read outgoing requests from the fixture's Sent list. A server answer is imitated by invoking
 * the captured transaction's SuccessCallback, so request, wait and reply can be asserted one after
 * another. The collection tests call static rules with a player's counters or with small in-memory
 * tables and seeded random numbers.
 */
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Heroes.Reveal;
using Kethrune.Shop;
using Kethrune.Tests.Roster;
using Kethrune.UI;

namespace Kethrune.Tests.Heroes;

/// <summary>The hero reveal's answer to a reply that carries no cards.</summary>
public sealed class HeroRevealTests
{
    [Fact]
    public void AReplyWithoutCardsShowsTheFailureWithTheWayOutAndChargesNothing()
    {
        using var f = new RosterFixture();
        var player = f.S.Player;
        player.GrantResource("e_resource_coin", 500);
        // The balance is read back after the grant, not taken as 500, so the later comparisons
        // hold whatever the player started with.
        double coins = player.GetResourceValue("e_resource_coin");
        int cards = f.Deck.CardCount;
        var reveal = HeroRevealPopup.Open(GameContext.Of(f.S.Host), new HeroRevealRequest("e_card_pack_basic", "basic"));
        f.S.Host.Step();
        var call = Assert.Single(f.S.Sent.OfType<OpenCardPackTransaction>());
        Assert.Equal("openCardPack", call.Method);
        Assert.True(reveal.Waiting);
        // Nothing is charged before the server answers.
        Assert.Equal(coins, player.GetResourceValue("e_resource_coin"));

        // The transaction goes back to its own callback just as it was sent, with no cards filled
        // in; that is the empty reply under test.
        call.SuccessCallback!(call);
        Assert.True(reveal.Failed);
        Assert.True(reveal.CloseButton!.gameObject.ActiveInHierarchy, "no way out of the failed reveal");
        Assert.Equal(coins, player.GetResourceValue("e_resource_coin"));
        Assert.Equal(cards, f.Deck.CardCount);
        reveal.HandleEscapeIntent();
        f.S.Host.Step();
        Assert.False(reveal.IsAlive);
        // The cast turns a popup of another type into null, so this fails when a hero reveal is
        // still current, not when something else is.
        Assert.Null(PopupManager.Instance.CurrentPopup as HeroRevealPopup);
    }

    [Fact]
    public void TheModifiersPanelListsAHerosModifiersOnlyWhereNoEventBoxStands()
    {
        using var f = new RosterFixture();
        // Build gets no request here, so the panel can be tested without opening a pack; the
        // object is destroyed by hand at the end.
        var reveal = HeroRevealPopup.Build(GameContext.Of(f.S.Host), null);
        string[] both = [StatisticsComponent.MODIFIER_SKIRMISHER, StatisticsComponent.MODIFIER_DRAGONSLAYER];
        reveal.setupModifiers(both);
        Assert.True(reveal.ModifiersPanel!.ActiveSelf);
        Assert.Equal(both.Select(m => QZ.Loc(m, "General")), reveal.ModifierLabels.Select(l => l.Text));
        Assert.All(reveal.Modifiers, r => Assert.True(r.ActiveSelf));
        // One modifier: its row only.
        reveal.setupModifiers([StatisticsComponent.MODIFIER_DRAGONSLAYER]);
        // The same popup was just showing two rows, so this also proves that a later call switches
        // off what an earlier one switched on.
        Assert.Equal([true, false], reveal.Modifiers.Select(r => r.ActiveSelf));
        Assert.Equal(QZ.Loc(StatisticsComponent.MODIFIER_DRAGONSLAYER, "General"), reveal.ModifierLabels[0].Text);
        // None, or an event box standing where it would: no panel.
        reveal.setupModifiers([]);
        Assert.False(reveal.ModifiersPanel.ActiveSelf);
        reveal.EventBox!.gameObject.SetActive(true);
        reveal.setupModifiers(both);
        Assert.False(reveal.ModifiersPanel.ActiveSelf);
        reveal.gameObject.Destroy();
    }

    /// <summary>
    /// A trailing _multi gives way to _collection, and a pack without it gets _collection appended,
    /// so single and multi openings share one counter.
    /// </summary>
    [Theory]
    [InlineData("e_card_pack_guild_aetherhunt_red_multi", "e_card_pack_guild_aetherhunt_red_collection")]
    [InlineData("e_card_pack_tier_1", "e_card_pack_tier_1_collection")]
    public void AClaimRaisesThePacksCounterWithoutMulti(string pack, string counter) =>
        Assert.Equal(counter, HeroRevealPopup.CollectionCounter(pack));
}

/// <summary>The card collection's rule and its sneak-peek draw.</summary>
public sealed class CardCollectionTests
{
    [Fact]
    public void ACardCountsWhileItWasOpenedMoreOftenThanTheCollectionWasClaimed()
    {
        using var f = new RosterFixture();
        var player = f.S.Player;
        player.RecordCardOpened("e_hero_a");
        player.RecordCardOpened("e_hero_a");
        player.incrementCounter("e_card_pack_x_collection");
        // Two openings against one claim: 2 > 1, so the card counts, and the multi pack reads the
        // same counter as the plain one. The second claim makes it 2 against 2, which no longer
        // counts.
        Assert.True(CardCollectionPopup.isCardInCollection(GameContext.Of(f.S.Host), "e_hero_a", "e_card_pack_x_multi"));
        Assert.True(CardCollectionPopup.isCardInCollection(GameContext.Of(f.S.Host), "e_hero_a", "e_card_pack_x"));
        player.incrementCounter("e_card_pack_x_collection");
        Assert.False(CardCollectionPopup.isCardInCollection(GameContext.Of(f.S.Host), "e_hero_a", "e_card_pack_x"));
        Assert.False(CardCollectionPopup.isCardInCollection(GameContext.Of(f.S.Host), "e_hero_never", "e_card_pack_x"));
    }

    [Fact]
    public void ThePreviewDrawEndsWithDistinctHeroesEvenWhenARowAsksForMoreThanItsTableHolds()
    {
        var tables = new Dictionary<string, List<string>>
        {
            ["t1"] = ["a", "b", "c"],
            ["t2"] = ["c", "d", "d"],
        };
        // Each row names a table, how many heroes to draw and how many to hide. The second asks
        // for 9 from a table with two distinct names, and the third names a table that resolves to
        // an empty list and so adds nothing.
        var (drawn, hidden) = CardCollectionPopup.DrawPreview([("t1", 2, 1), ("t2", 9, 0), ("missing", 3, 3)], t => tables.GetValueOrDefault(t) ?? [], new Random(7));
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        // The second row takes what its table still holds once the first row's draws are out of it.
        Assert.Contains("c", drawn);
        Assert.Contains("d", drawn);
        // If c was among the first two draws, t2 has just d left and the total is 2 + 1 = 3;
        // otherwise c and d both remain and it is 2 + 2 = 4.
        Assert.Equal(drawn.Take(2).Contains("c") ? 3 : 4, drawn.Count);
        Assert.Single(hidden);
        Assert.Contains(hidden[0], tables["t1"]);
        // The last roll of a table can be drawn.
        var lasts = Enumerable.Range(0, 40).Select(seed => CardCollectionPopup.DrawPreview([("t1", 1, 0)], t => tables[t], new Random(seed)).Drawn[0]);
        // An upper bound one too low would leave c out for every seed, so one hit among the 40
        // seeds is enough.
        Assert.Contains("c", lasts);
    }
}
