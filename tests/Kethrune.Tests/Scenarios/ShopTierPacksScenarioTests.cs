using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes.Reveal;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The packs by rarity, from the shop's heroes page, through the running game against the local server: a tap buys
/// the pack on the server and reveals its hero, charged once; a pack the player cannot pay offers the missing coins
/// first, and once they are bought the same pack is bought without another tap. With KETHRUNE_SHOTS set, pictures
/// ("tiers-*").
/// </summary>
public sealed class ShopTierPacksScenarioTests : IDisposable
{
    private const string Coins = "e_resource_coin", Gems = "e_resource_premiumgem";
    private readonly LocalServerGame _game = new("kethrune-tiers-", () => CoreTestState.Reset());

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

    private double StoredWallet(string resource) => (double?)StoredPlayer()["wallet"]?[resource] ?? 0;

    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");

    private static CardPackPurchasePopup Tiers(ScenarioDriver p, ShopPopup shop)
    {
        p.Tap(shop.TierPacksButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is CardPackPurchasePopup, "the packs by rarity");
        p.Wait(0.5f);
        return (CardPackPurchasePopup)PopupManager.Instance.CurrentPopup!;
    }

    private static void BackToTheShop(ScenarioDriver p)
    {
        PopupManager.Instance.CurrentPopup!.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.5f);
    }

    [Fact]
    public void APackByRarityIsBoughtOnTheServerOnceAndAShortfallIsBoughtFirst()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredWallet(Coins, 700);
        SetStoredWallet(Gems, 1000);
        using var p = new ScenarioDriver("tiers-");
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.ShopButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "the shop");
        var shop = (ShopPopup)PopupManager.Instance.CurrentPopup!;
        Assert.False(shop.TierPacksButton!.gameObject.ActiveInHierarchy);
        p.Tap(shop.TabButtons[ShopPopup.HEROES].gameObject);
        p.Until(() => shop.Tab == ShopPopup.HEROES && shop.TierPacksButton.gameObject.ActiveInHierarchy, "the heroes page");

        var tiers = Tiers(p, shop);
        Assert.Contains(MarketTexts.Loc("entity_e_card_pack_tier_1_MarketName"), p.Texts());
        Assert.Contains(MarketTexts.Amount(Coins, 200), p.Texts());
        Assert.Contains(MarketTexts.Amount(Gems, 900), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("popup");

        // A common pack: paid on the server with the hero it rolls, once; a common hero on the bench.
        int bench = GameState.Deck!.Bench.Count;
        p.Tap(tiers.BuyButtons["e_card_pack_tier_1"].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup, "the reveal");
        p.Until(() => GameState.Deck!.Bench.Count == bench + 1, "the pack's hero");
        Flush(p);
        Assert.Matches("_c\\d_1$", GameState.Deck!.Bench.Last().GetEntityTemplateId());
        Assert.Equal(500, StoredWallet(Coins));
        Assert.Equal(500, GameState.Player!.GetResourceValue(Coins));
        p.Wait(1f);
        p.Shot("revealed");
        BackToTheShop(p);

        // An uncommon pack with 100 coins too few: the coins for gems first, then the pack, without another tap.
        tiers = Tiers(p, shop);
        p.Tap(tiers.BuyButtons["e_card_pack_tier_2"].gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>() != null, "the coins' shortfall");
        p.Wait(0.3f);
        var oor = PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>()!;
        Assert.Equal(100, oor.AmountRequired);
        Assert.Equal("e_card_pack_tier_2", tiers.CardPackBeingPurchased);
        p.Shot("shortfall");
        int exchange = oor.PremiumCurrencyRequired;
        p.Tap(oor.OkButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup, "the reveal after the exchange");
        p.Until(() => GameState.Deck!.Bench.Count == bench + 2, "the second pack's hero");
        Flush(p);
        Assert.Matches("_u\\d_1$", GameState.Deck!.Bench.Last().GetEntityTemplateId());
        Assert.Equal(0, StoredWallet(Coins));
        Assert.Equal(1000 - exchange, StoredWallet(Gems));
        Assert.Equal(0, GameState.Player!.GetResourceValue(Coins));
        Assert.Equal(bench + 2, GameState.Deck!.Bench.Count);
    }
}
