/*
 * Feeds made-up server replies into an EventsManager and checks the leaderboard rows built from
 * them. SetLeaderboardFromServer must run before Build, since the board draws what the manager
 * already holds for that event and board number. The constructor registers the manager and sets
 * the screen name "Me", by which a player board knows its own row, while a guild board compares
 * guild ids. Most tests go through Board() and Row(); the guild and score tests fill the manager
 * themselves, and the schedule test needs only the event package.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Events.Screens;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Events.Screens;

/// <summary>
/// A board's rows as the server's reply fills them: medals on the first three, the portrait and level from the
/// listed profiles, and the player's own row pinned only while the scrolled list hides it.
/// </summary>
public sealed class EventLeaderboardRowsTests : IDisposable
{
    private const string Id = "e_events_board_t";
    /// <summary>
    /// The horde event has two boards and a full schedule, the commander gives a portrait its
    /// affinity, and the guild event has a single board.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_board_t", "tags": ["worldEvents"], "components": {"Events": {"eventType": "horde", "locPrefix": "e_events_board_t", "leaderboard1": "lb_board_t", "leaderboard2": "lb_board_t_round", "eventCurrency": "e_resource_coin", "startDate": "2026-01-05T00:00:00Z", "durationHours": 72, "resultsAvailableTimeHours": 12, "delayHours": 12}}}""",
        """{"name": "e_commander_t", "tags": ["card"], "components": {"Statistics": {"Affinity": "green"}}}""",
        """{"name": "e_events_guild_t", "tags": ["worldEvents"], "components": {"Events": {"eventType": "guild", "locPrefix": "e_events_guild_t", "leaderboard1": "lb_guild_t", "eventCurrency": "e_resource_coin", "startDate": "2026-01-05T00:00:00Z", "durationHours": 72}}}""");
    private readonly EventsManager _events = new(GameContext.Of(GameServices.Registry));

    public EventLeaderboardRowsTests()
    {
        GameServices.Register<IEventsManager>(_events);
        GameState.Authentication.ScreenName = "Me";
    }

    /// <summary>
    /// ScreenName is static state, so it is cleared here and no later test finds itself signed in
    /// as "Me".
    /// </summary>
    public void Dispose()
    {
        GameState.Authentication.ScreenName = null;
        _s.Dispose();
    }

    /// <summary>
    /// Fills and builds a player board with the given number of rows. A myRank of 0 matches no row,
    /// so "Me" is not listed. Only "P1" has a profile, and its key "7" is no player's name, so a
    /// row can find it only by SCREENNAME. The host is stepped once before the board is handed
    /// back, so checks see it after a frame.
    /// </summary>
    private EventLeaderboardInterior Board(int myRank, int rows, int boardNumber = 1)
    {
        // Each entry is name, score, rank. Scores fall as ranks rise: rank 1 has 999, rank 2 has
        // 998.
        var listed = Enumerable.Range(1, rows).Select(r => (object?)new List<object?> { r == myRank ? "Me" : "P" + r, 1000 - r, r }).ToList();
        var blobs = new Dictionary<string, object?>
        {
            ["7"] = new Dictionary<string, object?> { ["SCREENNAME"] = "P1", ["championId"] = "e_commander_t", ["championLevel"] = 12 },
        };
        _events.SetLeaderboardFromServer(listed, null, blobs, null, boardNumber, myRank, rows, Id);
        var board = new GameObject(_s.Host, "Board").AddComponent(new EventLeaderboardInterior(GameContext.Of(Kethrune.Core.GameServices.Registry)));
        board.Build(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), Id), boardNumber);
        _s.Host.Step();
        return board;
    }

    /// <summary>
    /// Row objects are named from zero, so the player of rank 4 is found at index 3.
    /// </summary>
    private static EventsLeaderboardEntry Row(EventLeaderboardInterior board, int i) =>
        board.RowsRoot!.Find("Row" + i)!.GetComponent<EventsLeaderboardEntry>()!;

    [Theory]
    // Own row in the first window: no copy. Below it: pinned until scrolled into view. Not listed: nothing to pin.
    [InlineData(2, 3, false)]
    [InlineData(7, 12, false)]
    [InlineData(8, 12, true)]
    [InlineData(12, 12, true)]
    [InlineData(0, 12, false)]
    public void TheOwnRowIsPinnedOnlyWhileTheListHidesIt(int myRank, int rows, bool pinned)
    {
        var board = Board(myRank, rows, 2);
        Assert.Equal(pinned, board.OwnRow?.ActiveSelf ?? false);
        // A listed player has an OwnRow even while it is hidden; it is null only when the player
        // is not on the board. Rank 7 of 12 therefore has an inactive one and rank 0 has none.
        Assert.Equal(myRank > 0, board.OwnRow != null);
        if (!pinned || board.RowsScroll == null) return;
        // The far end of the list shows both pinned cases, ranks 8 and 12 of 12, so the real row
        // comes into view and the copy must go.
        board.RowsScroll.Scroll(board.RowsScroll.MaxOffset);
        _s.Host.Step();
        Assert.True(board.OwnRowInView);
        Assert.False(board.OwnRow!.ActiveSelf);
    }

    [Fact]
    public void TheFirstThreeWearMedalsAndAListedProfileGivesItsPortraitAndLevel()
    {
        var board = Board(4, 5);
        // Compares names and order at once: row 0 must wear the first entry of Medals, row 1 the
        // second, row 2 the third.
        Assert.Equal(EventsLeaderboardEntry.Medals, Enumerable.Range(0, 3).Select(i => Row(board, i).RankBanner!.GetComponent<SpriteRenderer>()!.SpriteName));
        Assert.Null(Row(board, 3).RankBanner);
        Assert.Equal("4", Row(board, 3).RankText!.text);

        var first = Row(board, 0);
        Assert.Equal(QZ.LocWithParams("guild_relic_level", "General", new Dictionary<string, string?> { ["level"] = "12" }), first.LevelText!.text);
        // The colour comes by way of the profile: championId names e_commander_t, whose Affinity
        // of "green" gives the sprite "affinity_green".
        Assert.Equal("affinity_green", first.ChicletRoot!.Find("ChicletBackground")!.GetComponent<SpriteRenderer>()!.SpriteName);
        // No profile: the name alone, no portrait.
        Assert.Null(Row(board, 1).ChicletRoot);
        Assert.Null(Row(board, 1).LevelText);
        // The own row is tagged; the first board's rows carry the currency's icon.
        Assert.True(Row(board, 3).Mine);
        Assert.NotNull(Row(board, 3).YouBannerText);
        Assert.Null(Row(board, 0).YouBannerText);
        Assert.NotNull(first.LeaderboardCurrency);
        Assert.Null(Row(Board(4, 5, 2), 0).LeaderboardCurrency);
    }

    /// <summary>
    /// Stands in for navigation: it claims that every popup is routed and writes down each Open
    /// call, so a tap can be checked by its popup name and request without opening a screen.
    /// </summary>
    private sealed class Opened : INavigation
    {
        public readonly List<(string Popup, object? Request)> Calls = new();
        public bool ShowScene(string sceneName) => false;
        public string? ActiveScene => null;
        public void Route(string popupName, Func<object?, bool> open) { }
        public bool IsRouted(string popupName) => true;
        public bool Open(string popupName, object? request = null)
        {
            Calls.Add((popupName, request));
            return true;
        }
    }

    /// <summary>
    /// Only Id matters to these tests; it is compared with the ids listed on the guild board. The
    /// other members return fixed neutral values.
    /// </summary>
    private sealed class MyGuild(string id) : IGuild
    {
        public string Id => id;
        public int Level => 1;
        public int RosterCount => 1;
        public double GetResourceValue(string resourceId) => 0;
        public double GetCounterValue(string name) => 0;
        public bool HasAccessToMap(string mapId) => false;
        public void GrantResource(string resourceId, double amount) { }
        public double GetLBCurrency(string resourceId) => 0;
        public IReadOnlyList<object> ActiveRelics => [];
        public IReadOnlyList<StatBuff> RelicBuffs => [];
        public void ApplyServerUpdates(Dictionary<string, object?> updates) { }
    }

    [Fact]
    public void AGuildBoardShowsEachGuildByItsSummaryAndATapOpensThatGuildOrThatPlayersSquad()
    {
        var nav = new Opened();
        GameServices.Register<INavigation>(nav);
        // The guild has to be set before the board is built, as its id "22" is what marks the
        // second row as the player's own.
        _s.Player.Guild = new MyGuild("22");
        static Dictionary<string, object?> Digest(string id, string name, int level) =>
            new() { ["id"] = id, ["name"] = name, ["herald"] = "Wolf1", ["level"] = level };
        // The third id came without its summary: a guild board leaves it out rather than naming it by its id.
        _events.SetLeaderboardFromServer([new List<object?> { "11", 50, 1 }, new List<object?> { "22", 40, 2 }, new List<object?> { "33", 30, 3 }], null, null,
            new Dictionary<string, object?> { ["11"] = Digest("11", "Elm Hall", 4), ["22"] = Digest("22", "Stone Hall", 2) }, 1, 2, 3, "e_events_guild_t");
        var board = new GameObject(_s.Host, "GuildBoard").AddComponent(new EventLeaderboardInterior(GameContext.Of(GameServices.Registry)));
        board.Build(EventPackages.Of(GameContext.Of(GameServices.Registry), "e_events_guild_t"));
        Assert.True(board.IsGuildLeaderboard);
        // Three guilds were listed but "33" has no summary, so two rows remain.
        Assert.Equal(2, board.Rows.Count);
        var other = Row(board, 0);
        Assert.Equal(("Elm Hall", "11"), (other.NameText!.text, other.guildId));
        Assert.Equal(QZ.LocWithParams("guild_relic_level", "General", new Dictionary<string, string?> { ["level"] = "4" }), other.LevelText!.text);
        Assert.Null(other.playerSocialData);
        // The player's guild is the own row, and it takes no tap.
        var own = Row(board, 1);
        Assert.True(own.Mine);
        Assert.Null(own.GetComponent<GameButton>());
        // OwnIndex counts from zero, so rank 2 gives 1.
        Assert.Equal(1, board.OwnIndex);
        other.GetComponent<GameButton>()!.InvokeConfiguredAction();
        Assert.Equal([(ScreenNames.GuildHall, (object?)new GuildViewRequest("11", null))], nav.Calls);

        // A player board's row asks for that player's squad to view.
        nav.Calls.Clear();
        // The player has rank 3 here, so row 2 is the own row without a button, and row 0 belongs
        // to "P1".
        var players = Board(3, 4);
        Row(players, 0).GetComponent<GameButton>()!.InvokeConfiguredAction();
        Assert.Null(Row(players, 2).GetComponent<GameButton>());
        Assert.Equal([(ScreenNames.ArenaOpponent, (object?)new ArenaOpponentRequest("P1", ArenaOpponentAction.View))], nav.Calls);
    }

    [Theory]
    // Plain below 10,000; from there thousands, millions and billions with two decimals, on both boards alike.
    [InlineData(9999, "9999")]
    [InlineData(10000, "10.00K")]
    [InlineData(12500, "12.50K")]
    [InlineData(3000000, "3.00M")]
    [InlineData(2500000000, "2.50B")]
    public void ARowsScoreIsShortFromTenThousandOn(double score, string shown)
    {
        // Each board number gets its own reply and its own board object, so a format applied to
        // only one of the two would fail here.
        for (int number = 1; number <= 2; number++)
        {
            _events.SetLeaderboardFromServer([new List<object?> { "Me", score, 1 }], null, new Dictionary<string, object?>(), null, number, 1, 1, Id);
            var board = new GameObject(_s.Host, "Board" + number).AddComponent(new EventLeaderboardInterior(GameContext.Of(Kethrune.Core.GameServices.Registry)));
            board.Build(EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), Id), number);
            // The row's data and the text on screen must agree, so both are read.
            Assert.Equal(shown, board.Rows[0].Score);
            Assert.Equal(shown, Row(board, 0).ScoreText!.text);
        }
    }

    [Theory]
    // Before the first run, during a run (its results window counted), in the gap, and a run later.
    [InlineData("2026-01-01T00:00:00Z", "2026-01-05T00:00:00Z")]
    [InlineData("2026-01-06T00:00:00Z", "2026-01-09T00:00:00Z")]
    [InlineData("2026-01-08T18:00:00Z", "2026-01-09T00:00:00Z")]
    [InlineData("2026-01-12T00:00:00Z", "2026-01-13T00:00:00Z")]
    public void TheNextStartFollowsTheScheduleOfRunResultsAndGap(string now, string next)
    {
        double Ms(string at) => DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();
        // A cycle is 72 hours of run, 12 of results and 12 of gap, 96 hours or four days in all.
        // Starts therefore fall on 5, 9 and 13 January. At 18:00 on the 8th the results have
        // closed at noon and the gap lasts until the 9th; on the 12th the second run has just
        // ended, so the answer is the 13th.
        Assert.Equal(Ms(next), EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), Id)!.NextStartMs(Ms(now)));
    }
}
