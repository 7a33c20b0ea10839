/*
 * Checks the decisions behind the mission flags without a host or scene, since MissionPlan.Make
 * works from plain facts. Each test combines the unlocked missions, one locked mission, whether
 * the first map is done and the hand-over of the last run, then compares the placements as text
 * rows. The last test covers the step before that, where WorldMapHandOver.AfterRun derives the
 * hand-over from the state before and after a run.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.WorldMap;

namespace Kethrune.Tests.WorldMap;

/// <summary>Which flags stand, show, answer and open for a player's state and the hand-over of the last run.</summary>
public sealed class MissionPlanTests
{
    private static readonly MissionFacts Tutorial = new("e_mission_ftue", Complete: true);
    private static readonly MissionFacts First = new("e_mission_1");
    private static readonly MissionFacts Mine = new("e_mission_mine", MissionComponent.MINE_MISSION, Harvestable: true, Held: false);
    private static readonly MissionFacts Hidden = new("e_mission_popup", PopUpMap: true);
    private static readonly MissionFacts Locked = new("e_mission_grassland", MissionComponent.SIDE_MISSION);

    /// <summary>
    /// Locked is passed as the only locked mission in every plan, so its row follows those of the
    /// unlocked ones.
    /// </summary>
    private static MissionPlan Plan(bool firstMapDone, WorldMapHandOver handOver, params MissionFacts[] unlocked) =>
        MissionPlan.Make(unlocked, new[] { Locked }, firstMapDone, handOver);

    /// <summary>
    /// Writes a placement as id, kind, click message, alpha and delay, with "open" added only for
    /// the opened flag. An alpha of 0 is a hidden flag and 1 a shown one.
    /// </summary>
    private static string Row(MissionPlacement p) => $"{p.MissionId} {p.Kind} {p.Message} {p.Alpha} {p.Delay}{(p.Open ? " open" : "")}";

    [Fact]
    public void BeforeTheFirstMapEveryFlagStandsAndNothingOpens()
    {
        // With the first map not done, both the mission to open and the newly unlocked list are
        // ignored, and the mine answers with the ordinary click instead of the harvest one. The
        // pop-up mission gets no placement at all.
        var plan = Plan(false, new WorldMapHandOver { MissionToOpen = "e_mission_1", NewlyUnlocked = ["e_mission_1"] }, Tutorial, First, Mine, Hidden);
        Assert.Equal([
            "e_mission_ftue Complete OnMissionClicked 1 0",
            "e_mission_1 Incomplete OnMissionClicked 1 0",
            "e_mission_mine Incomplete OnMissionClicked 1 0",
            "e_mission_grassland Incomplete OnLockedMissionClicked 1 0"], plan.Placements.Select(Row));
        Assert.Null(plan.Opened);
        Assert.Empty(plan.NewlyUnlocked);
        // The tutorial is complete, so the next mission is the first unlocked one that is not.
        Assert.Equal("e_mission_1", plan.NextUnlocked);
    }

    [Fact]
    public void ReturningFromAnUnfinishedMissionOpensItAndHidesTheRest()
    {
        var plan = Plan(true, new WorldMapHandOver { MissionToOpen = "e_mission_1", MapNewlyCompleted = "e_map_m1_d1" }, Tutorial, First, Mine);
        // The other flags stay in the plan with alpha 0 instead of being left out, and keep their
        // kind and click message.
        Assert.Equal([
            "e_mission_ftue Complete OnMissionClicked 0 0",
            "e_mission_1 Incomplete OnMissionClicked 1 0 open",
            "e_mission_mine Incomplete OnMineHarvestClicked 0 0",
            "e_mission_grassland Incomplete OnLockedMissionClicked 0 0"], plan.Placements.Select(Row));
        Assert.Equal("e_mission_1", plan.Opened);
        Assert.Equal("e_mission_1", plan.NextUnlocked);
    }

    [Fact]
    public void CompletingAMissionShowsEveryFlagWithStaggeredUnlocksAndOpensNothing()
    {
        var plan = Plan(true, new WorldMapHandOver { MissionNewlyCompleted = "e_mission_ftue", NewlyUnlocked = ["e_mission_1"] }, Tutorial, First);
        // The newly unlocked flag carries a delay of 1 while the flags that already stood have 0,
        // so it appears after them.
        Assert.Equal(["e_mission_ftue Complete OnMissionClicked 1 0", "e_mission_1 Incomplete OnMissionClicked 1 1", "e_mission_grassland Incomplete OnLockedMissionClicked 1 0"],
            plan.Placements.Select(Row));
        Assert.Null(plan.Opened);
        Assert.Equal(["e_mission_1"], plan.NewlyUnlocked);
        Assert.Equal("e_mission_ftue", plan.MissionNewlyCompleted);
    }

    /// <summary>
    /// A mine, an unknown id and a pop-up mission each fail to open. The reason goes into Dropped,
    /// and the other flags must not be hidden, or the player would face an empty board.
    /// </summary>
    [Theory]
    [InlineData("e_mission_mine", "is a mine")]
    [InlineData("e_mission_gone", "has no flag")]
    [InlineData("e_mission_popup", "has no flag")]
    public void AMissionThatCannotOpenLeavesEveryFlagShown(string toOpen, string why)
    {
        var plan = Plan(true, new WorldMapHandOver { MissionToOpen = toOpen }, Tutorial, First, Mine, Hidden);
        Assert.Contains(why, plan.Dropped);
        Assert.Null(plan.Opened);
        Assert.All(plan.Placements, p => Assert.Equal(1, p.Alpha));
        Assert.DoesNotContain(plan.Placements, p => p.MissionId == "e_mission_popup");
    }

    [Fact]
    public void AnEventMissionThatOpensItsOwnScreenIsNotOpened()
    {
        // KeepsClosed alone stops the opening here: the mission is unlocked and is named in the
        // hand-over.
        var ev = new MissionFacts("e_mission_event_horde", MissionComponent.EVENT_MISSION, KeepsClosed: true);
        Assert.Null(Plan(true, new WorldMapHandOver { MissionToOpen = ev.Id }, First, ev).Opened);
    }

    [Fact]
    public void AHeldMineKeepsItsLookAndDropsItsCompletionAnimation()
    {
        // For a mine that is not held, Complete does not count: the last assertion has it set and
        // still gets Incomplete. Held and complete gives the Complete kind, but the newly
        // completed mission is cleared so that no animation plays.
        var held = Mine with { Held = true, Complete = true };
        var plan = Plan(true, new WorldMapHandOver { MissionNewlyCompleted = held.Id }, held);
        Assert.Equal("e_mission_mine Complete OnMineHarvestClicked 1 0", Row(plan.Placements[0]));
        Assert.Null(plan.MissionNewlyCompleted);
        Assert.Equal("e_mission_mine Incomplete OnMineHarvestClicked 1 0", Row(Plan(true, WorldMapHandOver.None, Mine with { Complete = true }).Placements[0]));
    }

    /// <summary>
    /// A mission counts as just completed only if it was not complete before and is now; in the
    /// other cases it is offered for reopening. Repeated is true only in the row where the map had
    /// been complete before the run.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "e_mission_1", null, false)]
    [InlineData(false, false, false, null, "e_mission_1", false)]
    [InlineData(true, true, true, null, "e_mission_1", true)]
    [InlineData(false, true, true, null, "e_mission_1", false)]
    public void TheHandOverNamesTheMissionJustCompletedOrTheOneToReopen(bool mapWas, bool missionWas, bool missionNow, string? completed, string? reopen, bool repeated)
    {
        var h = WorldMapHandOver.AfterRun("e_map_m1_d2", "e_mission_1", mapWas, missionWas, missionNow,
            ["e_mission_ftue", "e_mission_1"], ["e_mission_ftue", "e_mission_grassland", "e_mission_1", "e_mission_mine"]);
        Assert.Equal((completed, reopen, "e_map_m1_d2", repeated), (h.MissionNewlyCompleted, h.MissionToOpen, h.MapNewlyCompleted, h.RepeatedMapComplete));
        // The new unlocks are the second list less the first, in the order of the second:
        // grassland and mine. They are reported only with a completed mission and stay empty
        // otherwise, although the two lists differ in every case.
        Assert.Equal(completed == null ? [] : ["e_mission_grassland", "e_mission_mine"], h.NewlyUnlocked);
    }
}
