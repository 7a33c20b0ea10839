/*
 * Plays the tavern's quests by tapping through the real popups, and checks the outcome both in the
 * device's state and in the rows the local server stored. Each test first prepares the player by
 * playing the tutorial map and editing the database, and only then creates the driver, so the game
 * it drives gets the edited state from the server. Time passes by moving the server's clock; a
 * transaction must follow, because the device learns the new time from a reply. Stored rows are
 * read after Flush, when no call is waiting or on its way. One test buys a quest out halfway, one
 * reads the list of renown prizes, and one takes a quest from offer to claim.
 */
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes.Widgets;
using Kethrune.Quests;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server on a clock the test moves: the town's tavern door opens the
/// tavern, a quest is staffed with two benched heroes, who are then away (the quest's library marks them), the hour
/// passes on the server, and claiming pays the quest's coins and renown on the device and the server alike. With
/// KETHRUNE_SHOTS set, pictures of each step.
/// </summary>
public sealed class QuestScenarioTests : IDisposable
{
    /// <summary>
    /// The ids serve both sides: as arguments to the game's lookups and as keys in the JSON the
    /// server stores.
    /// </summary>
    private const string Scout = "e_quest_scout_runewood", Renown = "e_resource_renown_runewood";
    /// <summary>
    /// Handed to the server; raising its Offset makes quest time pass without waiting.
    /// </summary>
    private readonly OffsetClock _clock = new();
    private readonly LocalServerGame _game;

    /// <summary>
    /// The game is made here and not at its field because a field initializer cannot refer to
    /// another instance field, in this case the clock.
    /// </summary>
    public QuestScenarioTests() => _game = new("kethrune-quest-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads the first row's column with no filter, so it counts on the table holding this one
    /// player. A missing row or a value that is not text fails the type assertion.
    /// </summary>
    private string Stored(string table, string column)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + ";";
        return Assert.IsType<string>(command.ExecuteScalar());
    }

    /// <summary>
    /// The statements passed in have no WHERE clause; demanding exactly one changed row catches
    /// both a missing player and an unexpected second one.
    /// </summary>
    private void Update(string sql)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// Both conditions matter: an empty queue alone could leave a request still on the wire, and a
    /// database read then could be behind the device.
    /// </summary>
    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the server calls");

    /// <summary>The tavern stands once the first mission's fourth map is done; two more heroes wait on the bench.</summary>
    private void TavernWithTwoBenchedHeroes(int gems = -1)
    {
        // Comes first because the edits below need the player and deck rows to exist.
        _game.WalkTutorialMapThenRestart();
        // json_set changes the named paths and leaves the rest of the state alone. The 1,000 coins
        // give the tests a known balance to count from. Gems are written for zero or more; the
        // default of -1 leaves the player's own amount in place.
        Update("UPDATE player_state SET state_json = json_set(state_json, '$.counters.e_map_m1_d4_complete', 1, '$.wallet.e_resource_coin', 1000"
            + (gems >= 0 ? ", '$.wallet.e_resource_premiumgem', " + gems : "") + ");");
        var deck = JsonNode.Parse(Stored("deck_state", "deck_json"))!.AsObject();
        var bench = deck["bench"]!.AsArray();
        // The second argument is the card's id, by which the tests later find the hero in the
        // bench, the picker and the stored quest.
        bench.Add(Kethrune.DevServer.Shared.StartingState.Card("e_3007_runewooddwarf_kni_c1_1", "questhero_1"));
        bench.Add(Kethrune.DevServer.Shared.StartingState.Card("e_3014_rimeholmtroll_arc_c2_1", "questhero_2"));
        // Single quotes are doubled because the JSON is placed inside a quoted SQL literal.
        Update("UPDATE deck_state SET deck_json = '" + deck.ToJsonString().Replace("'", "''") + "';");
    }

