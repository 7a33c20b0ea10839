/*
 * Checks how research goes from template JSON to what the player sees: parsed fields, family
 * levels, announcements and the researcher's figure. The first class loads its templates in the
 * constructor, some of them malformed on purpose, and reads them back through R or the popup's
 * static level methods. The announcement test feeds one observer a chain of ticks, so its timers
 * and memory carry over from line to line and the order of calls matters. The second class walks
 * one figure through its states in the same way. Both use a new player state for each case.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.Town;

namespace Kethrune.Tests.Town;

/// <summary>Research templates as the academy reads them, the level scheme of the families, and the announcements of research about to end.</summary>
public sealed class ResearchTests : IDisposable
{
    private readonly PlayerTestState _s = new();

    public ResearchTests()
    {
        GameModules.Context.ApplyToRootScene(_s.Host);
        // The time is in minutes, so 0.5 is half a minute. Of the three grants only the first is
        // an object; the number and the null test that the reader passes over them.
        Load("""{"name": "e_research_cmd_drill_1", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "40", ">="], "time": 0.5, "grants": [{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_ember", "Quantity": 5}}, 7, null]}}}""");
        // Lower-case "yes" here and "Yes" in the next template differ only in the capital, to show
        // that the match is exact.
        Load("""{"name": "e_research_cmd_drill_2", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "50", ">="], "time": 10, "repeatable": "yes"}}}""");
        Load("""{"name": "e_research_cmd_drill_3", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "60", ">="], "time": 10, "repeatable": "Yes", "maxResearchers": 2}}}""");
        // Nearly every field has the wrong shape or stray spaces. The template must still load,
        // because Load asserts that, and the test reads what each field falls back to.
        Load("""{"name": "e_research_cmd_odd", "tags": ["research"], "components": {"Research": {"requirements": "none", "cost": ["e_resource_coin", "60"], "repeatable": true, "subtype": "  drill  ", "type": " summon ", "researchIUnlock": ["a", 3], "descriptions": ["one", "two"]}}}""");
        // The order of the grants matters: a resource, then a card for a hero that is missing,
        // then another card. The test needs the missing one to come first among the cards.
        Load("""{"name": "e_research_cmd_reveal", "tags": ["research"], "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "1", ">="], "grants": [{"GrantType": "ResourceGrant", "Params": {"EntityTemplateId": "e_resource_ember", "Quantity": 1}}, {"GrantType": "CardGrant", "Params": {"EntityTemplateId": "e_hero_missing"}}, {"GrantType": "CardGrant", "Params": {"EntityTemplateId": "e_hero_test_warden"}}]}}}""");
        // The level lookup reads which levels a family has from these mappings. Three drill levels
        // are listed, and the class mapping is empty so that a class family has none.
        Load("""{"name": "e_mappings_research_cmd", "components": {"EntityMappings": {"entities": ["e_research_cmd_drill_1", "e_research_cmd_drill_2", "e_research_cmd_drill_3"]}}}""");
        Load("""{"name": "e_mappings_research_class", "components": {"EntityMappings": {"entities": []}}}""");
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Passes the JSON as the assert's message, so a refused template is shown in the failure.
    /// </summary>
    private void Load(string json) => Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj(json)), json);

    /// <summary>
    /// The null-forgiving marks check nothing at run time: an id that was not loaded fails the test
    /// with a null reference here.
    /// </summary>
    private ResearchComponent R(string id) => _s.Templates.getEntityTemplateByName(id)!.GetComponent<ResearchComponent>()!;

    [Fact]
    public void ATemplateEntryIsReadAsTheAcademyExpects()
    {
        var drill = R("e_research_cmd_drill_1");
        // The four-part cost list becomes one requirement in a set named "Purchase", and the text
        // "40" is read as the number 40.
        var price = drill.Cost!.GetRequirementSetByName("Purchase")!.Requirements.Single();
        Assert.Equal(("ResourceRequirement", "e_resource_coin", 40.0, ">="), (price.Type, price.CounterName, price.Value, price.CheckType));
        Assert.Equal(0.5, drill.Time);
        // The template names neither field, so these are the defaults: one researcher, not
        // repeatable.
        Assert.Equal((1, false), (drill.MaxResearchers, drill.Repeatable));
        Assert.Single(drill.Grants); // the number and the null are skipped
        Assert.Null(drill.VisibilityRequirements); // absent: always listed
        // An empty list still makes the "Requirements" set; the odd template below, with text in
        // its place, gets no set.
        Assert.NotNull(drill.Requirements!.GetRequirementSetByName("Requirements"));

        // Only the exact text "Yes" repeats; two researchers may share a research that says so.
        Assert.Equal((false, 1), (R("e_research_cmd_drill_2").Repeatable, R("e_research_cmd_drill_2").MaxResearchers));
        Assert.Equal((true, 2), (R("e_research_cmd_drill_3").Repeatable, R("e_research_cmd_drill_3").MaxResearchers));

        var odd = R("e_research_cmd_odd");
        // The JSON value true is not the text "Yes".
        Assert.False(odd.Repeatable);
        Assert.Empty(odd.Requirements!.RequirementsByName); // not a list: a collection without sets
        Assert.Empty(odd.Cost!.RequirementsByName); // not four parts: no price
        // Spaces around the text are trimmed.
        Assert.Equal(("drill", "summon"), (odd.SubType, odd.Type));
        // One number among the texts drops the whole list, whereas bad grants are skipped one by
        // one.
        Assert.Empty(odd.ResearchIUnlock); // not a list of texts
        Assert.Equal(new[] { "one", "two" }, odd.Descriptions);
    }

    [Fact]
    public void HalfAMinuteRunsThirtySecondsAndOnlyTheFirstCardGrantIsRevealed()
    {
        _s.Player.initializeResearchers(PlayerTestState.Obj("""{"0": {"status": "free"}}"""));
        var slot = _s.Player.AssignResearch("e_research_cmd_drill_1", 0)!;
        // 0.5 minutes times 60,000 ms is 30,000 ms after the test clock.
        Assert.Equal(_s.Now + 30_000, JsonValues.ToDouble(slot["time_end"]));
        // Assigning also charges the price: 100 coins less 40.
        Assert.Equal(60.0, _s.Player.GetResourceValue("e_resource_coin"));
        // The first card grant names a missing hero: no reveal, though a later one exists.
        Assert.Null(R("e_research_cmd_reveal").ShowHeroRevealIfAvailable());
        // Its one usable grant is a resource, so there is no card to reveal.
        Assert.Null(R("e_research_cmd_drill_1").ShowHeroRevealIfAvailable());
    }

    /// <summary>
    /// With levels 1 and 2 done the first open one is 3. With 3 done the search finds none open and
    /// stays at the top listed level. Fifty is far beyond the three listed levels, and is still the
    /// answer.
    /// </summary>
    [Theory]
    // completed levels of the drill family, expected current level
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 3)] // the top level, every listed level done
    [InlineData(50, 50)] // fifty done: the mapping is not asked
    public void TheCurrentLevelIsTheFirstNotCompletedOrTheTop(int completed, int expected)
    {
        for (int k = 1; k <= completed; k++) _s.Player.SetCounterValue("e_research_cmd_drill_" + k + "_complete", 1);
        // This method wants the family name with its trailing underscore; the one below wants it
        // without and adds the level itself.
        Assert.Equal(expected, ResearchManagementPopup.GetCurrentResearchLevel(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_research_cmd_drill_"));
        Assert.Equal("e_research_cmd_drill_" + expected, ResearchManagementPopup.BaseNameToNameWithLevel(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_research_cmd_drill"));
    }

    [Fact]
    public void AnUnlistedFamilyHasLevelZeroAndArtifactsHaveNoLevel()
    {
        // No level of this family is listed, so the name ends in 0, a level the mapping does not
        // hold.
        Assert.Equal("e_research_class_war_rank_0", ResearchManagementPopup.BaseNameToNameWithLevel(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_research_class_war_rank"));
        // Artifacts return 0 as well, but with a log line, which the next check looks for.
        Assert.Equal(0, ResearchManagementPopup.GetCurrentResearchLevel(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_research_artifact_idol_"));
        Assert.True(_s.Logged("TRYING TO GET LEVEL DATA FOR ARTIFACT RESEARCH: e_research_artifact_idol_"));
        // Alchemy research carries no level, so its name comes back unchanged.
        Assert.Equal("e_research_alchemy_tonic", ResearchManagementPopup.BaseNameToNameWithLevel(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), "e_research_alchemy_tonic"));
    }

    [Fact]
    public void ResearchAboutToEndIsAnnouncedOncePerRunAtMostOneEveryFiveSeconds()
    {
        // Three dollar signs make triple braces the interpolation, so the JSON's own braces stay
        // plain text. Rows 0 and 1 end within the 300 second window, row 2 is one second outside
        // it, and row 3 names a template that was never loaded.
        _s.Player.initializeResearchers(PlayerTestState.Obj($$$"""
            {"0": {"status": "active", "research_name": "e_research_cmd_drill_2", "time_end": {{{_s.Now + 200_000}}}},
             "1": {"status": "active", "research_name": "e_research_cmd_drill_3", "time_end": {{{_s.Now + 250_000}}}},
             "2": {"status": "active", "research_name": "e_research_cmd_drill_1", "time_end": {{{_s.Now + 301_000}}}},
             "3": {"status": "active", "research_name": "e_research_gone", "time_end": {{{_s.Now}}}}}
            """));
        var observer = new ResearchCompleteObserver();
        // Without the second leadership research nothing is announced.
        Assert.Empty(observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 0.1f));
        // Opens the gate on the same observer, whose 0.1 seconds from the first tick still count.
        _s.Player.SetCounterValue(ResearchCompleteObserver.GATE_COUNTER, 1);
        // 0.1 + 2.8 = 2.9 seconds.
        Assert.Empty(observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 2.8f)); // still within the 3 s cadence
        // 3.2 seconds passes the cadence. Rows 0 and 1 are both due, but one tick announces only
        // one of them.
        Assert.Equal(new[] { "e_research_cmd_drill_2" }, observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 0.3f));
        Assert.Empty(observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 3f)); // toast cooldown: 2 s left
        // Six seconds after the first announcement the five second cooldown is over, and row 1 has
        // its turn.
        Assert.Equal(new[] { "e_research_cmd_drill_3" }, observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 3f));
        // The third has more than five minutes left; once it is inside, it is announced; the missing template never is.
        _s.Advance(2_000);
        // Two seconds on the clock bring row 2 from 301 to 299 seconds left. The tick's 6 seconds
        // move only the observer's own waits, not the player's clock.
        Assert.Equal(new[] { "e_research_cmd_drill_1" }, observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 6f));
        Assert.Empty(observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 6f));
        // A repeated research is not announced again in this run.
        _s.Player.Researchers[0] = new Dictionary<string, object?> { ["status"] = "active", ["research_name"] = "e_research_cmd_drill_2", ["time_end"] = _s.Now };
        // 6 seconds clears both the cadence and the cooldown, so neither wait accounts for the
        // empty result.
        Assert.Empty(observer.Tick(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), 6f));
    }
}

/// <summary>The researcher figure's states, its countdown text and the researcher prices.</summary>
public sealed class ResearcherFigureTests : IDisposable
{
    private readonly PlayerTestState _s = new();

    public ResearcherFigureTests()
    {
        GameModules.Context.ApplyToRootScene(_s.Host);
        // Two researches of two minutes: one has the type "summon", the other has no type and a
        // level at the end of its name. The figure test compares how their level badges are shown.
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("""{"name": "e_research_summon_hero", "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "1", ">="], "time": 2, "type": "summon"}}}""")));
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("""{"name": "e_research_cmd_drill_4", "components": {"Research": {"requirements": [], "cost": ["ResourceRequirement", "e_resource_coin", "1", ">="], "time": 2}}}""")));
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The price depends on the number already unlocked, and null means there is no offer, both at
    /// none and at all five.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 500)]
    [InlineData(4, 1500)]
    [InlineData(0, null)]
    [InlineData(5, null)] // all five unlocked: nothing to buy
    public void TheNextResearcherCostsByHowManyAreUnlocked(int unlocked, int? gems) => Assert.Equal(gems, Researcher.GetResearcherCost(unlocked));

    /// <summary>
    /// The window includes its upper end, as 600 of 600 shows, and at 0 seconds the free label is
    /// gone.
    /// </summary>
    [Theory]
    // seconds left, early window, shows the free label
    [InlineData(250, 300, true)]
    [InlineData(249, 300, false)] // the other second: the time left
    [InlineData(301, 300, false)]
    [InlineData(600, 600, true)] // a VIP window of ten minutes
    [InlineData(0, 300, false)]
    public void WithinTheEarlyWindowTheTimerAlternatesWithTheFreeLabel(double left, double early, bool free) =>
        Assert.Equal(free, Researcher.TimerLabel(left, early) == Kethrune.Core.QZ.Loc("e_academy_free"));

    /// <summary>
    /// Counts the eyes instead of naming them, so a state that leaves two pairs on fails; the
    /// callers check separately which pair it is.
    /// </summary>
    private static int EyesShown(Researcher r) => new[] { r.EyesActiveSprite, r.EyesIdleSprite, r.EyesCompleteSprite }.Count(e => e!.gameObject.ActiveSelf);

    [Fact]
    public void EachStateShowsItsPartsAndOneEyeWhenAwakeOrAsleep()
    {
        var timers = new TimerManager();
        ServiceLocator.TimerManager = timers;
        // Only row 0 gets a timer, a minute long, matching the row index given to the figure
        // below.
        timers.InitializeResearcherTimers(new Dictionary<int, Dictionary<string, object?>?>
        {
            [0] = new() { ["status"] = "active", ["research_name"] = "e_research_cmd_drill_4", ["time_end"] = _s.Now + 60_000 },
        });
        var stage = new GameObject(_s.Host, "Stage");
        var r = Researcher.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), stage, 0, System.Numerics.Vector3.Zero);
        // A new figure starts locked, with no eyes and the composite button showing, before any
        // state is set.
        Assert.True(r.isLocked);
        Assert.Equal(0, EyesShown(r));
        Assert.True(r.CompositeButton!.ActiveSelf);

        r.UpdateVisualState("free");
        // Free means asleep: one pair of eyes, the sleep animation on, unlocked and the button
        // gone.
        Assert.Equal((1, false, true, false), (EyesShown(r), r.isLocked, r.SleepAnim!.ActiveSelf, r.CompositeButton.ActiveSelf));

        // Sets the research's data, and the state call after it draws them. The 2 minutes become
        // 120 seconds, and the badge's "4" is the end of the name.
        r.SetActiveResearch("e_research_cmd_drill_4");
        Assert.Equal((120.0, "4"), (r.ResearchTime, r.IconLevelNumber!.text));
        r.UpdateVisualState("active");
        Assert.Equal((1, true, true, false), (EyesShown(r), r.EyesActiveSprite!.gameObject.ActiveSelf, r.IconLevelBackground!.ActiveSelf, r.SleepAnim.ActiveSelf));
        Assert.True(r.hasActiveResearch());
        // 60 seconds left of 120 puts the bar at one half.
        r.TimerUpdate(60);
        Assert.Equal(0.5, r.TimerBar!.m_currentProgressRatio, 3);

        // Done: the complete eyes and the state text; a summon hides its level.
        _s.Advance(61_000);
        // The clock has to be past the timer's 60 second end first, hence the step of 61 seconds
        // above.
        r.ExpireTimer();
        Assert.Equal((1, true, true, false), (EyesShown(r), r.EyesCompleteSprite!.gameObject.ActiveSelf, r.StateText!.gameObject.ActiveSelf, r.TimerText!.gameObject.ActiveSelf));
        r.SetActiveResearch("e_research_summon_hero");
        r.UpdateVisualState("active");
        Assert.False(r.IconLevelBackground.ActiveSelf);

        // A state other than those used above hides the whole figure and locks it.
        r.UpdateVisualState("retired");
        Assert.Equal((false, true), (r.gameObject.ActiveSelf, r.isLocked));
    }
}
