/*
 * Plays the gear screens end to end, with the real game driven by taps against a local server
 * whose database the tests read and write directly. Each test first walks the tutorial map and
 * restarts, then starts a ScenarioDriver, reaches the town and works through popups found in the
 * shared PopupManager. A change is checked on both sides: in GameState and the hero's components
 * for the device, and in the stored player JSON for the server. Server calls are queued, so the
 * tests call Flush before they read what the server stored or answered.
 */
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server: the inventory opens from the town's side menu and sells a spare
/// item; a hero's details equip a ring (its attack rises), and an equip the server refuses leaves the hero as it was.
/// With KETHRUNE_SHOTS set, pictures of the gear tab, the details, the equip screen and the slots.
/// </summary>
[LongScenario]
public sealed class GearScenarioTests : IDisposable
{
    /// <summary>
    /// The tests count on the player owning one copper band and at least one cord amulet after the
    /// tutorial walk; neither is put in the inventory here. Coin is read from the stored wallet,
    /// while the gear ids are looked up in the stored inventory array.
    /// </summary>
    private const string Ring = "e_gear_ring_copper_band", Amulet = "e_gear_neck_cord_amulet", Coin = "e_resource_coin";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test has its own game and
    /// server, and Dispose ends them with it.
    /// </summary>
    private readonly LocalServerGame _game = new("kethrune-gear-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The query has no WHERE clause and ExecuteScalar takes the first column of the first row, so
    /// this relies on the database holding a single player. With no row the result is null and the
    /// type assertion fails before any parsing.
    /// </summary>
    private JsonObject StoredPlayer()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state_json FROM player_state;";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    /// <summary>
    /// A missing inventory or a resource without an entry counts as 0. Quantities are not added up:
    /// if a resource had entries of 1 and 2, in that order, the result would be 2.
    /// </summary>
    private double StoredCount(string resource) =>
        StoredPlayer()["inventory"]?.AsArray().Where(e => (string?)e!["resource"] == resource).Select(e => (double)e!["quantity"]!).LastOrDefault() ?? 0;

    /// <summary>
    /// In SQLite the path '$.inventory[#]' means the place after the last element, so the item is
    /// appended, and json() makes it an object instead of a quoted string. The update touches every
    /// row, and the assertion on 1 holds it to exactly one player. It is called before the driver
    /// starts, so the game finds the item in the stored state when it loads.
    /// </summary>
    private void StoreItem(string resource, int quantity)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_insert(state_json, '$.inventory[#]', json($item));";
        command.Parameters.AddWithValue("$item", new JsonObject { ["resource"] = resource, ["quantity"] = quantity }.ToJsonString());
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// Both conditions are needed: the queue can be empty while the read-only channel is still
    /// held. Call it after a tap that sends something and before reading the database.
    /// </summary>
    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the server calls", 30);

    /// <summary>
    /// The device's result is asserted before Flush and the server's after it, so a failure shows
    /// which side went wrong. The second half marks a ring for a multiple sale and cancels, which
    /// must leave the count at 1.
    /// </summary>
    [Fact]
    public void TheTownsInventorySellsASpareItemAtItsPriceOnBothSides()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("gear-sell-");
        TownPastItsFirstVisit(p);
        var inventory = InventoryFromTheMenu(p);
        // Outside a dungeon it opens on the heal tab.
        Assert.Equal("HealthTab", inventory.SelectedTab!.Name);
        p.Tap(inventory.gameObject, "GearTab");
        p.Wait(0.3f);
        Assert.Contains(inventory.CurrentInventoryItems, i => i.Resource == Amulet);
        Assert.True(inventory.SellGearButton!.ActiveSelf, "the gear tab has no sell button");
        p.Shot("gear-tab");
        // The list counts from 0 and the slot objects from 1, so an amulet at index 2 is tapped as
        // "Slot3".
        int slot = inventory.CurrentInventoryItems.FindIndex(i => i.Resource == Amulet);
        p.Tap(inventory.gameObject, "Slot" + (slot + 1));
        p.Wait(0.4f);
        var details = Assert.IsType<GearDetailsPopupBehavior>(PopupManager.Instance.GetShownPopup<GearDetailsPopupBehavior>());
        // The expected price comes from the game's own rules and templates, so the test follows a
        // change of the content's prices. What it proves is that the popup, the device and the
        // server agree on that price.
        double price = GearRules.UnitPrice(GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, Amulet), null)!.Value.Amount;
        Assert.Contains(p.Texts(), t => t == GearRules.Format(price));
        p.Shot("gear-details");
        // Both balances are taken before the sale, each from its own side, because the later
        // checks compare each side with its own start plus the price.
        double coins = GameState.Player!.GetResourceValue(Coin), storedCoins = (double)StoredPlayer()["wallet"]![Coin]!;
        p.Tap(details.gameObject, "SellButton");
        p.Wait(0.4f);
        var confirm = Assert.IsType<OKPopupBehavior>(PopupManager.Instance.GetShownPopup<OKPopupBehavior>());
        p.Tap(confirm.gameObject, "OkButton");
        p.Wait(0.5f);
        Assert.False(details.IsAlive);
        Assert.Equal(coins + price, GameState.Player.GetResourceValue(Coin));
        Assert.Equal(0, GameState.Player.GetResourceValue(Amulet));
        Assert.DoesNotContain(inventory.CurrentInventoryItems, i => i.Resource == Amulet);
        Flush(p);
        p.Wait(1f);
        // The server took the sale at the same price.
        Assert.Equal(0, StoredCount(Amulet));
        Assert.Equal(storedCoins + price, (double)StoredPlayer()["wallet"]![Coin]!);
        p.Shot("gear-sold");

