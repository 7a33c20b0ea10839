using System.Text.Json.Nodes;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Guild;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The guild event's board through the running game: two guilds on one local server, ranked by the server from its
/// own records of the running assault, the player's guild marked, and a prize tier's guild and member prizes. With
/// KETHRUNE_SHOTS set, pictures.
/// </summary>
[LongScenario]
public sealed class GuildEventBoardScenarioTests : IDisposable
{
    private readonly LocalServerGame _game;
    private const string Assault = "e_events_guild_assault";

    public GuildEventBoardScenarioTests() => _game = new("kethrune-guildboard-", () => CoreTestState.Reset()) { NamedPlayers = true };

    public void Dispose() => _game.Dispose();

    private void Sql(string text, params (string Name, object Value)[] args)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = text;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    private static void Settle(ScenarioDriver p, GuildManagementTabPopup? hall = null)
    {
        p.Until(() => hall?.Busy != true && ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.RequestInFlight, "the guild calls");
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
    }

    // The player founds "Stone Hall"; the run's scores as the server keeps them put another guild ahead of it, and
    // leave an earlier run's score out.
    private GuildManagementTabPopup HallWithRankedGuilds(ScenarioDriver p)
    {
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        hall.NameField!.Text = "Stone Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settle(p, hall);
        string mine = ((Kethrune.Guild.Guild)GameState.Player!.Guild!).GuildId;
        double start = GameServices.Get<IEventsManager>().GetCurrentEventTimes(Assault)!["Start"];
        Assert.True(start > 0);
        Sql("UPDATE guilds SET guild_json = json_set(guild_json, '$.events', json($e)) WHERE id = $id;",
            ("$e", new JsonObject { [Assault] = new JsonObject { ["boardScore"] = 7, ["boardRun"] = start } }.ToJsonString()), ("$id", long.Parse(mine, System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var (name, score, run) in new[] { ("Elm Hall", 12, start), ("Old Hall", 40, start - 1) })
            Sql("INSERT INTO guilds (name, guild_json) VALUES ($n, $j);", ("$n", name), ("$j", new JsonObject
            {
                ["name"] = name, ["herald"] = "Wolf1", ["level"] = 1, ["policy"] = "Open", ["roster"] = new JsonArray(),
                ["events"] = new JsonObject { [Assault] = new JsonObject { ["boardScore"] = score, ["boardRun"] = run } },
            }.ToJsonString()));
        return hall;
    }

    [Fact]
    public void TheBoardRanksTwoGuildsByTheServersRecordsAndMarksThePlayersGuild()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("guildboard-");
        var hall = HallWithRankedGuilds(p);

        p.Tap(hall.TabButtons[GuildManagementTabPopup.TabEvents].gameObject);
        p.Until(() => hall.Events != null, "the event tab");
        Settle(p, hall);
        var events = hall.Events!;
        p.Shot("event-tab");
        p.Tap(hall.Page!, "LeaderboardButton");
        p.Until(() => events.Board is { Rows.Count: 2 }, "the board from the server");
        Settle(p, hall);
        var board = events.Board!;
        Assert.Equal(
            [("1", "Elm Hall", "12", false), ("2", "Stone Hall", "7", true)],
            board.Rows.Select(r => (r.Rank, r.Name, r.Score, r.Mine)).ToList());
        Assert.Contains("Your guild: rank 2 of 2", p.Texts());
        // Ranks 2 to 3 pay the player's guild: that tier is marked.
        Assert.Equal(1, board.MyTier);
        Assert.Contains("Ranks 2–3", p.Texts());
        p.Shot("board");

        p.Tap(hall.Page!, "Prizes/Tier2/InfoButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildLeaderboardRewardPopup, "the prize tier");
        p.Wait(0.3f);
        var prizes = (GuildLeaderboardRewardPopup)PopupManager.Instance.CurrentPopup!;
        // The guild's own prize first, then one row per member standing, each as the content gives it.
        Assert.Equal(3, prizes.Entries.Count);
        var texts = p.Texts();
        Assert.Contains("Prizes for Ranks 2–3:", texts);
        Assert.Contains("For the guild", texts);
        Assert.Contains("x1,000", texts);
        Assert.Contains("Members no. 2 and after", texts);
        Assert.Contains("x4,000", texts);
        Assert.Empty(p.RawKeys());
        p.Shot("board-prizes");
        prizes.OnCloseClicked();
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the hall again");
        p.Wait(0.3f);
        p.Tap(hall.Page!, "BoardBack");
        p.Until(() => hall.Events is { Board: null }, "the event again");
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AnotherGuildsRowTappedOpensThatGuildsPageAndTheOwnTakesNoTap(string language)
    {
        _game.WalkTutorialMapThenRestart();
        SpeakIn(language);
        using var p = new ScenarioDriver("guildboard-row-" + language + "-");
        var hall = HallWithRankedGuilds(p);
        p.Tap(hall.TabButtons[GuildManagementTabPopup.TabLeaderboard].gameObject);
        p.Until(() => hall.Leaderboard is { Rows.Count: 2 }, "the board's tab from the server");
        Settle(p, hall);
        var board = hall.Leaderboard!;
        // Each guild by its banner, name and level.
        string level = QZ.LocWithParams("guild_relic_level", new Dictionary<string, string?> { ["level"] = "1" });
        var texts = p.Texts();
        Assert.Contains("Elm Hall", texts);
        Assert.Contains(level, texts);
        Assert.NotNull(board.RowsRoot!.Find("Row0/Banner"));
        p.Shot("board");

        // The player's own guild takes no tap.
        p.Tap(board.RowsRoot.Find("Row1")!);
        p.Wait(0.5f);
        Assert.Null(hall.Other);
        // Another guild's row: that guild's page, fetched from the server.
        p.Tap(board.RowsRoot.Find("Row0")!);
        p.Until(() => hall.Other is { GuildName: "Elm Hall" }, "Elm Hall's page");
        Settle(p, hall);
        Assert.Equal(GuildManagementTabPopup.TabOverview, hall.CurrentTab);
        Assert.Contains("Elm Hall", p.Texts());
        p.Shot("other-guild");
        // Its page closes back to the board.
        p.Tap(hall.Root!.Find("CloseButton")!);
        p.Until(() => hall.Other == null && hall.CurrentTab == GuildManagementTabPopup.TabLeaderboard && hall.Leaderboard is { Rows.Count: 2 }, "the board again");
        Assert.Same(hall, PopupManager.Instance.CurrentPopup);
    }

    [Fact]
    public void AMapAMemberWinsCountsOnTheGuildsBoardInItsOwnTab()
    {
        // The first map of the first mission wins one of the assault's keys for the guild, as the key missions' maps do.
        _game.Server.Content.Templates["e_map_m1_d1"]["components"]!["Map"]!["grants"]!.AsArray().Add(JsonNode.Parse(
            """{"GrantType": "GuildResourceGrant", "Params": {"EntityTemplateId": "e_resource_ga1_key_1", "Quantity": 1}}"""));
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("guildboardtab-");
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        hall.NameField!.Text = "Stone Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settle(p, hall);

        // The board's tab stands in the strip; before any map is won no guild is on it.
        Assert.Contains(GuildManagementTabPopup.TabLeaderboard, hall.TabButtons.Keys);
        p.Tap(hall.TabButtons[GuildManagementTabPopup.TabLeaderboard].gameObject);
        p.Until(() => hall.Leaderboard != null, "the board's tab");
        Settle(p, hall);
        Assert.Empty(hall.Leaderboard!.Rows);
        Assert.Contains("No guild has scored in this run yet.", p.Texts());
        Assert.Null(hall.Page!.Find("BoardBack"));
        p.Shot("board-tab-empty");

        // The map, entered from the world map by the member, walked and won.
        hall.Close();
        ServiceLocator.SceneManager!.showScene(Kethrune.Town.TownScene.NAME);
        TownPastItsFirstVisit(p);
        var board = Enter(p, WorldMapFromTown(p), "e_mission_1", "e_map_m1_d1");
        board = Walk(p, board, battle =>
        {
            if (!battle.Engine!.hasEnded) LocalServerGame.PlayBattle(p.Host, battle, 120);
            Assert.True(battle.Engine!.PlayerWon, "a battle of the map was lost: " + string.Join(",", battle.Engine.FoeTeam!.Slots.Select(s => s.TemplateId + " L" + s.Level)) + " against " + string.Join(",", battle.Engine.PlayerTeam!.Slots.Select(s => s.TemplateId + " L" + s.Level + " hp" + s.CurrentHp + "/" + s.MaxHp)));
        });
        Assert.True(board.Won, "the map was not won");
        ThroughTheEnd(p);
        p.Until(() => p.ActiveScene != Kethrune.Dungeon.DungeonExplorerScene.NAME && DoorsOpen, "the way off the board", 60);
        Settle(p);

        // The server took the win: the key is the guild's and counts for the guild on the run's board.
        if (p.ActiveScene != Kethrune.Town.TownScene.NAME) ServiceLocator.SceneManager!.showScene(Kethrune.Town.TownScene.NAME);
        var town2 = TownPastItsFirstVisit(p);
        p.Tap(town2.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the guild hall again");
        hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        p.Tap(hall.TabButtons[GuildManagementTabPopup.TabLeaderboard].gameObject);
        p.Until(() => hall.Leaderboard is { Rows.Count: 1 } && DoorsOpen, "the guild on the board");
        Settle(p, hall);
        Assert.Equal([("1", "Stone Hall", "1", true)], hall.Leaderboard!.Rows.Select(r => (r.Rank, r.Name, r.Score, r.Mine)).ToList());
        Assert.Contains("Your guild: rank 1 of 1", p.Texts());
        Assert.Equal(0, hall.Leaderboard.MyTier);
        p.Shot("board-tab");
        p.Tap(hall.Page!, "Prizes/Tier1/InfoButton");
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildLeaderboardRewardPopup, "the prize tier");
        p.Wait(0.3f);
        Assert.Contains("x12,500", p.Texts());
        // Every member past the third takes the third's prize.
        Assert.Contains("Members no. 3 and after", p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("board-tab-prizes");
    }

    private double ServerGems()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(json_extract(state_json, '$.wallet.e_resource_premiumgem'), 0) FROM player_state ORDER BY updated_at DESC LIMIT 1;";
        return Convert.ToDouble(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void TheGuildPortalRestingIsOpenedEarlyForTheGemsTheServerAsks()
    {
        const string Portal = "e_events_guild_portal", PortalMap = "e_map_event_guild_portal";
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("guildportal-");
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.TownElements!.GuildsButton!);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildManagementTabPopup, "the guild hall");
        var hall = (GuildManagementTabPopup)PopupManager.Instance.CurrentPopup!;
        Settle(p, hall);
        hall.NameField!.Text = "Glyph Hall";
        p.Tap(hall.Page!, "CreateButton");
        Settle(p, hall);

        // The guild gathered its glyphs and opened the portal two and a half hours ago: open an hour, it rests half an hour more.
        double now = GameState.Player!.PlayerNowTime;
        Sql("UPDATE guilds SET guild_json = json_set(guild_json, '$.wallet.e_resource_portalglyph', 25, '$.maps." + PortalMap + "', $at);", ("$at", now - 150 * 60_000));
        p.Tap(hall.TabButtons[GuildManagementTabPopup.TabOverview].gameObject);
        Settle(p, hall);
        hall.Reload();
        Settle(p, hall);
        p.Tap(hall.TabButtons[GuildManagementTabPopup.TabEvents].gameObject);
        p.Until(() => hall.Events != null, "the event tab");
        Settle(p, hall);
        // Two guild events run: the switch leads to the portal's panel.
        p.Tap(hall.Page!, "EventSwitch_" + Portal);
        p.Until(() => hall.Events?.Event?.Id == Portal, "the portal's panel");
        Settle(p, hall);
        var events = hall.Events!;
        Assert.True(events.Event!.IsPortal);
        Assert.Equal(GuildEventsInterior.PortalState.CoolingDown, events.Portal);
        // 30 minutes of the two-hour rest left: a quarter of its 60 gems.
        Assert.Equal(15, events.EarlyCost);
        Assert.Contains("Glyphs: 25/20", p.Texts());
        Assert.Contains("Guild Portal", p.Texts());
        p.Shot("portal-resting");

        double gems = GameState.Player.GetResourceValue("e_resource_premiumgem"), before = ServerGems();
        Assert.Equal(gems, before);
        p.Tap(events.GoEarlyButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is GuildMemberRewardPopup or Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the opening's answer");
        Settle(p, hall);
        // The opening passed the event's first threshold: its member reward comes first, then the portal's map.
        if (PopupManager.Instance.CurrentPopup is GuildMemberRewardPopup reward)
        {
            p.Shot("portal-reward");
            p.Tap(reward.ClaimButton!.gameObject);
            p.Until(() => reward.Claimed.Count > 0, "the reward claimed");
            p.Tap(reward.ClaimButton!.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Dungeon.Hud.DungeonDetailsPopup, "the portal's map");
            Settle(p, hall);
        }
        var details = (Kethrune.Dungeon.Hud.DungeonDetailsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(PortalMap, details.DungeonRequested);
        p.Shot("portal-map");
        // The server priced and took the 15 gems; the device took exactly what it answered.
        Assert.Equal(before - 15, ServerGems());
        Assert.Equal(gems - 15, GameState.Player.GetResourceValue("e_resource_premiumgem"));
        var guild = (Kethrune.Guild.Guild)GameState.Player.Guild!;
        Assert.Equal(5, guild.GetResourceValue("e_resource_portalglyph"));
    }
}
