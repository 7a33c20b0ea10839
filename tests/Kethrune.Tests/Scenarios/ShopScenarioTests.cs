using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Heroes.Reveal;
using Kethrune.Shell;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The shop through the running game against the local server: the town's shop door opens it on its featured page
/// with the server's offer and its countdown, each tab lists its shelf, a gem bundle is paid with a receipt the server
/// issues and redeems, a card pack is bought and opened on the server into heroes the reveal shows, the drop rates are
/// the server's table, and a gear pack opens in the gear reveal. With KETHRUNE_SHOTS set, pictures ("shop-NN-*.png").
/// </summary>
[LongScenario(Longest = true)]
public sealed class ShopScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-shop-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private JsonObject StoredPlayer() => _game.StoredPlayer();

    private void SetStoredWallet(string resource, double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + resource + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private void SetStoredJson(string path, string json)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '" + path + "', json($json));";
        command.Parameters.AddWithValue("$json", json);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static double StoredWallet(JsonObject player, string resource) => (double?)player["wallet"]?[resource] ?? 0;

    private static ConfirmPurchasePopupBehavior ConfirmShown(ScenarioDriver p)
    {
        p.Until(() => PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>() != null, "the confirmation");
        p.Wait(0.3f);
        return PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>()!;
    }

    private static ShopEntry Entry(ShopPopup shop, string id) => shop.Entries.Single(e => e.ItemId == id);

    [Fact]
    public void TheShopFromTheTownSellsBundlesPacksAndGearThroughTheServer()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_coin", 5000);
        SetStoredWallet("e_resource_premiumgem", 1000);
        using var p = new ScenarioDriver("shop-");
        // The shop's door carries its "new" mark while some shelf has a version this player has not seen.
        var town = TownPastItsFirstVisit(p);
        Assert.True(town.TownElements!.ShopBadgeNewIcon!.ActiveInHierarchy);
        var shop = OpenShopFromTown(p);

        // The featured page: the server's offer with its time left, and the cheapest bundles.
        Assert.Equal(ShopTabs.STOREFRONT, shop.Tab);
        var offer = Entry(shop, "e_lto_starter");
        Assert.InRange(OfferManager.SecondsLeft(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_lto_starter"), 3 * 86400 - 600, 3 * 86400);
        Assert.Contains(p.Texts(), t => offer.DetailText!.text.Contains(t) && t.StartsWith(MarketTexts.Loc("shop_offer_ends", "time", "").Trim(), StringComparison.Ordinal));
        Assert.Contains(MarketTexts.Loc("entity_e_lto_starter_MarketName"), p.Texts());
        // Its usual price, struck through, beside the price paid: $9.99 at half off was $19.99.
        Assert.Equal("$9.99", offer.PriceText!.text);
        Assert.Equal("$19.99", offer.UsualPriceText!.text);
        Assert.True(offer.StrikeLine!.ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        p.Shot("storefront");
        // Beside the featured column, a tile a shelf with its name, what it sells and its mark: the page is full.
        string[] shelves = [ShopTabs.TREASURES, ShopPopup.ITEMS, ShopPopup.HEROES, ShopPopup.GEAR];
        float featuredRight = shop.Entries.Max(e => e.transform.Position.X) + 170;
        foreach (var tab in shelves)
        {
            var tile = shop.ShelfButtons[tab].gameObject;
            Assert.True(tile.ActiveInHierarchy, tab);
            Assert.True(tile.Transform.Position.X - 170 > featuredRight, tab + "'s tile stands over the featured column");
            // Drawn, each a line or more of its own (a long description wraps).
            foreach (var line in new[] { "Name", "Description" })
            {
                var text = tile.Find(line)!;
                Assert.False(string.IsNullOrWhiteSpace(text.GetComponent<GameTextMesh>()!.text), tab + " " + line);
                Assert.Contains(p.Input.LastFrame, c => c.Kind == Kethrune.Engine.DrawKind.Text && (c.Source == text || c.Source?.Parent == text) && !string.IsNullOrWhiteSpace(c.Text));
            }
            Assert.True(shop.ShelfBadges[tab].ActiveInHierarchy, tab);
        }
        p.CheckCovered("the featured page");
        // A shelf's tile opens its tab, and the tiles stay on the featured page.
        p.Tap(shop.ShelfButtons[ShopPopup.ITEMS].gameObject);
        p.Until(() => shop.Tab == ShopPopup.ITEMS, "the items from their tile");
        Assert.False(shop.ShelfContainer!.ActiveInHierarchy);
        ShowShopTab(p, shop, ShopTabs.STOREFRONT);

        // Every shelf has a version this new player has not seen: each tab carries its mark until it is opened.
        Assert.All(new[] { ShopTabs.TREASURES, ShopPopup.HEROES, ShopPopup.GEAR }, t => Assert.True(shop.TabBadges[t].ActiveInHierarchy, t));
        foreach (var (tab, first) in new[] { (ShopTabs.TREASURES, "e_lto_starter"), (ShopPopup.ITEMS, "e_resource_minorhealpotion"), (ShopPopup.HEROES, "e_card_pack_basic"), (ShopPopup.GEAR, "e_gearpack_basic") })
        {
            ShowShopTab(p, shop, tab);
            Assert.Equal(first, shop.Entries[0].ItemId);
            // An entry is marked new for a week from its shelf date.
            Assert.All(shop.Entries, e => Assert.Equal(ShopEntry.IsNew(e.NewTime, DateTime.UtcNow), e.NewBadge!.ActiveInHierarchy));
            // An item whose shelf entry has an end date says how long it stays.
            if (tab == ShopPopup.ITEMS)
                Assert.Contains(MarketTexts.Loc("shop_offer_ends", "time", "").Trim(), Entry(shop, "e_resource_revivescroll_r2").DetailText!.text);
            Assert.Contains(shop.Entries[0].NameText!.text, p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot(tab.ToLowerInvariant());
        }
        Assert.All(shop.TabBadges.Values, b => Assert.False(b.ActiveInHierarchy));
        Assert.All(shop.ShelfBadges.Values, b => Assert.False(b.ActiveSelf));
        Flush(p);
        Assert.Equal(1, (double?)StoredPlayer()["flags"]?["ShopGearCategoryVersion"]);

        // A gem bundle: paid on the local store's payment screen, at the server's price; cancelled, nothing is bought.
        ShowShopTab(p, shop, ShopTabs.TREASURES);
        p.Tap(Entry(shop, "e_iap_gems_small").BuyButton!.gameObject);
        PayOnTheStoreScreen(p, pay: false);
        p.Until(() => shop.StatusText!.text == MarketTexts.Loc("shop_payment_cancelled"), "the cancelled payment");
        Flush(p);
        Assert.Equal(1000, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        Assert.False(StoredPlayer().ContainsKey("transactionHistory"));
        // Paid: the server issues the receipt for that payment and grants the bundle, once.
        p.Tap(Entry(shop, "e_iap_gems_small").BuyButton!.gameObject);
        var shown = PayOnTheStoreScreen(p, shot: "payment");
        Assert.Contains(MarketTexts.Loc("store_pay_confirm", "price", "$4.99"), shown);
        p.Until(() => GameState.Player!.GetResourceValue("e_resource_premiumgem") == 1500, "the bundle's gems");
        Flush(p);
        Assert.Contains(MarketTexts.Loc("shop_purchase_done"), p.Texts());
        // The bundle's gems fly up once the server has granted them.
        Assert.Contains("+" + MarketTexts.Amount("e_resource_premiumgem", 500), p.Texts());
        // From the bought tile, on a plate of its own, not over the tile beside it.
        var fly = p.Input.LastFrame.First(c => c.Kind == DrawKind.Text && c.Text == "+" + MarketTexts.Amount("e_resource_premiumgem", 500));
        var bought = Entry(shop, "e_iap_gems_small").gameObject.Transform.Position;
        float middle = (fly.P0.X + fly.P2.X) / 2;
        Assert.True(MathF.Abs(middle - (640 + bought.X)) < 60, $"the fly-up at {middle} rises away from its tile at {640 + bought.X}");
        float mid = (fly.P0.Y + fly.P2.Y) / 2;
        Assert.Contains(p.Input.LastFrame, c => c.Kind == DrawKind.Quad && c.ObjectName == "Backing" && c.Camera == fly.Camera
            && MathF.Min(c.P0.X, c.P2.X) < middle && MathF.Max(c.P0.X, c.P2.X) > middle && MathF.Min(c.P0.Y, c.P2.Y) < mid && MathF.Max(c.P0.Y, c.P2.Y) > mid);
        var stored = StoredPlayer();
        Assert.Equal(1500, StoredWallet(stored, "e_resource_premiumgem"));
        Assert.Single(stored["transactionHistory"]!.AsArray());
        Assert.False(DeviceStore.Current.HasKey(LocalStoreIAPManager.PENDING_KEY));
        p.Shot("bundle-bought");
        p.Wait(1.5f);

        // A consumable at the server's market price.
        ShowShopTab(p, shop, ShopPopup.ITEMS);
        double potions = GameState.Player!.GetResourceValue("e_resource_minorhealpotion");
        p.Tap(Entry(shop, "e_resource_minorhealpotion").BuyButton!.gameObject);
        // A gem price is asked about first; cancelling buys nothing.
        var confirm = ConfirmShown(p);
        Assert.Contains(ShopEntry.NameOf("e_resource_minorhealpotion") + "!", p.Texts());
        p.Shot("potion-confirm");
        p.Tap(confirm.gameObject, "CloseButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        Assert.Equal(potions, GameState.Player!.GetResourceValue("e_resource_minorhealpotion"));
        p.Tap(Entry(shop, "e_resource_minorhealpotion").BuyButton!.gameObject);
        p.Tap(ConfirmShown(p).gameObject, "PurchaseButton");
        p.Until(() => GameState.Player!.GetResourceValue("e_resource_minorhealpotion") == potions + 1, "the potion");
        // What was bought rises from the middle of the screen.
        p.Until(() => p.Texts().Contains("+1 " + MarketTexts.ResourceName("e_resource_minorhealpotion")), "the potion's fly-up");
        p.Shot("potion-flyup");
        Flush(p);
        Assert.Equal(1498, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal(1498, StoredWallet(StoredPlayer(), "e_resource_premiumgem"));

        // The drop rates of a pack: the server's table, every hero of its pool.
        ShowShopTab(p, shop, ShopPopup.HEROES);
        p.Tap(Entry(shop, "e_card_pack_premium_multi").RatesButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is DropRatePopup { Rates: not null }, "the drop rates");
        var rates = ((DropRatePopup)PopupManager.Instance.CurrentPopup!).Rates!;
        Assert.Equal(12, rates.Count);
        Assert.All(rates.Values, r => Assert.Equal(1.0 / 12, r, 9));
        Assert.Empty(p.RawKeys());
        p.Shot("drop-rates");
        PopupManager.Instance.CurrentPopup!.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.5f);

        // A card pack: charged and rolled on the server once, its hero on the bench and revealed.
        int bench = GameState.Deck!.Bench.Count;
        p.Tap(Entry(shop, "e_card_pack_basic").BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup, "the reveal (shop says: " + shop.StatusText!.text + ")");
        p.Until(() => GameState.Deck!.Bench.Count == bench + 1, "the pack's hero");
        Flush(p);
        p.Wait(1f);
        Assert.Equal(4700, GameState.Player!.GetResourceValue("e_resource_coin"));
        Assert.Equal(4700, StoredWallet(StoredPlayer(), "e_resource_coin"));
        p.Shot("pack-revealed");
        // The first pack's reveal closes the shop too: the town leads the player to the squad with the new hero.
        PopupManager.Instance.CurrentPopup!.Close();
        Assert.False(shop.IsAlive);
        town = FollowTheLeadToTheSquad(p, StoredPlayer);
        shop = OpenShopFromTown(p);

        // A gear pack in the gear reveal.
        ShowShopTab(p, shop, ShopPopup.GEAR);
        p.Tap(Entry(shop, "e_gearpack_basic").BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is GearRevealPopup, "the gear reveal");
        Flush(p);
        p.Wait(1.5f);
        Assert.Equal(3900, StoredWallet(StoredPlayer(), "e_resource_coin"));
        Assert.Equal(3900, GameState.Player!.GetResourceValue("e_resource_coin"));
        p.Shot("gear-revealed");

        // Every shelf seen: back in the town, the door's mark is gone.
        while (PopupManager.Instance.CurrentPopup is { } open) { open.Close(); p.Wait(0.3f); }
        p.Until(() => !town.TownElements!.ShopBadgeNewIcon!.ActiveInHierarchy, "the shop's door without its mark");
        p.Shot("town-after-shop");
    }

    [Fact]
    public void TheSingleHeroOnOfferIsSoldAtItsPriceAndAShortfallIsBoughtBeforeThePackOnce()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_coin", 100);
        SetStoredWallet("e_resource_premiumgem", 2000);
        SetStoredJson("$.events.e_events_marsh_resistance", "{\"status\": \"active\", \"time_started\": 0, \"extraData\": {}}");
        using var p = new ScenarioDriver("shop-single-");
        var shop = OpenShopFromTown(p);
        ShowShopTab(p, shop, ShopPopup.HEROES);

        // The running event's pack stands second on the shelf, after the first listed pack; the tier packs follow.
        Assert.Equal(new[] { "e_card_pack_basic", "e_card_pack_event_resistance", "e_card_pack_premium_multi", "e_card_pack_tier_3", "e_card_pack_single", "e_card_pack_tier_1" }, shop.Entries.Select(e => e.ItemId));

        // The hero on offer now by the server's schedule, with its name, rarity, time left and the offer's price.
        var offer = ShopService.SinglesOf(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)).ActiveCard;
        Assert.NotNull(offer);
        var single = Entry(shop, "e_card_pack_single");
        int price = CardPackSingleManager.PriceOf(ServiceLocator.EntityTemplates, offer!, ServiceLocator.GameTuningManager!.CardPackSinglePrices);
        var hero = ServiceLocator.EntityTemplates!.getEntityTemplateByName(offer!.EntityTemplateID, true)!;
        string heroName = GameServices.Get<IHeroCardRules>().GetCardName(hero)!;
        Assert.Contains(heroName, single.DetailText!.text);
        Assert.Contains(QZ.Loc("rarity_" + hero.GetComponent<StatisticsComponent>()!.RarityNameInternal, "Cards"), single.DetailText!.text);
        Assert.DoesNotContain("RARITY", single.DetailText!.text);
        Assert.Contains(MarketTexts.Amount("e_resource_premiumgem", price), p.Texts());
        Assert.InRange(offer.EndTime - Kethrune.Player.Player.Now, 1, 86_400_000);
        // The hero stands in the tile as its animated figure, made by the heroes' own figures; its portrait goes.
        p.Until(() => single.HeroFigure?.IsShown == true, "the hero's figure");
        var figure = single.HeroFigure!;
        Assert.Same(single.gameObject, figure.Holder.Parent);
        Assert.False(single.Portrait!.ActiveSelf);
        var rig = figure.Holder.GetComponentsInChildren<Kethrune.Rigs.SkeletonRigController>().Single();
        Assert.True(rig.DoTownAnimation);
        Assert.True(rig.alpha > 0);
        // Fitted into its box: it fills the box's height or its width, and leaves neither.
        Assert.True(rig.TryGetDrawnBounds(out float minX, out float minY, out float maxX, out float maxY));
        float s = rig.transform.LocalScale.Y;
        Assert.InRange(Math.Max((maxX - minX) * s / ShopEntry.FigureWidth, (maxY - minY) * s / ShopEntry.FigureHeight), 0.9f, 1.01f);
        Assert.Empty(p.RawKeys());
        p.Shot("single-hero");

        // The hero's details, read-only: it is not the player's until bought.
        p.Tap(single.InfoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Heroes.Details.HeroDetailsPopup, "the hero's details");
        var details = (Kethrune.Heroes.Details.HeroDetailsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.True(details.isReadOnly);
        Assert.Equal(offer.EntityTemplateID, details.Hero!.GetEntityTemplateId());
        p.Wait(0.5f);
        Assert.Empty(p.RawKeys());
        p.Shot("single-details");
        details.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.3f);

        // Bought after its confirmation: the server charges the offer's price and gives that very hero.
        int bench = GameState.Deck!.Bench.Count;
        p.Tap(single.BuyButton!.gameObject);
        var confirm = ConfirmShown(p);
        Assert.Contains(heroName + "!", p.Texts());
        p.Shot("single-confirm");
        p.Tap(confirm.gameObject, "PurchaseButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup, "the reveal");
        p.Until(() => GameState.Deck!.Bench.Count == bench + 1, "the hero of the day");
        Flush(p);
        Assert.Equal(offer.EntityTemplateID, GameState.Deck!.Bench.Last().GetEntityTemplateId());
        Assert.Equal(2000 - price, StoredWallet(StoredPlayer(), "e_resource_premiumgem"));
        Assert.Equal(2000 - price, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        p.Wait(1f);
        p.Shot("single-revealed");
        PopupManager.Instance.CurrentPopup!.Close();
        FollowTheLeadToTheSquad(p, StoredPlayer, "single-squad-lead");
        shop = OpenShopFromTown(p);
        ShowShopTab(p, shop, ShopPopup.HEROES);

        // A coin pack with too few coins: the shortfall is offered for gems, and once bought the pack opens, paid once.
        double gems = GameState.Player!.GetResourceValue("e_resource_premiumgem");
        p.Tap(Entry(shop, "e_card_pack_basic").BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>() != null, "the coins' shortfall");
        p.Wait(0.3f);
        var oor = PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>()!;
        Assert.Equal(200, oor.AmountRequired);
        Assert.Empty(p.RawKeys());
        p.Shot("pack-shortfall");
        int exchange = oor.PremiumCurrencyRequired;
        p.Tap(oor.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup, "the reveal after the exchange");
        p.Until(() => GameState.Deck!.Bench.Count == bench + 2, "the pack's hero");
        Flush(p);
        var stored = StoredPlayer();
        Assert.Equal(0, StoredWallet(stored, "e_resource_coin"));
        Assert.Equal(gems - exchange, StoredWallet(stored, "e_resource_premiumgem"));
        Assert.Equal(0, GameState.Player!.GetResourceValue("e_resource_coin"));
        Assert.Equal(gems - exchange, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal(bench + 2, GameState.Deck!.Bench.Count);

        // The shop closed before the hero's figure stands: the figure's own hero and its rig go with the tile.
        while (PopupManager.Instance.CurrentPopup is { } top and not ShopPopup) top.Close();
        // Led to the squad once, a later pack's reveal leaves the shop open.
        Assert.Same(shop, PopupManager.Instance.CurrentPopup);
        shop.ShowTab(ShopPopup.HEROES);
        var early = Assert.IsType<Kethrune.Heroes.Widgets.HeroFigureView>(Entry(shop, "e_card_pack_single").HeroFigure);
        var figureHero = early.Hero!;
        Assert.False(early.IsShown);
        shop.Close();
        p.Wait(0.5f);
        Assert.False(figureHero.IsAlive);
        Assert.DoesNotContain(p.Host.AllObjects(), o => o.GetComponent<Kethrune.Rigs.SkeletonRigController>()?.entity == figureHero);
    }

    [Theory]
    [InlineData("RU", "Магазин", "Герой дня")]
    [InlineData("JA", "ショップ", "今日のヒーロー")]
    [InlineData("TR", "Mağaza", "Günün Kahramanı")]
    public void TheShopSpeaksThePlayersLanguage(string language, string title, string heroOfTheDay)
    {
        _game.WalkTutorialMapThenRestart();
        DeviceStore.Current.SetString("LANGUAGE", language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("shop-" + language.ToLowerInvariant() + "-");
        var shop = OpenShopFromTown(p);
        Assert.Contains(title, p.Texts());
        ShowShopTab(p, shop, ShopPopup.HEROES);
        Assert.Contains(heroOfTheDay, p.Texts());
        Assert.Contains(MarketTexts.Amount("e_resource_coin", 300), p.Texts());
        Assert.DoesNotContain("300 Coins", p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("heroes");
        ShowShopTab(p, shop, ShopPopup.ITEMS);
        Assert.Empty(p.RawKeys());
        p.Shot("items");
    }

    /// <summary>
    /// The device believes in gems the server no longer holds: the server refuses the potion, nothing is charged,
    /// and the shop says why by the names the player knows, never by the server's template ids.
    /// </summary>
    [Theory]
    [InlineData("EN", "Not enough Gems for Minor Heal Potion.")]
    [InlineData("DE", "Nicht genug Edelsteine für Schwacher Heiltrank.")]
    public void ARefusedPurchaseNamesWhatWasShortInThePlayersWords(string language, string reason)
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_premiumgem", 1000);
        DeviceStore.Current.SetString("LANGUAGE", language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("shop-refused-" + language.ToLowerInvariant() + "-");
        var shop = OpenShopFromTown(p);
        ShowShopTab(p, shop, ShopPopup.ITEMS);
        SetStoredWallet("e_resource_premiumgem", 0);
        double potions = GameState.Player!.GetResourceValue("e_resource_minorhealpotion");
        double storedPotions = StoredWallet(StoredPlayer(), "e_resource_minorhealpotion");
        p.Tap(Entry(shop, "e_resource_minorhealpotion").BuyButton!.gameObject);
        p.Tap(ConfirmShown(p).gameObject, "PurchaseButton");
        string refused = MarketTexts.Loc("shop_purchase_failed") + " " + reason;
        p.Until(() => shop.StatusText!.text == refused, "the refusal (shop says: " + shop.StatusText!.text + ")");
        Assert.Contains(refused, p.Texts());
        Assert.DoesNotContain(p.Texts(), t => t.Contains("e_resource", StringComparison.Ordinal) || t.Contains("e_consumable", StringComparison.Ordinal));
        p.Shot("status");
        Assert.Equal(potions, GameState.Player!.GetResourceValue("e_resource_minorhealpotion"));
        Assert.Equal(1000, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal(0, StoredWallet(StoredPlayer(), "e_resource_premiumgem"));
        Assert.Equal(storedPotions, StoredWallet(StoredPlayer(), "e_resource_minorhealpotion"));
    }

    [Fact]
    public void WhenTheStoreNeverAnswersTheShopOpensWithItsTimeOut()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("shop-nostore-");
        TownPastItsFirstVisit(p);
        GameServices.Register<IIAPManager>(new WebIAPManager());
        var shop = OpenShopFromTown(p);
        Assert.True(shop.WaitingForStore);
        Assert.Contains(MarketTexts.Loc("shop_store_waiting"), p.Texts());
        p.Until(() => shop.StoreTimedOut, "the store's time-out", 20);
        p.Wait(0.2f);
        Assert.Contains(MarketTexts.Loc("shop_store_timeout"), p.Texts());
        Assert.Empty(shop.Entries);
        p.Shot("timeout");
        ShowShopTab(p, shop, ShopPopup.HEROES);
        Assert.NotEmpty(shop.Entries);
    }

    [Fact]
    public void APurchasePaidBeforeTheGameStoppedIsGrantedOnceAtTheNextStart()
    {
        _game.WalkTutorialMapThenRestart();
        double before;
        using (var p = new ScenarioDriver())
        {
            TownPastItsFirstVisit(p);
            before = GameState.Player!.GetResourceValue("e_resource_premiumgem");
            // Paid: the server issued the receipt; the game stops before redeeming it.
            string receipt = Paid(p, "e_iap_gems_small");
            PendingOfferPurchase.Remember(receipt, "e_iap_gems_small", null);
            // A second payment whose receipt this device never kept: the server still owes its product.
            Paid(p, "e_iap_gems_medium");
        }
        _game.NextRun();
        using (var p = new ScenarioDriver())
        {
            TownPastItsFirstVisit(p);
            p.Until(() => !DeviceStore.Current.HasKey(LocalStoreIAPManager.PENDING_KEY), "the interrupted purchase redeemed");
            Flush(p);
            p.Until(() => GameState.Player!.GetResourceValue("e_resource_premiumgem") >= before + 3000, "both payments granted");
            Flush(p);
            Assert.Equal(before + 3000, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
            Assert.Equal(before + 3000, StoredWallet(StoredPlayer(), "e_resource_premiumgem"));
        }
        _game.NextRun();
        using (var p = new ScenarioDriver())
        {
            TownPastItsFirstVisit(p);
            Flush(p);
            Assert.Equal(before + 3000, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        }
    }

    // A payment begun and confirmed as the payment screen does, without redeeming its receipt.
    private static string Paid(ScenarioDriver p, string product)
    {
        var begin = new BeginPaymentTransaction(product, null);
        PlayerTransactions.Queue(begin);
        p.Until(() => begin.PaymentId != null, "the payment begun");
        var pay = new ConfirmPaymentTransaction(begin.PaymentId!);
        PlayerTransactions.Queue(pay);
        p.Until(() => pay.Receipt != null, "the receipt");
        return pay.Receipt!;
    }
}
