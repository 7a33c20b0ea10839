/*
 * Plays a change of arena week through the running game and checks the results popup and its gem
 * reward. The test writes an arena record for one week into the server's database, moves the clock
 * on by seven days, starts the game's next run and walks from the town into the hall. The order
 * matters: seeding needs the account made by picking a commander, and both seeding and clock
 * change come before the new run. Expected numbers come from the seeded record or from balances
 * read beforehand.
 */
using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Pvp;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using Kethrune.DevServer.Arena;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A week's end on the server's clock: the player fought in the arena one week, the clock moves into the next, and on
/// opening the hall the player sees the place the server ranked them at and collects its gems from the server.
/// With KETHRUNE_SHOTS set, pictures "arena-tourney-NN-*.png".
/// </summary>
public sealed class ArenaTournamentScenarioTests : IDisposable
{
    /// <summary>
    /// The clock's start, the seeded season and the expected season number all derive from this one
    /// instant, so they agree.
    /// </summary>
    private static readonly DateTimeOffset FoughtWeek = new(2026, 12, 16, 12, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = OffsetClock.At(FoughtWeek);
    private readonly LocalServerGame _game;

    /// <summary>
    /// The game gets the same clock object the test keeps, so a later change to its Offset moves
    /// the server's time too.
    /// </summary>
    public ArenaTournamentScenarioTests() => _game = new LocalServerGame("kethrune-arena-tourney-", () => CoreTestState.Reset(), clock: _clock) { NamedPlayers = true };

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The scene's name alone is not enough: the loading screen must also report IsOpen. A missing
    /// manager or screen counts as not there yet, so this can be polled from the start.
    /// </summary>
    private static bool InScene(string name) => ServiceLocator.SceneManager?.ActiveScene == name && ServiceLocator.LoadingScreen is LoadingScreen { IsOpen: true };

    /// <summary>
    /// Both parameters are added whatever the statement uses, so the table creation below passes 0
    /// and an empty string as fillers.
    /// </summary>
    private static void Exec(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account, string json)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        c.Parameters.AddWithValue("$j", json);
        c.ExecuteNonQuery();
    }

