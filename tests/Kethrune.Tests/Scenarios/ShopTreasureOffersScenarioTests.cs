using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The offers on the shop's treasures page, through the running game against the local server: each offer placed
/// there is a tile before the products, a product an offer stands in for is left out while it runs, each tile opens
/// its offer's own screen laid out as its kind with the tile's usual price, more than six entries are shown a page at a
/// time, and a tile's purchase claims nothing until the store answers; a
/// refusal gives the button back, a purchase takes the tile away. With KETHRUNE_SHOTS set, pictures ("treasure-*").
/// </summary>
public sealed class ShopTreasureOffersScenarioTests : IDisposable
{
    private const string Gems = "e_resource_premiumgem", NewBuyer = "e_lto_newbuyer";
    private readonly LocalServerGame _game = new("kethrune-treasure-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private JsonObject StoredPlayer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    private void Store(string path, string jsonValue)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, $path, json($value));";
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$value", jsonValue);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");

    private static T Popup<T>(ScenarioDriver p, string what) where T : PopupBehavior
    {
        p.Until(() => PopupManager.Instance.CurrentPopup is T, what);
        p.Wait(0.5f);
        return (T)PopupManager.Instance.CurrentPopup!;
    }

    private static ShopEntry Entry(ShopPopup shop, string id) => shop.Entries.Single(e => e.ItemId == id);

