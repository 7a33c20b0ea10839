/*
 * Checks three ways of laying out many objects: pages, a scrolling grid and a strip of cards. The
 * helpers Pages, Grid and Strip build each one from plain game objects, and the tests compare
 * positions, page numbers and scroll limits with values worked out by hand. Grid and Strip add
 * their elements before calling Show. Movement after a release runs over frames, so those tests
 * step the host before they read the resting place.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class PaginatorAndGridTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public PaginatorAndGridTests() => _host.MakeCurrent();

    public void Dispose() => _host.Dispose();

    private (Paginator pages, List<GameObject> items) Pages(int count, int perPage)
    {
        var anchor = new GameObject(_host, "Anchor");
        var items = Enumerable.Range(0, count).Select(i => new GameObject(_host, "E" + i)).ToList();
        var p = new Paginator(new PaginatorDescription
        {
            Elements = items, ElementsAnchor = anchor.Transform, ElementsPerPage = perPage,
            ElementDimensions = new Vector3(50, 50, 0), ElementPadding = new Vector3(10, 0, 0), Alignment = PaginatorAlignment.ALIGN_HORIZONTAL,
        });
        return (p, items);
    }

    /// <summary>
    /// Returns the indices of the shown elements, so one comparison covers both what is visible and
    /// what is hidden.
    /// </summary>
    private static int[] Active(List<GameObject> items) => items.Select((e, i) => (e, i)).Where(x => x.e.ActiveSelf).Select(x => x.i).ToArray();

    /// <summary>
    /// The last page number counts from 0. Seven elements at three a page give pages 0 to 2, and
    /// six give 0 and 1, with no empty page after an exact fit.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 2, 3)]
    [InlineData(6, 3, 1, 2)]
    [InlineData(1, 3, 0, 1)]
    [InlineData(9, 3, 2, 3)]
    public void PageCountsFollowTheElementsAndPageSize(int count, int perPage, int lastPage, int pages)
    {
        var (p, _) = Pages(count, perPage);
        Assert.Equal(lastPage, p.lastPageNumber());
        Assert.Equal(pages, p.PageCount);
    }

    [Fact]
    public void PagesShowTheirElementsAndTheEndsHold()
    {
        var (p, items) = Pages(7, 3);
        // An element is 50 wide with 10 of padding, so the second sits at 60. The fourth opens a
        // new page and starts at 0 again. Both are placed before a page is shown.
        Assert.Equal(60, items[1].Transform.LocalPosition.X);
        Assert.Equal(0, items[3].Transform.LocalPosition.X);
        p.ShowPage(0);
        Assert.Equal(new[] { 0, 1, 2 }, Active(items));
        p.ShowPreviousPage();
        Assert.Equal(0, p.CurrentPage);
        Assert.Equal(new[] { 0, 1, 2 }, Active(items));
        p.ShowNextPage();
        // From page 0 two steps reach page 2, which holds the seventh element alone; the next call
        // has nowhere to go.
        p.ShowNextPage();
        Assert.Equal(new[] { 6 }, Active(items));
        p.ShowNextPage();
        Assert.Equal(2, p.CurrentPage);
        Assert.Equal(new[] { 6 }, Active(items));
        // A page past the end changes nothing.
        p.ShowPage(5);
        Assert.Equal(new[] { 6 }, Active(items));

        var (six, sixItems) = Pages(6, 3);
        six.ShowPage(1);
        Assert.Equal(new[] { 3, 4, 5 }, Active(sixItems));
        // With no elements, showing and turning pages must neither throw nor move the page number.
        var (empty, _) = Pages(0, 3);
        empty.ShowPage(0);
        empty.ShowNextPage();
        Assert.Equal(0, empty.CurrentPage);
    }

    private ScrollingGUIGrid Grid(int elements, int columns = 2, int rows = 4)
    {
        var go = new GameObject(_host, "Grid");
        var anchor = go.AddChild("Anchor");
        var grid = go.AddComponent<ScrollingGUIGrid>();
        grid.GridElementsAnchor = anchor.Transform;
        grid.VisibleColumns = columns;
        grid.VisibleRows = rows;
        grid.m_elementDimensions = new Vector3(100, 100, 0);
        grid.ElementPadding = new Vector3(10, 10, 0);
        for (int i = 0; i < elements; i++) grid.AddGridElement(new GameObject(_host, "Cell" + i));
        grid.Show();
        return grid;
    }

    [Fact]
    public void GridElementsFillColumnsTopToBottom()
    {
        var g = Grid(9);
        Assert.Equal(3, g.m_totalColumns);
        // Cells are 110 apart (100 plus 10) and four make a column. Element 8 is column 2, row 0,
        // so x is 220; element 3 is column 0, row 3, so y is -330.
        Assert.Equal(new Vector3(220, 0, -10), g.m_gridElements[8].transform.LocalPosition);
        Assert.Equal(new Vector3(0, -330, -10), g.m_gridElements[3].transform.LocalPosition);
        Assert.Equal(0, g.m_gridBoundaryRight);
        // Three columns with two in view leave one to scroll: -(3 - 2) * 110.
        Assert.Equal(-110, g.m_gridBoundaryLeft);
    }

    [Fact]
    public void DragsPastAnEdgeAreResistedAndAFlingPastAnEdgeSnapsBack()
    {
        var g = Grid(9);
        var anchor = g.GridElementsAnchor!;
        // 50 is past the right boundary of 0, so a drag of 10 moves the anchor by 8.
        anchor.LocalPosition = new Vector3(50, 0, 0);
        g.DragBy(10);
        Assert.Equal(58, anchor.LocalPosition.X, 3);

        // A fling that would land 200 past the left edge stops 20 past it, then springs back to it.
        anchor.LocalPosition = new Vector3(-100, 0, 0);
        // The glide covers ten times slideAmount: -100 - 210 = -310, which is 200 beyond the
        // boundary at -110.
        g.slideAmount = new Vector3(-21, 0, 0);
        g.ApplyMomentum();
        float furthest = 0;
        for (int i = 0; i < 50; i++)
        {
            _host.Step();
            // The lowest position on the way is kept, because the overshoot is gone by the time
            // the loop ends.
            furthest = MathF.Min(furthest, anchor.LocalPosition.X);
        }
        Assert.Equal(-130, furthest, 1);
        Assert.Equal(-110, anchor.LocalPosition.X, 1);
        Assert.False(g.m_isTweening);

        // Released inside with a target inside: it glides there and stays.
        anchor.LocalPosition = new Vector3(-20, 0, 0);
        g.slideAmount = new Vector3(-5, 0, 0);
        g.ApplyMomentum();
        for (int i = 0; i < 50; i++) _host.Step();
        // -20 + 10 * -5 = -70, inside the range of -110 to 0.
        Assert.Equal(-70, anchor.LocalPosition.X, 1);
    }

    private ScrollingCardContainer Strip(int cards, int visibleColumns = 5)
    {
        var go = new GameObject(_host, "Strip");
        var strip = go.AddComponent<ScrollingCardContainer>();
        strip.VisibleColumns = visibleColumns;
        for (int i = 0; i < cards; i++) strip.AddCard(new GameObject(_host, "Card" + i));
        strip.Show();
        // The chiclets are looked up after a step, not straight after Show.
        _host.Step();
        return strip;
    }

    [Fact]
    public void TheStripFillsColumnsOfTwoAndAShortOneSpringsBackToItsStart()
    {
        var strip = Strip(7);
        // Seven cards in columns of two need four columns, the last one half full. All of them fit
        // in the five visible, so seven chiclets are built.
        Assert.Equal(4, strip.m_totalColumns);
        Assert.Equal(148, strip.ColumnStep);
        Assert.Equal(0, strip.m_gridBoundaryRight);
        var last = strip.Panel.RowFor(6)!;
        // Card 6 is in column 3, top row: 3 * 148 + 59 = 503. Card 1 is below card 0, at -270
        // instead of -80.
        Assert.Equal(new Vector2(3 * 148 + 59, -80), new Vector2(last.Transform.LocalPosition.X, last.Transform.LocalPosition.Y));
        Assert.Equal(-270, strip.Panel.RowFor(1)!.Transform.LocalPosition.Y);
        Assert.Equal(7, strip.Panel.RowsBuilt);

        var shortStrip = Strip(3);
        shortStrip.Panel.BeginDrag();
        shortStrip.Panel.DragBy(200);
        shortStrip.Panel.EndDrag(0);
        for (int i = 0; i < 30; i++) _host.Step();
        // Three cards make two columns, fewer than the five in view, so there is nothing to scroll
        // and the start is the one resting place.
        Assert.Equal(0, shortStrip.Panel.Offset);
        // A new card needs the strip shown again; then it has a chiclet too.
        shortStrip.AddCard(new GameObject(_host, "Late"));
        shortStrip.Show();
        _host.Step();
        Assert.NotNull(shortStrip.Panel.RowFor(3));
    }
}
