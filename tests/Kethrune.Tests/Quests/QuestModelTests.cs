/*
 * Exercises the quest rules through QuestManager, and a few quest popups and sprite helpers,
 * against a small content set declared in the test itself. The fixture loads a renown currency, a
 * curve, a region and a quest, and the constructor then gives the player an offer for that quest.
 * Tests that start or finish a quest take the offer through Offer(), call the manager, and read
 * the effects from the player's resources, active quests and the list of sent transactions. xUnit
 * builds a new instance for each case, so balances, clock and flags begin afresh and Dispose
 * releases them.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Quests;
using Kethrune.Shell;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Quests;

/// <summary>The passive quest model: renown levels and the bar, titles, a start the player cannot pay, a finish's rewards and records, who is away.</summary>
public sealed class QuestModelTests : IDisposable
{
    /// <summary>
    /// These ids have to equal the names inside the JSON below, because the content entries refer
    /// to one another by name: quest to region, region to currency and curve.
    /// </summary>
    private const string Region = "e_questregion_test", Quest = "e_quest_test", Renown = "e_resource_renown_test";
    /// <summary>
    /// The curve has totals of 0, 100 and 300, and the expected levels in the tests follow from
    /// them. Level 0 rewards nothing, level 1 gives 7 coins, and level 2 gives a gem plus a
    /// resource that the content here does not declare, which the reward list test relies on. The
    /// quest's 250 minutes set the timer test's span, and equal the renown that a finish is seen to
    /// add.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_resource_renown_test", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet"}}}""",
        """{"name": "e_renowncurve_test", "tags": ["curve"], "components": {"RenownCurve": {"levels": [ {"titleLevel": 0, "totalrenown": 0, "reward": []}, {"titleLevel": 1, "totalrenown": 100, "reward": [{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_coin", "Quantity": 7}}]}, {"titleLevel": 2, "totalrenown": 300, "reward": [{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_premiumgem", "Quantity": 1}}, {"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_gone_test", "Quantity": 1}}]}]}}}""",
        """{"name": "e_questregion_test", "tags": ["questRegion"], "components": {"QuestCollection": {"unlockRequirements": [], "renownCurrency": "e_resource_renown_test", "renownLevelCurve": "e_renowncurve_test"}}}""",
        """{"name": "e_quest_test", "tags": ["quest"], "components": {"Quest": {"reqCardSlots": [{"Type": "ProcCardRequirement"}], "extraCardSlots": [{"Type": "ProcCardRequirement"}], "reqResources": [{"Type": "ProcResourceRequirement", "CounterName": "e_resource_coin", "CheckType": ">="}], "durationMinutes": 250, "collection": "e_questregion_test", "CritBoost": 0.1}}}""");

    /// <summary>
    /// Looked up at each use, so it is the manager belonging to the state that is registered while
    /// the test runs.
    /// </summary>
    private QuestManager M => GameServices.State<QuestManager>();
    private GameContext Game => GameContext.Of(_s.Host);

    /// <summary>
    /// Places the offer under its region, with the numbers the tests count on: a cost of 60 coins,
    /// a base reward of 30 coins and a critical reward of 2 gems. The required place asks for level
    /// 1, the extra place for nothing.
    /// </summary>
    public QuestModelTests()
    {
        GameModules.Context.ApplyToRootScene(_s.Host);
        _s.Player.PotentialQuests[Region] = Json.ParseObject("""
            {"e_quest_test": {"reqCardSlots": [{"Level": 1}], "extraCardSlots": [{}], "reqResources": [{"CounterName": "e_resource_coin", "Value": 60}],
             "baseReward": [{"EntityTemplateId": "e_resource_coin", "Quantity": 30}], "critReward": [{"EntityTemplateId": "e_resource_premiumgem", "Quantity": 2}], "locPrefix": "quest_test"}}
            """);
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Finds the offer planted by the constructor; without that entry the lookup would have nothing
    /// to return and the tests would stop here.
    /// </summary>
    private ProceduralQuestObject Offer() => M.GetPotentialQuestProcData(Quest)!;

    /// <summary>
    /// The level is the index of the last row whose total is not above the renown: 99 stays at 0,
    /// exactly 100 gives 1, and 9000 stays at the last row. Renown below the first total meets no
    /// row and gives -1.
    /// </summary>
    [Theory]
    [InlineData(-5, -1)]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(300, 2)]
    [InlineData(9000, 2)]
    public void RenownReachesTheLastRowWhoseTotalItMeets(double renown, int level) =>
        Assert.Equal(level, QuestManager.GetLevelForRenown(QuestManager.Region(Region), renown));

    [Fact]
    public void ACurveStartingAboveZeroLeavesNoRenownAtLevelMinusOneWithTitleZeroZero()
    {
        // The first row asks for 50, so a new player with 0 renown has not reached even level 0.
        var rows = new[] { new RenownCurveData(0, 50, new()), new RenownCurveData(1, 150, new()) };
        Assert.Equal(-1, QuestManager.GetLevelForRenown(rows, 0));
        // The number in the key is the level plus one, padded to two digits, so level -1 reads 00
        // and level 9 reads 10.
        Assert.Equal("r_title_00", QuestManager.TitleKey("r", -1));
        Assert.Equal("r_title_01", QuestManager.TitleKey("r", 0));
        Assert.Equal("r_title_10", QuestManager.TitleKey("r", 9));
        // A missing curve gives the same -1 as renown below the first row, and does not throw.
        Assert.Equal(-1, QuestManager.GetLevelForRenown((RenownCurveData[]?)null, 10));
    }

    /// <summary>
    /// The fill is (renown - need) / (next - need), here (150 - 100) / (300 - 100). A bound of -1
    /// stands for a level the curve does not have, and either one gives a full bar whatever the
    /// renown.
    /// </summary>
    [Theory]
    // Rows 0, 100 and 300 with 150 renown: a quarter of the way from 100 to 300.
    [InlineData(150, 100, 300, 0.25)]
    [InlineData(100, 100, 300, 0)]
    [InlineData(10, -1, 0, 1)]
    [InlineData(20, 0, -1, 1)]
    public void TheBarFillsWithTheRenownAboveTheLevelOverItsSpan(double renown, double need, double next, double fill) =>
        Assert.Equal(fill, QuestManager.RenownFill(renown, need, next), 6);

    [Fact]
    public void AtTheTopLevelTheBarIsFullAndNothingIsMissing()
    {
        // 400 is above the last total of 300, so there is no next row to measure against.
        _s.Player.GrantResource(Renown, 400);
        Assert.Equal(2, QuestManager.GetCurrentRenownLevel(Region));
        Assert.Equal(0, QuestManager.GetRenownToNextLevel(Region));
        // Level 3 is past the end of the curve; this -1 is the value RenownFill answers with a
        // full bar.
        Assert.Equal(-1, QuestManager.GetRenownNeededForLevel(Region, 3));
    }

    [Fact]
    public void AStartThePlayerCannotPayChangesNothingAndSendsNothing()
    {
        // Granting a negative amount first takes away whatever the player begins with, which
        // leaves exactly 50 coins, 10 short of the cost.
        _s.Player.GrantResource("e_resource_coin", -_s.Player.GetResourceValue("e_resource_coin") + 50);
        var hero = new GameObject(_s.Host, "hero");
        // The lists run side by side: heroes for the required places, heroes for the extra places,
        // then for both whether a mercenary fills the place.
        Assert.False(M.StartQuest(Game, Offer(), [hero], [null], [false], [false]));
        Assert.True(_s.Logged("Insufficient e_resource_coin"));
        Assert.False(QuestManager.PlayerHasActiveQuest(Quest));
        // The refusal has to come before the first change: no active quest, no coins taken and no
        // transaction, or device and server would disagree about the quest.
        Assert.Empty(_s.Player.ActiveQuests);
        Assert.Equal(50, _s.Player.GetResourceValue("e_resource_coin"));
        Assert.DoesNotContain(_s.Sent, t => t is StartQuestTransaction);

        // Two mercenaries cost 20 gems, which a player without gems does not have.
        _s.Player.GrantResource("e_resource_coin", 100);
        // With 150 coins the 60 are covered, so the gems alone decide: one mercenary in each of
        // the two places, at 10 gems apiece.
        Assert.False(M.StartQuest(Game, Offer(), [null], [null], [true], [true]));
        Assert.True(_s.Logged("Insufficient merc cost"));
        Assert.Empty(_s.Player.ActiveQuests);
    }

    [Fact]
    public void AStartSendsMercenariesAndEmptyPlacesByNameAndTheTimerEndsOnTheMinute()
    {
        // Enough for exactly one mercenary. The 60 coins come out of the balance the test player
        // begins with.
        _s.Player.GrantResource("e_resource_premiumgem", 10);
        Assert.True(M.StartQuest(Game, Offer(), [null], [null], [true], [false]));
        var sent = Assert.Single(_s.Sent.OfType<StartQuestTransaction>());
        // The places travel as JSON text in place order. A mercenary and a place left free have no
        // card id, so fixed words take its position.
        Assert.Equal("[\"mercenary\"]", sent.Args["requiredCards"]);
        Assert.Equal("[\"empty\"]", sent.Args["extraCards"]);
        Assert.Equal(0, _s.Player.GetResourceValue("e_resource_premiumgem"));
        // The fixed words are kept in the quest's places but do not count as characters who are
        // away.
        Assert.False(QuestManager.CharacterIsAdventuring("mercenary"));

        // Exactly at the end nothing is outstanding; a moment later it is.
        _s.Advance(250 * 60_000);
        // The clock moves in milliseconds, so 250 minutes are 15,000,000. No time remaining is not
        // yet enough to be outstanding: the end must lie strictly in the past, which one more
        // millisecond achieves.
        Assert.Equal(0, QuestManager.GetTimeRemainingForQuest(Quest));
        Assert.False(QuestManager.PlayersHasOutstandingCompletedActiveQuest());
        _s.Advance(1);
        Assert.True(QuestManager.PlayersHasOutstandingCompletedActiveQuest());
    }

    [Fact]
    public void AFinishAcrossTwoLevelsPaysOnlyTheLevelReachedAndSendsItsRecord()
    {
        // The quest is entered directly, without StartQuest, so no cost disturbs the coin count.
        // The last argument marks the critical success that brings the 2 gems.
        _s.Player.AddActiveQuest(Quest, ["h1"], ["empty"], true);
        // An end one millisecond ago makes the quest ready to finish without moving the clock.
        _s.Player.AddTicker(Quest, _s.Now - 1);
        Assert.True(QuestManager.CharacterIsAdventuring("h1"));
        Assert.False(QuestManager.CharacterIsAdventuring("empty"));
        // Read before the finish because the player's opening balance is not zero; the test
        // measures the gain of 37 coins.
        double coins = _s.Player.GetResourceValue("e_resource_coin");
        bool? levelled = null;
        // The callback learns whether a level was gained, which the test keeps in a variable
        // declared outside it.
        var record = M.FinishActiveQuest(Offer(), (_, up) => { levelled = up; return null; });
        // 0 to 250 renown passes 100 and stops short of 300: level 1's 7 coins, with the 30 of the quest and its 2 critical gems.
        Assert.True(levelled);
        Assert.Equal(250, _s.Player.GetResourceValue(Renown));
        Assert.Equal(coins + 7 + 30, _s.Player.GetResourceValue("e_resource_coin"));
        Assert.Equal(2, _s.Player.GetResourceValue("e_resource_premiumgem"));
        // A finish that gains a level records the cards it granted; coins and gems are not cards,
        // so the list is there but empty.
        Assert.Empty((List<object?>)record["cardEntityIds"]!);
        Assert.False(QuestManager.PlayerHasActiveQuest(Quest));
        Assert.False(QuestManager.CharacterIsAdventuring("h1"));
        var sent = Assert.Single(_s.Sent.OfType<FinishActiveQuestTransaction>());
        // The returned record is the very object sent, so caller and server are told the same.
        Assert.Same(record, sent.Args["extraData"]);

        // Inside a level (300 to 550, the top one) the record is empty.
        _s.Player.GrantResource(Renown, 50);
        _s.Player.AddActiveQuest(Quest, ["h1"], ["empty"], false);
        _s.Player.AddTicker(Quest, _s.Now - 1);
        Assert.Empty(M.FinishActiveQuest(Offer(), (_, up) => { levelled = up; return null; }));
        Assert.False(levelled);
    }

    /// <summary>
    /// Text that is not JSON, a missing text and a "regions" that is not a list all give an empty
    /// list instead of an exception, so a caller can loop over the result.
    /// </summary>
    [Theory]
    [InlineData("""{"regions": ["a", "b"]}""", "a,b")]
    [InlineData("""{"regions": "a"}""", "")]
    [InlineData("not json", "")]
    [InlineData(null, "")]
    public void TheRegionListIsReadInOrderAndABrokenFileGivesNone(string? text, string expected) =>
        Assert.Equal(expected, string.Join(",", QuestManager.ReadRegions(text)));

    /// <summary>
    /// Offers outrank the request: asking for c while b alone has offers shows b. With no offers
    /// anywhere, an unknown x falls back to b, the first unlocked region.
    /// </summary>
    [Theory]
    // requested, unlocked, populated: the requested one with offers, the first with offers, the requested open one, the first open one, none.
    [InlineData("b", "a,b,c", "b", "b")]
    [InlineData("c", "a,b,c", "b", "b")]
    [InlineData("c", "a,c", "", "c")]
    [InlineData("x", "b,c", "", "b")]
    [InlineData(null, "", "", null)]
    public void TheFirstRegionShownFollowsItsRules(string? requested, string unlocked, string populated, string? chosen)
    {
        // Dropping empty entries makes "" an empty set; otherwise it would hold one region with an
        // empty name.
        static HashSet<string> Set(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The list a, b, c supplies the order that "first" refers to, since the sets have none.
        Assert.Equal(chosen, AvailableQuestsPopup.ChooseInitialRegionId(requested, ["a", "b", "c"], Set(unlocked), Set(populated)));
    }

    /// <summary>
    /// The compact flag adds "_sml" to the same sprite name. Code 13 has no frame and gives an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData(0, false, "icon_req_frame_rarity_common")]
    [InlineData(13, false, "")]
    [InlineData(22, true, "icon_req_frame_rarity_uncommon_sml")]
    [InlineData(100, false, "icon_req_frame_rarity_epic")]
    [InlineData(61, false, "icon_req_frame_rarity_legendary")]
    [InlineData(102, true, "icon_req_frame_rarity_legendary_sml")]
    public void APlacesRarityFrameFollowsItsCode(int code, bool compact, string sprite) =>
        Assert.Equal(sprite, QuestCharacterSelector.FrameSpriteFor(code, compact));

    [Fact]
    public void APlaceWithoutALevelNeedsLevelOneAndAnOddAffinityTakesTheAllBackground()
    {
        // An empty requirement, like the offer's extra place, still yields a usable minimum.
        Assert.Equal(1, QuestCharacterSelector.MinimumLevel(new()));
        Assert.Equal("icon_req_bg_affinity_all_sml", QuestCharacterSelector.AffinitySprite("purple", true));
        Assert.Equal("icon_req_bg_affinity_red", QuestCharacterSelector.AffinitySprite("red", false));
        // Three boosts of 0.1 read as 30%, not as a double's sum.
        Assert.Equal("30%", QuestPopup.ChanceText(0.1 + 0.1 + 0.1));
    }

    [Fact]
    public void ANewRenownLevelShowsItsFirstRewardAndALevelWithoutOneShowsNone()
    {
        // Level 1's row grants 7 coins, hence the text and a reward object with something built
        // inside it.
        var reached = QuestRenownThresholdRewardPopup.Open(Game, Region, 1);
        Assert.Equal("7", reached.RewardAmount!.text);
        Assert.NotEmpty(reached.RewardObject!.Children);
        reached.Close();
        // Level 0 has an empty reward list; the popup still opens, with its fields present but
        // blank.
        var empty = QuestRenownThresholdRewardPopup.Open(Game, Region, 0);
        Assert.Equal("", empty.RewardAmount!.text);
        Assert.Empty(empty.RewardObject!.Children);
    }

    [Fact]
    public void TheRenownListRunsTwoToALineAndALevelExactlyReachedIsEarned()
    {
        // Exactly level 1's total, to show that meeting the number is enough.
        _s.Player.GrantResource(Renown, 100);
        var list = RegionRenownRewardsPopup.Open(Game, Region);
        // One item per reward, not per level: level 1 gives one, level 2 gives two and level 0
        // none. The resource without content keeps its item, so the items after it would not move
        // up.
        Assert.Equal(new[] { true, false, false }, list.RewardItems.Select(r => r.earned));
        string? Text(GameObject row, string name) => row.Find(name)?.GetComponent<GameTextMesh>()?.text;
        var (coins, gems, gone) = (list.RewardItems[0].row, list.RewardItems[1].row, list.RewardItems[2].row);
        // The prize by its name with its quantity, under the renown the level needs; the earned one faded behind its check mark.
        Assert.EndsWith(" x7", Text(coins, "PrizeName"));
        // The number is formatted with the same culture as the screen, so the comparison holds on
        // any machine.
        Assert.Equal(QuestScreens.Loc("quest_renown_needed", "amount", 100.ToString("N0", LocalFormat.Current)), Text(coins, "ThresholdNumber"));
        Assert.Equal(RegionRenownRewardsPopup.ALPHA_LEVEL, coins.Find("ThresholdNumber")!.GetComponent<GameTextMesh>()!.color.A, 3);
        Assert.Equal(RegionRenownRewardsPopup.ALPHA_LEVEL, coins.Find("Background")!.GetComponent<SpriteDrawable>()!.Color.A, 3);
        Assert.Equal(1f, coins.Find("EarnedCheckmark")!.GetComponent<SpriteDrawable>()!.Color.A, 3);
        Assert.Null(gems.Find("EarnedCheckmark"));
        // A single prize is named alone.
        Assert.DoesNotContain(" x", Text(gems, "PrizeName"));
        Assert.Equal(1f, gems.Find("PrizeName")!.GetComponent<GameTextMesh>()!.color.A, 3);
        // A prize the content does not know: the row's background alone.
        Assert.NotNull(gone.Find("Background"));
        Assert.Null(gone.Find("PrizeName"));
        Assert.Null(gone.Find("PrizeIcon"));
        Assert.Equal(new System.Numerics.Vector3(370, 0, -50), RegionRenownRewardsPopup.GetLayoutLocation(1, 0));
        Assert.Equal(new System.Numerics.Vector3(0, -130, -50), RegionRenownRewardsPopup.GetLayoutLocation(0, 1));
    }

    [Fact]
    public void TheQuestTutorialsSelectionStepIsDoneOnceByARealTapOnTheOfferItPointsAt()
    {
        var mask = Kethrune.UI.SpotlightMaskPopup.Build(null).GetComponent<Kethrune.UI.SpotlightMaskPopup>()!;
        var entry = new GameObject(_s.Host, "AvailableQuestEntry");
        // Both offers bear the same name, so the tap has to be matched by the object itself.
        var other = new GameObject(_s.Host, "AvailableQuestEntry");
        mask.Show(entry, AvailableQuestsPopup.TutorialStep);
        Assert.Same(mask, Kethrune.UI.SpotlightMaskPopup.ActiveInstance);

        // A tap on another offer leaves the tutorial as it is.
        Assert.False(AvailableQuestsPopup.ConfirmTutorialQuestSelection(other, _s.Player));
        Assert.Equal(0, _s.Player.GetFlagValue(AvailableQuestsPopup.TutorialSelectionFlag));
        Assert.True(AvailableQuestsPopup.ConfirmTutorialQuestSelection(entry, _s.Player));
        Assert.Equal(1, _s.Player.GetFlagValue(AvailableQuestsPopup.TutorialSelectionFlag));
        // Completion also leaves a named object in the host, besides setting the flag.
        Assert.NotNull(_s.Host.AllObjects().FirstOrDefault(o => o.Name == "PassiveQuestFtueSelectionComplete"));

        // Once done, a second tap on a pointed-at offer does nothing more.
        var again = Kethrune.UI.SpotlightMaskPopup.Build(null).GetComponent<Kethrune.UI.SpotlightMaskPopup>()!;
        // The offer is pointed at once more, so the flag already set is what makes the second tap
        // return false.
        again.Show(entry, AvailableQuestsPopup.TutorialStep);
        Assert.False(AvailableQuestsPopup.ConfirmTutorialQuestSelection(entry, _s.Player));
        Assert.Equal(1, _s.Player.GetFlagValue(AvailableQuestsPopup.TutorialSelectionFlag));
    }
}
