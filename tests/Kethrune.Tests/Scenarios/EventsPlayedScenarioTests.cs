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

    // The popups of a map's end gone through by their buttons until the event's report stands answered over the
    // world map.
    private static T EndReport<T>(ScenarioDriver p, Func<T, bool> answered) where T : PopupBehavior
    {
        var deadline = LocalServerGame.Deadline(90);
        T? Shown() => PopupManager.Instance.CurrentPopup as T;
        while (Shown() is not { } report || !answered(report) || Active<WorldMapScene>() == null || !DoorsOpen)
        {
            Assert.True(DateTime.UtcNow < deadline, "no report of the event's run; popup " + PopupManager.Instance.CurrentPopup?.PopupName);
            if (Shown() == null && PopupManager.Instance.CurrentPopup is { } popup && GoOn(popup) is { } button) p.Tap(button);
            p.Wait(0.25f);
        }
        p.Wait(0.8f);
        return Shown()!;
    }

    private static GenericEventEndSequence ReportAfterTheEnd(ScenarioDriver p) => EndReport<GenericEventEndSequence>(p, r => r.Answered);

    private static BountyEndSequence HuntReport(ScenarioDriver p) => EndReport<BountyEndSequence>(p, r => r.Answered);

    [Theory]
    // the event, its mission and map, its currency and what one run of its map earns of it, hours from the pinned clock
    // to its run's results and to its next run, the player's language
    [InlineData("e_events_marsh_resistance", "e_mission_event_marsh_resistance", "e_map_event_marsh_resistance", "e_resource_event_resistance_marks", 200, 96, 120, "EN")]
    [InlineData("e_events_ember_rampage", "e_mission_event_ember_rampage", "e_map_event_ember_rampage", "e_resource_event_rampage_marks", 160, 120, 144, "DE")]
    [InlineData("e_events_sunken_vault", "e_mission_event_sunken_vault", "e_map_event_sunken_vault", "e_resource_event_vault_marks", 160, 96, 120, "EN")]
    [InlineData("e_events_sunken_vault", "e_mission_event_sunken_vault", "e_map_event_sunken_vault", "e_resource_event_vault_marks", 160, 96, 120, "DE")]
    public void AMapEventEarnsItsCurrencyByFightingAndPaysEachThresholdOncePerRun(string eventId, string mission, string mapName, string currency, int earned, int results, int nextRun, string language)
    {
        _game.RunOnlyEvents(eventId);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        string shot = language + "-" + eventId.Replace("e_events_", "", StringComparison.Ordinal) + "-";
        using var p = new ScenarioDriver("events-played-");
        var map = WorldMapFromTown(p);

        // Its map's foes pay its currency: 100 for the first fight, 60 for the boss; the resistance's instant chest 40 more.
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
        Assert.Equal(earned, Stored("$.wallet." + currency));
        Assert.Equal(EventsTabPopup.Number(earned), report.TotalEventValue!.text);
        Assert.Equal(EventsTabPopup.Number(earned), report.ThisRunEventValue!.text);
        // The first threshold (100) pays its 500 coins, from the server, once.
        Assert.Equal(new[] { "e_resource_coin" }, report.Rewards.Select(g => g.EntityTemplateId));
        Assert.Equal(earned, Stored("$.events." + eventId + ".extraData.streakLevel"));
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
            Assert.Equal(("1", EventsTabPopup.Number(earned)), (boardTab.Rows[0].Rank, boardTab.Rows[0].Score));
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

    // The crypt walked toward a tile by taps, as a player does: each time the farthest tile of the way that is drawn
    // well inside the screen, until the token stands there or a battle or the end takes over.
    private static void WalkTo(ScenarioDriver p, TimedDungeonScene crypt, Kethrune.Dungeon.MapNode node)
    {
        string banner = Kethrune.Core.QZ.Loc("shout_text_crypt_start", "Dungeon");
        bool Inside(Kethrune.Dungeon.MapNode n)
        {
            var at = ScreenOf(p, n.TerrainChunk!.Contents!.Find("GroundTap")!);
            return at.X > 80 && at.X < p.Host.DrawList.LogicalWidth - 80 && at.Y > 120 && at.Y < p.Host.DrawList.LogicalHeight - 160;
        }
        for (int taps = 0; crypt.CurrentNode != node; taps++)
        {
            Assert.True(taps < 12, "the token did not reach " + node.Key);
            p.Until(() => p.ActiveScene != TimedDungeonScene.NAME || (!crypt.m_isTokenMoving && !crypt.EnteringCombat && DoorsOpen && !p.Texts().Contains(banner)), "the token at rest", 30);
            if (p.ActiveScene != TimedDungeonScene.NAME || crypt.Won) return;
            var way = Kethrune.Dungeon.CryptPaths.GetPathToNode(crypt.CurrentNode!, node);
            var goal = way.LastOrDefault(Inside) ?? way[0];
            string from = crypt.CurrentNode!.Key;
            p.Tap(goal.TerrainChunk!.Contents!.Find("GroundTap")!);
            p.Until(() => crypt.CurrentNode?.Key != from || crypt.EnteringCombat || crypt.Won || p.ActiveScene != TimedDungeonScene.NAME, "the walk toward " + node.Key, 10);
            if (crypt.EnteringCombat || p.ActiveScene != TimedDungeonScene.NAME) return;
        }
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheBountyIsHuntedFromTheWorldMapItsBossPaysTheSigilsAndEachThresholdIsPaidOncePerRun(string language)
    {
        const string Bounty = "e_events_hunters_bounty", Sigils = "e_resource_bounty3", Hero = "e_3063_rimeholmhuman_war_r2_1";
        _game.RunOnlyEvents(Bounty);
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        string shot = language + "-bounty-";
        using var p = new ScenarioDriver("events-played-");
        var map = WorldMapFromTown(p);

        // The world map's bounty button, the hunt's page, its go button: the first hunt's crypt.
        var page = EventRunSteps.PageFromTheMap(p, map, Bounty);
        p.Shot(shot + "page");
        Assert.Empty(p.RawKeys());
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } c && c.CurrentMap?.MapName == "e_map_event_bounty_1" && DoorsOpen, "the first hunt's crypt", 60);
        var crypt = Active<TimedDungeonScene>()!;
        p.Wait(0.5f);
        p.Shot(shot + "crypt");
        Assert.Empty(p.RawKeys());

        // The boss tapped and fought: its 60 sigils are the hunt's; the end tile closes the hunt.
        var boss = crypt.CurrentMap!.BossNode!;
        WalkTo(p, crypt, boss);
        var battle = LocalServerGame.BattleOpened(p.Host, 60);
        if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
        Assert.True(battle.Engine!.PlayerWon, "the bounty's boss was not beaten");
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } && DoorsOpen, "the crypt after the boss", 60);
        crypt = Active<TimedDungeonScene>()!;
        Assert.True(crypt.CurrentMap!.DefeatedBoss);
        var end = crypt.CurrentMap.EndNode!;
        WalkTo(p, crypt, end);
        var report = HuntReport(p);
        p.Shot(shot + "report");
        Assert.Empty(p.RawKeys());
        Assert.Equal(60, Stored("$.wallet." + Sigils));
        Assert.Equal(("60", "60"), (report.TotalSigilText!.text, report.SigilText!.text));
        // 25 and 50 crossed: the coins and the hero, made by the server.
        Assert.Equal(new[] { "ResourceGrant e_resource_coin", "CardGrant " + Hero }, report.Rewards.Select(g => g.GrantType + " " + g.EntityTemplateId));
        Assert.StartsWith("srv", Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == Hero).GetKethruneEntityId(), StringComparison.Ordinal);
        Assert.Equal(60, Stored("$.events." + Bounty + ".extraData.streakLevel"));

        // The next hunt from the report, left at once: nothing earned, nothing paid again.
        Assert.True(report.NextMapButton!.ActiveSelf);
        p.Tap(report.NextMapButton);
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } c && c.CurrentMap?.MapName == "e_map_event_bounty_2" && DoorsOpen, "the next hunt's crypt", 60);
        EventRunSteps.Leave(p, Active<TimedDungeonScene>()!);
        report = HuntReport(p);
        Assert.Empty(report.Rewards);
        Assert.Equal(("60", "0"), (report.TotalSigilText!.text, report.SigilText!.text));
        Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == Hero);
        p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The run is over and its results gone: the end popup closes it (the bounty ranks no board).
        _clock.Offset += TimeSpan.FromHours(83);
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsEndPopup, "the run's end popup over the town");
        p.Wait(0.5f);
        p.Shot(shot + "end-popup");
        Assert.Empty(p.RawKeys());
        var endPopup = (EventsEndPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(Bounty, endPopup.EventEntityID);
        // Its own words, and in the gap between runs the time to the next hunt by the event's schedule.
        Assert.Equal(EventsTabPopup.Loc(Bounty + "_end_title"), endPopup.TitleText!.text);
        Assert.NotEmpty(endPopup.NextStartTime);
        Assert.Equal(Kethrune.Core.QZ.LocWithParams(Bounty + "_end_message", EventsTabPopup.Sheet, new Dictionary<string, string?> { ["nextStartTime"] = endPopup.NextStartTime }), endPopup.DescriptionText!.text);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);

        // The next run starts from nothing: a hunt left at once pays none of the last run's thresholds.
        _clock.Offset += TimeSpan.FromHours(12);
        double coins = Stored("$.wallet.e_resource_coin");
        map = WorldMapFromTown(p);
        page = EventRunSteps.PageFromTheMap(p, map, Bounty);
        Assert.Equal(0, Stored("$.wallet." + Sigils));
        Assert.Equal(EventsTabPopup.Number(0), page.TotalText!.text);
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Active<TimedDungeonScene>() is { Rendered: true } && DoorsOpen, "the new run's crypt", 60);
        EventRunSteps.Leave(p, Active<TimedDungeonScene>()!);
        report = HuntReport(p);
        Assert.Empty(report.Rewards);
        Assert.Equal(("0", "0"), (report.TotalSigilText!.text, report.SigilText!.text));
        Assert.Equal(0, Stored("$.events." + Bounty + ".extraData.streakLevel"));
        Assert.True(Stored("$.wallet.e_resource_coin") - coins < 300, "the last run's threshold was paid again");
        Assert.Single(GameState.Deck!.Bench, c => c.GetEntityTemplateId() == Hero);
    }

    private static void Settled(ScenarioDriver p, Kethrune.Guild.GuildManagementTabPopup? hall = null)
    {
        p.Until(() => hall?.Busy != true && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
    }

    // Back from a scene the hall led to, by the way back, until the town shows.
    private static TownScene ToTheTown(ScenarioDriver p)
    {
        for (int presses = 0; ServiceLocator.Popups?.HasPopupOpened() == true; presses++)
        {
            Assert.True(presses < 20, "the popup " + PopupManager.Instance.CurrentPopup?.GetType().Name + " does not close by the way back");
            p.Press(Kethrune.Engine.Key.Escape);
        }
        for (int backs = 0; p.ActiveScene != TownScene.NAME && backs < 3; backs++)
        {
            p.Until(() => DoorsOpen, "the scene to show", 60);
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(1f);
        }
        return TownPastItsFirstVisit(p);
    }

    // The town's Guilds door; member rewards waiting come first and are claimed by their button.
    private static Kethrune.Guild.GuildManagementTabPopup Hall(ScenarioDriver p, Action<Kethrune.Guild.GuildMemberRewardPopup>? rewards = null)
    {
        var town = ToTheTown(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup or Kethrune.Guild.GuildMemberRewardPopup, "the guild hall");
        if (PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildMemberRewardPopup reward)
        {
            Assert.True(rewards != null, "a member reward was offered again");
            Settled(p);
            rewards!(reward);
            p.Tap(reward.ClaimButton!.gameObject);
            p.Until(() => reward.Claimed.Count > 0 || PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup, "the reward claimed");
            while (PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildMemberRewardPopup shown)
            {
                p.Tap(shown.ClaimButton!.gameObject);
                p.Wait(0.5f);
            }
            p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildManagementTabPopup, "the hall after the rewards");
        }
        else Assert.Null(rewards);
        var hall = (Kethrune.Guild.GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settled(p, hall);
        return hall;
    }

    private static Kethrune.Guild.GuildEventsInterior EventsTab(ScenarioDriver p, Kethrune.Guild.GuildManagementTabPopup hall)
    {
        p.Tap(hall.TabButtons[Kethrune.Guild.GuildManagementTabPopup.TabEvents].gameObject);
        p.Until(() => hall.Events?.Event != null, "the guild's event tab");
        Settled(p, hall);
        return hall.Events!;
    }

    private static Kethrune.Guild.GuildAssaultMapPopup AssaultMap(ScenarioDriver p, Kethrune.Guild.GuildManagementTabPopup hall)
    {
        var events = EventsTab(p, hall);
        Assert.True(events.Event!.IsAssault);
        p.Tap(events.GoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildAssaultMapPopup, "the assault map");
        Settled(p);
        return (Kethrune.Guild.GuildAssaultMapPopup)PopupManager.Instance.CurrentPopup!;
    }

    private System.Text.Json.Nodes.JsonObject StoredGuild()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT guild_json FROM guilds;";
        return System.Text.Json.Nodes.JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    private double GuildWallet(string resource) => StoredGuild()["wallet"]?[resource] is { } v ? (double)v : 0;

    private static List<Kethrune.Social.Chat.ChatMessage> GuildChatLines() =>
        (Kethrune.Core.GameServices.Get<Kethrune.Contracts.IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView?.BufferOf(Kethrune.Social.Chat.ChannelConfiguration.ALLIANCE)
            .Where(e => e.IsAlive).Select(e => e.Message!).ToList() ?? [];

    // The portal's mission from the world map's button of its event: its flag opened, the map's marker and Enter tapped.
    private static DungeonExplorerScene PortalMapFromTheWorldMap(ScenarioDriver p, string eventId, string mission, string mapName)
    {
        var map = WorldMapFromTown(p);
        p.Until(() => map.EventButtonIds.Contains(eventId) && map.EventButtons[map.EventButtonIds.IndexOf(eventId)].gameObject.ActiveInHierarchy, "the portal's button on the world map", 60);
        p.Tap(map.EventButtons[map.EventButtonIds.IndexOf(eventId)].gameObject);
        p.Wait(1.5f);
        return Enter(p, map, mission, mapName);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheGuildPortalsGlyphsAreWonByFightingItsOpeningPaysItsThresholdOncePerRun(string language)
    {
        const string Portal = "e_events_guild_portal", Mission = "e_mission_event_guild_portal", Gather = "e_map_event_guild_portal_gather",
            PortalMap = "e_map_event_guild_portal", Glyph = "e_resource_portalglyph";
        _game.RunOnlyEvents(Portal);
        _game.WalkTutorialMapThenRestart();
        // The player named itself earlier, so its runs may tell the guild what they found.
        using (var db = _game.Server.Database.OpenConnection())
        using (var named = db.CreateCommand())
        {
            named.CommandText = "UPDATE accounts SET screen_name = 'Aldric';";
            Assert.Equal(1, named.ExecuteNonQuery());
        }
        SpeakIn(language);
        string shot = language + "-portal-";
        using var p = new ScenarioDriver("events-played-");
        var hall = Hall(p);
        hall.NameField!.Text = "Glyph Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settled(p, hall);
        hall.Close();
        const string name = "Aldric";
        Assert.Equal(name, GameState.Authentication.ScreenName);

        // Each gathering map won pays the guild its five glyphs; four of them gather the twenty the portal asks.
        for (int k = 1; k <= 4; k++)
        {
            ToTheTown(p);
            var board = PortalMapFromTheWorldMap(p, Portal, Mission, Gather);
            if (k == 1)
            {
                p.Until(() => DoorsOpen, "the gathering map", 30);
                // The guild's greeting popped the chat open in the town; the board slides it back in.
                p.Until(() => (Kethrune.Core.GameServices.Get<Kethrune.Contracts.IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView is not { } chat
                    || !chat.IsOpen && !chat.IsMoving, "the chat panel closed over the board", 10);
                p.Shot(shot + "gather-map");
                Assert.Empty(p.RawKeys());
            }
            board = Walk(p, board);
            Assert.True(board.Won, "the gathering map " + k + " was not won");
            var report = ReportAfterTheEnd(p);
            if (k == 1) p.Shot(shot + "report");
            Assert.Empty(p.RawKeys());
            Assert.Equal((EventsTabPopup.Number(5), EventsTabPopup.Number(5 * k)), (report.ThisRunEventValue!.text, report.TotalEventValue!.text));
            Assert.Empty(report.Rewards);
            p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
            p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
            Assert.Equal(5 * k, GuildWallet(Glyph));
            // Each won run tells the guild its own five glyphs, in the player's language.
            string brag = language == "EN" ? name + " found 5 Portal Glyphs!" : name + " hat 5 Portalglyphen gefunden!";
            p.Until(() => GuildChatLines().Count(m => m.Raw == brag) == k, "the run's glyphs told in the guild chat", 30);
        }

        // The hall's event tab: the twenty glyphs open the portal, and the opening passes the event's first threshold,
        // a member reward the server pays once; the portal's map follows.
        hall = Hall(p);
        var panel = EventsTab(p, hall);
        Assert.True(panel.Event!.IsPortal);
        Assert.Equal(Kethrune.Guild.GuildEventsInterior.PortalState.Ready, panel.Portal);
        p.Wait(1f);
        p.Shot(shot + "ready");
        double coins = Stored("$.wallet.e_resource_coin");
        p.Tap(panel.GoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildMemberRewardPopup, "the opening's member reward");
        Settled(p);
        p.Shot(shot + "member-reward");
        while (PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildMemberRewardPopup shown)
        {
            p.Tap(shown.ClaimButton!.gameObject);
            p.Wait(0.5f);
        }
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the portal's map");
        var details = (Kethrune.Dungeon.Hud.DungeonDetailsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(PortalMap, details.DungeonRequested);
        Assert.Equal(coins + 300, Stored("$.wallet.e_resource_coin"));
        Assert.Equal(0, GuildWallet(Glyph));
        p.Tap(details.OKButton!);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true } b && b.CurrentMap?.MapName == PortalMap && DoorsOpen, "the portal's map", 60);
        p.Wait(0.5f);
        p.Shot(shot + "portal-map");
        var inside = Walk(p, Active<DungeonExplorerScene>()!);
        Assert.True(inside.Won, "the portal's map was not won");
        var last = ReportAfterTheEnd(p);
        Assert.Empty(last.Rewards);
        p.Tap(last.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The open portal again, by its marker on the world map, left at once: nothing paid, no reward offered again.
        ToTheTown(p);
        coins = Stored("$.wallet.e_resource_coin");
        EventRunSteps.Leave(p, PortalMapFromTheWorldMap(p, Portal, Mission, PortalMap));
        last = ReportAfterTheEnd(p);
        Assert.Empty(last.Rewards);
        p.Tap(last.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
        hall = Hall(p);
        Assert.Null(EventsTab(p, hall).RewardButton);
        Assert.Equal(coins, Stored("$.wallet.e_resource_coin"));
        hall.Close();

        // The event's next run gathers from nothing: the last run's end popup closes it, the panel asks twenty glyphs
        // again, the last run's reward is not offered.
        _clock.Offset += TimeSpan.FromHours(48);
        for (int backs = 0; p.ActiveScene != TownScene.NAME && PopupManager.Instance.CurrentPopup is not EventsEndPopup; backs++)
        {
            Assert.True(backs < 6, "no way back to the town from " + p.ActiveScene);
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(1.5f);
        }
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsEndPopup, "the last run's end popup", 60);
        p.Wait(0.5f);
        p.Shot(shot + "end-popup");
        Assert.Empty(p.RawKeys());
        Assert.Equal(Portal, ((EventsEndPopup)PopupManager.Instance.CurrentPopup!).EventEntityID);
        hall = Hall(p);
        panel = EventsTab(p, hall);
        Assert.Equal(Kethrune.Guild.GuildEventsInterior.PortalState.Gathering, panel.Portal);
        Assert.Null(panel.RewardButton);
        p.Wait(1f);
        p.Shot(shot + "next-run");
        Assert.Equal(coins, Stored("$.wallet.e_resource_coin"));
    }

    // A second account for the arena to offer: the player's commander alone, a level below the player's, so the
    // player's squad beats it as a player's would. The player has the arena's research.
    private void SeedArenaRival()
    {
        var rival = _game.Server.Accounts.Create("Brannoc");
        using var db = _game.Server.Database.OpenConnection();
        void Exec(string sql, long account, string json)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.Parameters.AddWithValue("$a", account);
            c.Parameters.AddWithValue("$j", json);
            c.ExecuteNonQuery();
        }
        long player;
        string state;
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT account_id, state_json FROM player_state LIMIT 1;";
            using var r = c.ExecuteReader();
            r.Read();
            (player, state) = (r.GetInt64(0), r.GetString(1));
        }
        var node = System.Text.Json.Nodes.JsonNode.Parse(state)!.AsObject();
        node["counters"]!.AsObject()["e_research_cmd_leadership_2_complete"] = 1;
        Exec("UPDATE player_state SET state_json = $j WHERE account_id = $a;", player, node.ToJsonString());
        var card = new System.Text.Json.Nodes.JsonObject { ["template_name"] = "e_0001_kethrune_war_h1_1", ["id"] = "rival_1", ["persistentData"] = new System.Text.Json.Nodes.JsonObject { ["LevelUp"] = new System.Text.Json.Nodes.JsonObject { ["xpInLevel"] = 0, ["currentLevel"] = 1 } } };
        var deck = new System.Text.Json.Nodes.JsonObject
        {
            ["bench"] = new System.Text.Json.Nodes.JsonArray(),
            ["squad"] = new System.Text.Json.Nodes.JsonObject
            {
                ["squadConfigurationEntityId"] = "e_squad_configuration_tier_3",
                ["slots"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["entityId"] = "rival_1", ["slotIndex"] = 0, ["rowPosition"] = "FRONT" }),
                ["cards"] = new System.Text.Json.Nodes.JsonArray(card),
                ["primaryCommanderId"] = "rival_1",
            },
        };
        Exec("INSERT INTO deck_state (account_id, deck_json, updated_at) VALUES ($a, $j, 0);", rival.AccountId, deck.ToJsonString());
        // Both stand in the arena at the same honor, so the rival is the one offered.
        Exec("CREATE TABLE IF NOT EXISTS arena_players (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), arena_json TEXT NOT NULL, updated_at INTEGER NOT NULL);", 0, "");
        foreach (long id in new[] { player, rival.AccountId })
            Exec("INSERT INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, $j, 0);", id,
                new System.Text.Json.Nodes.JsonObject { ["honor"] = 500, ["streak"] = 0, ["title"] = 2, ["titlePaid"] = 2 }.ToJsonString());
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheArenaEventsValorIsWonByArenaFightsAndItsThresholdPaysOnce(string language)
    {
        const string Arena = "e_events_arena_clash", Valor = "e_resource_pvp_flash_valor";
        _game.RunOnlyEvents(Arena);
        _game.WalkTutorialMapThenRestart();
        SeedArenaRival();
        _game.NextRun();
        SpeakIn(language);
        string shot = language + "-arena-";
        using var p = new ScenarioDriver("events-played-");
        var map = WorldMapFromTown(p);

        // The world map's button of the event, its page, its fight.
        var screen = EventRunSteps.ScreenFromTheMap(p, map, Arena);
        p.Tap(screen.Tabs!.TabObjects[screen.EVENT]);
        p.Wait(0.8f);
        var page = Assert.IsType<PvpEventInterior>(screen.EventTab);
        p.Shot(shot + "page");
        Assert.Empty(p.RawKeys());
        p.Tap(page.ArenaButton!.gameObject);

        // Each fight won pays its valor; the fight whose total crosses the first threshold (100) is paid its coins by
        // the server, and the fight after it pays no threshold again.
        double total = 0;
        int crossedIn = 0, coinPrizes = 0;
        Kethrune.Pvp.PvPEventEndSequence? report = null;
        for (int fight = 1; fight <= 5 && (crossedIn == 0 || fight == crossedIn + 1); fight++)
        {
            if (fight > 1)
            {
                // The next from the event's page again, by the hall's event button.
                p.Tap(report!.gameObject.Find("ButtonContainer/OkButton")!);
                p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
                p.Tap(Active<Kethrune.Pvp.ArenaLobbyScene>()!.EventButton!.gameObject);
                p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's screen from the hall", 20);
                screen = (EventsTabPopup)PopupManager.Instance.CurrentPopup!;
                p.Tap(screen.Tabs!.TabObjects[screen.EVENT]);
                p.Wait(0.8f);
                p.Tap(Assert.IsType<PvpEventInterior>(screen.EventTab).ArenaButton!.gameObject);
            }
            p.Until(() => p.ActiveScene == Kethrune.Battle.Scene.BattleScene.NAME, "the event's fight " + fight + "; popup " + PopupManager.Instance.CurrentPopup?.GetType().Name
                + " " + (PopupManager.Instance.CurrentPopup as OKPopupBehavior)?.BodyText, 30);
            Kethrune.Battle.Scene.PreEventPvpCombatSceneElements? Panel() => (ServiceLocator.SceneManager?.getActiveScene() as Kethrune.Battle.Scene.BattleScene)?.EventPvpSceneElements;
            p.Until(() => Panel() is { SlidIn: true } panel && panel.BattleButton is { ActiveInHierarchy: true } && panel.ValorRewardNum!.text != "\u2013", "the event fight's panel", 30);
            if (fight == 1)
            {
                p.Wait(0.5f);
                p.Shot(shot + "panel");
                Assert.Empty(p.RawKeys());
            }
            p.Tap(Panel()!.BattleButton!);
            var battle = LocalServerGame.BattleOpened(p.Host, 60);
            LocalServerGame.PlayBattle(p.Host, battle, 120);
            Assert.True(battle.Engine!.PlayerWon, "the event's fight " + fight + " was lost");
            Kethrune.Battle.Outcome.PvpStreakPanel? Streak() => battle.Outcome.Victory?.StreakBonusPopup?.GetComponent<Kethrune.Battle.Outcome.PvpStreakPanel>();
            p.Until(() => Streak() is { ContinueButton.gameObject.ActiveInHierarchy: true }, "the honour panel", 60);
            p.Tap(Streak()!.ContinueButton!.gameObject);
            p.Until(() => Active<Kethrune.Pvp.ArenaLobbyScene>() is { EventEnd.IsAlive: true } && DoorsOpen, "the fight's report", 60);
            report = Active<Kethrune.Pvp.ArenaLobbyScene>()!.EventEnd!;
            p.Wait(1f);
            double before = total;
            total = Stored("$.wallet." + Valor);
            Assert.True(total > before, "fight " + fight + " paid no valor");
            Assert.Equal((int)total, report.Result!.TotalValor);
            var prizes = report.Result.Prizes.Select(g => g.EntityTemplateId + " " + g.Quantity).ToList();
            coinPrizes += prizes.Count(g => g == "e_resource_coin 500");
            if (before < 100 && total >= 100)
            {
                crossedIn = fight;
                Assert.Contains("e_resource_coin 500", prizes);
                p.Shot(shot + "report-prize");
                Assert.Empty(p.RawKeys());
            }
            else Assert.DoesNotContain("e_resource_coin 500", prizes);
        }
        Assert.True(crossedIn > 0, "no fight crossed the first threshold");
        Assert.Equal(1, coinPrizes);
        p.Tap(report!.gameObject.Find("ButtonContainer/OkButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");

        // The run over (the server's clock moved past its six days, into its results): its board ranks the player
        // first by the valor won, and its end prize is paid from that place, once.
        _clock.Offset += TimeSpan.FromHours(144);
        for (int backs = 0; p.ActiveScene != TownScene.NAME && backs < 6; backs++)
        {
            while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
            p.Press(Kethrune.Engine.Key.Escape);
            p.Wait(1.5f);
        }
        p.Until(() => Active<TownScene>() is { TownElements: not null } && DoorsOpen, "the town", 60);
        p.Until(() => StoredText("$.escrowGrants." + Arena + "_total_currency_rank") != null, "the end prize", 30);
        Assert.Equal("over", StoredText("$.events." + Arena + ".status"));
        double gems = Stored("$.wallet.e_resource_premiumgem");
        var boardTab = EventRunSteps.BoardTab(p, EventRunSteps.ScreenFromTheTown(p, Arena));
        p.Shot(shot + "board-at-the-end");
        Assert.Empty(p.RawKeys());
        Assert.Equal(("1", EventsLeaderboardEntry.FormatScore(total, "pvp")), (boardTab.Rows[0].Rank, boardTab.Rows[0].Score));
        // First of one: the best tier, the one the server paid.
        Assert.Equal(0, boardTab.PrizeTier);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        Assert.Equal(gems, Stored("$.wallet.e_resource_premiumgem"));
    }

    [Fact]
    public void TheGuildAssaultsKeysAreWonByFightingItsThresholdPaysOnceAndItsBoardPaysTheGuildAtTheEnd()
    {
        const string Assault = "e_events_guild_assault";
        _game.RunOnlyEvents(Assault);
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("events-played-");
        var hall = Hall(p);
        hall.NameField!.Text = "Stone Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settled(p, hall);

        // Each of the four key missions: its key map entered from the assault's map, its foes fought, its key the guild's.
        for (int k = 1; k <= 4; k++)
        {
            var assault = AssaultMap(p, k == 1 ? hall : Hall(p));
            p.Tap(assault.FlagNodes[k - 1], "Flag");
            Settled(p);
            if (k == 1) p.Shot("assault-mission");
            p.Tap(assault.Root!, "Gameboard/Map_e_map_event_ga_key_" + k + "_2/Marker");
            p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the key map's details");
            p.Tap(((Kethrune.Dungeon.Hud.DungeonDetailsPopup)PopupManager.Instance.CurrentPopup!).OKButton!);
            p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true } b && b.CurrentMap?.MapName == "e_map_event_ga_key_" + k + "_2" && DoorsOpen, "the key map " + k, 60);
            var board = Walk(p, Active<DungeonExplorerScene>()!);
            Assert.True(board.Won, "the key map " + k + " was not won");
            var report = ReportAfterTheEnd(p);
            if (k == 1) p.Shot("assault-report");
            Assert.Empty(p.RawKeys());
            // The report counts the guild's keys of this run: one more each map.
            Assert.Equal((EventsTabPopup.Number(1), EventsTabPopup.Number(k)), (report.ThisRunEventValue!.text, report.TotalEventValue!.text));
            p.Tap(report.gameObject.Find("ButtonContainer/OkButton")!);
            p.Until(() => PopupManager.Instance.CurrentPopup == null, "the report closed");
            Assert.Equal(1, (double)StoredGuild()["wallet"]!["e_resource_ga1_key_" + k]!);
            // The mission's lock is over before the next mission is taken.
            _clock.Offset += TimeSpan.FromHours(9);
            p.Press(Kethrune.Engine.Key.Escape);
        }

        // The four keys open the boss: the first threshold (4) writes the member reward, claimed once from the server.
        var map = AssaultMap(p, Hall(p));
        p.Tap(map.BossNodeIcon!, "BossButton");
        Settled(p);
        Assert.Single(StoredGuild()["memberRewards"]!.AsArray());
        double coins = Stored("$.wallet.e_resource_coin");
        hall = Hall(p, reward =>
        {
            p.Wait(0.5f);
            p.Shot("assault-member-reward");
        });
        Assert.Equal(coins + 500, Stored("$.wallet.e_resource_coin"));
        hall.Close();
        // Not offered again.
        hall = Hall(p);

        // The guild's board: first of one, with its four keys.
        var events = EventsTab(p, hall);
        p.Tap(hall.Page!, "LeaderboardButton");
        p.Until(() => events.Board is { Rows.Count: 1 }, "the guild's board");
        Settled(p, hall);
        Assert.Equal([("1", "Stone Hall", "4", true)], events.Board!.Rows.Select(r => (r.Rank, r.Name, r.Score, r.Mine)).ToList());
        Assert.Equal(0, events.Board.MyTier);
        p.Shot("assault-board");
        hall.Close();

        // The run over and the next begun: the board's first tier pays the guild and its first member, once.
        _clock.Offset += TimeSpan.FromHours(130 - 36);
        double gems = Stored("$.wallet.e_resource_premiumgem");
        coins = Stored("$.wallet.e_resource_coin");
        // The running game takes them from the town's refresh of the events.
        ToTheTown(p);
        p.Until(() => Stored("$.wallet.e_resource_premiumgem") > gems, "the board's prize", 30);
        Assert.Equal((gems + 100, coins + 12500), (Stored("$.wallet.e_resource_premiumgem"), Stored("$.wallet.e_resource_coin")));
        Assert.Equal(2000, (double)StoredGuild()["wallet"]!["e_resource_aether_basic"]!);
        p.Until(() => GameState.Player!.GetResourceValue("e_resource_premiumgem") == gems + 100, "the prize's gems on the device", 30);
        p.Wait(0.5f);
        p.Shot("assault-next-run");
        // The guild's chat told of the boss gate and the reward in words, not keys.
        Assert.DoesNotContain(p.Texts(), t => t.Contains("e_events_", StringComparison.Ordinal));
        // The next run's hall offers no reward of the last run.
        hall = Hall(p);
        EventsTab(p, hall);
        Assert.Equal(coins + 12500, Stored("$.wallet.e_resource_coin"));
    }
}
