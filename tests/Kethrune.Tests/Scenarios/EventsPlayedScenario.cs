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
/// Each kind of event is a class of its own, so that they run side by side.
/// </summary>
public abstract class EventsPlayedScenario : IDisposable
{
    // Every sample map event is two hours or more into its first run.
    protected static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    protected readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    protected readonly LocalServerGame _game;

    protected EventsPlayedScenario() => _game = new LocalServerGame("kethrune-events-played-", () => CoreTestState.Reset(), clock: _clock) { NamedPlayers = true };

    public void Dispose() => _game.Dispose();

    protected double Stored(string path) => EventRunSteps.Stored(_game, path);

    protected string? StoredText(string path)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json_extract(state_json, '" + path + "') FROM player_state;";
        return command.ExecuteScalar() as string;
    }

    // A mission event's maps are its flag's on the world map (its button leads there); the others' run page enters.
    protected static DungeonExplorerScene EnterMap(ScenarioDriver p, WorldMapScene map, string eventId, string mission, string mapName)
    {
        if (Kethrune.Events.EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), eventId)?.EventType == "mission") return Enter(p, map, mission, mapName);
        var page = EventRunSteps.PageFromTheMap(p, map, eventId);
        p.Tap(page.GoButton!.gameObject);
        p.Until(() => Active<DungeonExplorerScene>() is { Rendered: true } b && b.CurrentMap?.MapName == mapName && DoorsOpen, "the map of " + eventId, 60);
        return Active<DungeonExplorerScene>()!;
    }

    // The popups of a map's end gone through by their buttons until the event's report stands answered over the
    // world map.
    protected static T EndReport<T>(ScenarioDriver p, Func<T, bool> answered) where T : PopupBehavior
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

    protected static GenericEventEndSequence ReportAfterTheEnd(ScenarioDriver p) => EndReport<GenericEventEndSequence>(p, r => r.Answered);

    protected static BountyEndSequence HuntReport(ScenarioDriver p) => EndReport<BountyEndSequence>(p, r => r.Answered);

    // The top bar's coin and gem counters as the last frame drew them: each shown, its number among the drawn texts.
    protected static void WalletDrawn(ScenarioDriver p, string where)
    {
        var hud = (Kethrune.Core.GameServices.Get<Kethrune.Player.IHud>() as GameHud)?.Hud;
        Assert.True(hud is { HUDEnabled: true }, "no top bar " + where);
        p.Wait(1.5f);
        foreach (var counter in new CurrencyHUDElementBehavior?[] { hud!.Gold, hud.PremiumCurrency })
        {
            Assert.True(counter is { gameObject.ActiveInHierarchy: true }, "a wallet counter is hidden " + where);
            Assert.False(string.IsNullOrEmpty(counter!.TextMesh?.Text), "a wallet counter has no number " + where);
            Assert.Contains(counter.TextMesh!.Text, p.Texts());
        }
    }

    protected int Calls(string method) => _game.Server.Journal.Entries("api/batch").Sum(e => e.Body.Split("\"" + method + "\"").Length - 1);

    // The crypt walked toward a tile by taps, as a player does: each time the farthest tile of the way that is drawn
    // well inside the screen, until the token stands there or a battle or the end takes over.
    protected static void WalkTo(ScenarioDriver p, TimedDungeonScene crypt, Kethrune.Dungeon.MapNode node)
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

    protected static void Settled(ScenarioDriver p, Kethrune.Guild.GuildManagementTabPopup? hall = null)
    {
        p.Until(() => hall?.Busy != true && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
    }

    // Back from a scene the hall led to, by the way back, until the town shows.
    protected static TownScene ToTheTown(ScenarioDriver p)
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
    protected static Kethrune.Guild.GuildManagementTabPopup Hall(ScenarioDriver p, Action<Kethrune.Guild.GuildMemberRewardPopup>? rewards = null)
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

    protected static Kethrune.Guild.GuildEventsInterior EventsTab(ScenarioDriver p, Kethrune.Guild.GuildManagementTabPopup hall)
    {
        p.Tap(hall.TabButtons[Kethrune.Guild.GuildManagementTabPopup.TabEvents].gameObject);
        p.Until(() => hall.Events?.Event != null, "the guild's event tab");
        Settled(p, hall);
        return hall.Events!;
    }

    protected static Kethrune.Guild.GuildAssaultMapPopup AssaultMap(ScenarioDriver p, Kethrune.Guild.GuildManagementTabPopup hall)
    {
        var events = EventsTab(p, hall);
        Assert.True(events.Event!.IsAssault);
        p.Tap(events.GoButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildAssaultMapPopup, "the assault map");
        Settled(p);
        return (Kethrune.Guild.GuildAssaultMapPopup)PopupManager.Instance.CurrentPopup!;
    }

    protected System.Text.Json.Nodes.JsonObject StoredGuild()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT guild_json FROM guilds;";
        return System.Text.Json.Nodes.JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    protected double GuildWallet(string resource) => StoredGuild()["wallet"]?[resource] is { } v ? (double)v : 0;

    protected static List<Kethrune.Social.Chat.ChatMessage> GuildChatLines() =>
        (Kethrune.Core.GameServices.Get<Kethrune.Contracts.IChat>() as Kethrune.Social.Chat.ChatManagerBase)?.ChatView?.BufferOf(Kethrune.Social.Chat.ChannelConfiguration.ALLIANCE)
            .Where(e => e.IsAlive).Select(e => e.Message!).ToList() ?? [];

    // The portal's mission from the world map's button of its event: its flag opened, the map's marker and Enter tapped.
    protected static DungeonExplorerScene PortalMapFromTheWorldMap(ScenarioDriver p, string eventId, string mission, string mapName)
    {
        var map = WorldMapFromTown(p);
        p.Until(() => map.EventButtonIds.Contains(eventId) && map.EventButtons[map.EventButtonIds.IndexOf(eventId)].gameObject.ActiveInHierarchy, "the portal's button on the world map", 60);
        p.Tap(map.EventButtons[map.EventButtonIds.IndexOf(eventId)].gameObject);
        p.Wait(1.5f);
        return Enter(p, map, mission, mapName);
    }

    // A second account for the arena to offer: the player's commander alone, a level below the player's, so the
    // player's squad beats it as a player's would. The player has the arena's research.
    protected void SeedArenaRival()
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

    // The end popup's Okay leads to the ended run's results: what the player earned in it and the place on each
    // board, read from the drawn picture, though the new run has begun from nothing.
    protected static EventResultsPopup ResultsAfterTheEndPopup(ScenarioDriver p, Kethrune.Events.EventsComponent ev, string shot, int earned)
    {
        var end = (EventsEndPopup)PopupManager.Instance.CurrentPopup!;
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the events' refresh");
        p.Tap(end.gameObject.Find("GoButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventResultsPopup, "the ended run's results");
        p.Wait(0.5f);
        p.Shot(shot + "results");
        Assert.Empty(p.RawKeys());
        var results = (EventResultsPopup)PopupManager.Instance.CurrentPopup!;
        var drawn = p.Texts();
        bool first = !string.IsNullOrEmpty(ev.Leaderboard1), second = !string.IsNullOrEmpty(ev.Leaderboard2);
        // One run earned it all: the total and the best single run are the same figure, and the player was alone.
        Assert.Equal(EventsTabPopup.Number(earned), results.TotalCurrency!.text);
        Assert.Equal(first ? "#1" : "-", results.TotalCurrencyRank!.text);
        Assert.Equal(second ? "#1" : "-", results.BestStreakRank!.text);
        if (second) Assert.Equal(EventsTabPopup.Number(earned), results.BestStreak!.text);
        foreach (var text in new[] { results.TotalCurrency, results.TotalCurrencyRank, results.BestStreak, results.BestStreakRank })
            Assert.Contains(text!.text, drawn);
        // The best tier's prizes, by name, beside their icons inside the dialog.
        if (first)
        {
            Assert.NotEmpty(results.TotalRewards);
            foreach (var line in results.TotalRewards) Assert.Contains(line, drawn);
        }
        return results;
    }

    protected void PlayAMapEvent(string eventId, string mission, string mapName, string currency, int earned, int results, int nextRun, string language)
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
        var ev = Kethrune.Events.EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), eventId)!;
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
        ResultsAfterTheEndPopup(p, ev, shot, earned);
        while (ServiceLocator.Popups?.HasPopupOpened() == true) p.Press(Kethrune.Engine.Key.Escape);
        Assert.Equal(0, Stored("$.wallet." + currency));
        EventRunSteps.Leave(p, EnterMap(p, map, eventId, mission, mapName));
        report = ReportAfterTheEnd(p);
        Assert.Empty(report.Rewards);
        Assert.Equal(EventsTabPopup.Number(0), report.TotalEventValue!.text);
        Assert.Equal(0, Stored("$.events." + eventId + ".extraData.streakLevel"));
        Assert.True(Stored("$.wallet.e_resource_coin") - coins < 500, "the last run's threshold was paid again");
    }
}
