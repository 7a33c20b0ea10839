using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Gear;
using Kethrune.Heroes.Reveal;
using Kethrune.Shell;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The shop through the running game against the local server: the town's shop door opens it on its featured page
/// with the server's offer and its countdown, each tab lists its shelf, a gem bundle is paid with a receipt the server
/// issues and redeems, a card pack is bought and opened on the server into heroes the reveal shows, the drop rates are
/// the server's table, and a gear pack opens in the gear reveal. With KETHRUNE_SHOTS set, pictures ("shop-NN-*.png").
/// </summary>
public sealed class ShopScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-shop-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private JsonObject StoredPlayer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    private void SetStoredWallet(string resource, double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + resource + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static double StoredWallet(JsonObject player, string resource) => (double?)player["wallet"]?[resource] ?? 0;

    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");

    private static ShopPopup OpenShopFromTown(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.ShopButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "the shop");
        p.Wait(0.5f);
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), p.Texts());
        return (ShopPopup)PopupManager.Instance.CurrentPopup!;
    }

    private static ShopEntry Entry(ShopPopup shop, string id) => shop.Entries.Single(e => e.ItemId == id);

    private static void ShowTab(ScenarioDriver p, ShopPopup shop, string tab)
    {
        p.Tap(shop.TabButtons[tab].gameObject);
        p.Until(() => shop.Tab == tab, "the " + tab + " tab");
        p.Wait(0.3f);
    }

    [Fact]
    public void TheShopFromTheTownSellsBundlesPacksAndGearThroughTheServer()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet("e_resource_coin", 5000);
        SetStoredWallet("e_resource_premiumgem", 1000);
        using var p = new ScenarioDriver("shop-");
        var shop = OpenShopFromTown(p);

        // The featured page: the server's offer with its time left, and the cheapest bundles.
        Assert.Equal(ShopTabs.STOREFRONT, shop.Tab);
        var offer = Entry(shop, "e_lto_starter");
        Assert.InRange(OfferManager.SecondsLeft("e_lto_starter"), 3 * 86400 - 600, 3 * 86400);
        Assert.Contains(offer.DetailText!.text, p.Texts());
        Assert.Contains(MarketTexts.Loc("entity_e_lto_starter_MarketName"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("storefront");

        foreach (var (tab, first) in new[] { (ShopTabs.TREASURES, "e_iap_gems_small"), (ShopPopup.ITEMS, "e_resource_minorhealpotion"), (ShopPopup.HEROES, "e_card_pack_basic"), (ShopPopup.GEAR, "e_gearpack_basic") })
        {
            ShowTab(p, shop, tab);
            Assert.Equal(first, shop.Entries[0].ItemId);
            Assert.Contains(shop.Entries[0].NameText!.text, p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot(tab.ToLowerInvariant());
        }

        // A gem bundle: paid with the server's receipt and granted by the server, once.
        ShowTab(p, shop, ShopTabs.TREASURES);
        p.Tap(Entry(shop, "e_iap_gems_small").BuyButton!.gameObject);
        p.Until(() => GameState.Player!.GetResourceValue("e_resource_premiumgem") == 1500, "the bundle's gems");
        Flush(p);
        Assert.Contains(MarketTexts.Loc("shop_purchase_done"), p.Texts());
        var stored = StoredPlayer();
        Assert.Equal(1500, StoredWallet(stored, "e_resource_premiumgem"));
        Assert.Single(stored["transactionHistory"]!.AsArray());
        Assert.False(DeviceStore.Current.HasKey(LocalStoreIAPManager.PENDING_KEY));
        p.Shot("bundle-bought");

        // A consumable at the server's market price.
        ShowTab(p, shop, ShopPopup.ITEMS);
        double potions = GameState.Player!.GetResourceValue("e_resource_minorhealpotion");
        p.Tap(Entry(shop, "e_resource_minorhealpotion").BuyButton!.gameObject);
        p.Until(() => GameState.Player!.GetResourceValue("e_resource_minorhealpotion") == potions + 1, "the potion");
        Flush(p);
        Assert.Equal(1498, GameState.Player!.GetResourceValue("e_resource_premiumgem"));
        Assert.Equal(1498, StoredWallet(StoredPlayer(), "e_resource_premiumgem"));

        // The drop rates of a pack: the server's table, every hero of its pool.
        ShowTab(p, shop, ShopPopup.HEROES);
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
        PopupManager.Instance.CurrentPopup!.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.5f);

        // A gear pack in the gear reveal.
        ShowTab(p, shop, ShopPopup.GEAR);
        p.Tap(Entry(shop, "e_gearpack_basic").BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is GearRevealPopup, "the gear reveal");
        Flush(p);
        p.Wait(1.5f);
        Assert.Equal(3900, StoredWallet(StoredPlayer(), "e_resource_coin"));
        p.Shot("gear-revealed");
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
        ShowTab(p, shop, ShopPopup.HEROES);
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
            var pay = new IssueReceiptTransaction("e_iap_gems_small", null);
            PlayerTransactions.Queue(pay);
            p.Until(() => pay.Receipt != null, "the receipt");
            PendingOfferPurchase.Remember(pay.Receipt!, "e_iap_gems_small", null);
            // A second payment whose receipt this device never kept: the server still owes its product.
            var lost = new IssueReceiptTransaction("e_iap_gems_medium", null);
            PlayerTransactions.Queue(lost);
            p.Until(() => lost.Receipt != null, "the second receipt");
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
}
