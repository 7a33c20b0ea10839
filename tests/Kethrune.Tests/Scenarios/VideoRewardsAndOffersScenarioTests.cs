/*
 * Checks that what the client shows and counts agrees with what the local server has stored, by
 * tapping through the game with a ScenarioDriver and reading the player's JSON state straight from
 * the server's database. StoredPlayer reads that state and Store edits it; the tests use the edits
 * to prepare a player, and also to make server and client disagree on purpose. The tutorial map is
 * walked before a driver is created, and so are the edits the game must start with. After an
 * action that calls the server, Until or Popup waits for the screen and Flush for the
 * transactions, and then both sides are compared.
 */
using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server: a rewarded video from the town's watch-to-earn button (the
/// stand-in provider switched on by the server's live switch) paid with the server's own amount, a skipped one paid
/// nothing; a mystery chest from the inventory that the server refuses to open, kept and left by the close button,
/// then opened and revealed; the town's offer badge, its popup, a refused purchase giving the button back and a
/// bought offer closing on the server. With KETHRUNE_SHOTS set, pictures ("w2e-*", "chest-*", "offer-*").
/// </summary>
[LongScenario]
public sealed class VideoRewardsAndOffersScenarioTests : IDisposable
{
    /// <summary>
    /// The same names serve on both sides: gems are a key of the stored wallet, chests an entry of
    /// the stored inventory, and the offer an id in limitedTimeOffers.
    /// </summary>
    private const string Gems = "e_resource_premiumgem", Chest = "e_resource_mystery", Offer = "e_lto_starter";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test's edits go to the
    /// database of its own LocalServerGame.
    /// </summary>
    private readonly LocalServerGame _game = new("kethrune-w2e-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Queries the database anew on every call, so a result is a snapshot: read it again after a
    /// server call or a Store. The type check fails the test when there is no player row, because
    /// ExecuteScalar then returns null.
    /// </summary>
    private JsonObject StoredPlayer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    /// <summary>
    /// Writes one value into the stored state at a JSON path. The value goes through json(), so it
    /// must be JSON text: "1" is stored as the number 1, and a string would need its own quotes.
    /// The update has no WHERE clause, so the count of 1 also proves that the database holds
    /// exactly one player.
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

    /// <summary>Sets the stored chest stack, adding one when the player has none.</summary>
    private void StoreChests(int quantity)
    {
        // Yields -1 both when there is no inventory and when no entry is a chest. With the chest
        // as third entry the index is 2.
        int index = StoredPlayer()["inventory"]?.AsArray().Select((e, i) => ((string?)e!["resource"], i)).Where(x => x.Item1 == Chest).Select(x => x.i).DefaultIfEmpty(-1).First() ?? -1;
        // Index 2 overwrites $.inventory[2].quantity with the bare number, while -1 appends a
        // whole new entry, since [#] is SQLite's position just past the end of an array. A
        // quantity of 0 leaves the entry in place, so a later call finds and updates the same one.
        Store(index < 0 ? "$.inventory[#]" : "$.inventory[" + index + "].quantity",
            index < 0 ? "{\"resource\": \"" + Chest + "\", \"quantity\": " + quantity + "}" : quantity.ToString());
        Assert.Equal(quantity, StoredCount(Chest));
    }

    private double StoredGems() => (double)StoredPlayer()["wallet"]![Gems]!;

    /// <summary>
    /// A missing inventory and a missing entry both count as 0, so callers can't tell a used-up
    /// stack from a removed one.
    /// </summary>
    private double StoredCount(string resource) =>
        StoredPlayer()["inventory"]?.AsArray().Where(e => (string?)e!["resource"] == resource).Select(e => (double)e!["quantity"]!).LastOrDefault() ?? 0;

    /// <summary>
    /// The popup is fetched again after the half second, so one that has meanwhile given way to
    /// another kind fails the cast instead of being handed to the test.
    /// </summary>
    private static T Popup<T>(ScenarioDriver p, string what) where T : PopupBehavior
    {
        p.Until(() => PopupManager.Instance.CurrentPopup is T, what);
        p.Wait(0.5f);
        return (T)PopupManager.Instance.CurrentPopup!;
    }

    /// <summary>
    /// Both conditions matter: an empty queue alone would not rule out a request still waiting for
    /// its answer. Call it before comparing stored values, or the read may come ahead of the
    /// server's write.
    /// </summary>
    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");

    /// <summary>A returning player past the first-time flow; rewarded videos are on as the local server ships, or switched off.</summary>
    private void PlayerPastTheTutorial(bool videos)
    {
        // The walk comes first because it creates the progress that the counter is then added to;
        // both are done before the test creates its driver.
        _game.WalkTutorialMapThenRestart();
        Store("$.counters.e_map_m1_d2_complete", "1");
        if (!videos) _game.Server.LiveSettings.Set("ENABLE_W2E", false);
    }

    [Fact]
    public void AWatchedVideoIsPaidTheServersAmountAndASkippedOneNothing()
    {
        PlayerPastTheTutorial(videos: true);
        using var p = new ScenarioDriver("w2e-");
        var town = TownPastItsFirstVisit(p).TownElements!;
        var button = town.WatchToEarnButton!.gameObject;
        p.Until(() => button.ActiveInHierarchy, "the watch-to-earn button");
        Assert.Contains(QZ.Loc("w2e_town_text"), p.Texts());
        p.Shot("town");
        // The two sides must start equal, because the same sum, gems + offered, is later expected
        // of both.
        double gems = GameState.Player!.GetResourceValue(Gems);
        Assert.Equal(gems, StoredGems());
        // Read from the server before the offer opens, so the popup's amount and the granted
        // amount are both measured against the server's figure and not against each other.
        int offered = (int)StoredPlayer()["watchToEarnOffer"]!;

        // The offer shows what the server will pay.
        p.Tap(button);
        var offer = Popup<WatchToEarnPopup>(p, "the watch-to-earn offer");
        Assert.Equal(offered, offer.GrantAmount);
        Assert.Contains(offered.ToString(), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("offer");

        // The stand-in video runs to its end; the claim is the server's to pay.
        var sounds = offer.gameObject.Host.Sounds;
        // Two different volumes, neither of them 0, so the later checks can tell restored from
        // muted and would notice the two being swapped.
        sounds.SoundVolume = 0.8f;
        sounds.MusicVolume = 0.6f;
        p.Tap(offer.WatchButton!.gameObject);
        // Exactly one provider of exactly this type must be registered. The reference is kept
        // because the second video is watched through the same provider.
        var provider = Assert.IsType<LocalVideoAdProvider>(Assert.Single(VideoAdsManager.Find(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.Providers));
        p.Until(() => provider.Screen != null, "the video");
        p.Wait(1f);
        Assert.Contains(QZ.Loc("w2e_video_title"), p.Texts());
        Assert.False(button.ActiveInHierarchy);
        // The game's music and sounds are silent while the video plays.
        Assert.Equal((0f, 0f), (sounds.SoundVolume, sounds.MusicVolume));
        Assert.True(sounds.Paused);
        p.Shot("video");
        // Nothing is tapped during the video: the wait lasts until it ends by itself and the
        // reward popup takes over.
        var finish = Popup<WatchToEarnFinishPopup>(p, "the video's reward");
        // Granted stays null until the server has answered, so the popup being open does not yet
        // mean that anything was paid.
        p.Until(() => finish.Granted != null, "the server's answer");
        Flush(p);
        Assert.Equal(offered, finish.Granted);
        Assert.Equal((0.8f, 0.6f), (sounds.SoundVolume, sounds.MusicVolume));
        Assert.False(sounds.Paused);
        Assert.Equal(gems + offered, GameState.Player!.GetResourceValue(Gems));
        Assert.Equal(gems + offered, StoredGems());
        // The count of paid videos in the period; it must still be 1 after the skipped video
        // below.
        Assert.Equal(1, (int)StoredPlayer()["watchToEarnPeriodCount"]!);
        Assert.Empty(p.RawKeys());
        p.Shot("claimed");
        p.Tap(finish.gameObject, "DoneButton");
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town again");

        // A skipped video: no reward popup, no claim.
        p.Until(() => button.ActiveInHierarchy, "the button again");
        p.Tap(button);
        p.Tap(Popup<WatchToEarnPopup>(p, "the second offer").WatchButton!.gameObject);
        p.Until(() => provider.Screen != null, "the second video");
        p.Wait(0.5f);
        p.Tap(provider.Screen!.SkipButton!.gameObject);
        // An absence can't be waited for, so a second is allowed for a reward popup to turn up,
        // and Flush lets any claim reach the server before the unchanged values are checked.
        p.Wait(1f);
        Flush(p);
        Assert.IsNotType<WatchToEarnFinishPopup>(PopupManager.Instance.CurrentPopup);
        // A skipped video gives the game its sound back as well.
        Assert.Equal((0.8f, 0.6f), (sounds.SoundVolume, sounds.MusicVolume));
        Assert.False(sounds.Paused);
        Assert.Equal(gems + offered, StoredGems());
        Assert.Equal(1, (int)StoredPlayer()["watchToEarnPeriodCount"]!);
    }

    [Fact]
    public void WithTheServersSwitchOffNoVideoIsOffered()
    {
        PlayerPastTheTutorial(videos: false);
        using var p = new ScenarioDriver();
        var town = TownPastItsFirstVisit(p).TownElements!;
        // Gives the button time to appear, so that its absence means something.
        p.Wait(1f);
        Assert.Empty(VideoAdsManager.Find(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.Providers);
        Assert.False(town.WatchToEarnButton!.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void AChestTheServerRefusesStaysWithAWayOutAndOpensLater()
    {
        _game.WalkTutorialMapThenRestart();
        // Stored before the driver is created, so the game loads the player with one chest.
        StoreChests(1);
        using var p = new ScenarioDriver("chest-");
        TownPastItsFirstVisit(p);
        Assert.Equal(1, GameState.Player!.GetResourceValue(Chest));
        // Taken on the server behind the device's back: the next open is refused.
        StoreChests(0);

        var menu = Menu();
        p.Tap(menu.SideTabButton!.gameObject);
        p.Wait(0.8f);
        p.Tap(menu.InventoryButton!.gameObject);
        var inventory = Popup<InventoryPopupBehavior>(p, "the inventory");
        p.Tap(inventory.gameObject, "MysteryBoxTab");
        p.Wait(0.3f);
        // The list counts from 0 and the slot objects from 1, so a chest at index 0 is tapped as
        // Slot1.
        int slot = inventory.CurrentInventoryItems.FindIndex(i => i.Resource == Chest);
        Assert.True(slot >= 0, "the chest is not listed");

        // Relies on the inventory being open on the chest tab with the list unchanged since slot
        // was found. That holds for the second call too, as the refused chest keeps its place.
        void OpenTheChest()
        {
            p.Tap(inventory.gameObject, "Slot" + (slot + 1));
            var details = Popup<ItemDetailsPopupBehavior>(p, "the chest's details");
            p.Tap(details.gameObject, "OkButton");
        }

        OpenTheChest();
        var refused = Popup<MysteryChestRecievePopup>(p, "the chest popup");
        p.Until(() => refused.ClaimFailed, "the server's refusal");
        p.Wait(0.5f);
        // The client must not deduct the chest on a refusal, even though the server's count is 0
        // at this point.
        Assert.Equal(1, GameState.Player!.GetResourceValue(Chest));
        Assert.Contains(QZ.Loc("mystery_chest_failed"), p.Texts());
        Assert.True(refused.CloseButtonGO!.ActiveInHierarchy && refused.DoneButtonGO!.ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        p.Shot("refused");
        p.Tap(refused.CloseButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is InventoryPopupBehavior, "back in the inventory");
        p.Wait(0.3f);
        Assert.Contains(inventory.CurrentInventoryItems, i => i.Resource == Chest);

        // Given back on the server: opened, revealed, and gone from both sides.
        StoreChests(1);
        // Taken just before the second opening, so the difference below is the chest's coins
        // alone.
        double coins = GameState.Player!.GetResourceValue("e_resource_coin");
        OpenTheChest();
        var opened = Popup<MysteryChestRecievePopup>(p, "the chest popup again");
        p.Until(() => opened.Claimed, "the chest opened");
        Flush(p);
        // The contents vary, so ranges are checked, with both ends included: a gain of 150 or of
        // 450 coins passes.
        Assert.InRange(opened.RewardEntities.Count, 3, 4);
        Assert.InRange(GameState.Player!.GetResourceValue("e_resource_coin") - coins, 150, 450);
        Assert.Equal(0, GameState.Player!.GetResourceValue(Chest));
        Assert.Equal(0, StoredCount(Chest));
        p.Until(() => opened.DoneButtonGO!.ActiveInHierarchy, "the reveal's end", 20);
        p.Wait(0.5f);
        Assert.Contains(QZ.Loc("pvp_win_msg"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("revealed");
        p.Tap(opened.DoneButtonGO!);
        p.Until(() => PopupManager.Instance.CurrentPopup is InventoryPopupBehavior, "the inventory, redrawn");
        p.Wait(0.3f);
        // An entry left in the list with quantity 0 is accepted; only a chest that could still be
        // opened fails.
        Assert.DoesNotContain(inventory.CurrentInventoryItems, i => i.Resource == Chest && i.Quantity > 0);
    }

    [Fact]
    public void TheTownsOfferBadgeOpensTheOfferAndItsStatesFollowTheServer()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("offer-");
        var town = TownPastItsFirstVisit(p).TownElements!;
        var badge = town.LtoTownBadge!.gameObject;
        // The message is put together before the wait begins, so the offer, seconds and anchor it
        // reports are those from the start of the wait.
        p.Until(() => badge.ActiveSelf, "the offer badge (offer " + town.LtoTownBadgeOffer + ", " + OfferManager.SecondsLeft(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Offer) + " s left, anchor " + town.LtoTownBadgeAnchor!.ActiveSelf + ")");
        var bound = badge.GetComponent<LtoTownBadge>()!;
        Assert.Equal("Starter!", bound.BadgeText!.text);
        Assert.True(bound.ExpiryHolder!.ActiveSelf);
        // Only days and hours are compared, so the time the start-up takes does not matter:
        // anything from 71 hours (2 x 24 + 23) to just under 72 passes.
        Assert.StartsWith("2D 23H", bound.ExpiryText!.text);
        p.Shot("badge");

        // The badge stands below the event buttons, shown beside the two events the default schedule runs.
        p.Until(() => town.EventButtons.All(b => b.gameObject.ActiveInHierarchy), "the two events' buttons");
        Assert.True(badge.ActiveInHierarchy);
        p.CheckCovered("the town with its offer badge");
        p.Tap(badge);
        var popup = Popup<LtoPopup>(p, "the offer popup");
        Assert.Contains(QZ.Loc("starter_pack_bang"), p.Texts());
        // 9.99 instead of 19.99 is a shade over 50 percent off, which agrees with the 50 given
        // here.
        Assert.Contains(LtoPopup.DiscountText(50), p.Texts());
        Assert.Equal("$9.99", popup.PurchaseValueText!.text);
        Assert.Contains(QZ.LocWithParams("lto_popup_offer_usually_label", [new("price", "$19.99")]), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("popup");

        // The server has closed the offer: the store refuses and the button comes back.
        var offers = StoredPlayer()["limitedTimeOffers"]!.AsArray();
        // Single fails unless the offer is stored exactly once. The index is used again for
        // restoring the end and for finding purchasedOn, so the stored list must keep its order
        // throughout the test.
        int index = offers.Select((o, i) => ((string?)o!["id"], i)).Single(x => x.Item1 == Offer).i;
        // Kept so that the real end can be put back after the refusal.
        long endsOn = (long)offers[index]!["endsOn"]!;
        Store("$.limitedTimeOffers[" + index + "].endsOn", "1");
        // The baseline for both attempts: unchanged after the refusal, 3000 higher after the
        // purchase.
        double gems = GameState.Player!.GetResourceValue(Gems);
        var buy = popup.BuyButton!;
        p.Tap(buy.gameObject);
        p.Until(() => popup.StatusText!.text == QZ.Loc("lto_purchase_failed"), "the refusal");
        Flush(p);
        // The collider takes the taps and the sprite shows the state, so both are checked to prove
        // the button usable again.
        Assert.True(buy.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal("button_green", buy.buttonUpSprite);
        Assert.Equal(gems, GameState.Player!.GetResourceValue(Gems));
        Assert.IsType<LtoPopup>(PopupManager.Instance.CurrentPopup);
        p.Shot("refused");

        // Open again: bought, granted by the server, and the offer is over everywhere.
        Store("$.limitedTimeOffers[" + index + "].endsOn", endsOn.ToString());
        p.Wait(0.5f);
        // A slow store: until it answers, the popup claims nothing and the button waits, disabled.
        _game.Server.Faults.StallSeconds = 2;
        p.Tap(buy.gameObject);
        Assert.True(popup.Purchasing && !buy.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(QZ.Loc("lto_purchase_pending"), popup.StatusText!.text);
        Assert.Equal(gems, GameState.Player!.GetResourceValue(Gems));
        _game.Server.Faults.StallSeconds = 0;
        PayOnTheStoreScreen(p);
        p.Until(() => PopupManager.Instance.CurrentPopup is not LtoPopup, "the offer bought", 30);
        Flush(p);
        Assert.Equal(gems + 3000, GameState.Player!.GetResourceValue(Gems));
        Assert.True(StoredPlayer()["limitedTimeOffers"]![index]!.AsObject().ContainsKey("purchasedOn"));
        // The stored end was put back to its later date, so zero seconds left comes from the
        // purchase and not from the offer running out.
        Assert.Equal(0, OfferManager.SecondsLeft(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Offer));
        // Closes whatever the purchase has left open, one Escape at a time, so that the town is
        // free for the next offer.
        while (ServiceLocator.Popups?.HasPopupOpened() == true)
        {
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(0.5f);
        }

        // The badge follows: the flash sale is the town's offer now, each of its tiles bought on its own.
        p.Until(() => town.LtoTownBadgeOffer is { } next && next != Offer, "the next offer on the badge");
        Assert.Equal(QZ.Loc("lto_bundle_sale"), bound.BadgeText!.text);
        town.OnLtoTownBadgeClicked();
        var sale = Popup<LtoPopup>(p, "the flash sale");
        Assert.Equal(3, sale.FlashSaleItems.Count);
        Assert.False(sale.BuyButton!.gameObject.ActiveSelf);
        Assert.Contains(QZ.Loc("lto_flash_sale_title"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("flash-sale");
        var tile = sale.FlashSaleItems.Single(t => t.OfferId == "e_lto_flash_coins");
        double coins = GameState.Player!.GetResourceValue("e_resource_coin");
        _game.Server.Faults.StallSeconds = 2;
        p.Tap(tile.BuyButton!.gameObject);
        // Half a second is well inside the two-second stall, so the tile is still waiting for the
        // store and its fly-up text must not be drawn yet.
        p.Wait(0.5f);
        Assert.True(tile.Purchasing);
        Assert.DoesNotContain(tile.FlyUpText[0], p.Texts());
        _game.Server.Faults.StallSeconds = 0;
        PayOnTheStoreScreen(p);
        p.Until(() => tile.Bought, "the tile's purchase", 30);
        p.Wait(0.3f);
        Assert.Contains(tile.FlyUpText[0], p.Texts());
        Assert.Equal(coins + 10000, GameState.Player!.GetResourceValue("e_resource_coin"));
        // Unlike the refused offer's button, a bought tile's button stays disabled.
        Assert.False(tile.BuyButton!.GetComponent<BoxCollider2D>()!.enabled);
        p.Shot("flash-bought");
    }
}
