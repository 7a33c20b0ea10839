/*
 * Drives the dungeon's entry popup, the explorer HUD, the end popup and the instant chest, and
 * checks what they show, charge and pay out. A test makes the fixture's host current, sets up the
 * player, templates or map rules it needs, builds the piece and then calls its handlers directly
 * or through Messages. Payment is judged by reading the wallet before and after. Whether an entry
 * led to a run is read from GameState.CrossSceneState, where a classic map fills ScenarioRequested
 * and a horde map fills HordeBattleRequested.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Dungeon.End;
using Kethrune.Dungeon.Hud;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Dungeon;

/// <summary>The end's chests given once, the HUD's counters following the run, and an entry that cannot be paid.</summary>
public sealed class DungeonEndFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so wallet changes and loaded
    /// templates start over with a new player state.
    /// </summary>
    private readonly PlayerTestState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Makes a run without nodes the player's current map. The returned record is the one the
    /// player holds, so a test can put chests into CollectedLoot itself or through AddCollectedLoot
    /// and the screens read the same list.
    /// </summary>
    private MapRunRecord Run()
    {
        var run = MapRunRecord.FromServerObject(new Dictionary<string, object?> { ["mapName"] = "e_map_test", ["nodes"] = new List<object?>() }, Kethrune.Core.GameServices.Get<IMapRuns>())!;
        _s.Player.CurrentMap = run;
        return run;
    }

    /// <summary>
    /// Makes a chest holding a single coin grant. The factory takes only the grant, so the type is
    /// set afterwards; it decides which list, counter or payment rule the chest falls under.
    /// </summary>
    private static TreasureChestLoot Chest(string type, double coins)
    {
        var chest = TreasureChestLoot.createWithResourceGrant(new Grant { GrantType = RewardManager.RESOURCE_GRANT, EntityTemplateId = "e_resource_coin", Quantity = coins });
        chest.ChestType = type;
        return chest;
    }

    /// <summary>
    /// The three amounts differ so that a wrong payment shows in the sum: only the common chest's
    /// 30 may arrive, while 35 would mean the event chest was paid too early and 1030 that the coin
    /// bag was paid twice.
    /// </summary>
    [Fact]
    public void EachChestIsGivenOnceWhicheverPieceShowsItAndAnEventChestOnlyAsItIsRevealed()
    {
        _s.Host.MakeCurrent();
        var run = Run();
        var common = Chest(TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST, 30);
        var evt = Chest(TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST, 5);
        run.CollectedLoot.Add(common);
        run.CollectedLoot.Add(evt);
        run.CollectedLoot.Add(Chest(TreasureChestLoot.TREASURE_CHEST_TYPE_COIN_BAG, 1000)); // paid on the board, not here
        double before = _s.Player.GetResourceValue("e_resource_coin");
        var es = new GameObject(_s.Host, "DungeonEndSequence").AddComponent(new DungeonEndSequence(GameContext.Of(_s.Host)));
        var popup = DungeonEndPopup.Build(null).GetComponent<DungeonEndPopup>()!;
        // The popup needs the sequence before Populate, since the payment goes through the ledger
        // and reward totals that are checked on it below.
        popup.DES = es;
        popup.Populate();
        Assert.Equal(before + 30, _s.Player.GetResourceValue("e_resource_coin"));
        // The chest's flyer showing it again gives nothing more, and neither does a second look.
        es.RenderRewardsFromChest(null, common);
        // False means the ledger has already paid this grant during Populate, so a caller learns
        // from the result that nothing was added.
        Assert.False(es.Ledger.Give(common.Grants[0], "DungeonRewards"));
        Assert.Equal(before + 30, _s.Player.GetResourceValue("e_resource_coin"));
        // The total shown must follow the payment: it stays at 30 after the chest is rendered
        // again, where counting both showings would give 60.
        Assert.Equal(30, es.Rewards["e_resource_coin"].CurrentQuantity);
        // The event chest waits for its reveal.
        Assert.Single(popup.EventLoot);
        Assert.Single(popup.CommonLoot);
    }

    /// <summary>
    /// Follows an empty slot through its purchase offer. The template carries a Purchase cost of 2
    /// gems, which makes the potion something that can be offered, and the slot's quantity of 0
    /// sends the tap to the offer instead of using an item.
    /// </summary>
    [Fact]
    public void ABubbleWithNoneLeftOffersToBuyOneAndIsHeldUntilTheOfferIsAnswered()
    {
        _s.Host.MakeCurrent();
        Run();
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("""
            {"name": "e_resource_testpotion", "tags": ["resource", "consumable", "heal"], "components": {"Resource": {"Storage": "inventory", "HealingValue": 10},
             "Market": {"Costs": {"Purchase": [{"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 2}]}}}}
            """)));
        var hud = DungeonExplorerHUD.Build(new GameObject(_s.Host, "Scene"));
        var slot = DungeonProgressionSlot.Create(hud.gameObject);
        slot.Target = hud.gameObject;
        slot.CurrentInventoryItem = new InventoryItem { Resource = "e_resource_testpotion", Quantity = 0 };
        Assert.Equal(0, _s.Player.GetResourceValue("e_resource_testpotion"));

        slot.BubbleHit();
        var offer = Assert.IsType<Kethrune.Shop.ConfirmPurchasePopupBehavior>(Kethrune.UI.PopupManager.Instance.CurrentPopup);
        Assert.Equal("e_resource_testpotion", offer.ObjectToBuy!.GetEntityTemplateId());
        // The popup reports its outcome by message to this object, so it must be the slot itself;
        // otherwise the bubble would stay disabled after the offer is answered.
        Assert.Same(slot.gameObject, offer.CallBackTarget);
        Assert.False(slot.BubbleEnabled);
        // While the offer is open the bubble takes no second tap.
        slot.BubbleHit();
        // Counts the purchase popups among all open ones, because CurrentPopup alone would not
        // reveal a second offer stacked over the first.
        Assert.Single(Kethrune.UI.PopupManager.Instance.OpenPopups, p => p is Kethrune.Shop.ConfirmPurchasePopupBehavior);
        // Sends the offer's own failure message by hand in place of a declined purchase. The slot
        // enables its bubble again even though nothing was bought.
        Messages.Send(slot.gameObject, offer.FailMessage);
        Assert.True(slot.BubbleEnabled);
    }

    [Fact]
    public void TheHudsCountersFollowTheRunsChestsAndAZeroHidesItsPlate()
    {
        _s.Host.MakeCurrent();
        var run = Run();
        var hud = DungeonExplorerHUD.Build(new GameObject(_s.Host, "Scene"));
        // With no chest collected the first count is zero, which must hide the plate instead of
        // showing a 0.
        hud.SetupCounts();
        Assert.False(hud.CommonTreasureIcon!.gameObject.ActiveInHierarchy);
        _s.Player.AddCollectedLoot(Chest(TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST, 1));
        // The chest is added to the run before the HUD is told, since the HUD takes its number
        // from the run's collected loot and the message only says that it changed.
        hud.OnLootFound(TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST);
        Assert.Equal("1", hud.CommonTreasureCount!.text);
        Assert.True(hud.CommonTreasureIcon.gameObject.ActiveInHierarchy);
        _s.Player.AddCollectedLoot(Chest(TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST, 1));
        _s.Player.AddCollectedLoot(Chest(TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST, 1));
        // Two chests were added but only the rare one is announced. The common counter still moves
        // from 1 to 2, so one call recounts the other types as well as the one named.
        hud.OnLootFound(TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST);
        Assert.Equal(("2", "1"), (hud.CommonTreasureCount.text, hud.RareTreasureCount!.text));
        Assert.False(hud.EventTreasureIcon!.gameObject.ActiveInHierarchy);
        Assert.Equal(3, run.CollectedLoot.Count);
    }

    /// <summary>
    /// An entry with several costs is taken whole or not at all. The affordable coins stand before
    /// the missing embers, so a charge that worked through the list without checking it first would
    /// already have taken 10 coins when it failed.
    /// </summary>
    [Fact]
    public void AnEntryThatCannotBePaidTakesNothingAndStartsNoRun()
    {
        _s.Host.MakeCurrent();
        double coins = _s.Player.GetResourceValue("e_resource_coin");
        var rules = new MapRules { MapName = "e_map_test", MapType = MapTemplateFacts.CLASSIC };
        rules.Consumes.Add(("e_resource_coin", 10));
        rules.Consumes.Add(("e_resource_ember", 5)); // the player has no embers
        Assert.False(DungeonDetailsPopup.ChargeEntry(GameContext.Of(_s.Host), _s.Player, rules));
        Assert.Equal(coins, _s.Player.GetResourceValue("e_resource_coin"));
        Assert.True(_s.Logged("Failed to charge on client for: e_map_test"));

        // The same refusal through the OK button: the two fields the click reads are set directly,
        // without Fill, and the failed charge must leave a refusal on the popup and no scenario
        // requested.
        var popup = DungeonDetailsPopup.Build(GameContext.Of(_s.Host), null).GetComponent<DungeonDetailsPopup>()!;
        popup.MapSelected = rules;
        popup.DungeonRequested = "e_map_test";
        popup.OnOkayClicked();
        Assert.NotNull(popup.Refusal);
        Assert.Null(GameState.CrossSceneState.ScenarioRequested);
        Assert.Equal(coins, _s.Player.GetResourceValue("e_resource_coin"));

        // Exactly the 5 embers needed is enough: the charge now succeeds, taking the embers to 0
        // and the coins down by 10.
        _s.Player.GrantResource("e_resource_ember", 5);
        Assert.True(DungeonDetailsPopup.ChargeEntry(GameContext.Of(_s.Host), _s.Player, rules));
        Assert.Equal((coins - 10, 0), (_s.Player.GetResourceValue("e_resource_coin"), _s.Player.GetResourceValue("e_resource_ember")));
    }

    /// <summary>
    /// An icon name has the form collection:sprite. The failing rows cover no name, an unknown
    /// sprite, an unknown collection and a name without a colon; each must fall back to the
    /// full-width story without an exception.
    /// </summary>
    [Theory]
    [InlineData("WorldMap-Map:mission_mini_crypt", true)]
    [InlineData(null, false)]
    [InlineData("WorldMap-Map:no_such_sprite", false)]
    [InlineData("NoSuchCollection:mission_mini_crypt", false)]
    [InlineData("NoSuchTemplate", false)]
    public void TheMapsIconTakesItsPlaceBesideTheStoryOrTheStoryKeepsThePopupsWidth(string? icon, bool shown)
    {
        _s.Host.MakeCurrent();
        var popup = DungeonDetailsPopup.Build(GameContext.Of(_s.Host), null).GetComponent<DungeonDetailsPopup>()!;
        popup.Fill("e_map_test", new MapRules { MapName = "e_map_test", MapType = MapTemplateFacts.CLASSIC, DetailsIconName = icon });
        Assert.Equal(shown, popup.Icon != null);
        Assert.Equal(shown, popup.IconFlavorText!.gameObject.ActiveSelf);
        Assert.Equal(!shown, popup.FlavorText!.gameObject.ActiveSelf);
        Assert.Equal(!shown, popup.IconGameObject!.ActiveSelf);
        // Both text fields carry the same story whichever is visible, so switching the layout only
        // means toggling the objects.
        Assert.Equal(popup.FlavorText.text, popup.IconFlavorText.text);
        if (shown)
        {
            var sprite = popup.Icon!.GetComponent<SpriteRenderer>()!;
            // The sprite name is the part after the colon, and the width is 180 scaled by 1.25,
            // which is 225.
            Assert.Equal(("mission_mini_crypt", 180 * 1.25f), (sprite.SpriteName, sprite.Size!.Value.X));
            // The icon takes over the position of the placeholder object, which is switched off
            // once an icon stands in its place.
            Assert.Equal(popup.IconGameObject.Transform.LocalPosition, popup.Icon.Transform.LocalPosition);
        }
        // Only a name that was given and failed is logged. With a null name the left side is
        // false, so a map without an icon must leave no such message.
        Assert.Equal(icon != null && !shown, _s.Logged("could not be made"));
    }

    /// <summary>
    /// The collection comes from the event's package and not from the part before the colon:
    /// EventMap:sunken_vault_icon is found in Events-General. When the package or sprite is
    /// missing, sprite and collection both change to the default pair.
    /// </summary>
    [Theory]
    // the event's package handed over, the icon the map names: the sprite shown and its collection
    [InlineData("Events-General", "EventMap:sunken_vault_icon", "sunken_vault_icon", "Events-General")]
    [InlineData("Events-General", "EventMap:no_such_icon", DungeonDetailsPopup.EVENT_ICON_DEFAULT, DungeonDetailsPopup.EVENT_ICON_DEFAULT_COLLECTION)]
    [InlineData("NoSuchPackage", "EventMap:sunken_vault_icon", DungeonDetailsPopup.EVENT_ICON_DEFAULT, DungeonDetailsPopup.EVENT_ICON_DEFAULT_COLLECTION)]
    // none handed over: the mission's own package, or the default when the mission names none
    [InlineData(null, "EventMap:sunken_vault_icon", "sunken_vault_icon", "Events-General")]
    [InlineData(null, "EventMap:sunken_vault_icon", DungeonDetailsPopup.EVENT_ICON_DEFAULT, DungeonDetailsPopup.EVENT_ICON_DEFAULT_COLLECTION, false)]
    public void AnEventMapsIconIsItsEventPackagesOrTheDefaultEventIcon(string? package, string icon, string sprite, string collection, bool missionPackage = true)
    {
        _s.Host.MakeCurrent();
        // The fragment brings its own trailing comma, so the JSON built around it stays valid with
        // or without the bundle name.
        string bundle = missionPackage ? "\"BundleName\": \"Events-General\", " : "";
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("{\"name\": \"e_mission_test_event\", \"tags\": [\"mission\"], \"components\": {\"Mission\": {" + bundle
            + "\"Type\": \"event\", \"LinkedEvent\": \"e_events_test\"}}}")));
        var popup = DungeonDetailsPopup.Build(GameContext.Of(_s.Host), null).GetComponent<DungeonDetailsPopup>()!;
        // MissionName leads the popup to the mission loaded above, where it finds the event type
        // and, when no package is handed over, the bundle name.
        popup.Fill("e_map_test", new MapRules { MapName = "e_map_test", MapType = MapTemplateFacts.CLASSIC, MissionName = "e_mission_test_event", DetailsIconName = icon }, package);
        // The null-conditional calls turn a missing icon into a pair of nulls, so the comparison
        // fails with readable values instead of a null reference.
        var shown = popup.Icon?.GetComponent<SpriteRenderer>();
        Assert.Equal((sprite, collection), (shown?.SpriteName, shown?.Collection));
        // The story stands beside the icon in all the rows, since an event map falls back to a
        // default icon where an ordinary map goes without one.
        Assert.True(popup.IconFlavorText!.gameObject.ActiveSelf);
    }

    /// <summary>
    /// The key line depends on the map's cost being the primary event's EntryKey, and the number
    /// held decides between the count and the wait. A null in ok or count means that text is not
    /// compared for the row.
    /// </summary>
    [Theory]
    // the primary event's key held: a plain OK and the keys counted
    [InlineData("e_resource_test_entry", 2, true, "OK", "2")]
    // none held: the wait for the next key
    [InlineData("e_resource_test_entry", 0, true, null, null)]
    // a cost in anything else shows no key line
    [InlineData("e_resource_coin", 2, false, null, null)]
    public void AnEntryInTheRunningEventsKeyShowsTheKeys(string cost, int held, bool keyLine, string? ok, string? count)
    {
        _s.Host.MakeCurrent();
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("""{"name": "e_resource_test_entry", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "Regen": true, "RegenDurationSecondsBase": 600}}}""")));
        _s.Player.PrimaryEvent = new Kethrune.Tests.Player.FakeEvent { EventType = "mission", EntryKey = "e_resource_test_entry" };
        _s.Player._setResourceRaw("e_resource_test_entry", held);
        // 100 coins cover the coin row's cost of 1, so its missing key line comes from the kind of
        // cost and not from a shortage.
        _s.Player._setResourceRaw("e_resource_coin", 100);
        var popup = DungeonDetailsPopup.Build(GameContext.Of(_s.Host), null).GetComponent<DungeonDetailsPopup>()!;
        var rules = new MapRules { MapName = "e_map_test", MapType = MapTemplateFacts.CLASSIC };
        rules.Consumes.Add((cost, 1));
        popup.Fill("e_map_test", rules);
        // The pattern is false both for a display that was never made and for one that is switched
        // off, so either counts as no key line.
        Assert.Equal(keyLine, popup.EventKeyDisplay is { ActiveSelf: true });
        if (ok != null) Assert.Equal(Kethrune.Core.QZ.Loc("button_label_ok", "General"), popup.OkText!.text);
        if (count != null)
            Assert.Equal(Kethrune.Core.QZ.LocWithParams("events_keys_available", "Events", new Dictionary<string, string?> { ["num"] = count }), popup.EventKeyText!.text);
        else if (keyLine) Assert.StartsWith(Kethrune.Core.QZ.Loc("events_next_key", "Events"), popup.EventKeyText!.text, StringComparison.Ordinal);
        // Filled again for a map without that cost, the line goes.
        popup.Fill("e_map_test", new MapRules { MapName = "e_map_test", MapType = MapTemplateFacts.CLASSIC });
        Assert.False(popup.EventKeyDisplay is { ActiveSelf: true });
    }

    /// <summary>
    /// Covers both answers to a cost the player can't meet: a resource that can be bought leads to
    /// an offer for the shortfall, and one marked as not purchaseable leads to a notice.
    /// </summary>
    [Fact]
    public void AShortCostOffersToBuyWhatIsMissingAndEntersOnceBoughtWhileOneThatCannotBeBoughtSaysWhatIsNeeded()
    {
        _s.Host.MakeCurrent();
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("""{"name": "e_resource_test_key", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "Purchaseable": false}}}""")));
        double coins = _s.Player.GetResourceValue("e_resource_coin");
        var rules = new MapRules { MapName = "e_map_test", MapType = MapTemplateFacts.CLASSIC };
        // Asking for 30 more than the wallet holds fixes the shortfall at 30 whatever the player
        // starts with.
        rules.Consumes.Add(("e_resource_coin", coins + 30));
        var popup = DungeonDetailsPopup.Build(GameContext.Of(_s.Host), null).GetComponent<DungeonDetailsPopup>()!;
        popup.Fill("e_map_test", rules);
        Assert.False(popup.OKButton!.ActiveSelf);
        // The retry button replaces OK, and Fill picks its handler by whether the missing resource
        // can be bought. The name is compared because the button calls its target by message.
        Assert.Equal(nameof(DungeonDetailsPopup.OnNoConsumeItemClicked), popup.RetryGameButton!.messageName);
        var offer = popup.ShowOORPopup()!;
        Assert.Equal(("e_resource_coin", 30), (offer.ResourceRequired, offer.AmountRequired));
        // Nothing bought: nothing happens; bought: the entry goes on and pays.
        Messages.Send(popup.gameObject, offer.OnClosePurchaseDidNothingMessageName);
        Assert.Null(GameState.CrossSceneState.ScenarioRequested);
        // The grant plays the part of the purchase and must come before the success message, whose
        // handler charges the entry again. The wallet then holds exactly the cost and ends at 0.
        _s.Player.GrantResource("e_resource_coin", 30);
        Messages.Send(popup.gameObject, offer.OnClosePurchaseSuccessfulMessageName);
        Assert.Equal("e_map_test", GameState.CrossSceneState.ScenarioRequested);
        Assert.Equal(0, _s.Player.GetResourceValue("e_resource_coin"));

        var keyed = new MapRules { MapName = "e_map_keyed", MapType = MapTemplateFacts.CLASSIC };
        keyed.Consumes.Add(("e_resource_test_key", 1));
        var locked = DungeonDetailsPopup.Build(GameContext.Of(_s.Host), null).GetComponent<DungeonDetailsPopup>()!;
        locked.Fill("e_map_keyed", keyed);
        // The test key has Purchaseable set to false, so the button gets the other handler and a
        // grey sprite, yet still answers a tap by saying what is needed.
        Assert.Equal(nameof(DungeonDetailsPopup.OnNoConsumeItemClickedNotPurchaseable), locked.RetryGameButton!.messageName);
        Assert.Equal(ShaderMode.Greyscale, locked.RetryGameButton.sprite!.Shader);
        var told = locked.OnNoConsumeItemClickedNotPurchaseable()!;
        Assert.Equal(locked.RetryCostText!.text, told.BodyText);
        Assert.False(string.IsNullOrEmpty(told.TitleText));
    }

    /// <summary>
    /// A charge is remembered under its map's name until it is refunded or confirmed, and
    /// RefundEntry returns what it gave back, so an empty result means no charge was open for that
    /// map.
    /// </summary>
    [Fact]
    public void AnEntryPaidOnTheDeviceIsGivenBackOnceWhenTheServerRefusesTheRunAndKeptWhenItStarts()
    {
        _s.Host.MakeCurrent();
        double coins = _s.Player.GetResourceValue("e_resource_coin");
        var rules = new MapRules { MapName = "e_map_test", MapType = MapTemplateFacts.CLASSIC };
        rules.Consumes.Add(("e_resource_coin", 10));

        Assert.True(DungeonDetailsPopup.ChargeEntry(GameContext.Of(_s.Host), _s.Player, rules));
        // Another map's refusal gives nothing back; this one's gives the charge back, once.
        Assert.Empty(DungeonDetailsPopup.RefundEntry(GameContext.Of(_s.Host), _s.Player, "e_map_other"));
        // The refusal for the other map left this charge open, so 10 coins return here. The refund
        // also closes the record, which is why the next call finds nothing.
        Assert.Equal([("e_resource_coin", 10.0)], DungeonDetailsPopup.RefundEntry(GameContext.Of(_s.Host), _s.Player, "e_map_test"));
        Assert.Empty(DungeonDetailsPopup.RefundEntry(GameContext.Of(_s.Host), _s.Player, "e_map_test"));
        Assert.Equal(coins, _s.Player.GetResourceValue("e_resource_coin"));

        // A run the server started keeps its charge, whatever comes after.
        Assert.True(DungeonDetailsPopup.ChargeEntry(GameContext.Of(_s.Host), _s.Player, rules));
        // Confirms the charge: the record is dropped without paying anything back, so a late
        // refusal can't return the 10 coins of a run that has started.
        DungeonDetailsPopup.EntryKept(GameContext.Of(_s.Host), "e_map_test");
        Assert.Empty(DungeonDetailsPopup.RefundEntry(GameContext.Of(_s.Host), _s.Player, "e_map_test"));
        Assert.Equal(coins - 10, _s.Player.GetResourceValue("e_resource_coin"));
    }

    /// <summary>
    /// Follows a single reward from the closed chest to the closed popup. The quantity of 2.2 is
    /// chosen to be fractional, so the label must begin with 3.
    /// </summary>
    [Fact]
    public void AnInstantChestGivesItsRewardOnceAfterTheChestOpensAndShowsItRoundedUp()
    {
        _s.Host.MakeCurrent();
        Run();
        double before = _s.Player.GetResourceValue("e_resource_coin");
        var popup = InstantTreasureOpenPopup.Of(Kethrune.Shell.GameContext.Of(_s.Host));
        popup.ThisGrant = new Grant { GrantType = RewardManager.RESOURCE_GRANT, EntityTemplateId = "e_resource_coin", Quantity = 2.2 };
        popup.gameObject.SetActive(true);
        popup.Show();
        Assert.Equal(before, _s.Player.GetResourceValue("e_resource_coin")); // the chest opens first
        // Payment waits for the opening animation, which only moves as the host steps; 90 steps
        // are enough for it to finish and for Granted to be set.
        for (int i = 0; i < 90; i++) _s.Host.Step();
        Assert.True(popup.Granted);
        double after = _s.Player.GetResourceValue("e_resource_coin");
        Assert.True(after > before);
        Assert.StartsWith("3", popup.ItemNameText!.text);
        // Pumping after the reward was paid must change nothing, since the same method runs for
        // the first payment and may be called again.
        popup.PumpRewardsQueue();
        Assert.Equal(after, _s.Player.GetResourceValue("e_resource_coin"));
        // No further reward is waiting, so this tap closes the popup.
        popup.OnNextClicked();
        Assert.False(popup.IsAlive);
    }
}

/// <summary>An instant chest opened on the board gives every reward it holds, each shown in turn.</summary>
public sealed class InstantChestTests : IDisposable
{
    private readonly PlayerTestState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Checks the order of a chest with two rewards: a pump pays the current one, a tap moves to
    /// the next and pays it, and a tap with none left closes the popup. The different resources
    /// show which reward was paid at each step.
    /// </summary>
    [Fact]
    public void EveryRewardIsGivenOnceAndShownInTurnBeforeATapCloses()
    {
        _s.Host.MakeCurrent();
        var grants = new List<Grant>
        {
            new() { GrantType = RewardManager.RESOURCE_GRANT, EntityTemplateId = "e_resource_coin", Quantity = 40 },
            new() { GrantType = RewardManager.RESOURCE_GRANT, EntityTemplateId = "e_resource_ember", Quantity = 7 },
        };
        double coins = _s.Player.GetResourceValue("e_resource_coin"), embers = _s.Player.GetResourceValue("e_resource_ember");
        var popup = InstantTreasureOpenPopup.Build(null).GetComponent<InstantTreasureOpenPopup>()!;
        // The popup gets its own copy of the list, so taking rewards off its queue leaves grants
        // whole for the comparison at the end.
        popup.Queue = grants.ToList();
        // The chest has opened: the rewards come one by one.
        popup.TweenedCommonChest = true;
        // With the chest already marked as open the pump pays at once, without host steps. It pays
        // the first reward only, so the embers are still unchanged.
        popup.PumpRewardsQueue();
        Assert.Same(grants[0], popup.ThisGrant);
        Assert.Equal(coins + 40, _s.Player.GetResourceValue("e_resource_coin"));
        Assert.Equal(embers, _s.Player.GetResourceValue("e_resource_ember"));
        popup.PumpRewardsQueue(); // a second pump of the same reward gives nothing more
        Assert.Equal(coins + 40, _s.Player.GetResourceValue("e_resource_coin"));
        // The tap itself brings up and pays the second reward; no separate pump is needed.
        popup.OnNextClicked();
        Assert.True(popup.IsAlive);
        Assert.Same(grants[1], popup.ThisGrant);
        Assert.Equal(embers + 7, _s.Player.GetResourceValue("e_resource_ember"));
        popup.OnNextClicked();
        Assert.False(popup.IsAlive);
        Assert.Equal(grants, popup.Shown);
    }
    /// <summary>
    /// A run starter that answers inside Start, either with started or with the given refusal. The
    /// outcome is therefore complete when OnOkayClicked returns, and the test needs no stepping.
    /// </summary>
    private sealed class HordeStarter(bool starts, string? refusal = null) : Kethrune.Contracts.IHordeRunStarter
    {
        public readonly List<(string Map, string Event)> Asked = new();

        public void Start(string mapName, string eventId, Action started, Action<string?> refused)
        {
            // The request is noted before the answer, so it is on record for a refused run as
            // well.
            Asked.Add((mapName, eventId));
            if (starts) started();
            else refused(refusal);
        }
    }

    /// <summary>
    /// Runs the same entry with a granted and a refused start. In both the starter is asked once
    /// and no board scenario is requested; only the battle request, the coins and the popup's state
    /// differ.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHordeEventsMapStartsTheHordeRunAndTheBattleNeverTheBoardAndARefusalGivesTheEntryBack(bool starts)
    {
        _s.Host.MakeCurrent();
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("""{"name": "e_events_horde_d", "tags": ["worldEvents"], "components": {"Events": {"eventType": "horde", "linkedMission": "e_mission_horde_d"}}}""")));
        // The popup finds the horde through the player's current events: this one is active and
        // its linkedMission equals the map's MissionName. Without that match the map would not
        // count as a horde's.
        _s.Player.CurrentEvents["e_events_horde_d"] = new Kethrune.Player.Events("e_events_horde_d", new Dictionary<string, object?> { ["status"] = "active" });
        var starter = new HordeStarter(starts, "the tide has ebbed");
        // The starter is looked up as a service, so it has to be registered before the click.
        Kethrune.Core.GameServices.Register<Kethrune.Contracts.IHordeRunStarter>(starter);
        double coins = _s.Player.GetResourceValue("e_resource_coin");
        var rules = new MapRules { MapName = "e_map_horde_d", MissionName = "e_mission_horde_d", MapType = "horde" };
        rules.Consumes.Add(("e_resource_coin", 10));
        // A map of no running horde's mission is no horde's.
        Assert.Null(DungeonDetailsPopup.HordeEventOf(ServiceLocator.EntityTemplates, _s.Player, "e_mission_other"));

        var popup = DungeonDetailsPopup.Build(GameContext.Of(_s.Host), null).GetComponent<DungeonDetailsPopup>()!;
        popup.MapSelected = rules;
        popup.DungeonRequested = "e_map_horde_d";
        popup.OnOkayClicked();
        // Assert.Single returns the only entry, so this checks both that one request was made and
        // that it named the right map and event.
        Assert.Equal(("e_map_horde_d", "e_events_horde_d"), Assert.Single(starter.Asked));
        Assert.Null(GameState.CrossSceneState.ScenarioRequested);
        if (starts)
        {
            Assert.Equal("e_events_horde_d", GameState.CrossSceneState.HordeBattleRequested);
            Assert.Equal(coins - 10, _s.Player.GetResourceValue("e_resource_coin"));
        }
        else
        {
            // A refusal undoes the entry: no battle is requested, the 10 coins are back, the
            // starter's reason is shown, and OK stays active so the player can try again.
            Assert.Null(GameState.CrossSceneState.HordeBattleRequested);
            Assert.Equal(coins, _s.Player.GetResourceValue("e_resource_coin"));
            Assert.Equal("the tide has ebbed", popup.Refusal);
            Assert.True(popup.OKButton!.ActiveSelf);
        }
    }
}
