using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Events.Runs;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.WorldMap;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>The horde event played wave by wave.</summary>
[LongScenario(Longest = true)]
public sealed class HordeEventPlayedTests : EventsPlayedScenario
{
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void HordeRunsPayEachThresholdOnceAndTheFinishedRunsStayOnBothBoardsByTheMarksEarnedAndTheBestWave(string language)
    {
        const string Horde = "e_events_horde_tide", Marks = "e_resource_event_horde_marks";
        _game.RunOnlyEvents(Horde);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        using var p = new ScenarioDriver("events-played-");
        var host = p.Host;
        var map = WorldMapFromTown(p);
        p.Until(() => map.EventButtonIds.Contains(Horde), "the horde's button on the world map", 60);
        Kethrune.Events.HordeScreens.HordeInfoPopup? Info() => PopupManager.Instance.CurrentPopup as Kethrune.Events.HordeScreens.HordeInfoPopup;
        for (int tries = 0; Info() == null; tries++)
        {
            Assert.True(tries < 6, "the world map's horde button opens no page");
            p.Tap(map.EventButtons[map.EventButtonIds.IndexOf(Horde)].gameObject);
            p.Wait(1.5f);
        }
        p.Tap(Info()!.Tab!.GoButton!.gameObject);
        var battle = LocalServerGame.BattleOpened(host, 60);
        var player = GameState.Player!;
        Kethrune.Events.HordeScreens.HordeEndResultsPopup? Results() => battle.gameObject.GetComponentInChildren<Kethrune.Events.HordeScreens.HordeEndResultsPopup>();
        Kethrune.Events.HordeScreens.HordeRestAreaPopup? Rest() => battle.gameObject.GetComponentInChildren<Kethrune.Events.HordeScreens.HordeRestAreaPopup>();

        // Three runs of two waves each (25 and 30 marks), each left at the rest that follows: the second run's total
        // crosses the first threshold (100) and the server pays its coins there, once; the third pays nothing.
        double earned = 0;
        for (int run = 1; run <= 3; run++)
        {
            if (run > 1)
            {
                p.Tap(Results()!.RetryButton!);
                // The battle shown again for the new run: its first wave begun, the last run's end gone.
                LocalServerGame.StepUntil(host, () => player.CurrentHorde is Kethrune.Events.Horde.Horde { EncounterPosition: 0 } && Calls("startHorde") == run, 60);
                LocalServerGame.StepUntil(host, () => ServiceLocator.SceneManager?.getScene(Kethrune.Battle.Scene.BattleScene.NAME) is Kethrune.Battle.Scene.BattleScene { HordeWavesStarted: 1, HordeEndState: false }
                    && ServiceLocator.LoadingScreen!.IsOpen, 90);
                battle = LocalServerGame.BattleOpened(host, 60);
            }
            for (int wave = 1; wave <= 2; wave++)
            {
                LocalServerGame.StepUntil(host, () => battle.HordeWavesStarted == wave && !battle.CharsWalking, 90);
                Assert.True(TownSteps.PlayHordeWave(host, battle), "the horde's wave " + wave + " of run " + run + " was lost");
                int fought = (run - 1) * 2 + wave;
                LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= fought, 30);
            }
            LocalServerGame.StepUntil(host, () => Rest()?.hasRendered == true, 60);
            p.Tap(Rest()!.ExitButton!);
            LocalServerGame.StepUntil(host, () => Results() != null, 60);
            LocalServerGame.StepUntil(host, () => Calls("endHorde") >= run, 30);
            p.Wait(0.8f);
            var results = Results()!;
            earned = Stored("$.events." + Horde + ".extraData.totalCurrencyEarned");
            Assert.Equal(55 * run, earned);
            Assert.Equal(run == 2 ? new[] { "e_resource_coin 500" } : [], results.Rewards.Select(g => g.EntityTemplateId + " " + g.Quantity));
            if (run == 2)
            {
                p.Shot(language + "-horde-results-prize");
                Assert.Empty(p.RawKeys());
            }
            // The run is over: the wallet holds none of its marks, its record what it earned and the wave it reached.
            Assert.Equal(0, Stored("$.wallet." + Marks));
            Assert.Null(player.CurrentHorde);
        }
        p.Tap(Results()!.ContinueButton!);
        p.Until(() => Active<WorldMapScene>() is { MissionsPlaced: true } && DoorsOpen, "the world map after the run", 60);

        // Both boards, on the event's screen from the town: the marks earned and the best wave, the player first on each.
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        p.Press(Kethrune.Engine.Key.Escape);
        var screen = EventRunSteps.ScreenFromTheTown(p, Horde);
        var total = EventRunSteps.BoardTab(p, screen);
        p.Shot(language + "-horde-board-earned");
        Assert.Empty(p.RawKeys());
        Assert.Equal(("1", EventsTabPopup.Number(earned)), (total.Rows[0].Rank, total.Rows[0].Score));
        var waves = EventRunSteps.BoardTab(p, screen, 2);
        p.Shot(language + "-horde-board-wave");
        Assert.Empty(p.RawKeys());
        double best = Stored("$.events." + Horde + ".extraData.bestRoundStreak");
        Assert.True(best >= 1);
        Assert.Equal(("1", EventsTabPopup.Number(best)), (waves.Rows[0].Rank, waves.Rows[0].Score));
        // The own row is in view at the top: no pinned copy repeats it.
        Assert.True(waves.OwnRowInView);
        Assert.False(waves.OwnRow!.ActiveSelf);
        Assert.Single(p.Texts(), t => t == waves.Rows[0].Name);
    }
}