    /// <summary>
    /// Follows the gems through: 50 at first, 40 once the mercenary is paid, then less the price of
    /// the rush, plus 5 if the quest was a critical success.
    /// </summary>
    [Fact]
    public void AQuestHalfWayThroughIsBoughtOutForTheGemsOfItsTimeLeftOnTheDeviceAndTheServerAlike()
    {
        TavernWithTwoBenchedHeroes(gems: 50);
        using var p = new ScenarioDriver("quest-rush-");
        var town = TownPastItsFirstVisit(p);
        var player = GameState.Player!;
        p.Tap(town.TownElements!.QuestButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern");
        p.Tap(((QuestTavernPopup)PopupManager.Instance.CurrentPopup!).StartQuestButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers");
        var staffing = TownSteps.StaffQuest(p, (AvailableQuestsPopup)PopupManager.Instance.CurrentPopup!, Scout, "questhero_1", "questhero_2");
        // A mercenary in the first extra place: offered first in the picker, paid when the quest starts.
        p.Tap(staffing.ExtraSlots[0].gameObject);
        p.Until(() => staffing.LibraryAnchor!.ActiveSelf, "the picker for the extra place");
        p.Tap(staffing.MercenaryButton!.gameObject);
        p.Until(() => staffing.ExtraSlots[0].IsMercenary && !staffing.LibraryAnchor!.ActiveSelf, "the mercenary in place");
        // The mercenary raises the chance to 0.15, compared to six decimals because it is a
        // floating-point value, and the popup must show it as 15%.
        Assert.Equal(0.15, staffing.CurrentCritChance, 6);
        Assert.Contains(QZ.LocWithParams("quest_staffing_critical_success_chance", QuestManager.SHEET, new Dictionary<string, string?> { ["amount"] = "15%" }), p.Texts());
        // Putting the mercenary in place costs nothing yet; the 10 gems go when the quest starts,
        // which the balance of 40 below shows.
        Assert.Equal(50, player.GetResourceValue(Kethrune.Content.ResourceComponent.RESOURCE_GEMS));
        p.Tap(staffing.StartButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers after the start");
        Flush(p);
        Assert.Equal(40, player.GetResourceValue(Kethrune.Content.ResourceComponent.RESOURCE_GEMS));
        // The server keeps an entry for both extra places, with a word in place of a card id: one
        // for the hired mercenary, one for the place left open.
        Assert.Equal("[\"mercenary\",\"empty\"]", JsonNode.Parse(Stored("player_state", "state_json"))!["activeQuests"]![Scout]!["extraCards"]!.ToJsonString());

        // The armory's library marks the heroes away and will not put them in the squad.
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town");
        p.Tap(town.TownElements!.SquadButton!);
        p.Until(() => Active<Kethrune.Heroes.Squads.ArmoryScene>() is { CharsLoaded: true, Library: not null } && DoorsOpen, "the armory", 60);
        var armory = Active<Kethrune.Heroes.Squads.ArmoryScene>()!;
        // A hero on a quest stays on the bench; being away is a mark on the card, not a removal
        // from the deck.
        var awayHero = GameState.Deck!.GetCardFromBench("questhero_1")!;
        Assert.Equal(Kethrune.Heroes.QuestAbsence.Label, armory.Library!.Statuses[awayHero]);
        // Selects the card by a direct call, so the refusal is shown to come from the library
        // itself and not from a tap that missed.
        armory.Library.updateCardSelection(awayHero);
        Assert.Null(armory.Library.SelectedCard);
        p.Wait(0.6f);
        Assert.Empty(p.RawKeys());
        p.Shot("armory-away");
        p.Tap(armory.HomeButton!.gameObject);
        p.Until(() => Active<Kethrune.Town.TownScene>() is { TownElements: not null } && DoorsOpen, "the town again", 60);
        // Fetched again, since the earlier reference was taken before the armory replaced the town
        // on screen.
        town = Active<Kethrune.Town.TownScene>()!;

        // Half the hour on the server's clock: 1,800 seconds left cost 13 gems by the time table.
        _clock.Offset = TimeSpan.FromMinutes(30);
        // Sent for its reply, which carries the moved time to the device; what the transaction
        // itself does plays no part here.
        ServiceLocator.TransactionManager!.addTransaction(new Kethrune.Player.SetEscrowSeenTransaction());
        Flush(p);
        p.Tap(town.TownElements!.QuestButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern with the quest under way");
        p.Wait(0.4f);
        p.Tap(Assert.Single(((QuestTavernPopup)PopupManager.Instance.CurrentPopup!).Entries).gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestPopup, "the running quest");
        p.Wait(1.2f);
        var running = (QuestPopup)PopupManager.Instance.CurrentPopup!;
        Assert.True(running.isActive && !running.isFinished);
        int price = running.FinishEarlyCost;
        // Time goes on while the popups open, so a little under 1,800 seconds may be left and the
        // price may have slipped from 13 to 12. The price read here is used for the sums below.
        Assert.InRange(price, 12, 13);
        Assert.True(running.StartButtonIcon!.ActiveSelf, "the rush shows no gem");
        Assert.False(running.LibraryAnchor!.ActiveSelf, "the picker lies over a running quest");
        Assert.Contains(price.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("rush");
        // The mercenary's place may have rolled the critical success (the server's roll), which pays 5 gems more.
        bool critical = Kethrune.Player.JsonValues.ToBool(player.GetActiveQuestData(Scout)?.GetValueOrDefault("criticalSuccess"));
        // The critical flag had to be read before this tap, because finishing the quest removes
        // its entry from the active quests.
        p.Tap(running.StartButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestCompletePopup, "the completion after the rush");
        // The bonus is taken off before comparing. At a price of 13 the player holds 27 gems, or
        // 32 after a critical success, and both come out as 27.
        Assert.Equal(40 - price, player.GetResourceValue(Kethrune.Content.ResourceComponent.RESOURCE_GEMS) - (critical ? 5 : 0));
        // The renown is 60 whether or not the quest was a critical success.
        Assert.Equal(60, player.GetResourceValue(Renown));
        Flush(p);
        var stored = JsonNode.Parse(Stored("player_state", "state_json"))!;
        Assert.Empty(stored["activeQuests"]!.AsObject());
        Assert.Equal(player.GetResourceValue(Kethrune.Content.ResourceComponent.RESOURCE_GEMS), (double)stored["wallet"]!["e_resource_premiumgem"]!);
        // The bounds are the two extremes: 40 - 13 = 27 without the bonus, and 40 - 12 + 5 = 33
        // with it.
        Assert.InRange((double)stored["wallet"]!["e_resource_premiumgem"]!, 27, 33);
        p.Wait(0.4f);
        p.Shot("rushed-complete");
    }

    /// <summary>
    /// Runs in two languages because the prize names and the grouping of digits both depend on the
    /// language; the expected texts are built with the game's own lookups, so the same assertions
    /// serve both.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheRenownListNamesEachLevelsPrizeAndFadesTheOnesEarned(string language)
    {
        TavernWithTwoBenchedHeroes();
        // 120 renown: the first level (100, its coins) is earned, the gems of 300 and 700 not yet.
        Update("UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + Renown + "', 120);");
        // Chosen before the driver is created, so the game comes up in this language.
        SpeakIn(language);
        using var p = new ScenarioDriver("quest-renown-" + language + "-");
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.QuestButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern");
        p.Wait(0.4f);
        p.Tap(((QuestTavernPopup)PopupManager.Instance.CurrentPopup!).StartQuestButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers");
        p.Wait(0.4f);
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "Renown/InfoButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is RegionRenownRewardsPopup, "the renown rewards");
        p.Wait(0.3f);
        var list = (RegionRenownRewardsPopup)PopupManager.Instance.CurrentPopup!;
        // With 120 renown only the level at 100 is reached; those at 300 and 700 are not.
        Assert.Equal(new[] { true, false, false }, list.RewardItems.Select(r => r.earned));
        var texts = p.Texts();
        // Builds a prize line as the row shows it, the localized name followed by " x" and the
        // quantity, with digits grouped as in the current language.
        string Name(string resource, int quantity) => QZ.Loc(resource, "Resources") + " x" + quantity.ToString("N0", LocalFormat.Current);
        foreach (var name in new[] { Name("e_resource_coin", 500), Name("e_resource_premiumgem", 20), Name("e_resource_premiumgem", 50) })
            Assert.Contains(name, texts);
        // The row names the level's full threshold of 300, not the 180 still missing from 120.
        Assert.Contains(QuestScreens.Loc("quest_renown_needed", "amount", 300.ToString("N0", LocalFormat.Current)), texts);
        // The earned row faded under its check mark; the others whole and unmarked.
        var earned = list.RewardItems[0].row;
        Assert.Equal(RegionRenownRewardsPopup.ALPHA_LEVEL, earned.Find("PrizeName")!.GetComponent<GameTextMesh>()!.color.A, 3);
        Assert.True(earned.Find("EarnedCheckmark")!.ActiveInHierarchy);
        // A row not yet earned has no check mark object at all, so the lookup gives null and not a
        // hidden object.
        Assert.Null(list.RewardItems[1].row.Find("EarnedCheckmark"));
        Assert.Empty(p.RawKeys());
        p.Shot("renown-rewards");
    }

    /// <summary>
    /// The plain course of a quest without gems: coins go from 1,000 to 900 at the start and to
    /// 1,200 at the claim, and renown from nothing to 60.
    /// </summary>
    [Fact]
    public void TwoHeroesGoOnAQuestAreAwayUntilItsHourHasPassedAndItsRenownIsCollected()
    {
        TavernWithTwoBenchedHeroes();

        using var p = new ScenarioDriver("quest-");
        var town = TownPastItsFirstVisit(p);
        var player = GameState.Player!;
        Assert.True(town.TownElements!.QuestButton!.ActiveInHierarchy, "the town shows no tavern");
        p.Tap(town.TownElements.QuestButton);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern");
        p.Wait(0.4f);
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), p.Texts());
        // The count reads quests under way out of the places for them, so it starts at 0 of 3.
        Assert.Contains(QZ.Loc("quest_welcome_screen_active_quest_title", QuestManager.SHEET) + " 0/3", p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("tavern");
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "InfoButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestInfoPopup, "how quests work");
        p.Wait(0.3f);
        Assert.Contains(QZ.Loc("quest_info_title", QuestManager.SHEET), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("info");
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "OkButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern under the explanation");

        p.Tap(((QuestTavernPopup)PopupManager.Instance.CurrentPopup!).StartQuestButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers");
        p.Wait(0.4f);
        var offers = (AvailableQuestsPopup)PopupManager.Instance.CurrentPopup!;
        // The order is part of the check and is relied on below: entry 1 is the quest staffed
        // first, entry 0 the one tried while the heroes are away.
        Assert.Equal(new[] { "e_quest_patrol_runewood", Scout, "e_quest_relic_runewood" }, offers.QuestEntries.Select(e => e.QuestData!.QuestName));
        Assert.Empty(p.RawKeys());
        p.Shot("offers");

        p.Tap(offers.QuestEntries[1].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestPopup, "the staffing popup");
        p.Wait(0.4f);
        var staffing = (QuestPopup)PopupManager.Instance.CurrentPopup!;
        // With no hero in place the quest must not be ready; the same call after the loop must say
        // that it is.
        Assert.False(staffing.CheckIsQuestReady());
        // Each place is filled the same way: tapping it opens the picker, tapping a hero closes it
        // again. The wait for the closing keeps the next tap from landing on a picker still open.
        foreach (var (slot, hero) in new[] { (0, "questhero_1"), (1, "questhero_2") })
        {
            p.Tap(staffing.RequiredSlots[slot].gameObject);
            p.Until(() => staffing.LibraryAnchor!.ActiveSelf, "the heroes to pick from");
            p.Wait(0.3f);
            if (slot == 0) p.Shot("library");
            // The picker being open does not mean its heroes are there yet, so the hero's own
            // entry is waited for as well.
            p.Until(() => staffing.LibraryChiclet(hero) != null, "the hero in the library");
            p.Tap(staffing.LibraryChiclet(hero)!.gameObject);
            p.Until(() => !staffing.LibraryAnchor!.ActiveSelf, "the hero put in place " + slot);
        }
        Assert.True(staffing.CheckIsQuestReady());
        Assert.Empty(p.RawKeys());
        p.Shot("staffed");
        p.Tap(staffing.StartButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers after the start");
        // Lets the server store the start before the stored quest is read below.
        Flush(p);
        Assert.True(QuestManager.PlayerHasActiveQuest(Scout));
        Assert.True(QuestManager.CharacterIsAdventuring("questhero_1"));
        // The same answer must come through the contract by which other parts of the game ask
        // whether a hero is away.
        Assert.True(GameServices.Get<Kethrune.Contracts.IQuestPresence>().CharacterIsAdventuring("questhero_1"));
        // The word stored for a hired place is not a hero's id, so it must not count as someone
        // adventuring.
        Assert.False(QuestManager.CharacterIsAdventuring("mercenary"));
        // Starting the quest took 100 of the 1,000 coins.
        Assert.Equal(900, player.GetResourceValue("e_resource_coin"));
        var stored = JsonNode.Parse(Stored("player_state", "state_json"))!;
        Assert.Equal("[\"questhero_1\",\"questhero_2\"]", stored["activeQuests"]![Scout]!["requiredCards"]!.ToJsonString());

        // The heroes away are marked and cannot be picked for another quest.
        offers = (AvailableQuestsPopup)PopupManager.Instance.CurrentPopup!;
        p.Wait(1.2f);
        p.Shot("under-way");
        p.Tap(offers.QuestEntries[0].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestPopup, "another quest's staffing");
        staffing = (QuestPopup)PopupManager.Instance.CurrentPopup!;
        p.Tap(staffing.RequiredSlots[0].gameObject);
        // Waits for the hero's entry too, since an away hero stays listed and is only disabled.
        p.Until(() => staffing.LibraryAnchor!.ActiveSelf && staffing.LibraryChiclet("questhero_1") != null, "the heroes to pick from");
        var away = staffing.LibraryChiclet("questhero_1")!;
        Assert.False(away.Enabled);
        Assert.Equal(Kethrune.Heroes.QuestAbsence.Label, away.StatusText!.Text);
        // Tapped, it goes to no place.
        p.Tap(away.gameObject);
        // Leaves a few frames for a wrongly accepted tap to take effect, so that the empty place
        // below means something.
        p.Wait(0.2f);
        Assert.Null(staffing.RequiredSlots[0].Card);
        p.Shot("away-in-picker");
        // Escape closes one layer at a time here: this press puts the picker away and the next one
        // leaves the popups for the town.
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => !staffing.LibraryAnchor!.ActiveSelf, "the picker put away");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the town");
        // The counterpart of the check after the hour: a badge that was lit from the start would
        // make the later one worthless.
        Assert.False(town.TownElements.QuestBadgeIcon!.ActiveSelf, "the tavern shows a quest to claim before its time is up");

        // An hour on the server's clock; the next reply brings the device its time.
        _clock.Offset = TimeSpan.FromMinutes(61);
        // As in the rush test, a call made for the time its reply brings; 61 minutes puts the
        // quest safely past its hour.
        ServiceLocator.TransactionManager!.addTransaction(new Kethrune.Player.SetEscrowSeenTransaction());
        Flush(p);
        // Negative time left means the quest is over by the device's own reckoning, which the
        // badge and the claim depend on.
        p.Until(() => QuestManager.GetTimeRemainingForQuest(Scout) < 0, "the quest's end on the device");
        // Called directly to have the town look at its quests again, as no popup was closed since
        // the time moved.
        town.TownElements.OnQuestClosed();
        Assert.True(town.TownElements.QuestBadgeIcon!.ActiveSelf, "the tavern shows no quest to claim once its time is up");
        p.Tap(town.TownElements.QuestButton);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestTavernPopup, "the tavern again");
        p.Wait(1.2f);
        var tavern = (QuestTavernPopup)PopupManager.Instance.CurrentPopup!;
        var row = Assert.Single(tavern.Entries);
        // On a finished quest the row's finish button is what claims it.
        Assert.True(row.FinishNowButton!.gameObject.ActiveInHierarchy, "the finished quest offers no claim");
        p.Shot("claimable");
        p.Tap(row.FinishNowButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is QuestCompletePopup, "the completion");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
        p.Shot("complete");
        // Checked before Flush, so the device must have the reward without waiting for the
        // server's answer; the stored wallet is compared with the same figures afterwards.
        Assert.Equal(60, player.GetResourceValue(Renown));
        // The claim added 300 coins to the 900 left after the start.
        Assert.Equal(1200, player.GetResourceValue("e_resource_coin"));
        // Claiming is what frees the heroes; the passing of the hour alone is not checked for
        // that.
        Assert.False(QuestManager.CharacterIsAdventuring("questhero_1"));
        Flush(p);
        stored = JsonNode.Parse(Stored("player_state", "state_json"))!;
        Assert.Equal(60, (double)stored["wallet"]![Renown]!);
        Assert.Equal(1200, (double)stored["wallet"]!["e_resource_coin"]!);
        Assert.Empty(stored["activeQuests"]!.AsObject());
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "DoneButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is AvailableQuestsPopup, "the offers after the claim");
        p.Wait(0.3f);
        // The first level stands at 100 renown, so 60 collected leaves 40 to go.
        Assert.Contains(QZ.LocWithParams("quest_renown_to_next", QuestManager.SHEET, new Dictionary<string, string?> { ["amount"] = "40" }), p.Texts());
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "Renown/InfoButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is RegionRenownRewardsPopup, "the renown rewards");
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("renown-rewards");
    }
}