        // Selling several: the ring marked shows its price, and the cancel leaves nothing marked or sold.
        p.Tap(inventory.gameObject, "SellGearButton");
        p.Wait(0.3f);
        Assert.True(inventory.SellMultipleMode);
        // The index is looked up afresh, since the sold amulet has left the list and may have
        // shifted the items behind it.
        int ring = inventory.CurrentInventoryItems.FindIndex(i => i.Resource == Ring);
        p.Tap(inventory.gameObject, "Slot" + (ring + 1));
        p.Wait(0.3f);
        Assert.True(inventory.SlotHighlights[ring].ActiveSelf);
        // With a single ring marked, the total shown must equal that ring's unit price.
        Assert.Equal(GearRules.Format(GearRules.UnitPrice(GearRules.GearOf(Kethrune.Shell.ServiceLocator.EntityTemplates, Ring), null)!.Value.Amount), inventory.SellGearPrice!.text);
        p.Shot("gear-marked");
        p.Tap(inventory.gameObject, "CancelButton");
        p.Wait(0.3f);
        Assert.False(inventory.SellMultipleMode);
        Assert.Empty(inventory.GearToSell);
        Assert.False(inventory.SlotHighlights[ring].ActiveSelf);
        Assert.Equal(1, GameState.Player.GetResourceValue(Ring));
    }

    /// <summary>
    /// Five rings are stored beside the copper band the player already owns, which makes the six
    /// candidates counted below. The steps build on each other: the attack filter sets the order
    /// that the later row numbers rely on.
    /// </summary>
    [Fact]
    public void AHeroIsEquippedFromAFilteredScrollingListThatGreysWhatItMayNotWearYet()
    {
        _game.WalkTutorialMapThenRestart();
        string[] rings = { "e_gear_ring_silver_loop", "e_gear_ring_garnet_ring", "e_gear_ring_stormcoil_ring", "e_gear_ring_sunforged_ring", "e_gear_ring_starheart_ring" };
        foreach (var ring in rings) StoreItem(ring, 1);
        using var p = new ScenarioDriver("gear-list-");
        TownPastItsFirstVisit(p);
        // Squad slots can be empty, hence the null checks; the first member that can carry gear is
        // taken, and First throws if there is none.
        var hero = GameServices.Get<Kethrune.Player.IDeck>().SquadSlots.Select(s => s?.EntityInstance).First(e => e?.GetComponent<GearContainerComponent>() != null)!;
        var stats = hero.GetComponent<StatisticsComponent>()!;
        // A precondition of the greying checks: they expect a ring whose label asks for level 5 to
        // be out of the hero's reach.
        Assert.True(stats.CurrentLevel < 5, "the hero may already wear every ring");
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, hero));
        p.Wait(0.5f);
        var slots = PopupManager.Instance.CurrentPopup!.gameObject.FindDeep("GearSlots")!.GetComponent<GearSlotsController>()!;
        var left = slots.GetGearSlotItemByName("LeftRing")!;
        p.Tap(left.gameObject);
        p.Wait(0.4f);
        var equip = Assert.IsType<EquipGearPopup>(PopupManager.Instance.GetShownPopup<EquipGearPopup>());

        // The hero's stats with its name and level; every ring it owns, more than the row shows at once.
        Assert.Contains(GameServices.Get<Kethrune.Player.IHeroCardRules>().GetCardName(hero)!, equip.HeroStats!.text);
        Assert.Contains(stats.CurrentAttack.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), equip.HeroStats.text);
        Assert.Equal(6, equip.Candidates.Count);
        Assert.True(equip.List!.MaxOffset > 0, "six rings fit the row without scrolling");
        Assert.Empty(p.RawKeys());
        p.CheckCovered("the equip screen");
        p.Shot("list");

        // Filtered by attack: the strongest first; the two the hero is too young for greyed with their level.
        p.Tap(equip.FilterButtons["Attack"].gameObject);
        p.Wait(0.3f);
        Assert.Equal("button_gold", equip.FilterButtons["Attack"].buttonUpSprite);
        Assert.Equal("e_gear_ring_starheart_ring", equip.Candidates[0].Resource);
        Assert.Equal("e_gear_ring_copper_band", equip.Candidates[^1].Resource);
        // In order of attack, true marks a ring whose level the hero lacks: the two strongest are
        // barred and the other four may be worn.
        Assert.Equal(new[] { true, true, false, false, false, false }, equip.Candidates.Select(c => equip.LevelLacking(c.Resource) > 0));
        Assert.Contains(QZ.LocWithParams("gear_level_short", [new("level", "5")]), p.Texts());
        Assert.Contains(GearText.NameOf("e_gear_ring_stormcoil_ring"), p.Texts());
        // The weakest ring is past the row's end until the list scrolls.
        Assert.Null(equip.List.RowFor(5));
        p.Shot("filtered");
        // Raising no defense, no ring stays; the filter tapped again brings them back.
        p.Tap(equip.FilterButtons["Defense"].gameObject);
        p.Wait(0.3f);
        Assert.Empty(equip.Candidates);
        p.Tap(equip.FilterButtons["Defense"].gameObject);
        p.Wait(0.3f);
        Assert.Equal(6, equip.Candidates.Count);
        // The attack filter is set again because the defense filter took its place; row 2 below is
        // the stormcoil ring only in this order.
        p.Tap(equip.FilterButtons["Attack"].gameObject);
        p.Wait(0.3f);

        // Scrolled to its end, the stormcoil ring chosen and worn: the server takes it, the attack rises by 7.
        equip.List.Wheel(-10);
        p.Wait(0.6f);
        Assert.NotNull(equip.List.RowFor(5));
        int attack = stats.CurrentAttack;
        // RowFor takes the index in the candidate list, not the position on screen. Index 2 is the
        // third strongest ring, the first one after the two barred by level.
        p.Tap(equip.List.RowFor(2)!);
        p.Wait(0.2f);
        Assert.Equal("e_gear_ring_stormcoil_ring", equip.Selected!.Resource);
        p.Shot("chosen");
        p.Tap(equip.gameObject, "EquipButton");
        Flush(p);
        // Flush only sees the calls leave the queue; the popup must also stop waiting before
        // LastRefusal and the slot can be read as the outcome.
        p.Until(() => !equip.Waiting, "the server's answer");
        Assert.Null(equip.LastRefusal);
        Assert.Equal("e_gear_ring_stormcoil_ring", left.CurrentGearEntityID);
        Assert.Equal(attack + 7, stats.CurrentAttack);
        Assert.Equal(0, StoredCount("e_gear_ring_stormcoil_ring"));
        Assert.Contains(stats.CurrentAttack.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), equip.HeroStats!.text);
        // The worn ring arrives: its icon pops in, its name and bonuses fade in after it.
        Assert.True(equip.CurrentName!.color.A < 1 && equip.CurrentStats!.color.A < 1, "the worn ring's texts did not wait for its icon");
        Assert.True(equip.CurrentIcon!.Transform.LocalScale.X < 1);
        Assert.Equal(GearText.NameOf("e_gear_ring_stormcoil_ring"), equip.CurrentName.text);
        // Covers the delay before the texts, their fade and a margin of 0.3 seconds, after which
        // everything must be at full strength.
        p.Wait(EquipGearPopup.StatsDelay + EquipGearPopup.FadeSeconds + 0.3f);
        Assert.Equal(1, equip.CurrentName.color.A);
        Assert.Equal(1, equip.CurrentStats.color.A);
        Assert.Equal(1, equip.CurrentIcon.Transform.LocalScale.X, 3);
        p.Shot("equipped-from-list");
    }

    /// <summary>
    /// The accepted equip comes first, so that the refused one has a worn ring and a raised attack
    /// to leave untouched.
    /// </summary>
    [Fact]
    public void AHerosDetailsEquipARingAndARefusedEquipLeavesTheHeroAsItWas()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("gear-equip-");
        TownPastItsFirstVisit(p);
        var hero = GameServices.Get<Kethrune.Player.IDeck>().SquadSlots.Select(s => s?.EntityInstance).First(e => e?.GetComponent<GearContainerComponent>() != null)!;
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroDetailsPopup, hero));
        p.Wait(0.5f);
        var details = PopupManager.Instance.CurrentPopup!;
        var slots = details.gameObject.FindDeep("GearSlots")!.GetComponent<GearSlotsController>()!;
        var left = slots.GetGearSlotItemByName("LeftRing")!;
        Assert.Equal("", left.CurrentGearEntityID);
        var stats = hero.GetComponent<StatisticsComponent>()!;
        double attack = stats.CurrentStatValue("Attack");
        p.Tap(left.gameObject);
        p.Wait(0.4f);
        var equip = Assert.IsType<EquipGearPopup>(PopupManager.Instance.GetShownPopup<EquipGearPopup>());
        Assert.Contains(equip.Candidates, c => c.Resource == Ring);
        // Candidate objects are numbered from 0 like the list, so the index is used as it is,
        // unlike the inventory's slots.
        p.Tap(equip.gameObject, "ScrollPanel/Content/Candidate" + equip.Candidates.FindIndex(c => c.Resource == Ring));
        p.Wait(0.2f);
        p.Shot("equip-chosen");
        p.Tap(equip.gameObject, "EquipButton");
        Flush(p);
        p.Until(() => !equip.Waiting, "the server's answer");
        Assert.Null(equip.LastRefusal);
        Assert.Equal(Ring, left.CurrentGearEntityID);
        Assert.True(stats.CurrentStatValue("Attack") > attack, "the ring raised no attack");
        Assert.Equal(0, GameState.Player!.GetResourceValue(Ring));
        p.Shot("equipped");

        // A ring the device holds and the server does not: the server refuses, and the hero stays as it is.
        const string Loop = "e_gear_ring_silver_loop";
        // Granted in the device's state only, so the server has no such ring to equip. Refresh
        // then rebuilds the candidates; without the ring among them FindIndex would give -1 and
        // the tap would aim at no real row.
        GameState.Player.GrantResource(Loop, 1);
        equip.Refresh();
        // Taken with the copper band already worn, so the refusal is measured against the raised
        // attack and not the bare hero's.
        double ringed = stats.CurrentStatValue("Attack");
        p.Tap(equip.gameObject, "ScrollPanel/Content/Candidate" + equip.Candidates.FindIndex(c => c.Resource == Loop));
        p.Wait(0.2f);
        p.Tap(equip.gameObject, "EquipButton");
        Flush(p);
        p.Until(() => !equip.Waiting, "the server's answer");
        Assert.NotNull(equip.LastRefusal);
        Assert.Equal(Ring, left.CurrentGearEntityID);
        // The worn ring's name stays fully opaque: a refusal must not leave it faded out as for a
        // newly arrived ring.
        Assert.Equal(1, equip.CurrentName!.color.A);
        Assert.Equal(ringed, stats.CurrentStatValue("Attack"));
        Assert.Equal(1, GameState.Player.GetResourceValue(Loop));
        Assert.Contains(p.Texts(), t => t == QZ.Loc("gear_refused_body"));
        // More than one message may be open, so each is confirmed in turn until none is left, and
        // only then is the equip screen's back button tapped.
        while (PopupManager.Instance.GetShownPopup<OKPopupBehavior>() is { } told) { p.Tap(told.gameObject, "OkButton"); p.Wait(0.3f); }
        p.Shot("equip-refused");
        p.Tap(equip.gameObject, "BackButton");
        p.Wait(0.4f);
        Assert.Equal(Ring, left.CurrentGearEntityID);
        p.Shot("details-with-ring");
        // The server wears the ring too: it left the stored inventory.
        Assert.Equal(0, StoredCount(Ring));
    }
}
