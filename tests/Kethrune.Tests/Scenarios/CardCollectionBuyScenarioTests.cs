/*
 * Plays one story twice, in English and German, with the client running against a local server: a
 * collection's buy button is pressed first without enough library room, then after the event's
 * sale has ended. Store edits the player row in the server's database, and OpenCollection leads
 * from the shop to a pack's collection. What is stored before the ScenarioDriver exists is loaded
 * by the client, so a later change of room has to be made both in the database and in GameState.
 * After each refused press the queue is flushed before cards and currency are compared with their
 * earlier values.
 */
using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Reveal;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A collection's buy button goes the shop's way: a library without room for the pack's heroes offers its expansion
/// and nothing is asked of the server; a pack whose sale has ended shakes the button and sells nothing. With
/// KETHRUNE_SHOTS set, pictures ("collection-buy-en-*.png", "collection-buy-de-*.png").
/// </summary>
public sealed class CardCollectionBuyScenarioTests : IDisposable
{
    private const string Gems = "e_resource_premiumgem";
    private const string EventPack = "e_card_pack_event_resistance";
    private const string Marsh = "e_events_marsh_resistance";
    private readonly LocalServerGame _game = new("kethrune-collbuy-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The value passes through SQLite's json(), so it must be JSON text: 5000 is stored as a
    /// number, while a string would need its own quotes. The UPDATE has no WHERE, so the assertion
    /// also requires that the table holds exactly one player.
    /// </summary>
    private void Store(string path, string jsonValue)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, $path, json($value));";
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$value", jsonValue);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static CardCollectionPopup OpenCollection(ScenarioDriver p, ShopPopup shop, string pack)
    {
        // Single throws unless exactly one entry of the shop sells the pack, so the right tab must
        // already be showing.
        p.Tap(shop.Entries.Single(e => e.ItemId == pack).PreviewButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is CardCollectionPopup, "the collection of " + pack);
        var collection = (CardCollectionPopup)PopupManager.Instance.CurrentPopup!;
        p.Until(() => collection.BuyButton!.gameObject.ActiveInHierarchy, "the collection's buy button");
        p.Wait(0.5f);
        return collection;
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheCollectionsBuyWaitsForTheLibrarysRoomAndForTheSale(string language)
    {
        _game.WalkTutorialMapThenRestart();
        Store("$.wallet.e_resource_coin", "5000");
        Store("$.wallet.e_resource_premiumgem", "3000");
        // The event has to be active for its pack to be on sale; the second half of the test ends
        // it.
        Store("$.events." + Marsh, "{\"status\": \"active\", \"time_started\": 0, \"extraData\": {}}");
        DeviceStore.Current.SetString("LANGUAGE", language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("collection-buy-" + language.ToLowerInvariant() + "-");
        var shop = OpenShopFromTown(p);
        ShowShopTab(p, shop, ShopPopup.HEROES);

        // The library holds two more heroes; the pack brings five.
        int cards = GameState.Deck!.CardCount;
        // Both sides must agree on the room. With 20 cards the capacity becomes 22, while five new
        // heroes would need 25.
        Store("$.wallet.e_resource_library_capacity", (cards + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameState.Player!._setResourceRaw(Kethrune.Player.Deck.LIBRARY_CAPACITY, cards + 2);
        var collection = OpenCollection(p, shop, "e_card_pack_premium_multi");
        // The reward is yet to be earned: its hero stands as a silhouette.
        p.Until(() => collection.RewardFigure != null, "the reward's figure", 20);
        Assert.False(collection.RewardInColour, "the reward hero shows in full colour");
        p.Shot("01-collection");
        p.Tap(collection.BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<ImpulseBuyPopup>() != null, "the library's expansion");
        p.Wait(0.3f);
        Assert.Contains(MarketTexts.Loc("expand_library_standard_title"), p.Texts());
        Assert.DoesNotContain(p.Texts(), t => t.Contains("Something Went Wrong", StringComparison.Ordinal));
        Assert.Null(PopupManager.Instance.GetShownPopup<HeroRevealPopup>());
        Assert.Empty(p.RawKeys());
        p.CheckCovered("the library's expansion over the collection");
        p.Shot("02-library-full");
        p.Tap(PopupManager.Instance.GetShownPopup<ImpulseBuyPopup>()!.gameObject, "CloseButton");
        p.Until(() => PopupManager.Instance.GetShownPopup<ImpulseBuyPopup>() == null, "the offer closed");
        // The counts are read only after the flush, so that a purchase still waiting in the queue
        // cannot slip past them.
        Flush(p);
        Assert.Null(PopupManager.Instance.GetShownPopup<HeroRevealPopup>());
        Assert.Equal(cards, GameState.Deck!.CardCount);
        Assert.Equal(3000, GameState.Player!.GetResourceValue(Gems));
        // The stored wallet is checked beside the client's, which shows that neither side took the
        // price.
        Assert.Equal(3000, (double?)_game.StoredPlayer()["wallet"]?[Gems]);
        collection.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is ShopPopup, "back in the shop");
        p.Wait(0.5f);
        p.Shot("03-shop");

        // Room again; the event's pack shown while it runs, then the event ends with its collection open.
        GameState.Player!._setResourceRaw(Kethrune.Player.Deck.LIBRARY_CAPACITY, cards + 10);
        Store("$.wallet.e_resource_library_capacity", (cards + 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var eventCollection = OpenCollection(p, shop, EventPack);
        double coins = GameState.Player!.GetResourceValue("e_resource_coin");
        // Just the client's copy changes; the stored row is not touched here, so the refusal has
        // to come from the client's own reading of the status.
        GameState.Player!.Events[Marsh]!["status"] = "over";
        p.Wait(0.3f);
        Assert.Contains(QZ.Loc("card_pack_expired", "Cards"), p.Texts());
        p.Tap(eventCollection.BuyButton!.gameObject);
        // Asked straight after the tap, because the shake may be over once the wait below has
        // passed.
        Assert.True(Tween.IsTweening(eventCollection.BuyButton!.gameObject), "the button does not shake");
        p.Wait(0.6f);
        Flush(p);
        // The same popup object must still be on top: the refusal neither closes the collection
        // nor opens another one over it.
        Assert.Same(eventCollection, PopupManager.Instance.CurrentPopup);
        Assert.Null(PopupManager.Instance.GetShownPopup<HeroRevealPopup>());
        Assert.Equal(coins, GameState.Player!.GetResourceValue("e_resource_coin"));
        Assert.Equal(cards, GameState.Deck!.CardCount);
        Assert.Empty(p.RawKeys());
        p.Shot("04-sale-ended");
    }
}
