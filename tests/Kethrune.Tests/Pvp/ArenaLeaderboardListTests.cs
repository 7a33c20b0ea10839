using Kethrune.App;
using Kethrune.Engine;
using Kethrune.Pvp;
using Kethrune.Shell;

namespace Kethrune.Tests.Pvp;

/// <summary>The arena board's one list: every row sent, the divider of long boards, and the player's row in view.</summary>
public sealed class ArenaLeaderboardListTests
{
    private static (EngineHost Host, ArenaLeaderboardPopup Board) Open()
    {
        var host = new EngineHost(new HeadlessBackend());
        ArenaLeaderboardPopup? board = null;
        var r = ShowcaseCatalog.Open(host, "ArenaBoardTest", stage =>
        {
            board = ArenaLeaderboardPopup.Open(GameContext.Of(stage.Host));
            return stage.AddChild("Stage");
        }, ShowcaseScreens.SamplePlayer);
        Assert.True(r.Ok, r.ToString());
        return (host, board!);
    }

    private static List<object?> Rows(int from, int to) =>
        Enumerable.Range(from, Math.Max(0, to - from + 1)).Select(rank => (object?)new List<object?> { "P" + rank, 10000 - rank, rank }).ToList();

    [Theory]
    // A long board parts the top from a neighbourhood far below it.
    [InlineData(250, 300, 275, 101, 50)]
    [InlineData(251, 300, 275, 100, 50)]
    // 99 names stay one run; so does a neighbourhood that reaches into the top (its rows are not repeated).
    [InlineData(252, 300, 275, 99, -1)]
    [InlineData(25, 75, 50, 75, -1)]
    public void EveryRowSentIsListedAndALongBoardHasItsDividerAfterTheTop(int nearFrom, int nearTo, int myRank, int rows, int divider)
    {
        var (host, board) = Open();
        using var _ = host;
        board.Show(Rows(1, 50), Rows(nearFrom, nearTo), myRank);
        host.Step();
        var list = board.List!;
        Assert.Equal(rows, board.Shown.Count);
        Assert.Equal(board.Shown.Select(r => r.Rank).Distinct().Order(), board.Shown.Select(r => r.Rank));
        Assert.Equal(divider, board.DividerItem);
        // The divider is an item of the list, so the list's length counts it.
        int items = rows + (divider >= 0 ? 1 : 0);
        Assert.Equal(items, list.ItemCount);
        Assert.Equal(items * list.LineStep - list.Spacing.Y, list.ContentLength, 1);

        // The board opens on the player's own row, built and marked; only the rows in view are built.
        Assert.Equal(myRank, board.Shown[board.MarkedRow].Rank);
        var mine = board.RowAt(board.MarkedRow);
        Assert.True(mine is { Mine: true, MoreButton: null }, "the player's row is not in view, or not marked");
        Assert.True(board.Entries.Count < rows);
        Assert.Equal(board.Entries.Select(e => e.Rank).Order(), board.Entries.Select(e => e.Rank));

        // Scrolled to the end of the top: the 50th row, then the divider or at once the neighbourhood.
        list.ScrollToItem(ArenaLeaderboardPopup.DIVIDER_POINT - 1, animate: false);
        host.Step();
        Assert.Equal(50, board.RowAt(ArenaLeaderboardPopup.DIVIDER_POINT - 1)!.Rank);
        var next = list.RowFor(ArenaLeaderboardPopup.DIVIDER_POINT)!;
        if (divider >= 0) Assert.Equal(ArenaLeaderboardPopup.DividerName, next.Name);
        Assert.Equal(board.Shown[ArenaLeaderboardPopup.DIVIDER_POINT].Rank, board.RowAt(ArenaLeaderboardPopup.DIVIDER_POINT)!.Rank);
    }

    [Fact]
    public void ARowTurnedToItsBackStaysTurnedWhenScrolledAwayAndBack()
    {
        var (host, board) = Open();
        using var _ = host;
        board.Show(Rows(1, 50), Rows(250, 300), 275);
        host.Step();
        var list = board.List!;
        list.ScrollToItem(0, animate: false);
        host.Step();
        board.OnMoreClicked(board.RowAt(0));
        Assert.True(board.RowAt(0)!.ShowsBack);
        list.ScrollToItem(80, animate: false);
        host.Step();
        Assert.Null(board.RowAt(0));
        list.ScrollToItem(0, animate: false);
        host.Step();
        Assert.True(board.RowAt(0)!.ShowsBack);
        Assert.Single(board.Entries, e => e.ShowsBack);
    }
}