    private static string Scalar(Microsoft.Data.Sqlite.SqliteConnection db, string sql, long account)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.Parameters.AddWithValue("$a", account);
        return (string)c.ExecuteScalar()!;
    }

    // The player fought the week before: 3 wins and 45 honor gained, the arena's research done.
    private long SeedFoughtWeek()
    {
        using var db = _game.Server.Database.OpenConnection();
        long player;
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT account_id FROM deck_state LIMIT 1;";
            player = (long)c.ExecuteScalar()!;
        }
        var state = JsonNode.Parse(Scalar(db, "SELECT state_json FROM player_state WHERE account_id = $a;", player))!.AsObject();
        state["counters"]!.AsObject()["e_research_cmd_leadership_2_complete"] = 1;
        Exec(db, "UPDATE player_state SET state_json = $j WHERE account_id = $a;", player, state.ToJsonString());
        // IF NOT EXISTS lets the seeding work whether or not the table is already there.
        Exec(db, "CREATE TABLE IF NOT EXISTS arena_players (account_id INTEGER PRIMARY KEY REFERENCES accounts(id), arena_json TEXT NOT NULL, updated_at INTEGER NOT NULL);", 0, "");
        Exec(db, "INSERT OR REPLACE INTO arena_players (account_id, arena_json, updated_at) VALUES ($a, $j, 0);", player, new JsonObject
        {
            ["honor"] = 545, ["streak"] = 0, ["title"] = 2, ["titlePaid"] = 2,
            ["season"] = ArenaRules.Season(FoughtWeek), ["weekHonor"] = 45, ["weekWins"] = 3,
        }.ToJsonString());
        return player;
    }

    [Fact]
    public void AfterTheWeekEndsTheHallShowsTheRankTheServerGaveAndTheGemsComeFromTheServer()
    {
        _game.Server.Content.Templates["e_events_arena_clash"]["components"]!["Events"]!["durationHours"] = 0;
        _game.PickCommanderThenRestart();
        SeedFoughtWeek();
        // Taken from the fought week and not from the clock, so it stays the expected value after
        // the clock moves.
        int season = ArenaRules.SeasonNumber(FoughtWeek);
        // From 16 to 23 December at the same hour: one season on, as the check of season + 1
        // confirms.
        _clock.Offset += TimeSpan.FromDays(7);
        _game.NextRun();
        using var p = new ScenarioDriver("arena-tourney-");
        p.Until(() => InScene(TownScene.NAME) && ((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements != null, "the town", 90);
        Assert.Equal(season + 1, ((PvpManager)GameServices.Get<IPvp>()).weeklySeason);
        // Read before the hall opens, so the later checks can demand exactly this balance and then
        // exactly 100 more.
        double gems = GameState.Player!.GetResourceValue(ResourceComponent.RESOURCE_GEMS);
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall", 30);
        WeeklyLeaderResultsPopup? Shown() => PopupManager.Instance.GetShownPopup<WeeklyLeaderResultsPopup>();
        p.Until(() => Shown() != null, "last week's results", 30);
        p.Wait(1f);
        var popup = Shown()!;
        Assert.Equal(season.ToString(), popup.Season);
        Assert.Equal("victory", popup.SkeletonSpriteName);
        Assert.Equal(ArenaTexts.Loc("weeklyleaderboard_results_best"), popup.Details!.text);
        Assert.Contains(ArenaTexts.Loc("weeklyleaderboard_title"), p.Texts());
        // The 3 wins and 45 honor are the seeded weekWins and weekHonor; the 100 gems are what
        // collecting must add below.
        Assert.Equal(new[] { "3", "45", "1", "100" }, new[] { popup.BattlesWon!.text, popup.HonorGained!.text, popup.Rank!.text, popup.GemRewards!.text });
        Assert.True(popup.CollectButtonRoot!.ActiveSelf);
        Assert.False(popup.OkButtonRoot!.ActiveSelf);
        Assert.True(popup.UpArrow!.ActiveSelf);
        Assert.Empty(p.RawKeys());
        p.Shot("results");

        // Nothing is granted until the server pays; then the flag is kept on the server and the popup closes.
        p.Press(Kethrune.Engine.Key.Escape);
        p.Wait(0.3f);
        Assert.NotNull(Shown());
        Assert.Equal(gems, GameState.Player!.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
        p.Tap(popup.CollectButton!.gameObject);
        p.Until(() => Shown() == null, "the results closed", 30);
        Assert.Equal(gems + 100, GameState.Player!.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
        // The flag holds the season's number, not a plain yes.
        Assert.Equal(season, (int)GameState.Player!.GetFlagValue(WeeklyLeaderResultsPopup.SEEN_FLAG));
        p.Wait(0.5f);
        p.Shot("hall");

        // Back in the hall later: nothing to show or claim.
        var lobby = (ArenaLobbyScene)ServiceLocator.SceneManager!.getActiveScene()!;
        p.Tap(lobby.HomeButton!.gameObject);
        p.Until(() => InScene(TownScene.NAME), "the town again", 30);
        p.Wait(0.5f);
        p.Tap(((TownScene)ServiceLocator.SceneManager!.getActiveScene()!).TownElements!.PVPButton!);
        p.Until(() => InScene(ArenaLobbyScene.NAME), "the arena hall again", 30);
        // An absent popup cannot be waited for, so a fixed time gives one the chance to appear
        // before the checks.
        p.Wait(1.5f);
        Assert.Equal(gems + 100, GameState.Player!.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
        Assert.Null(Shown());
        Assert.Null(PopupManager.Instance.GetShownPopup<OKPopupBehavior>());
    }
}
