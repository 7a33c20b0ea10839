/*
 * Checks the shop's shelf, schedule and price rules against a small set of JSON templates held in
 * the class, so an expected value can be traced to a literal here. PlayerTestState loads the
 * templates, and Config and Market fetch the components under test from them. Rules that depend on
 * time are given an explicit moment, or have the test clocks set for them. ApplyExpiries and
 * LoadLiveData change the loaded components in place, so the order of calls within a test matters.
 * xUnit builds a new instance of the class for each test, which keeps those changes from reaching
 * the next one.
 */
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Shop;

/// <summary>
/// The shelves: the single-hero schedule read in UTC, the shelves' versions and end dates, the event packs merged into
/// the card-pack shelf, the usual price of an offer and the "new" mark's seven days.
/// </summary>
public sealed class ShopShelfTests : IDisposable
{
    /// <summary>
    /// The tests below rely on the exact shape of this data: shelves carry each other's version
    /// keys, Treasure has no Contents, e_item_limited has two time limits while e_item_plain has no
    /// requirements, and the card-pack shelf lists three packs in a set order. Changing an entry
    /// shifts the counts and orders they expect.
    /// </summary>
    private static readonly string[] Templates =
    {
        """{"name": "e_hero_rare_two", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 32}}}""",
        """{"name": "e_hero_mythic", "tags": ["card", "hero"], "components": {"Statistics": {"Rarity": 61}}}""",
        """{"name": "e_item_plain", "components": {"Market": {"Costs": {"Purchase": []}}}}""",
        """{"name": "e_item_limited", "components": {"Market": {"Costs": {"Purchase": []}, "Requirements": {"Visible": [{"Type": "CounterRequirement", "CounterName": "seen", "CheckType": ">=", "Value": 0}, {"Type": "TimestampRequirement", "CheckType": "<=", "Value": 1}, {"Type": "TimestampRequirement", "CheckType": "<=", "Value": 2}]}}}}""",
        """{"name": "e_pack_first", "tags": ["cardpack"], "components": {"Market": {}, "CardPack": {}}}""",
        """{"name": "e_pack_rest", "tags": ["cardpack"], "components": {"Market": {}, "CardPack": {}}}""",
        """{"name": "e_pack_event_a", "tags": ["cardpack"], "components": {"Market": {}, "CardPack": {}}}""",
        """{"name": "e_pack_event_b", "tags": ["cardpack"], "components": {"Market": {}, "CardPack": {}}}""",
        """{"name": "e_pack_generic", "tags": ["cardpack"], "components": {"Market": {}, "CardPack": {"IsGeneric": true, "Contents": [{"LootTable": "a", "Quantity": 3}, {"LootTable": "b"}]}}}""",
        """{"name": "e_card_pack_social", "tags": ["cardpack"], "components": {"Market": {}, "CardPack": {}}}""",
        """{"name": "e_shop_configuration", "tags": ["system"], "components": {"ShopConfiguration": {"Shelves": { "Consumables": {"Contents": [{"Item": "e_item_plain", "NewTime": "00:00:00 01/01/2026"}, {"Item": "e_item_limited", "ExpiresOn": "never"}], "ShopTreasureCategoryVersion": 9, "ShopItemCategoryVersion": 3}, "GearPacks": {"Contents": [{"Item": "e_item_plain", "ExpiresOn": "12:00:00 11/14/2023"}], "ShopGearCategoryVersion": 2}, "Treasure": {"ShopHeroCategoryVersion": 7}, "CardPacks": {"Contents": [{"Item": "e_pack_first"}, {"Item": "e_card_pack_social"}, {"Item": "e_pack_rest"}]}}}}}""",
    };

    private readonly PlayerTestState _s = new(Templates);

    public void Dispose() => _s.Dispose();

    private ShopConfigurationComponent Config => _s.Templates.getEntityTemplateByName(ShopConfigurationComponent.TEMPLATE)!.GetComponent<ShopConfigurationComponent>()!;

