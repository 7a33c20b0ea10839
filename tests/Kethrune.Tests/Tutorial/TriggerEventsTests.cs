/*
 * Checks how trigger templates choose, run and count their actions. Template builds a one-trigger
 * entity from JSON and hands back its component; the tests feed it event data through
 * ProcessActions and compare the return value, the player's flags, the setFlag calls sent and the
 * log. An action that succeeds is normally counted under its CompleteCounter and then skipped,
 * while one that fails is left uncounted so that it can run later. The last test goes through the
 * registered tutorial service instead, from a closing popup to its template.
 */
using Kethrune.Contracts;
using Kethrune.Town;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Tutorial;

/// <summary>Trigger templates: which moment an action waits for, once-only counting, parameters and masks.</summary>
public sealed class TriggerEventsTests : IDisposable
{
    private readonly PlayerTestState _s;

    public TriggerEventsTests()
    {
        CoreTestStateReset();
        _s = new PlayerTestState();
    }

    private static void CoreTestStateReset() => Kethrune.Tests.Core.CoreTestState.Reset();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The kind forms the entity name and the type sets the moment the trigger waits for; they are
    /// separate, so a probe template can carry any type. Actions is the inner text of a JSON array,
    /// with several actions joined by commas.
    /// </summary>
    private TriggerEventsComponent Template(string kind, string type, string actions)
    {
        string name = "e_triggerevents_" + kind;
        Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj(
            "{\"name\": \"" + name + "\", \"components\": {\"TriggerEvents\": {\"TriggerType\": \"" + type + "\", \"TriggerActions\": [" + actions + "]}}}")));
        _s.Templates.TemplatesLoaded = true;
        return _s.Templates.getEntityTemplateByName(name)!.GetComponent<TriggerEventsComponent>()!;
    }

    /// <summary>
    /// Builds one action as JSON. Without a counter of its own it counts under its name, so Probe
    /// gives Probe_complete. The refs text holds one or more objects joined by commas.
    /// </summary>
    private static string Action(string name, string type, string refs, string counter = "") =>
        $$"""{"ActionName": "{{name}}", "ActionType": "{{type}}", "CompleteCounter": "{{(counter == "" ? name + "_complete" : counter)}}", "Priority": null, "ReferenceData": [{{refs}}]}""";

    private static Dictionary<string, object?> Data(string json) => PlayerTestState.Obj(json);

    /// <summary>
    /// Lists the counters in the order they were sent, so a test can check both the order and that
    /// nothing was counted twice.
    /// </summary>
    private List<string> FlagsSent() => _s.Sent.Where(t => t.Method == "setFlag").Select(t => (string)t.Args["flagName"]!).ToList();

    /// <summary>
    /// Ids match across JSON types, so "7" accepts the number 7. A combat round needs both its
    /// encounter and its round: data with only round_id 2 fails. A null popup id matches nothing,
    /// and an unknown trigger type is never valid.
    /// </summary>
    [Theory]
    [InlineData("StartDungeon", """{"dungeon_id": "e_map_ftue_1"}""", """{"dungeon_id": "e_map_ftue_1"}""", true)]
    [InlineData("EndDungeonRewards", """{"dungeon_id": "e_map_ftue_1"}""", """{"dungeon_id": "e_map_other"}""", false)]
    [InlineData("CaptureHero", """{"encounter_id": "7"}""", """{"encounter_id": 7}""", true)]
    [InlineData("StartCombatRound", """{"encounter_id": "e1"}, {"round_id": "2"}""", """{"encounter_id": "e1", "round_id": 2}""", true)]
    [InlineData("StartCombatRound", """{"encounter_id": "e1"}, {"round_id": "2"}""", """{"round_id": 2}""", false)]
    [InlineData("PopupClose", """{"popup_id": "OKPopup"}""", """{"popup_id": "OKPopup"}""", true)]
    [InlineData("PopupOpen", """{"popup_id": "OKPopup"}""", """{"popup_id": null}""", false)]
    [InlineData("ChainedEvent", """{"event_id": ""}""", """{"event_id": ""}""", false)]
    [InlineData("TownLoad", "", "{}", true)]
    [InlineData("PostCommanderSelect", "", "{}", true)]
    [InlineData("AchievementSatisfied", "", "{}", false)]
    [InlineData("SomethingElse", "", "{}", false)]
    public void AnActionWaitsForItsOwnMoment(string type, string refs, string data, bool valid)
    {
        var t = Template("probe", type, Action("Probe", "CloseAllPopups", refs));
        // Validity is asked first, because processing counts the action and a counted action does
        // not run again.
        Assert.Equal(valid, t.Triggers[0].IsValidAction(Data(data)));
        Assert.Equal(valid, t.ProcessActions(Data(data)));
    }

    [Fact]
    public void MatchingActionsAllRunInOrderAndAreCountedOnceAfterTheLoop()
    {
        var t = Template("town_load", "TownLoad",
            Action("First", "CloseAllPopups", "") + "," + Action("Second", "LoadTown", "") + "," + Action("Forced", "CloseAllPopups", """{"force_action": "yes"}"""));
        Assert.True(t.ProcessActions(Data("{}")));
        Assert.Equal(new[] { "First_complete", "Second_complete", "Forced_complete" }, FlagsSent());
        Assert.Equal(1, _s.Player.GetFlagValue("First_complete"));

        // Done once: only the forced one runs again, and it is counted again.
        Assert.True(t.ProcessActions(Data("{}")));
        Assert.Equal(1, _s.Player.GetFlagValue("First_complete"));
        Assert.Equal(2, _s.Player.GetFlagValue("Forced_complete"));
        // Three flags from the first pass and one from the second, which only the forced action
        // sends.
        Assert.Equal(4, FlagsSent().Count);
    }

    [Fact]
    public void CommanderSelectionsActionRunsEveryTimeAndIsNeverCounted()
    {
        var t = Template("precommanderselect", "PreCommanderSelect", Action("Intro", "CloseAllPopups", ""));
        Assert.True(t.ProcessActions(Data("{}")));
        // The second pass would return false if the first had counted the action, as it does for
        // other trigger types.
        Assert.True(t.ProcessActions(Data("{}")));
        Assert.Empty(FlagsSent());
    }

    [Fact]
    public void AParameterEndsAtItsFirstCommaAndTheLastEntryWins()
    {
        // Each entry is its own object, so the same key can appear twice; offsetX is given as 1
        // and then 2, and 2 is kept.
        var t = Template("probe", "TownLoad", Action("P", "CloseAllPopups", """{"narrative_id": "a,b"}, {"offsetX": "1"}, {"offsetX": "2"}"""));
        Assert.Equal("a", t.Triggers[0].GetReferenceValue("narrative_id"));
        Assert.Equal("2", t.Triggers[0].GetReferenceValue("offsetX"));
        Assert.Null(t.Triggers[0].GetReferenceValue("missing"));
    }

    [Fact]
    public void AStepMissingItsParameterDoesNothingAndStaysOpenForMendedContent()
    {
        // PopNarrative lacks narrative_id and PopMask lacks target_id. Both messages must be
        // logged, so the first failure does not stop the second action from being tried.
        var t = Template("probe", "TownLoad", Action("NoId", "PopNarrative", "") + "," + Action("NoTarget", "PopMask", """{"trigger_chain": "yes"}"""));
        Assert.False(t.ProcessActions(Data("{}")));
        Assert.Empty(FlagsSent());
        Assert.True(_s.Logged("narrative_id not found in data for: NoId"));
        Assert.True(_s.Logged("target_id not found in data for: NoTarget"));
    }

    [Fact]
    public void AMaskTargetIsARootsChildOrAnObjectByNameAndAMissingOneIsTriedAgainLater()
    {
        var root = new GameObject(_s.Host, "TownScene");
        var menu = root.AddChild("Menu");
        var button = menu.AddChild("SettingsButton");
        // ResolveMaskTarget is static and takes no host, so this host has to be the current one
        // for the lookup to search its objects.
        _s.Host.MakeCurrent();
        // The text before the colon names a root object and the rest is a child path below it;
        // without a colon the whole text is an object name.
        Assert.Same(button, TriggerAction.ResolveMaskTarget("TownScene:Menu/SettingsButton"));
        Assert.Same(button, TriggerAction.ResolveMaskTarget("SettingsButton"));
        Assert.Null(TriggerAction.ResolveMaskTarget("TownScene:Menu/Nothing"));
        Assert.Null(TriggerAction.ResolveMaskTarget("Nowhere:Menu"));

        // The same miss seen through a template: the action reports failure, logs the full target
        // text and sends no flag, which leaves it open for a later try.
        var t = Template("town_load", "TownLoad", Action("Mask", "PopMask", """{"target_id": "TownScene:Menu/Gone"}"""));
        Assert.False(t.ProcessActions(Data("{}")));
        Assert.True(_s.Logged("could not find mask target with name: TownScene:Menu/Gone"));
        Assert.Empty(FlagsSent());
    }

    [Fact]
    public void AnActionsRequirementsGateIt()
    {
        var t = Template("town_load", "TownLoad",
            """{"ActionName": "Rich", "ActionType": "CloseAllPopups", "CompleteCounter": "Rich_complete", "Priority": 2, "ReferenceData": [],""" +
            """ "Requirements": [{"Type": "ResourceRequirement", "CheckType": ">=", "Value": 1000, "CounterName": "e_resource_coin"}]}""");
        Assert.Equal(2, t.Triggers[0].Priority);
        Assert.False(t.ProcessActions(Data("{}")));
        // The requirement is 1000 coins. It fails before this grant and holds after it, so the
        // test relies on the player starting with at least 100 but fewer than 1000.
        _s.Player.GrantResource("e_resource_coin", 900);
        Assert.True(t.ProcessActions(Data("{}")));
    }

    [Fact]
    public void APopupClosingOnTheStackReachesItsTemplateThroughTheGamesTutorial()
    {
        _s.Host.Start();
        // Registers the game's own services, so that the closing popup reaches the tutorial
        // checked on the next line.
        Kethrune.Shell.GameModules.Context.ApplyToRootScene(_s.Host);
        Assert.IsType<Kethrune.UI.Tutorial>(GameServices.Get<ITutorial>());
        // The kind popup_close is the name under which the tutorial finds the template, and
        // OKPopup is the id the popup reports. A change to either breaks the link.
        Template("popup_close", "PopupClose", Action("AfterOk", "CloseAllPopups", """{"popup_id": "OKPopup"}"""));
        var popup = OKPopupBehavior.Open("Title", "Body")!;
        _s.Host.Step();
        popup.Close();
        // No frame is stepped after Close, so the trigger must run within the call itself.
        Assert.Equal(1, _s.Player.GetFlagValue("AfterOk_complete"));
    }
}
