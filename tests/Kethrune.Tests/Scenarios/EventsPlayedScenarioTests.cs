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
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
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
