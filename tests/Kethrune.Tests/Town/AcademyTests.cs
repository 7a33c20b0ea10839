/*
 * Checks the academy's popup, start panel, board lists and price helpers against a player model
 * that the test fills by hand. The templates are loaded with the state field, then the constructor
 * applies the modules' context to the host and installs a timer manager in the static
 * ServiceLocator. Slots writes the researcher rows and starts their timers; Academy builds a popup
 * from them and refreshes its row. A test therefore calls Slots first, and builds a new popup when
 * it has changed the rows or counters. The theories call static helpers and mostly need no popup.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Tests.Player;
using Kethrune.Town;

namespace Kethrune.Tests.Town;

/// <summary>The academy's screens over the player model: the narrator's offer, the buy slot, the start panel's states, the finish-now price and the board's lists.</summary>
public sealed class AcademyTests : IDisposable
{
    /// <summary>
    /// The templates differ where the tests need it: drill 1 is affordable at 40 coins, drill 2
    /// waits on two counters, and other 1 costs 5000 but allows two researchers. Other has rank 1
    /// and drill rank 2, which decides their order on the board. The mapping entity lists the
    /// levels of the cmd families; level zero and the tonic are left out of it.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_research_cmd_drill_1", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "40", ">="], "time": 10, "rank": 2}}}""",
        """{"name": "e_research_cmd_drill_2", "tags": ["research"], "components": {"Research": {"requirements": [{"Type": "CounterRequirement", "CounterName": "e_research_cmd_other_1_complete", "CheckType": ">=", "Value": 1}, {"Type": "CounterRequirement", "CounterName": "e_research_cmd_third_1_complete", "CheckType": ">=", "Value": 1}], "cost": ["ResourceRequirement", "e_resource_coin", "50", ">="], "time": 10}}}""",
        """{"name": "e_research_cmd_other_1", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "5000", ">="], "time": 10, "rank": 1, "maxResearchers": 2}}}""",
        """{"name": "e_research_cmd_drill_0", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "1", ">="]}}}""",
        """{"name": "e_research_alchemy_tonic", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "1", ">="], "repeatable": "Yes"}}}""",
        """{"name": "e_mappings_research_cmd", "components": {"EntityMappings": {"entities": ["e_research_cmd_drill_1", "e_research_cmd_drill_2", "e_research_cmd_other_1"]}}}""");

    public AcademyTests()
    {
        GameModules.Context.ApplyToRootScene(_s.Host);
        // Slots reaches the manager through ServiceLocator, so it has to be in place before a test
        // fills the rows. A new one for each case keeps timers of an earlier case out.
        ServiceLocator.TimerManager = new TimerManager(new GameObject(_s.Host, "Timers"));
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Fills the player's five researcher rows from the left; rows not given become locked. The end
    /// is in milliseconds from the test clock, so -1 means already finished and 60_000 a minute to
    /// go. One free slot given yields row 0 free and rows 1 to 4 locked.
    /// </summary>
    private void Slots(params (string status, string? research, double? endIn)[] slots)
    {
        // Runs over all five rows even when fewer are given, so a second call in the same test
        // leaves nothing of the first.
        for (int i = 0; i < 5; i++)
        {
            var (status, research, end) = i < slots.Length ? slots[i] : ("locked", null, null);
            _s.Player.Researchers[i] = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["status"] = status, ["research_name"] = research, ["time_end"] = end is { } e ? _s.Now + e : null,
            };
        }
        // The timers are made from the rows, so this comes after the loop has written them.
        ServiceLocator.TimerManager!.InitializeResearcherTimers(_s.Player.Researchers);
    }

    /// <summary>
    /// Builds a popup over the player's present rows. The refresh is called by hand here, and the
    /// tests read figures and narrator only after it.
    /// </summary>
    private ResearchManagementPopup Academy()
    {
        var academy = ResearchManagementPopup.Build(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        academy.updateResearchersRow();
        return academy;
    }

    [Fact]
    public void TheNarratorOffersCollectBrowseOrResearchByTheRow()
    {
        // Both ends lie one millisecond in the past, so both researches count as finished and the
        // narrator offers to collect.
        Slots(("active", "e_research_cmd_drill_1", -1), ("active", "e_research_cmd_other_1", -1));
        var academy = Academy();
        Assert.Equal(nameof(ResearchManagementPopup.OnCollectAllResearch), academy.SpeechBubbleButton!.messageName);
        Assert.True(academy.NarratorComplete!.ActiveSelf);
        // Collecting all queues both; only the first one's panel shows until it closes.
        academy.OnCollectAllResearch();
        Assert.Same(academy.Figures[0], academy.ResearchCompletePopup!.Researcher);
        // Two finished researches less the one on show leave one waiting in the queue.
        Assert.Single(academy.collectionQueue);

        // The same two researches, now with a minute left: nothing to collect and nobody free, so
        // the narrator offers browsing.
        Slots(("active", "e_research_cmd_drill_1", 60_000), ("active", "e_research_cmd_other_1", 60_000));
        academy = Academy();
        Assert.Equal(nameof(ResearchManagementPopup.OnBrowseResearch), academy.SpeechBubbleButton!.messageName);
        Assert.True(academy.NarratorActive!.ActiveSelf);

        Slots(("free", null, null), ("free", null, null));
        academy = Academy();
        Assert.Equal(nameof(ResearchManagementPopup.OnEmptyResearcherClicked), academy.SpeechBubbleButton!.messageName);
        Assert.True(academy.NarratorIdle!.ActiveSelf);
    }

    [Fact]
    public void OneResearcherCanBeBoughtOnlyAfterTheFirstMap()
    {
        Slots(("free", null, null));
        var academy = Academy();
        Assert.Equal(1, academy.Figures.Count(f => f.gameObject.ActiveSelf));
        // The counter alone opens the offer; the rows stay as they were, which is why only the
        // popup is built again.
        _s.Player.incrementCounter(ResearchManagementPopup.FirstMapCounter);
        academy = Academy();
        // Row 1 is still locked in the data but is now drawn as the slot for sale. Rows 2 to 4
        // stay hidden, so one researcher is offered at a time.
        Assert.Equal(new[] { true, true, false, false, false }, academy.Figures.Select(f => f.gameObject.ActiveSelf));
        Assert.True(academy.Figures[1].isLocked);
        Assert.Equal(nameof(ResearchManagementPopup.OnNewResearcherClicked), academy.Figures[1].GetComponent<Kethrune.UI.GameButton>()!.messageName);
    }

    [Fact]
    public void TheStartPanelStartsBuysTheShortfallWaitsOrNamesWhatIsMissing()
    {
        // Row 0 is free, so the first states depend on price and requirements alone. Row 1 already
        // runs other 1, which allows two researchers, so that run does not block a second one.
        Slots(("free", null, null), ("active", "e_research_cmd_other_1", 60_000));
        var academy = Academy();
        var panel = academy.ResearchDoSubPopupObj!;
        // Takes a family name without its level: Setup works out the level from the player's
        // counters, and Show sets the panel's state, price and missing research. The panel is
        // shared, so its fields describe the last id asked for.
        ResearchDoSubPopup.StartState StateOf(string id)
        {
            var item = ResearchButtonItem.Build(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), academy.gameObject, id, System.Numerics.Vector3.Zero);
            item.Setup(id, null);
            panel.Show(item);
            return panel.State;
        }
        Assert.Equal(ResearchDoSubPopup.StartState.Start, StateOf("e_research_cmd_drill"));
        Assert.Equal(40, panel.researchCost);
        // The price is 5000 and the player holds 100 coins, so the panel offers to buy what is
        // missing.
        Assert.Equal(ResearchDoSubPopup.StartState.BuyShortfall, StateOf("e_research_cmd_other"));
        // Both dependencies are named, and the later one is the research the popup opens.
        _s.Player.incrementCounter("e_research_cmd_drill_1_complete");
        // With level 1 counted as done the family stands at drill 2, whose two counters are both
        // unset. Its 50 coins are within reach, so the requirements are what blocks it.
        Assert.Equal(ResearchDoSubPopup.StartState.Blocked, StateOf("e_research_cmd_drill"));
        Assert.Equal("e_research_cmd_third_1", panel.requiredResearch);
        // Taking the counter away puts the family back at level 1, which the start below needs.
        _s.Player.Counters.Remove("e_research_cmd_drill_1_complete");

        // Started, the research is charged on the device first and the server is told; then no researcher is free.
        Assert.True(academy.OnStartResearch("e_research_cmd_drill_1"));
        // 100 coins less the price of 40.
        Assert.Equal(60, _s.Player.GetResourceValue("e_resource_coin"));
        Assert.Contains(_s.Sent, t => t is StartResearchTransaction);
        // Row 0 now works on the drill, row 1 was busy already and the rest are locked.
        Assert.Equal(ResearchDoSubPopup.StartState.NoResearcher, StateOf("e_research_cmd_drill"));
        Assert.False(academy.OnStartResearch("e_research_cmd_other_1"));
    }

    [Fact]
    public void OfTwoResearchersOnOneResearchTheOneEndingFirstIsShown()
    {
        // The later end is put in the first row, so picking by row order would give the wrong
        // figure.
        Slots(("active", "e_research_cmd_other_1", 90_000), ("active", "e_research_cmd_other_1", 30_000), ("free", null, null));
        var academy = Academy();
        Assert.Same(academy.Figures[1], academy.GetNextResearcherToComplete("e_research_cmd_other_1"));
        // Two runs reach this research's limit of two, so the free third row is no help; the drill
        // below is not running and can have it.
        Assert.Empty(academy.GetAvailableResearchers("e_research_cmd_other_1"));
        Assert.Single(academy.GetAvailableResearchers("e_research_cmd_drill_1"));
    }

    /// <summary>
    /// Exactly 300 seconds is still free. One second more is charged for the whole time left, not
    /// just the part beyond five minutes: 301 seconds are six started minutes, so 6 gems.
    /// </summary>
    [Theory]
    [InlineData(299, 0)]
    [InlineData(300, 0)]
    [InlineData(301, 6)]
    [InlineData(3600, 60)]
    public void FinishingNowIsFreeInTheLastFiveMinutes(double secondsLeft, int gems) =>
        // Without an exchange table the time is a gem a started minute.
        Assert.Equal(gems, ResearchCompleteSubPopup.PriceFor(secondsLeft, null));

    [Fact]
    public void TheBoardListsEachFamilyOnceAtItsNextLevelAndSkipsLevelZero()
    {
        // Drill 1 and 2 fold into one family and drill 0 is dropped. Alchemy entries are not
        // folded: the clone suffix is cut off and the tonic stays in the list twice. The name
        // without the research prefix gets no group, hence two groups.
        var map = ResearchTabMenu.BuildBaseResearch(["e_research_cmd_drill_1", "e_research_cmd_drill_2", "e_research_cmd_drill_0", "e_research_alchemy_tonic", "e_research_alchemy_tonic(Clone)", "e_other"]);
        Assert.Equal(new[] { "e_research_cmd_drill" }, map["cmd"]);
        Assert.Equal(new[] { "e_research_alchemy_tonic", "e_research_alchemy_tonic" }, map["alchemy"]);
        Assert.Equal(2, map.Count);
        // Given in the opposite order, so the result shows the sort: rank 1 before rank 2.
        Assert.Equal(new[] { "e_research_cmd_other", "e_research_cmd_drill" }, ResearchTabMenu.SortByRank(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), ["e_research_cmd_drill", "e_research_cmd_other"]));
        _s.Player.incrementCounter("e_research_cmd_drill_1_complete");
        Assert.Equal("e_research_cmd_drill_2", ResearchManagementPopup.BaseNameToNameWithLevel(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_research_cmd_drill"));
    }

    /// <summary>
    /// The number is cut only when it equals the level passed in, so "Drills 3" at level 2 keeps
    /// its 3.
    /// </summary>
    [Theory]
    [InlineData("Drills 3", 3, "Drills")]
    [InlineData("Drills 3", 2, "Drills 3")]
    [InlineData("Drills", 1, "Drills")]
    public void ALevelledTitleDropsTheLevelItRepeats(string name, int level, string title) => Assert.Equal(title, ResearchButtonItem.TitleFor(name, level));

    [Fact]
    public void ThePriceIsTheFirstResourceSummedOverEverySet()
    {
        // The first resource met is the coin, so the sets add up to 1500 + 500 = 2000 and the 9
        // embers are left out.
        var cost = new RequirementCollection(PlayerTestState.Obj("""
            {"a": [{"Type": "ResourceRequirement", "CounterName": "e_resource_coin", "Value": 1500}],
             "b": [{"Type": "ResourceRequirement", "CounterName": "e_resource_coin", "Value": 500}, {"Type": "ResourceRequirement", "CounterName": "e_resource_ember", "Value": 9}]}
            """));
        Assert.Equal(("e_resource_coin", 2000.0), ResearchButtonItem.ScanCost(cost));
    }

    /// <summary>
    /// The kind is read from the id. An id with both "cache" and "map" counts as a cache, an
    /// artifact of no known kind as Other, and research that is no artifact gives null.
    /// </summary>
    [Theory]
    [InlineData("e_research_artifact_cache_map", "Artifacts.ResearchStart.Cache")]
    [InlineData("e_research_artifact_oldmap", "Artifacts.ResearchStart.Map")]
    [InlineData("e_research_artifact_knowledge", "Artifacts.ResearchStart.Tome")]
    [InlineData("e_research_artifact_idol", "Artifacts.ResearchStart.Other")]
    [InlineData("e_research_cmd_drill_1", null)]
    public void ArtifactResearchIsCountedByItsKind(string id, string? counted) =>
        Assert.Equal(counted, ResearchManagementPopup.RecordArtifactResearch(Kethrune.Shell.GameContext.Of(_s.Host), id, "ResearchStart"));

    /// <summary>
    /// Only SelectBusyResearcher together with a true state is redirected, to a different chain for
    /// a free researcher than for a finished one. Other input comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("SelectBusyResearcher", true, "EmberCapAutoOpenResearcher", "RushOpenResearchAgain")]
    [InlineData("SelectBusyResearcher", false, "SelectBusyResearcher", "SelectBusyResearcher")]
    [InlineData("OtherChain", true, "OtherChain", "OtherChain")]
    public void AChainThatExpectedABusyResearcherGoesOnByWhatTheResearcherReallyDoes(string chain, bool state, string whenFree, string whenDone)
    {
        Assert.Equal(whenFree, ResearchManagementPopup.ResolveResearcherTutorialChain(chain, state));
        Assert.Equal(whenDone, ResearchManagementPopup.ResolveCompletedResearcherTutorialChain(chain, state));
    }

    [Fact]
    public void WithoutALiveMaskTheStaleChainIsCancelledAndInputGivenBack()
    {
        Slots(("free", null, null));
        var academy = Academy();
        // The recovery is about the figure clicked last; this one is free, while the chain
        // expected a busy one.
        academy.lastClickedResearcher = academy.Figures[0];
        // Switched off beforehand, so the check below proves that the recovery switches input on
        // again.
        _s.Host.UIInput.Enabled = false;
        Assert.True(academy.TryRecoverFreeResearcherTutorial(ResearchManagementPopup.SelectBusyResearcher, null));
        Assert.True(_s.Host.UIInput.Enabled);
        Assert.True(_s.Logged("Cancelled stale SelectBusyResearcher tutorial"));
        Assert.False(academy.TryRecoverFreeResearcherTutorial("OtherChain", null));
    }

    [Fact]
    public void TheHallsCandlesGlowUpAndDownBetweenTheirDimAndBrightLight()
    {
        var academy = Academy();
        var candles = academy.gameObject.GetComponentsInChildren<ResearchCandleLight>().ToList();
        Assert.Equal(2, candles.Count);
        var seen = new List<float>();
        // Samples one candle's alpha after each step, 60 steps to the second.
        for (int i = 0; i < 60 * 8; i++)
        {
            _s.Host.Step();
            seen.Add(candles[0].CandleSprite!.Color.A);
        }
        // The small margin allows for float rounding at both ends of the range.
        Assert.All(seen, a => Assert.InRange(a, ResearchCandleLight.Dim - 1e-3f, ResearchCandleLight.Bright + 1e-3f));
        // Eight seconds hold at least one full glow each way (each way lasts at most 2.5 seconds).
        Assert.True(seen.Max() > 0.95f && seen.Min() < 0.45f, "the candle's light did not go up and down");
    }
}
