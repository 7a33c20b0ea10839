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

/// <summary>
/// The sample events played as a player plays them, from the world map by taps: the event's map walked and its foes
/// fought earn the event's currency, the report shows the threshold prize the server paid, once; at the run's end
/// (the server's clock moved) its board rank and end prize show, and the next run starts from nothing and pays
/// nothing that was not earned in it. With KETHRUNE_SHOTS set, in a window ("events-played-NN-*.png").
/// </summary>
[LongScenario]
public sealed class EventsPlayedScenarioTests : IDisposable
{
    // Every sample map event is two hours or more into its first run.
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public EventsPlayedScenarioTests() => _game = new LocalServerGame("kethrune-events-played-", () => CoreTestState.Reset(), clock: _clock);

    public void Dispose() => _game.Dispose();

    private double Stored(string path) => EventRunSteps.Stored(_game, path);

    private string? StoredText(string path)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '" + path + "') FROM player_state;";
        return command.ExecuteScalar() as string;
    }

    // A mission event's maps are its flag's on the world map (its button leads there); the others' run page enters.
    private static DungeonExplorerScene EnterMap(ScenarioDriver p, WorldMapScene map, string eventId, string mission, string mapName)
    {
        if (Kethrune.Events.EventPackages.Of(eventId)?.EventType == "mission") return Enter(p, map, mission, mapName);
        var page = EventRunSteps.PageFromTheMap(p, map, eventId);
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true } b && b.CurrentMap?.MapName == mapName && DoorsOpen, "the map of " + eventId, 60);
        return Active<DungeonExplorerScene>()!;
    }

    private static GenericEventEndSequence? Report() => PopupManager.Instance.CurrentPopup as GenericEventEndSequence;

    // The popups of a map's end gone through by their buttons until the event's report stands answered.
    private static GenericEventEndSequence ReportAfterTheEnd(ScenarioDriver p)
    {
        var deadline = LocalServerGame.Deadline(90);
        while (Report() is not { Answered: true } || Active<WorldMapScene>() == null || !DoorsOpen)
        {
            Assert.True(DateTime.UtcNow < deadline, "no report of the event's run; popup " + PopupManager.Instance.CurrentPopup?.PopupName);
            if (Report() == null && PopupManager.Instance.CurrentPopup is { } popup && GoOn(popup) is { } button) p.Tap(button);
            p.Wait(0.25f);
        }
        p.Wait(0.8f);
        return Report()!;
    }

    [Theory]
    // the event, its mission and map, its currency, hours from the pinned clock to its run's results and to its next
    // run, the player's language
    [InlineData("e_events_marsh_resistance", "e_mission_event_marsh_resistance", "e_map_event_marsh_resistance", "e_resource_event_resistance_marks", 96, 120, "EN")]
    [InlineData("e_events_ember_rampage", "e_mission_event_ember_rampage", "e_map_event_ember_rampage", "e_resource_event_rampage_marks", 120, 144, "DE")]
    [InlineData("e_events_sunken_vault", "e_mission_event_sunken_vault", "e_map_event_sunken_vault", "e_resource_event_vault_marks", 96, 120, "EN")]
    [InlineData("e_events_sunken_vault", "e_mission_event_sunken_vault", "e_map_event_sunken_vault", "e_resource_event_vault_marks", 96, 120, "DE")]
    public void AMapEventEarnsItsCurrencyByFightingAndPaysEachThresholdOncePerRun(string eventId, string mission, string mapName, string currency, int results, int nextRun, string language)
    {
        _game.RunOnlyEvents(eventId);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        string shot = language + "-" + eventId.Replace("e_events_", "", StringComparison.Ordinal) + "-";
        using var p = new ScenarioDriver("events-played-");
        var map = WorldMapFromTown(p);

        // Its map's foes pay its currency: 100 for the first fight, 60 for the boss.
        var board = EnterMap(p, map, eventId, mission, mapName);
        p.Until(() => DoorsOpen, "the map behind open doors", 30);
        p.Wait(0.5f);
        p.Shot(shot + "map");
        Assert.Empty(p.RawKeys());
        board = Walk(p, board);
        Assert.True(board.Won, "the event's map was not won");
        var report = ReportAfterTheEnd(p);
        p.Shot(shot + "report");
        Assert.Empty(p.RawKeys());
        Assert.Equal(160, Stored("$.wallet." + currency));
        Assert.Equal(EventsTabPopup.Number(160), report.TotalEventValue!.text);
        Assert.Equal(EventsTabPopup.Number(160), report.ThisRunEventValue!.text);
        // The first threshold (100) pays its 500 coins, from the server, once.
        Assert.Equal(new[] { "e_resource_coin" }, report.Rewards.Select(g => g.EntityTemplateId));
        Assert.Equal(160, Stored("$.events." + eventId + ".extraData.streakLevel"));
        p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The same run again, left before any fight: nothing earned, nothing paid.
        map = Active<WorldMapScene>()!;
        EventRunSteps.Leave(p, EnterMap(p, map, eventId, mission, mapName));
        report = ReportAfterTheEnd(p);
        Assert.Empty(report.Rewards);
        Assert.Equal(EventsTabPopup.Number(0), report.ThisRunEventValue!.text);
        Assert.True(report.NoRewardsText!.gameObject.ActiveSelf);
        p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The run is over: its board ranks the player first and its end prize is paid from that place. The town's
        // button of the event shows its screen.
        _clock.Offset += TimeSpan.FromHours(results);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        var ev = Kethrune.Events.EventPackages.Of(eventId)!;
        if (!string.IsNullOrEmpty(ev.Leaderboard1))
        {
            p.Until(() => StoredText("$.escrowGrants." + eventId + "_total_currency_rank") != null, "the end prize", 30);
            Assert.Equal("over", StoredText("$.events." + eventId + ".status"));
            var boardTab = EventRunSteps.BoardTab(p, EventRunSteps.ScreenFromTheTown(p, eventId));
            p.Shot(shot + "board-at-the-end");
            Assert.Empty(p.RawKeys());
            Assert.Equal(("1", EventsTabPopup.Number(160)), (boardTab.Rows[0].Rank, boardTab.Rows[0].Score));
            // First of one: the best tier, the one the server paid.
            Assert.Equal(0, boardTab.PrizeTier);
            while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        }

        // The next run starts with nothing: the last run's end popup closes it, its prize is not paid again.
        _clock.Offset += TimeSpan.FromHours(nextRun - results);
        double coins = Stored("$.wallet.e_resource_coin");
        map = WorldMapFromTown(p);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsEndPopup, "the last run's end popup");
        p.Wait(0.5f);
        p.Shot(shot + "end-popup");
        Assert.Empty(p.RawKeys());
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        Assert.Equal(0, Stored("$.wallet." + currency));
        EventRunSteps.Leave(p, EnterMap(p, map, eventId, mission, mapName));
        report = ReportAfterTheEnd(p);
        Assert.Empty(report.Rewards);
        Assert.Equal(EventsTabPopup.Number(0), report.TotalEventValue!.text);
        Assert.Equal(0, Stored("$.events." + eventId + ".extraData.streakLevel"));
        Assert.True(Stored("$.wallet.e_resource_coin") - coins < 500, "the last run's threshold was paid again");
    }

    private static void SpeakIn(string language)
    {
        if (language == "EN") return;
        Kethrune.Core.DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
        Kethrune.Core.DeviceStore.Current.Save();
    }

    private int Calls(string method) => _game.Server.Journal.Entries("api/batch").Sum(e => e.Body.Split("\"" + method + "\"").Length - 1);

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AFinishedHordeRunStaysOnBothBoardsByTheMarksItEarnedAndTheBestWave(string language)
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

        // The first wave fought and won pays its marks; then the run ends on its results.
        Assert.True(TownSteps.PlayHordeWave(host, battle), "the horde's first wave was lost");
        LocalServerGame.StepUntil(host, () => Calls("endHordeEncounter") >= 1, 30);
        double earned = Stored("$.events." + Horde + ".extraData.totalCurrencyEarned");
        Assert.True(earned >= 25, "the first wave paid " + earned + " marks");
        battle.handleHordeLost();
        Kethrune.Events.HordeScreens.HordeEndResultsPopup? Results() => battle.gameObject.GetComponentInChildren<Kethrune.Events.HordeScreens.HordeEndResultsPopup>();
        LocalServerGame.StepUntil(host, () => Results() != null, 60);
        LocalServerGame.StepUntil(host, () => Calls("endHorde") >= 1, 30);
        // The run is over: the wallet holds none of its marks, its record what it earned and the wave it reached.
        Assert.Equal(0, Stored("$.wallet." + Marks));
        Assert.Null(player.CurrentHorde);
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
    }
}