    /// <summary>
    /// Gives null both for an id without a template and for a template without a Market, which lets
    /// the pack test use it to tell real packs from unknown ids.
    /// </summary>
    private MarketComponent? Market(string id) => _s.Templates.getEntityTemplateByName(id, true)?.GetComponent<MarketComponent>();

    /// <summary>
    /// A null argument leaves its key out altogether, so the schedule meets a missing key and not a
    /// null value. The price is stored as a double, and 0 is written like any other price.
    /// </summary>
    private static Dictionary<string, object?> Entry(string id, string? start, string? end, int? price = null)
    {
        var e = new Dictionary<string, object?> { ["ID"] = id };
        if (start != null) e["startTime"] = start;
        if (end != null) e["endTime"] = end;
        if (price != null) e["priceOverride"] = (double)price;
        return e;
    }

    /// <summary>
    /// The zero offset makes the moment UTC whatever zone the test machine runs in; local time here
    /// would hide or fake a zone shift in the schedule.
    /// </summary>
    private static double Ms(int y, int mo, int d, int h = 0) => new DateTimeOffset(y, mo, d, h, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void TheScheduleIsReadInUtcAndTheFirstOfferWhosePeriodHoldsNowIsInForce()
    {
        var manager = new CardPackSingleManager();
        // Of the five items three are kept: the one without an end and the bare string are
        // dropped, while the one whose end is unreadable stays in the list and so becomes index 2.
        manager.InitializeSchedule(new Dictionary<string, object?>
        {
            ["Schedule"] = new List<object?>
            {
                Entry("e_hero_rare_two", "00:00:00 6/1/2016", "00:00:00 6/3/2016"),
                Entry("e_hero_mythic", "00:00:00 6/2/2016", "00:00:00 6/4/2016", price: 0),
                Entry("e_hero_no_end", "00:00:00 6/1/2016", null),
                Entry("e_hero_bad_end", "00:00:00 6/1/2016", "tomorrow"),
                "not an entry",
            },
        }, Ms(2016, 6, 1));
        // Midnight of 1 June is midnight UTC, with no zone shift; entries without an end are dropped.
        Assert.Equal(3, manager.CardSchedule.Count);
        Assert.Equal(Ms(2016, 6, 1), manager.CardSchedule[0].StartTime);
        // The schedule was initialised at exactly the first entry's start, so this also shows that
        // the start moment is inclusive.
        Assert.Equal("e_hero_rare_two", manager.ActiveCard?.EntityTemplateID);

        // Each row refreshes the same manager at another moment, covering the time before any
        // offer, the overlap on 2 June, the last millisecond of the first offer, its end, and the
        // end of the second.
        foreach (var (now, active) in new (double, string?)[]
        {
            (Ms(2016, 5, 31, 23), null),
            (Ms(2016, 6, 2, 12), "e_hero_rare_two"),       // both run: the earlier listed wins
            (Ms(2016, 6, 3) - 1, "e_hero_rare_two"),
            (Ms(2016, 6, 3), "e_hero_mythic"),             // its end is exclusive
            (Ms(2016, 6, 4), null),
        })
            Assert.Equal(active, manager.RefreshActiveCard(now)?.EntityTemplateID);

        // An end that cannot be read keeps the offer from ever being in force.
        Assert.False(manager.CardSchedule[2].ActiveAt(Ms(2016, 6, 1, 1)));
    }

    /// <summary>
    /// The price is settled in three steps: a fixed price if there is one, then the tuning's entry
    /// for the hero's rarity, then 1.
    /// </summary>
    [Fact]
    public void AnOffersPriceIsItsFixedPriceElseTheTuningsForTheHerosRarityElseOne()
    {
        var tuning = new Dictionary<string, int> { ["Rare 2"] = 200 };
        // A PriceOverride of -1 means no fixed price. Zero can't serve for that, because an offer
        // fixed at 0 must cost 0 and not fall back to the tuning.
        CardPackSingle Card(string hero, int price = -1) => new() { EntityTemplateID = hero, PriceOverride = price };
        // Rarity 32 is looked up as "Rare 2", which gives 200. The mythic hero's rarity, 61, has
        // no entry in this table and so costs 1.
        Assert.Equal(200, CardPackSingleManager.PriceOf(ServiceLocator.EntityTemplates, Card("e_hero_rare_two"), tuning));
        Assert.Equal(0, CardPackSingleManager.PriceOf(ServiceLocator.EntityTemplates, Card("e_hero_rare_two", 0), tuning));
        Assert.Equal(1, CardPackSingleManager.PriceOf(ServiceLocator.EntityTemplates, Card("e_hero_mythic"), tuning));
        // A rarity outside the three shown takes the rare look.
        Assert.Equal("Rare", CardPackSingleManager.RarityWord(ServiceLocator.EntityTemplates, Card("e_hero_mythic")));
    }

    /// <summary>
    /// Consumables also carries a treasure version of 9 and Treasure a hero version of 7. Both must
    /// be ignored, so the treasure and hero versions stay 0 while items read 3 and gear reads 2.
    /// </summary>
    [Fact]
    public void EachShelfsVersionComesOnlyFromItsOwnKey()
    {
        var c = Config;
        Assert.Equal(3, c.ShopItemCategoryVersion);
        Assert.Equal(2, c.ShopGearCategoryVersion);
        Assert.Equal(0, c.ShopTreasureCategoryVersion);
        Assert.Equal(0, c.ShopHeroCategoryVersion);
        // The Treasure shelf has no Contents key in its data, yet its list must be empty and not
        // null, so that callers can loop over it.
        Assert.Empty(c.GetShelfData(ShopConfigurationComponent.SHELF_TREASURES)!.Contents);

        // The player's flag below the shelf's version marks it new until the shelf is seen.
        GameModules.Context.ApplyToRootScene(_s.Host);
        // With no flag stored the player is below version 3, so items are new. Treasures are at
        // version 0, which leaves nothing to be below. Raising the item flag to 3 makes it equal,
        // and equal is no longer new.
        Assert.True(_s.Player.HasNewItemsInShop());
        Assert.False(_s.Player.HasNewTreasuresInShop());
        _s.Player.setFlag("ShopItemCategoryVersion", 3);
        Assert.False(_s.Player.HasNewItemsInShop());
    }

    [Fact]
    public void AShelfsEndDateHidesItsItemAfterThatMomentAndNeverTakesOnlyTheFirstTimeLimitAway()
    {
        Config.ApplyExpiries(Market);
        // "never": the first time limit goes, the other conditions stay.
        var limited = Market("e_item_limited")!.Requirements.GetRequirementSetByName("Visible")!.Requirements;
        // The item started with a counter condition and two time limits, 1 and 2. Only the limit
        // of 1 is removed, so the survivor at index 1 must hold the value 2.
        Assert.Equal(new[] { "CounterRequirement", "TimestampRequirement" }, limited.Select(r => r.Type));
        Assert.Equal(2, limited[1].Value);

        // A date for an item with no visibility set gives it one: visible up to and at the moment, hidden after.
        var plain = Market("e_item_plain")!;
        // The item stands on two shelves, but only its GearPacks entry has an end date, so exactly
        // one requirement set is created.
        var set = Assert.Single(plain.Requirements.RequirementsByName);
        Assert.Equal(("Visible", "<="), (set.RequirementName, Assert.Single(set.Requirements).CheckType));
        double end = Ms(2023, 11, 14, 12);
        foreach (var (now, visible) in new[] { (end - 1000, true), (end, true), (end + 1000, false) })
        {
            // The client clock and the server time are both moved to the same moment, with the
            // timers updated after each, so the visibility check is not judged by a time left over
            // from the previous row.
            _s.ClientMs = (long)now;
            _s.Time.updateTimers();
            _s.Time.serverAbsoluteTimeInMilliseconds = now;
            _s.Time.updateTimers();
            Assert.Equal(visible, plain.VisibleRequirementsMet);
        }

        // Applied once: a second pass adds nothing.
        Config.ApplyExpiries(Market);
        Assert.Single(plain.Requirements.RequirementsByName);
    }

    [Fact]
    public void TheEventsPacksAndTheGenericPacksJoinTheCardPackShelfOnceAndRetiredPacksLeaveIt()
    {
        var c = Config;
        // The first loot table gives 3 cards and the second, which states no quantity, counts as
        // 1.
        Assert.Equal(4, _s.Templates.getEntityTemplateByName("e_pack_generic")!.GetComponent<CardPackComponent>()!.Quantity);
        // e_unknown_pack has no template, so this check keeps it off the shelf although event B
        // names it.
        bool IsPack(string id) => Market(id) != null;
        // Events in the order A then B, each with a primary pack: B's stands second, A's third.
        c.LoadLiveData(new (string?, string?)[] { ("e_pack_event_a", null), ("e_pack_event_b", "e_unknown_pack") }, new[] { "e_pack_generic", "e_pack_event_a" }, IsPack);
        string?[] Shelf() => c.GetShelfData(ShopConfigurationComponent.SHELF_CARDPACKS)!.Contents.Select(e => e.EntityId).ToArray();
        // The live packs go in behind the shelf's first pack, with the generic pack ahead of the
        // events and the later event ahead of the earlier. e_pack_event_a is named both by an
        // event and in the generic list but appears once, and e_card_pack_social is gone.
        Assert.Equal(new[] { "e_pack_first", "e_pack_generic", "e_pack_event_b", "e_pack_event_a", "e_pack_rest" }, Shelf());

        // e_pack_rest is already on the shelf, so it is not added again, and the packs merged by
        // the first call stay: the length remains 5.
        c.LoadLiveData(new (string?, string?)[] { ("e_pack_rest", null) }, Array.Empty<string>(), IsPack);
        Assert.Equal(5, Shelf().Length);
    }

    /// <summary>
    /// The comparison is strict, so an entry ends only once its date is past. A missing date or
    /// "never" sets no end, but text that can't be read ends the sale at once.
    /// </summary>
    [Theory]
    [InlineData("never", false)]
    [InlineData(null, false)]
    [InlineData("12:00:00 11/14/2023", false)]  // the end moment itself still sells
    [InlineData("11:59:59 11/14/2023", true)]
    [InlineData("soon", true)]                   // unreadable: long past
    public void AnEntrysOwnEndDateEndsItsSale(string? expiresOn, bool ended) =>
        Assert.Equal(ended, ShopConfigurationComponent.Ended(expiresOn, Ms(2023, 11, 14, 12)));

    /// <summary>
    /// Dividing out the discount gives 4.99 / 0.5 = 9.98 and 19.99 / 0.25 = 79.96, yet 9.99 and
    /// 79.99 are expected: one cent under the whole amounts 10 and 80. The currency sign's place
    /// and the decimal comma are kept. With no discount or no readable number the result is empty.
    /// </summary>
    [Theory]
    [InlineData("$4.99", 50, "$9.99")]
    [InlineData("$4.99", 0, "")]
    [InlineData("4,99 €", 50, "9,99 €")]
    [InlineData("$19.99", 75, "$79.99")]
    [InlineData("free", 50, "")]
    [InlineData("", 50, "")]
    public void TheUsualPriceIsThePriceBeforeTheDiscountLessOneCent(string price, double discount, string usual) =>
        Assert.Equal(usual, OfferPrices.UsualPrice(price, discount));

    /// <summary>
    /// The window is open at its far end: one minute short of seven days is still new, exactly
    /// seven days is not. An entry without a date is never new.
    /// </summary>
    [Fact]
    public void AnEntryIsNewForSevenDaysFromItsDateAndWhileItsDateIsAhead()
    {
        var now = new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
        Assert.True(ShopEntry.IsNew(now.AddDays(-7).AddMinutes(1), now));
        Assert.False(ShopEntry.IsNew(now.AddDays(-7), now));
        Assert.True(ShopEntry.IsNew(now.AddDays(1), now));
        Assert.False(ShopEntry.IsNew(null, now));
    }
}
