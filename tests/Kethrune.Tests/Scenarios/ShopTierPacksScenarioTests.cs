using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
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

    private static CardPackOpenPopup Opening(ScenarioDriver p)
    {
        p.Until(() => PopupManager.Instance.CurrentPopup is CardPackOpenPopup, "the pack's opening");
        return (CardPackOpenPopup)PopupManager.Instance.CurrentPopup!;
    }

    /// <summary>The gate risen: the hero on the bench, its name on the plate, the two buttons.</summary>
    private void Opened(ScenarioDriver p, CardPackOpenPopup opening, int bench, string rarity)
    {
        p.Until(() => opening.OpenAgainButton!.ActiveSelf && opening.ContinueButton!.ActiveSelf, "the gate risen", 30);
        Flush(p);
        Assert.Equal(bench, GameState.Deck!.Bench.Count);
        var hero = GameState.Deck!.Bench.Last();
        Assert.Same(hero, opening.cardEntity);
        Assert.Matches(rarity, hero.GetEntityTemplateId());
        Assert.False(opening.Gate!.ActiveSelf);
        Assert.Equal(GameServices.Get<IHeroCardRules>().GetCardName(hero), opening.NameTagTextMesh!.text);
        Assert.Contains(opening.NameTagTextMesh.text, p.Texts());
        Assert.Empty(p.RawKeys());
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
        Assert.Contains(MarketTexts.Amount(Gems, 400), p.Texts());
        // The test pack is the developer build's only: no player is sold it under a rarity's name.
        Assert.False(tiers.Rows["e_test_card_pack_tier_5"].ActiveSelf);
        Assert.DoesNotContain(MarketTexts.Loc("entity_e_test_card_pack_tier_5_MarketName"), p.Texts());
        Assert.DoesNotContain(MarketTexts.Amount(Gems, 900), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("popup");

        // A common pack behind the gate: paid on the server with the hero it rolls, once; a common hero on the bench,
        // its name shown only once the gate has risen.
        int bench = GameState.Deck!.Bench.Count;
        p.Tap(tiers.BuyButtons["e_card_pack_tier_1"].gameObject);
        var opening = Opening(p);
        p.Wait(1f);
        Assert.True(opening.Gate!.ActiveSelf);
        Assert.False(opening.OpenAgainButton!.ActiveSelf);
        p.Shot("knocking");
        Opened(p, opening, bench + 1, "_c\\d_1$");
        Assert.Equal(500, StoredWallet(Coins));
        Assert.Equal(500, GameState.Player!.GetResourceValue(Coins));
        p.Shot("opened");

        // Open again: another call, charged again by the server, another hero.
        p.Tap(opening.OpenAgainButton!);
        p.Until(() => opening.Openings == 2 && !opening.OpenAgainButton!.ActiveSelf, "the second opening");
        Opened(p, opening, bench + 2, "_c\\d_1$");
        Assert.Equal(300, StoredWallet(Coins));
        Assert.Equal(300, GameState.Player!.GetResourceValue(Coins));
        p.Tap(opening.ContinueButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.5f);

        // An uncommon pack with 300 coins too few: the coins for gems first, then the pack, without another tap.
        tiers = Tiers(p, shop);
        p.Tap(tiers.BuyButtons["e_card_pack_tier_2"].gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>() != null, "the coins' shortfall");
        p.Wait(0.3f);
        var oor = PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>()!;
        Assert.Equal(300, oor.AmountRequired);
        Assert.Equal("e_card_pack_tier_2", tiers.CardPackBeingPurchased);
        p.Shot("shortfall");
        int exchange = oor.PremiumCurrencyRequired;
        p.Tap(oor.OkButtonGO!);
        Opened(p, Opening(p), bench + 3, "_u\\d_1$");
        Assert.Equal(0, StoredWallet(Coins));
        Assert.Equal(1000 - exchange, StoredWallet(Gems));
        Assert.Equal(0, GameState.Player!.GetResourceValue(Coins));
        Assert.Equal(bench + 3, GameState.Deck!.Bench.Count);

        // The gems spent behind the device's back: the server refuses the rare pack, nothing joins the roster, and
        // the opening shows why with its way out.
        p.Tap(PopupManager.Instance.GetShownPopup<CardPackOpenPopup>()!.ContinueButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        SetStoredWallet(Gems, 0);
        tiers = Tiers(p, shop);
        p.Tap(tiers.BuyButtons["e_card_pack_tier_3"].gameObject);
        var refused = Opening(p);
        p.Until(() => refused.Failed && refused.ContinueButton!.ActiveSelf, "the refusal", 30);
        Flush(p);
        Assert.Equal(MarketTexts.Loc("shop_purchase_failed"), refused.StatusText!.text);
        Assert.False(refused.OpenAgainButton!.ActiveSelf);
        Assert.Equal(bench + 3, GameState.Deck!.Bench.Count);
        Assert.Equal(0, StoredWallet(Gems));
        p.Shot("refused");
        p.Tap(refused.ContinueButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "the shop after the refusal");
    }
}
