using Kethrune.Content;
using Kethrune.Events.Screens;
using Kethrune.Heroes.Squads;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The sunken vault's board on a server with its residents, from the town's button by taps: the player low on it,
/// its own row pinned under the list until the list is scrolled down to it, and a resident's row tapped showing that
/// resident's squad. With KETHRUNE_SHOTS set, pictures "event-board-rows-NN-*.png".
/// </summary>
[LongScenario]
public sealed class EventBoardRowsScenarioTests : IDisposable
{
    private const string Vault = "e_events_sunken_vault", Marks = "e_resource_event_vault_marks";
    private static readonly DateTimeOffset Running = new(2026, 1, 7, 2, 0, 0, TimeSpan.Zero);
    private readonly OffsetClock _clock = new() { Offset = Running - DateTimeOffset.UtcNow };
    private readonly LocalServerGame _game;

    public EventBoardRowsScenarioTests() =>
        _game = new LocalServerGame("kethrune-board-rows-", () => CoreTestState.Reset(), clock: _clock, residents: true) { NamedPlayers = true };

    public void Dispose() => _game.Dispose();

    private void Store(string path, string value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // The one player whose token was handed out; the residents' match none.
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '" + path + "', " + value + ") "
            + "WHERE account_id = (SELECT id FROM accounts WHERE token_hash LIKE 'pbkdf2$%' LIMIT 1);";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheOwnRowStaysInSightWhileScrolledAwayAndAResidentsRowShowsTheirSquad(string language)
    {
        _game.RunOnlyEvents(Vault);
        _game.WalkTutorialMapThenRestart();
        // The player has joined this run an hour ago and holds a few marks: a low place among the residents.
        long joined = Running.AddHours(-1).ToUnixTimeMilliseconds();
        Store("$.events." + Vault, "json('{\"status\":\"active\",\"time_started\":" + joined + ",\"extraData\":{}}')");
        Store("$.wallet." + Marks, "3");
        SpeakIn(language);
        using var p = new ScenarioDriver("event-board-rows-" + language + "-");
        TownPastItsFirstVisit(p);
        var board = EventRunSteps.BoardTab(p, EventRunSteps.ScreenFromTheTown(p, Vault));
        p.Until(() => board.OwnIndex >= EventLeaderboardInterior.MaxRows, "the player's row below the first window", 30);
        p.Wait(0.5f);

        // Out of the window, the player's row stands pinned under the list, drawn with its rank and score.
        Assert.True(board.Rows.Count > EventLeaderboardInterior.MaxRows, "the residents fill more than a window");
        Assert.False(board.OwnRowInView);
        var pinned = board.OwnRow!.GetComponent<EventsLeaderboardEntry>()!;
        Assert.True(board.OwnRow.ActiveInHierarchy);
        Assert.True(pinned.Mine);
        var texts = p.Texts();
        Assert.Contains(pinned.RankText!.text, texts);
        Assert.Contains(pinned.YouBannerText!.text, texts);
        Assert.Contains(EventsTabPopup.Number(3), texts);
        // Every tier with its range beside the list, the player's marked.
        Assert.NotEmpty(board.TierRows);
        // (a long range wraps onto a second line)
        string drawn = string.Join(" ", texts);
        foreach (var (range, _) in board.TierRows) Assert.Contains(range, drawn);
        // Each tier under its number, and a hero prize as that hero's card: rank 1 and ranks 2-3 give two heroes.
        for (int n = 1; n <= board.TierRows.Count; n++) Assert.Contains(EventLeaderboardInterior.TierLine(n), texts);
        var heroes = board.PrizeIcons!.Children
            .Select(row => row.GetComponentsInChildren<Kethrune.Heroes.Widgets.CardPreviewChiclet>().FirstOrDefault()?.PreviewEntity?.GetEntityTemplateId()).ToList();
        Assert.Equal(new[] { "e_3091_emberreachdwarf_war_e1_1", "e_3063_rimeholmhuman_war_r2_1" }, heroes.Take(2));
        // Each tier's words inside its row's inner frame, which the tray draws 12 px in from its edge.
        foreach (var row in board.PrizeIcons.Children)
        {
            var frame = DrawnBounds.Inset(DrawnBounds.Of(p.Input.LastFrame, row.Find("Back")!)!.Value, 12);
            foreach (var (text, box) in DrawnBounds.Texts(p.Input.LastFrame, row))
                Assert.True(DrawnBounds.Inside(box, frame), $"{row.Name}'s \"{text}\" at {DrawnBounds.Show(box)} crosses its frame {DrawnBounds.Show(frame)}");
        }
        Assert.Empty(p.RawKeys());
        p.Shot("pinned");

        // Scrolled down to it, the row is in the list and the copy goes.
        board.RowsScroll!.Scroll(board.OwnIndex * EventLeaderboardInterior.RowHeight - board.RowsScroll.Offset);
        p.Wait(0.3f);
        Assert.True(board.OwnRowInView);
        Assert.False(board.OwnRow.ActiveInHierarchy);
        p.Shot("scrolled-to-own");
        board.RowsScroll.Scroll(-board.RowsScroll.Offset);
        p.Wait(0.3f);

        // The first resident's row, tapped: that resident's squad as the server keeps it.
        var first = board.RowsRoot!.Find("Row0")!.GetComponent<EventsLeaderboardEntry>()!;
        Assert.False(first.Mine);
        string resident = first.playerId;
        p.Tap(first.gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<SquadViewPopup>() is { ScreenName: var name } && name == resident, "the resident's squad", 30);
        p.Wait(1f);
        Assert.Contains(resident, p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("resident-squad");
        p.Press(Kethrune.Engine.Key.Escape);
        p.Until(() => PopupManager.Instance.GetShownPopup<SquadViewPopup>() == null && PopupManager.Instance.CurrentPopup is EventsTabPopup, "the board again");

        // The own row takes no tap.
        p.Tap(board.OwnRow);
        p.Wait(1f);
        Assert.IsType<EventsTabPopup>(PopupManager.Instance.CurrentPopup);
    }
}
