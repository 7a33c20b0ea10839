using System.Numerics;
using Kethrune.Engine;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.UI;

/// <summary>The scenarios' layering check on small hand-made frames: what it reports and what it lets stand.</summary>
public sealed class ScreenLayersTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public ScreenLayersTests()
    {
        CoreTestState.Reset();
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    private static DrawCommandSnapshot Quad(GameObject source, float x0, float y0, float x1, float y1, RectF? clip = null, string camera = "UI") =>
        new(DrawKind.Quad, camera, source.Name, null, null, null, new Vector2(x0, y0), new Vector2(x1, y1), default, 0, Color.White, 0, 0, clip, Source: source);

    private static DrawCommandSnapshot Text(GameObject source, string text, float x0, float y0, float x1, float y1, RectF? clip = null) =>
        new(DrawKind.Text, "UI", source.Name, null, text, null, new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(x0, y0), 20, Color.White, 0, 0, clip, Source: source);

    private static DrawCommandSnapshot Mesh(GameObject source, float x0, float y0, float x1, float y1) =>
        new(DrawKind.Mesh, "BOARD", source.Name, null, null, null, default, default, default, 0, Color.White, 0, 0, Source: source, Bounds: new RectF(x0, y0, x1 - x0, y1 - y0));

    private static List<string> Faults(params DrawCommandSnapshot[] frame) => new ScreenLayers(new GraphicsResources()).Covered(frame);

    private static List<string> PlateFaults(params DrawCommandSnapshot[] frame) => new ScreenLayers(new GraphicsResources()) { CountsSlicedPlates = true }.Covered(frame);

    [Fact]
    public void ATextHalfUnderAnotherObjectsSlicedPlateIsCoveredThoughNoOneSliceHidesAFifth()
    {
        var button = new GameObject("ContinueButton");
        var label = new GameObject("Label", button);
        var slot = new GameObject("PotionSlot");
        // A 100 by 20 line; the slot's three slices each hide a tenth of it.
        var frame = new[] { Quad(button, 0, 0, 140, 40), Text(label, "Next Wave", 20, 10, 120, 30),
            Quad(slot, 10, 0, 20, 40), Quad(slot, 20, 0, 30, 40), Quad(slot, 30, 0, 40, 40) };
        Assert.Contains(PlateFaults(frame), f => f.Contains("\"Next Wave\"") && f.Contains("PotionSlot"));
        Assert.Empty(PlateFaults(frame[..3]));
        // Asked quad by quad, no slice hides enough alone.
        Assert.Empty(Faults(frame));
    }

    public static TheoryData<string, float, float, bool> Lines => new()
    {
        // what, the line's left and right edges on a panel from 100 to 300 clipped to 100..300, reported
        { "inside", 120, 280, false },
        { "a glyph's rim past the edge", 99, 301, false },
        { "past the right edge", 200, 340, true },
        { "past the left edge", 60, 200, true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ATextCutByItsClipRegionOrRunningOverItsPanelsFrameIsReported(string what, float left, float right, bool reported)
    {
        var panel = new GameObject("PrizePanel");
        var label = new GameObject("Headline", panel);
        var clipped = new GameObject("Clipped", panel);
        var clip = new RectF(100, 100, 200, 100);
        var onPanel = Faults(Quad(panel, 100, 100, 300, 200), Text(label, "Earn marks", left, 140, right, 160));
        var inClip = Faults(Text(clipped, "Next Wave", left, 140, right, 160, clip));
        Assert.True(reported == (onPanel.Count == 1), what + " on its panel: " + string.Join("; ", onPanel));
        Assert.True(reported == (inClip.Count == 1), what + " in its clip: " + string.Join("; ", inClip));
        if (reported)
        {
            Assert.Contains("PrizePanel", onPanel[0]);
            Assert.Contains("clip", inClip[0]);
        }
    }

    [Fact]
    public void ARowOfAScrolledListAndATextBesideItsIconAreNotCut()
    {
        var list = new GameObject("List");
        list.AddComponent<ScrollPanel>();
        var row = new GameObject("Row", list);
        Assert.Empty(Faults(Text(row, "half out", 100, 190, 200, 210, new RectF(0, 0, 300, 200))));
        // The parent's only quad is an icon at the start of the row: the text stands beside it, on no panel of its own.
        var entry = new GameObject("Entry");
        var name = new GameObject("Name", entry);
        Assert.Empty(Faults(Quad(entry, 0, 0, 40, 40), Text(name, "Player301", 50, 10, 200, 30)));
    }

    [Fact]
    public void ABoardSpriteOverAFiguresHeadIsReportedItsOwnBarAndAnotherFigureAreNot()
    {
        var board = new GameObject("Board");
        var token = new GameObject("Token", board);
        var hero = new GameObject("Hero", token);
        hero.AddComponent<Kethrune.Rigs.SkeletonRigController>();
        var body = new GameObject("Rig", hero);
        // The unit's own bar stands beside its rig, not under it.
        var bar = new GameObject("XpBar", token);
        var banner = new GameObject("Banner");
        var tile = new GameObject("Tile", board);
        var other = new GameObject("Other", board);
        other.AddComponent<Kethrune.Rigs.SkeletonRigController>();
        var otherBody = new GameObject("Rig", other);

        // A figure from 100 to 300 high: its head is the top quarter.
        var overHead = Faults(Mesh(body, 100, 100, 160, 300), Quad(tile, 90, 90, 170, 140, camera: "BOARD"));
        Assert.Contains(overHead, f => f.Contains("head of Board/Token/Hero/Rig") && f.Contains("Board/Tile"));
        Assert.Empty(Faults(Mesh(body, 100, 100, 160, 300), Quad(tile, 90, 250, 170, 310, camera: "BOARD")));
        Assert.Empty(Faults(Mesh(body, 100, 100, 160, 300), Quad(bar, 90, 90, 170, 140, camera: "BOARD")));
        // A banner on the screen's own camera passes over the board by right.
        Assert.Empty(Faults(Mesh(body, 100, 100, 160, 300), Quad(banner, 0, 90, 400, 140)));
        Assert.Empty(Faults(Mesh(body, 100, 100, 160, 300), Mesh(otherBody, 90, 90, 170, 300)));
    }
}
