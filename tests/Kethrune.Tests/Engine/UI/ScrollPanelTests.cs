using System.Numerics;
using Kethrune.Engine;
using Kethrune.Tests.Engine.Input;

namespace Kethrune.Tests.Engine.UI;

public class ScrollPanelTests
{
    /// <summary>300 "hero cards": each row is a labelled rectangle, and every bind is counted.</summary>
    private sealed class Cards : IScrollItemSource
    {
        public int Count { get; set; } = 300;
        public int Binds;
        public readonly HashSet<GameObject> Rows = new();
        /// <summary>Set: rows take presses, and write them here.</summary>
        public List<string>? Presses;

        public GameObject CreateRow(GameObject parent)
        {
            var row = parent.AddChild("Card");
            row.AddComponent<SolidRect>();
            if (Presses != null)
            {
                row.AddComponent<BoxCollider2D>().Size = new Vector2(400, 110);
                row.AddComponent<TouchRecorder>().Journal = Presses;
            }
            Rows.Add(row);
            return row;
        }

        public void BindRow(GameObject row, int index)
        {
            Binds++;
            row.GetComponent<SolidRect>()!.Label = "hero " + index;
        }
    }

    private static (EngineHost Host, HeadlessBackend Backend, ScrollPanel Panel, Cards Cards) Make(ScrollAxis axis = ScrollAxis.Vertical)
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        new GameObject(host, "Cam").AddComponent<Camera>();
        var go = new GameObject(host, "List");
        var rect = go.AddComponent<UIRect>();
        rect.Width = 400;
        rect.Height = 600;
        var panel = go.AddComponent<ScrollPanel>();
        panel.Axis = axis;
        panel.CellSize = new Vector2(400, 110);
        panel.Spacing = new Vector2(0, 10);
        var cards = new Cards();
        panel.Source = cards;
        return (host, backend, panel, cards);
    }

    private static void Steps(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step();
    }

    [Fact]
    public void OnlyTheVisibleRowsOfALongListAreBuiltAndTheyAreReusedAsItScrolls()
    {
        var (host, _, panel, cards) = Make();
        using var _h = host;
        host.Step();
        // 600 high, a line every 120: lines 0 to 4.
        Assert.Equal(5, panel.RowsBuilt);
        Assert.Equal((0, 5), (panel.FirstBoundIndex, panel.BoundCount));
        Assert.Equal(5, host.DrawList.Commands.Count(c => c.Label?.StartsWith("hero") == true));

        for (int frame = 0; frame < 600; frame++)
        {
            panel.ScrollTo(frame * 60, animate: false);
            host.Step();
            Assert.InRange(panel.BoundCount, 1, 6);
        }
        Assert.Equal(panel.MaxOffset, panel.Offset);
        Assert.True(panel.RowsBuilt <= 6, $"built {panel.RowsBuilt} rows");
        Assert.Equal(panel.RowsBuilt, cards.Rows.Count);
        Assert.Equal(299, panel.FirstBoundIndex + panel.BoundCount - 1);
        Assert.Equal("hero 299", panel.RowFor(299)!.GetComponent<SolidRect>()!.Label);
        // Only the bound rows draw, and of them only those whose cells reach into the view: at the end the first bound
        // line shows no more than its spacing, and the panel's clip drops its card.
        var drawn = host.DrawList.Commands.Where(c => c.Label?.StartsWith("hero") == true).Select(c => c.Label).ToList();
        var reaching = Enumerable.Range(panel.FirstBoundIndex, panel.BoundCount).Where(i => i * 120 + 110 > panel.Offset + 0.01f);
        Assert.Equal(reaching.Select(i => "hero " + i), drawn);
        Assert.Equal(panel.BoundCount - 1, drawn.Count);
    }

    [Fact]
    public void RowsSitInTheirCellsUnderTheMovingContent()
    {
        var (host, _, panel, _) = Make();
        using var _h = host;
        panel.ScrollToItem(10, animate: false);
        panel.Layout();
        Assert.Equal(1200, panel.Offset);
        var row = panel.RowFor(10)!;
        // The top of the view is y 300; item 10's cell centre is 55 below the top when it is the first line shown.
        Assert.Equal(new Vector2(0, 245), new Vector2(row.Transform.Position.X, row.Transform.Position.Y));
    }

    [Fact]
    public void AHorizontalGridFillsColumnsTopToBottom()
    {
        var (host, _, panel, cards) = Make(ScrollAxis.Horizontal);
        using var _h = host;
        panel.Viewport.Width = 740;
        panel.Viewport.Height = 350;
        panel.CrossCount = 2;
        panel.CellSize = new Vector2(118, 160);
        panel.Spacing = new Vector2(30, 30);
        cards.Count = 7;
        panel.Refresh();
        Assert.Equal(4, panel.LineCount);
        var content = panel.Content.Transform.Position;
        Assert.Equal(new Vector2(0, 0), Local(panel.RowFor(0)!, content));
        Assert.Equal(new Vector2(0, -190), Local(panel.RowFor(1)!, content));
        Assert.Equal(new Vector2(444, 0), Local(panel.RowFor(6)!, content));
        // 3 cards in 5 columns of room: nothing to scroll.
        cards.Count = 3;
        panel.Refresh();
        panel.ScrollTo(500, animate: false);
        Assert.Equal(0, panel.Offset);
    }

    private static Vector2 Local(GameObject row, Vector3 content) =>
        new(row.Transform.Position.X - content.X - 59, row.Transform.Position.Y - content.Y + 80);

    [Theory]
    // offset before the drag, finger movement (offset units) -> offset after
    [InlineData(500, 100, 600)]       // inside: one to one
    [InlineData(-50, -10, -58)]       // 50 before the start: 0.8
    [InlineData(-125, -10, -130)]     // 125 before: half
    [InlineData(-240, -10, -241)]     // nearly at the resistance: never slower than a tenth
    [InlineData(-50, 10, -40)]        // back toward the inside: one to one
    public void DraggingPastAnEndGetsStiffer(float start, float delta, float expected)
    {
        var (host, _, panel, _) = Make();
        using var _h = host;
        panel.BeginDrag();
        panel.DragBy(start);
        panel.DragBy(delta);
        Assert.Equal(expected, panel.Offset, 3);
    }

    [Fact]
    public void AReleasePastAnEndSpringsBack()
    {
        var (host, _, panel, _) = Make();
        using var _h = host;
        host.Step();
        panel.BeginDrag();
        panel.DragBy(-80);
        panel.EndDrag(-2000);
        Assert.True(panel.IsMoving);
        Steps(host, 10);
        Assert.InRange(panel.Offset, -80, -1);
        Steps(host, 9); // 0.3 s in all at 60 a second, and a frame of slack
        Assert.Equal(0, panel.Offset);
        Assert.False(panel.IsMoving);

        panel.ScrollTo(panel.MaxOffset, animate: false);
        panel.BeginDrag();
        panel.DragBy(40);
        panel.EndDrag(0);
        Steps(host, 25);
        Assert.Equal(panel.MaxOffset, panel.Offset);
    }

    [Fact]
    public void MomentumDecaysAndAThrowPastTheEndOvershootsThenSettles()
    {
        var (host, _, panel, _) = Make();
        using var _h = host;
        host.Step();
        panel.ScrollTo(1000, animate: false);
        panel.BeginDrag();
        panel.EndDrag(600);
        host.Step();
        float v0 = panel.Velocity;
        Steps(host, 10);
        // e^(-6 / 6): a sixth of a second of a rate of 6 a second.
        Assert.Equal(v0 * MathF.Exp(-1f), panel.Velocity, 0);
        Steps(host, 120);
        Assert.False(panel.IsMoving);
        // A throw travels about its speed / the deceleration: 100 units.
        Assert.InRange(panel.Offset - 1000, 95, 106);

        panel.ScrollTo(panel.MaxOffset - 10, animate: false);
        panel.BeginDrag();
        panel.EndDrag(5000);
        float furthest = 0;
        for (int i = 0; i < 80; i++)
        {
            host.Step();
            furthest = MathF.Max(furthest, panel.Offset - panel.MaxOffset);
        }
        Assert.Equal(panel.Overshoot, furthest, 3);
        Assert.Equal(panel.MaxOffset, panel.Offset);
    }

    [Fact]
    public void ScrollToItemAndTheWheelStayInsideTheEnds()
    {
        var (host, _, panel, _) = Make();
        using var _h = host;
        host.Step();
        panel.ScrollToItem(150);
        Steps(host, 20);
        Assert.Equal(150 * 120, panel.Offset);
        Assert.NotNull(panel.RowFor(150));
        panel.ScrollToItem(299, animate: false);
        Assert.Equal(panel.MaxOffset, panel.Offset);
        Assert.Equal(300 * 120 - 10 - 600, panel.MaxOffset);

        panel.ScrollTo(0, animate: false);
        panel.Wheel(-2); // toward the user: on down the list
        Assert.Equal(240, panel.Offset);
        panel.Wheel(5);
        Assert.Equal(0, panel.Offset);
    }

    [Fact]
    public void DragsAndTheWheelComeFromTheHostsGestures()
    {
        var (host, backend, panel, _) = Make();
        using var _h = host;
        host.Step();
        // The panel spans x 440..840, y 100..700 on screen. Drag up by 200 pixels inside it.
        backend.PointerDown(640, 600);
        for (int i = 1; i <= 10; i++) backend.PointerMove(640, 600 - 20 * i);
        for (int i = 0; i < 10; i++) backend.PointerMove(640, 400); // rest before lifting: no momentum
        backend.PointerUp();
        Steps(host, 25);
        Assert.Equal(200, panel.Offset, 2);

        // Outside the viewport a drag leaves it alone.
        backend.PointerDown(100, 600);
        for (int i = 1; i <= 10; i++) backend.PointerMove(100, 600 - 20 * i);
        backend.PointerUp();
        Steps(host, 15);
        Assert.Equal(200, panel.Offset, 2);

        // Across the axis it is not this panel's drag either.
        backend.PointerDown(640, 600);
        for (int i = 1; i <= 10; i++) backend.PointerMove(640 - 15 * i, 600 - 5 * i);
        backend.PointerUp();
        Steps(host, 15);
        Assert.Equal(200, panel.Offset, 2);

        backend.PointerMove(640, 400);
        host.Step();
        backend.Wheel(-1);
        Steps(host, 2);
        Assert.Equal(320, panel.Offset, 2);
    }

    [Fact]
    public void ADragOnAnItemInsideScrollsAndCancelsItsPressButOneOnAnItemAboveThePanelDoesNot()
    {
        var (host, backend, panel, cards) = Make();
        using var _h = host;
        cards.Presses = new List<string>();
        panel.Source = cards; // rows made again, now with colliders
        var cover = new GameObject(host, "Cover");
        cover.Transform.Position = new Vector3(0, -250, -10);
        cover.AddComponent<BoxCollider2D>().Size = new Vector2(400, 100);
        cover.AddComponent<TouchRecorder>().Journal = cards.Presses;
        host.Step();

        // On a card: the list follows, and the card hears its press cancelled, never clicked.
        backend.PointerDown(640, 500);
        for (int i = 1; i <= 10; i++) backend.PointerMove(640, 500 - 20 * i);
        for (int i = 0; i < 10; i++) backend.PointerMove(640, 300);
        backend.PointerUp();
        Steps(host, 25);
        Assert.Equal(200, panel.Offset, 2);
        Assert.Equal(new[] { "Card:Down", "Card:Cancel" }, cards.Presses);

        // On the cover lying over the panel's foot: not the panel's drag.
        cards.Presses.Clear();
        backend.PointerDown(640, 650);
        for (int i = 1; i <= 10; i++) backend.PointerMove(640, 650 - 20 * i);
        backend.PointerUp();
        Steps(host, 15);
        Assert.Equal(200, panel.Offset, 2);
        Assert.Equal(new[] { "Cover:Down", "Cover:Cancel" }, cards.Presses);
    }

    [Fact]
    public void RowsAtTheEdgesAreClippedToTheViewportInDrawingAndInHits()
    {
        var (host, backend, panel, cards) = Make();
        using var _h = host;
        cards.Presses = new List<string>();
        panel.Source = cards;
        // The view (screen 440..840 by 100..700) starts 60 into the list: card 0 shows its last 50, card 5 its first 60.
        panel.ScrollTo(60, animate: false);
        host.Step();
        Assert.Equal(panel.ClipRect, panel.Clip.LocalRect);
        var view = new RectF(440, 100, 400, 600);
        var edges = backend.LastFrame.Where(c => c.Label is "hero 0" or "hero 5").ToList();
        Assert.Equal(2, edges.Count);
        Assert.All(edges, c => Assert.Equal(view, c.Clip));
        // The quads still reach past the view; the clip is what keeps them inside it.
        Assert.Equal(745, edges.Single(c => c.Label == "hero 5").P2.Y, 2);

        var taps = new (float Y, int? Row)[] { (680, 5), (720, null), (120, 0), (70, null) };
        foreach (var (y, row) in taps)
        {
            cards.Presses.Clear();
            Assert.Equal(row is { } i ? panel.RowFor(i) : null, host.UIInput.Raycast(new Vector2(640, y)));
            backend.Tap(640, y);
            Steps(host, 2);
            Assert.Equal(row == null ? Array.Empty<string>() : new[] { "Card:Down", "Card:Up", "Card:Click" }, cards.Presses);
        }
    }
}