    [Fact]
    public void OffersOnTheTreasuresPageAreTilesBoughtThroughTheStore()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("treasure-");
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.ShopButton!);
        var shop = Popup<ShopPopup>(p, "the shop");
        p.Tap(shop.TabButtons[ShopTabs.TREASURES].gameObject);
        p.Until(() => shop.Tab == ShopTabs.TREASURES, "the treasures");
        p.Wait(0.5f);
        // The tapped tab stays marked as the open one once the tap is let go.
        Assert.Equal("button_gold", shop.TabButtons[ShopTabs.TREASURES].sprite!.SpriteName);

        // The offers placed here come first, by priority; the big gem chest waits while the newcomer's gems run.
        Assert.Equal(new[] { "e_lto_starter", NewBuyer, "e_lto_bundle_week", "e_lto_runtime_sale", "e_iap_gems_small", "e_iap_gems_medium" },
            shop.Entries.Select(e => e.ItemId));
        var tile = Entry(shop, NewBuyer);
        Assert.Equal(MarketTexts.Loc("entity_e_lto_newbuyer_MarketName"), tile.NameText!.text);
        Assert.Equal("$4.99", tile.PriceText!.text);
        Assert.True(tile.StrikeLine!.ActiveInHierarchy);
        // What it holds, then the time it has left.
        Assert.StartsWith(MarketTexts.Amount("e_resource_premiumgem", 2500), tile.DetailText!.text);
        Assert.Contains(MarketTexts.Loc("shop_offer_ends", "time", "").Trim(), tile.DetailText.text);
        // The sale's name comes through the sheets as every other offer's does.
        Assert.Equal("Tidebreak Sale", Entry(shop, "e_lto_runtime_sale").NameText!.text);
        Assert.Empty(p.RawKeys());
        p.Shot("page");

        // Seven entries: six on the first page, the seventh on the next, and back.
        Assert.Equal((0, 2), (shop.Page, shop.PageCount));
        Assert.Contains("1 / 2", p.Texts());
        Assert.False(shop.PreviousPageButton!.gameObject.ActiveInHierarchy);
        p.Tap(shop.NextPageButton!.gameObject);
        p.Until(() => shop.Page == 1, "the second page");
        p.Wait(0.3f);
        Assert.Equal(new[] { "e_iap_gems_huge" }, shop.Entries.Select(e => e.ItemId));
        Assert.Contains("2 / 2", p.Texts());
        Assert.False(shop.NextPageButton!.gameObject.ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        p.Shot("second-page");
        p.Tap(shop.PreviousPageButton!.gameObject);
        p.Until(() => shop.Page == 0, "the first page again");
        p.Wait(0.3f);
        tile = Entry(shop, NewBuyer);

        // Each tile opens its offer's own screen, laid out for its kind.
        foreach (var (offer, title) in new[] { (NewBuyer, QZ.LocWithParams("lto_popup_title", [new("amount", "75")])),
                     ("e_lto_bundle_week", QZ.Loc("lto_bundle_sale")), ("e_lto_runtime_sale", "Tidebreak Sale") })
        {
            p.Tap(Entry(shop, offer).InfoButton!.gameObject);
            var popup = Popup<LtoPopup>(p, "the offer " + offer);
            Assert.Equal(offer, popup.OfferId);
            Assert.Equal(title, popup.TitleText!.text);
            // The usual price is the tile's, by the one rule ($4.99 at 75 % off is $19.99, the catalogue's for the same 2,500 gems).
            string usual = Entry(shop, offer).UsualPriceText!.text;
            Assert.NotEqual("", usual);
            Assert.Contains(usual, popup.OldPrice!.text);
            if (offer == NewBuyer) Assert.Equal("$19.99", usual);
            Assert.Empty(p.RawKeys());
            if (offer == "e_lto_runtime_sale")
            {
                // Its gems, hero and coins as rows, the usual price alone.
                Assert.Equal(3, popup.SaleRows.Count);
                Assert.Contains("800x " + MarketTexts.ResourceName(Gems), p.Texts());
            }
            p.Shot(offer.Replace("e_lto_", ""));
            popup.OnCloseClicked();
            p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "the shop again");
            p.Wait(0.3f);
        }

        // The server has closed the offer: the store refuses, nothing is granted, the button comes back.
        var offers = StoredPlayer()["limitedTimeOffers"]!.AsArray();
        int index = offers.Select((o, i) => ((string?)o!["id"], i)).Single(x => x.Item1 == NewBuyer).i;
        long endsOn = (long)offers[index]!["endsOn"]!;
        Store("$.limitedTimeOffers[" + index + "].endsOn", "1");
        double gems = GameState.Player!.GetResourceValue(Gems);
        p.Tap(tile.BuyButton!.gameObject);
        p.Until(() => shop.StatusText!.text == MarketTexts.Loc("shop_purchase_failed"), "the refusal");
        Flush(p);
        Assert.True(tile.BuyButton!.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(gems, GameState.Player!.GetResourceValue(Gems));
        p.Shot("refused");

        // Open again and a slow store: no success is shown until it answers; then the gems, and the tile is gone.
        Store("$.limitedTimeOffers[" + index + "].endsOn", endsOn.ToString());
        p.Wait(0.5f);
        shop.SetStatus("");
        _game.Server.Faults.StallSeconds = 2;
        tile = Entry(shop, NewBuyer);
        p.Tap(tile.BuyButton!.gameObject);
        p.Wait(0.5f);
        Assert.True(tile.Busy, shop.StatusText!.text + " / " + OfferManager.SecondsLeft(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), NewBuyer));
        Assert.False(tile.BuyButton!.GetComponent<BoxCollider2D>()!.enabled);
        Assert.NotEqual(MarketTexts.Loc("shop_purchase_done"), shop.StatusText!.text);
        Assert.Equal(gems, GameState.Player!.GetResourceValue(Gems));
        _game.Server.Faults.StallSeconds = 0;
        PayOnTheStoreScreen(p);
        p.Until(() => shop.StatusText!.text == MarketTexts.Loc("shop_purchase_done"), "the offer bought", 30);
        Flush(p);
        Assert.Equal(gems + 2500, GameState.Player!.GetResourceValue(Gems));
        Assert.True(StoredPlayer()["limitedTimeOffers"]![index]!.AsObject().ContainsKey("purchasedOn"));
        Assert.DoesNotContain(shop.Entries, e => e.ItemId == NewBuyer);
        Assert.Contains(shop.Entries, e => e.ItemId == "e_iap_gems_large");
        p.Shot("bought");
    }
}
