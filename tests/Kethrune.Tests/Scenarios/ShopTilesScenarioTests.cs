using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Heroes.Reveal;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Every tab of the shop in the player's language, tile by tile: each shows its art, what it holds and its price; a
/// card pack whose heroes do not fit the library waits for the library's room before anything is asked or paid; the
/// drop rates stand by rarity; a gear pack is previewed, bought through the server and revealed. With KETHRUNE_SHOTS
/// set, pictures ("tiles-en-NN-*.png", "tiles-de-NN-*.png").
/// </summary>
public sealed class ShopTilesScenarioTests : IDisposable
{
    private const string Gems = "e_resource_premiumgem";
    private readonly LocalServerGame _game = new("kethrune-tiles-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private JsonObject StoredPlayer() => _game.StoredPlayer();

    private void Store(string path, string jsonValue)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, $path, json($value));";
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$value", jsonValue);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    // The player's commander at this level in the server's deck.
    private void CommanderAt(int level)
    {
        using var connection = _game.Server.Database.OpenConnection();
        long account;
        using (var find = connection.CreateCommand())
        {
            find.CommandText = "SELECT id FROM accounts WHERE platform_user_id = $u;";
            find.Parameters.AddWithValue("$u", GameState.Authentication?.PlatformUserId ?? "");
            account = (long)find.ExecuteScalar()!;
        }
        JsonObject deck;
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT deck_json FROM deck_state WHERE account_id = $a;";
            read.Parameters.AddWithValue("$a", account);
            deck = JsonNode.Parse((string)read.ExecuteScalar()!)!.AsObject();
        }
        var commander = Kethrune.DevServer.Shared.DeckCards.Commander(deck)!;
        commander["persistentData"] ??= new JsonObject();
        commander["persistentData"]!["LevelUp"] = new JsonObject { ["currentLevel"] = level, ["xpInLevel"] = 0 };
        using var write = connection.CreateCommand();
        write.CommandText = "UPDATE deck_state SET deck_json = $j WHERE account_id = $a;";
        write.Parameters.AddWithValue("$j", deck.ToJsonString());
        write.Parameters.AddWithValue("$a", account);
        Assert.Equal(1, write.ExecuteNonQuery());
    }

    private double StoredGems() => (double?)StoredPlayer()["wallet"]?[Gems] ?? 0;

    private static ShopEntry Entry(ShopPopup shop, string id) => shop.Entries.Single(e => e.ItemId == id);

    /// <summary>A tile shows a picture of what it sells, its name, its price and, for a pack or a bundle, what it holds.</summary>
    private static void TileIsFilled(ScenarioDriver p, ShopEntry e)
    {
        // The hero of the day stands as its figure, its portrait until then.
        if (e.Single != null) Assert.True(e.HeroFigure?.IsShown == true || e.Portrait!.ActiveInHierarchy, e.ItemId + " shows no hero");
        else
        {
            var art = e.gameObject.Find("PackArt") ?? e.gameObject.Find("ItemIcon");
            Assert.True(art is { ActiveInHierarchy: true }, e.ItemId + " shows no art");
            // Painted sprites, not the stand-ins.
            Assert.All(art!.GetComponentsInChildren<Kethrune.Engine.SpriteRenderer>(true), s =>
            {
                Assert.NotEqual("mystery", s.SpriteName);
                Assert.True(p.Host.Sprites.ContainsSprite(s.Collection!, s.SpriteName!), e.ItemId + " shows the missing sprite " + s.SpriteName);
            });
        }
        Assert.False(string.IsNullOrWhiteSpace(e.NameText!.text), e.ItemId + " has no name");
        Assert.False(string.IsNullOrWhiteSpace(e.PriceText!.text), e.ItemId + " has no price");
        // A gear pack above the commander's level says "Locked" where its price would stand.
        Assert.Contains(e.LevelLocked ? e.LockedText!.text : e.PriceText!.text, p.Texts());
        if (e.ContentsLine.Length > 0) Assert.Contains(e.ContentsLine, e.DetailText!.text);
        if (e.IsCardPack && !e.IsSinglePack || e.IsGearPack) Assert.NotEqual("", e.ContentsLine);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void EveryTabsTilesShowTheirArtContentsAndPriceAndPacksWaitForTheLibrarysRoom(string language)
    {
        _game.WalkTutorialMapThenRestart();
        Store("$.wallet.e_resource_coin", "5000");
        Store("$.wallet.e_resource_premiumgem", "3000");
        Store("$.events.e_events_marsh_resistance", "{\"status\": \"active\", \"time_started\": 0, \"extraData\": {}}");
        DeviceStore.Current.SetString("LANGUAGE", language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("tiles-" + language.ToLowerInvariant() + "-");
        var shop = OpenShopFromTown(p);

        foreach (var tab in new[] { ShopTabs.STOREFRONT, ShopTabs.TREASURES, ShopPopup.ITEMS, ShopPopup.HEROES, ShopPopup.GEAR })
        {
            ShowShopTab(p, shop, tab);
            for (int page = 0; page < shop.PageCount; page++)
            {
                if (page > 0)
                {
                    p.Tap(shop.NextPageButton!.gameObject);
                    p.Until(() => shop.Page == page, "page " + (page + 1));
                    p.Wait(0.3f);
                }
                Assert.NotEmpty(shop.Entries);
                Assert.All(shop.Entries, e => TileIsFilled(p, e));
                // The $19.99 product is the most popular, the $99.99 one the best value; no other carries a banner.
                foreach (var e in shop.Entries)
                {
                    string? flag = e.ItemId switch { "e_iap_gems_medium" => "marketflag_most_popular", "e_iap_gems_huge" => "marketflag_best_value", _ => null };
                    Assert.Equal(flag != null, e.FlagBanner is { ActiveInHierarchy: true });
                    if (flag != null) Assert.Contains(MarketTexts.Loc(flag), p.Texts());
                }
                Assert.Empty(p.RawKeys());
                p.CheckCovered(tab + " page " + (page + 1));
                p.Shot(tab.ToLowerInvariant() + (page > 0 ? "-" + (page + 1) : ""));
            }
        }

        // An offer's tile: the discount on its banner, its contents listed, its usual price struck through.
        ShowShopTab(p, shop, ShopTabs.TREASURES);
        var starter = Entry(shop, "e_lto_starter");
        Assert.Contains(MarketTexts.Amount(Gems, 3000), starter.ContentsLine);
        Assert.Contains(MarketTexts.Loc("shop_offer_discount", "percent", "50"), p.Texts());
        // A pack of several heroes: its heroes, their rarities, its price per hero and the buyer's gems.
        ShowShopTab(p, shop, ShopPopup.HEROES);
        var champion = Entry(shop, "e_card_pack_premium_multi");
        Assert.Contains(MarketTexts.Loc("shop_pack_heroes", "amount", "5"), champion.DetailText!.text);
        Assert.Contains(MarketTexts.Loc("shop_pack_per_hero", "price", MarketTexts.Amount(Gems, 140)), champion.DetailText.text);
        Assert.Contains(MarketTexts.Loc("shop_held", "amount", MarketTexts.Amount(Gems, 3000)), champion.DetailText.text);
        Assert.Equal(3, champion.gameObject.Find("PackArt")!.Children.Count);

        // The drop rates by rarity: one row each, rarest last, their chances the server's, summing to one.
        p.Tap(champion.RatesButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is DropRatePopup { Rates: not null }, "the drop rates");
        p.Wait(0.3f);
        var rates = (DropRatePopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(new[] { QZ.Loc("rarity_Uncommon", "Cards"), QZ.Loc("rarity_Rare", "Cards"), QZ.Loc("rarity_Epic", "Cards") }, rates.Rows.Select(r => r.Rarity));
        Assert.Equal(new[] { 5, 4, 3 }, rates.Rows.Select(r => r.Heroes));
        Assert.Equal(1.0, rates.Rows.Sum(r => r.Chance), 9);
        Assert.Contains(DropRatePopup.Percent(5.0 / 12), p.Texts());
        Assert.Empty(p.RawKeys());
        p.CheckCovered("drop rates");
        p.Shot("drop-rates");
        rates.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.5f);

        // A pack's collection from its tile: the heroes to collect and the reward for all of them.
        Assert.Equal(MarketTexts.Loc("card_collection_string"), UIFactory.LabelOf(Entry(shop, "e_card_pack_premium_multi").PreviewButton!.gameObject)!.text);
        p.Tap(Entry(shop, "e_card_pack_premium_multi").PreviewButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is CardCollectionPopup, "the pack's collection");
        var collection = (CardCollectionPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(0.5f);
        Assert.False(collection.IsPreview);
        Assert.Equal(12, collection.Anchors.Count);
        Assert.NotNull(collection.characterAnimationComponent);
        Assert.Empty(p.RawKeys());
        p.Shot("pack-collection");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        // A pack without a collection shows a sneak peek drawn from its loot table, the same each time this run.
        var rarePack = Entry(shop, "e_card_pack_tier_3");
        Assert.Equal(MarketTexts.Loc("shop_pack_preview"), UIFactory.LabelOf(rarePack.PreviewButton!.gameObject)!.text);
        p.Tap(rarePack.PreviewButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is CardCollectionPopup, "the pack's preview");
        var peek = (CardCollectionPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(0.5f);
        Assert.True(peek.IsPreview);
        Assert.Equal(6, peek.CardsInCollection.Distinct().Count());
        Assert.Equal(2, peek.Anchors.Count(a => a.Silhouette));
        var drawn = peek.CardsInCollection.ToList();
        Assert.Contains(QZ.Loc("card_preview_sneak", "Cards"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("pack-preview");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Tap(Entry(shop, "e_card_pack_tier_3").PreviewButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is CardCollectionPopup, "the pack's preview again");
        Assert.Equal(drawn, ((CardCollectionPopup)PopupManager.Instance.CurrentPopup!).CardsInCollection);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");

        // A library without room for the pack's five heroes: its expansion is offered, nothing is asked of the server.
        int cards = GameState.Deck!.CardCount;
        Store("$.wallet.e_resource_library_capacity", (cards + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameState.Player!._setResourceRaw(Kethrune.Player.Deck.LIBRARY_CAPACITY, cards + 2);
        // The page is laid out again once the drop rates close: the tile is looked up afresh.
        p.Tap(Entry(shop, "e_card_pack_premium_multi").BuyButton!.gameObject);
        p.Wait(1f);
        Assert.True(PopupManager.Instance.GetShownPopup<ImpulseBuyPopup>() != null, "no library expansion; shown: " + PopupManager.Instance.CurrentPopup?.PopupName
            + ", " + GameState.Deck!.CardCount + " cards, room " + GameState.Player!.GetResourceValue(Kethrune.Player.Deck.LIBRARY_CAPACITY) + "; " + string.Join(" | ", p.Texts().TakeLast(30)));
        p.Wait(0.3f);
        Assert.Contains(MarketTexts.Loc("expand_library_standard_title"), p.Texts());
        Assert.Null(PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>());
        Assert.Empty(p.RawKeys());
        p.Shot("library-full");
        p.Tap(PopupManager.Instance.GetShownPopup<ImpulseBuyPopup>()!.gameObject, "CloseButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        Flush(p);
        Assert.False(PopupManager.Instance.CurrentPopup is HeroRevealPopup);
        Assert.Equal(cards, GameState.Deck!.CardCount);
        Assert.Equal(3000, GameState.Player!.GetResourceValue(Gems));
        Assert.Equal(3000, StoredGems());

        // Below the event gear pack's level its tile is locked: no price, its art greyed, and a tap says why.
        ShowShopTab(p, shop, ShopPopup.GEAR);
        var locked = Entry(shop, "e_gearpack_event");
        Assert.True(GameState.Deck!.CommanderLevel < locked.MinimumLevel);
        Assert.Equal(5, locked.MinimumLevel);
        p.Wait(0.3f);
        Assert.True(locked.LockedText!.gameObject.ActiveInHierarchy);
        Assert.False(locked.PriceText!.gameObject.ActiveInHierarchy);
        Assert.Contains(QZ.Loc("shop_item_locked", LangConstants.GENERAL_SHEET), p.Texts());
        Assert.True(locked.gameObject.Find("PackArt")!.GetComponentsInChildren<SpriteDrawable>().All(sp => sp.IsGrayedOut()));
        Assert.True(Entry(shop, "e_gearpack_basic").PriceText!.gameObject.ActiveInHierarchy);
        p.Tap(locked.BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is OKPopupBehavior, "the level's message");
        p.Wait(0.3f);
        var level = (OKPopupBehavior)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(QZ.LocWithParams("shop_gear_errorBody_LevelRequirement", LangConstants.GENERAL_SHEET, [new("level", "5")]), level.BodyText);
        Assert.Empty(p.RawKeys());
        p.Shot("gear-locked");
        p.Tap(level.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        Flush(p);
        Assert.Equal(3000, StoredGems());

        // The commander reaches level 5, on the server and on the device: the pack is sold.
        CommanderAt(5);
        Kethrune.Content.GameObjectExtensions.GetData(GameState.Deck!.Commander)!.LevelUp.currentLevel = 5;
        locked.Refresh();
        Assert.False(locked.LockedText.gameObject.ActiveInHierarchy);
        Assert.True(locked.PriceText.gameObject.ActiveInHierarchy);

        // A gear pack previewed: example items, nothing bought.
        p.Wait(0.6f);
        Assert.False(locked.LevelLocked);
        Assert.True(locked.InfoButton!.GetComponent<Kethrune.Engine.BoxCollider2D>()!.enabled);
        p.Tap(Entry(shop, "e_gearpack_event").InfoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is GearRevealPopup { IsPreviewOnly: true }, "the gear pack's preview (" + PopupManager.Instance.CurrentPopup?.PopupName + ")");
        p.Wait(0.5f);
        var preview = (GearRevealPopup)PopupManager.Instance.CurrentPopup!;
        Assert.NotEmpty(preview.ItemIds);
        Assert.All(preview.ItemIds, id => Assert.Contains(GearText.NameOf(id), p.Texts()));
        // The pack's lines for its kind and its price, over the examples.
        foreach (var key in new[] { "gearpack_preview_header1_gear", "gearpack_preview_header2_gear", "gearpack_preview_header3_gear", "gearpack_preview_sneak_gear" })
            Assert.Contains(QZ.Loc(key), p.Texts());
        Assert.Contains(QZ.LocWithParams("gearpack_preview_price", [new("price", MarketTexts.Amount(Gems, 150))]), p.Texts());
        Assert.Empty(p.RawKeys());
        p.CheckCovered("the gear preview");
        p.Shot("gear-preview");
        preview.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.5f);
        Flush(p);
        Assert.Equal(3000, StoredGems());

        // Bought at its price in gems after the confirmation, charged by the server and revealed.
        p.Tap(Entry(shop, "e_gearpack_event").BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>() != null, "the confirmation");
        p.Wait(0.3f);
        p.Tap(PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>()!.gameObject, "PurchaseButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is GearRevealPopup { IsPreviewOnly: false, ItemIds.Count: > 0 }, "the gear reveal");
        Flush(p);
        p.Wait(1.5f);
        Assert.Equal(3000 - 150, StoredGems());
        Assert.Equal(3000 - 150, GameState.Player!.GetResourceValue(Gems));
        // The chest burst open in its rays; each item in its rarity's frame with its name; another pack offered.
        var reveal = (GearRevealPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal("gear_chest_open", reveal.ChestSprite!.SpriteName);
        Assert.True(reveal.Rays!.ActiveInHierarchy);
        Assert.All(reveal.ItemIds, id => Assert.Contains(GearText.NameOf(id), p.Texts()));
        Assert.All(reveal.Icons, i => Assert.StartsWith("frame_", i.GetComponent<GameButton>()!.buttonUpSprite));
        p.Until(() => reveal.BuyMoreButton!.ActiveInHierarchy, "another pack offered");
        Assert.Contains(QZ.LocWithParams("gearpack_open_another", [new("price", MarketTexts.Amount(Gems, 150))]), p.Texts());
        Assert.Empty(p.RawKeys());
        p.CheckCovered("the gear reveal");
        p.Shot("gear-revealed");

        // Another one from the reveal asks for the gems first, as the tile does: declined, nothing is charged.
        p.Tap(reveal.BuyMoreButton!);
        p.Until(() => PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>() != null, "the confirmation of another pack");
        p.Wait(0.3f);
        Assert.Equal(1, reveal.Openings);
        p.Shot("gear-another-asked");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>() == null, "the confirmation declined");
        Flush(p);
        Assert.Equal((1, 3000 - 150), (reveal.Openings, StoredGems()));
        // Confirmed: charged by the server once more, its items revealed in place of the first.
        p.Tap(reveal.BuyMoreButton!);
        p.Until(() => PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>() != null, "the confirmation of another pack");
        p.Wait(0.3f);
        p.Tap(PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>()!.gameObject, "PurchaseButton");
        p.Until(() => reveal.Openings == 2 && reveal.ItemIds.Count > 0, "the second pack's items");
        Flush(p);
        p.Wait(1.5f);
        Assert.Equal(3000 - 300, StoredGems());
        Assert.Equal(3000 - 300, GameState.Player!.GetResourceValue(Gems));
        Assert.Equal(reveal.ItemIds.Count, reveal.Icons.Count);
        p.Shot("gear-revealed-again");

        // Back on the shelf: every tile reads the wallet as it is, the pack just bought and its neighbours alike,
        // whichever screen changed it.
        reveal.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop after the reveal");
        GameState.Player!._setResourceRaw("e_resource_coin", 1155);
        p.Wait(0.3f);
        var held = shop.Entries.Where(e => e.HeldResource != null).ToList();
        Assert.Contains(held, e => e.HeldResource == "e_resource_coin");
        Assert.All(held, e => Assert.Contains(ShopTileArt.Holdings(GameContext.Of(GameServices.Registry), e), e.DetailText!.text));
        p.Shot("shelf-after-purchase");
    }
}
