/*
 * Plays whole showcase scenes on a headless host and drives them as a user would, with a pointer.
 * Open loads a scene and fails the test at once if it did not come up, ScreenOf turns an object's
 * place in the world into a pointer position, and DragTo presses, moves and releases with a host
 * step after each action. The tests then step further frames, so that slides and flings settle
 * before positions are compared.
 */
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class DragAndStripTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;

    public DragAndStripTests()
    {
        _host = new EngineHost(_backend);
    }

    public void Dispose() => _host.Dispose();

    private ShowcaseResult Open(string scene)
    {
        var r = ShowcaseCatalog.Open(_host, scene, WidgetShowcase.Fixture, frames: 2);
        Assert.True(r.Ok, r.ToString());
        return r;
    }

    /// <summary>
    /// The camera is looked up by the object's layer, and the logical size of the draw list gives
    /// the scale; the pointer positions of DragTo are in the same units.
    /// </summary>
    private Vector2 ScreenOf(GameObject go)
    {
        var cam = _host.Renderer.CameraFor(go.Layer)!;
        return cam.WorldToScreen(go.Transform.Position, _host.DrawList.LogicalWidth, _host.DrawList.LogicalHeight);
    }

    private void DragTo(Vector2 from, Vector2 to, int steps = 12)
    {
        _backend.PointerDown(from.X, from.Y);
        _host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the division from being whole-numbered, which would hold the pointer
            // at the start until the last step. At i = steps the factor is 1, so the release
            // happens exactly at the target.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            _backend.PointerMove(p.X, p.Y);
            _host.Step();
        }
        _backend.PointerUp();
        _host.Step();
    }

    [Fact]
    public void ADragFromOneTrayToAnotherDeliversTheElementAndOneReleasedOutsideGoesBack()
    {
        Open("DragTraysShowcase");
        // Sorted from left to right, so that the bench is the left tray and the squad the right
        // one, whatever order the roots come in.
        var trays = _host.Roots.SelectMany(r => r.GetComponentsInChildren<DropContainer>()).OrderBy(t => t.transform.Position.X).ToArray();
        var (bench, squad) = (trays[0], trays[1]);
        Assert.Equal(6, bench.Elements.Count);
        Assert.Equal(2, squad.Elements.Count);
        DropContainer? from = null;
        squad.Delivered += (source, _) => from = source;

        var moved = bench.Elements[4];
        DragTo(ScreenOf(moved.gameObject), ScreenOf(squad.gameObject));
        Assert.Same(bench, from);
        Assert.Equal(5, bench.Elements.Count);
        Assert.Equal(3, squad.Elements.Count);
        Assert.Contains(moved, squad.Elements);
        Assert.Same(squad.gameObject, moved.gameObject.Parent);
        // The element changes trays at the release but still has to slide into its cell; 40 frames
        // cover that.
        for (int i = 0; i < 40; i++) _host.Step();
        Assert.Equal(moved.Home, moved.transform.Position);

        // Dropped over nothing: it slides home to its cell in the tray it came from.
        var stays = bench.Elements[0];
        var home = stays.Home;
        DragTo(ScreenOf(stays.gameObject), new Vector2(640, 770));
        Assert.Contains(stays, bench.Elements);
        // Just after the release it must still be on its way, which tells a slide from a jump.
        Assert.NotEqual(home, stays.transform.Position);
        for (int i = 0; i < 40; i++) _host.Step();
        Assert.Equal(home, stays.transform.Position);
        Assert.Equal(3, squad.Elements.Count);
    }

    [Fact]
    public void AStripOfThreeHundredHeroesBuildsOnlyTheChicletsInViewAndScrollsToItsEnd()
    {
        var r = Open("HeroStripShowcase");
        var strip = r.Root!.GetComponentInChildren<ScrollingCardContainer>()!;
        Assert.Equal(300, strip.Contents.Count);
        // Two cards to a column: 300 / 2 = 150.
        Assert.Equal(150, strip.m_totalColumns);
        int built = strip.Panel.RowsBuilt;
        // Seven columns of two in view, and the column half scrolled in on each side.
        Assert.InRange(built, 14, 18);

        // A fling to the left: the strip carries on, stops inside its end, and still has only a window's chiclets.
        var at = ScreenOf(strip.gameObject) + new Vector2(500, 150);
        for (int fling = 0; fling < 6; fling++) DragTo(at, at - new Vector2(600, 0), steps: 4);
        for (int i = 0; i < 240; i++) _host.Step();
        Assert.True(strip.Panel.Offset > 2000, "offset " + strip.Panel.Offset);
        Assert.InRange(strip.Panel.Offset, 0, strip.Panel.MaxOffset);
        Assert.InRange(strip.Panel.RowsBuilt, 14, 20);
        strip.moveToEnd();
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.Equal(strip.Panel.MaxOffset, strip.Panel.Offset, 1);
        // First index plus count minus one is the last bound card, 299 of 0 to 299.
        Assert.Equal(299, strip.Panel.FirstBoundIndex + strip.Panel.BoundCount - 1);
        // The chiclet has to be active as well, since one that is switched off could still be tied
        // to the card.
        Assert.Contains(strip.CardList, c => c.gameObject.ActiveSelf && strip.CardOf(c) == strip.Contents[299]);
    }

    [Fact]
    public void CardsSortByRarityThenLevel()
    {
        Open("HeroStripShowcase");
        var strip = _host.Roots.SelectMany(r => r.GetComponentsInChildren<ScrollingCardContainer>()).Single();
        for (int i = 1; i < strip.Contents.Count; i++)
        {
            int a = HeroChiclet.RarityOf(strip.Contents[i - 1]), b = HeroChiclet.RarityOf(strip.Contents[i]);
            // Both keys fall along the strip; the level is compared only within one rarity, and
            // equal neighbours pass.
            Assert.True(a > b || (a == b && HeroChiclet.LevelOf(strip.Contents[i - 1]) >= HeroChiclet.LevelOf(strip.Contents[i])), "at " + i);
        }
    }
}
