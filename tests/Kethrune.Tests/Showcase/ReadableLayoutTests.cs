/*
 * Draws a showcase screen on a headless backend and measures the draw commands of its last frame,
 * so the layout is judged by what was drawn and not by the objects' settings. Open supplies the
 * frame, Under and BoxOf pick out and measure the pieces, and the test compares the resulting
 * boxes.
 */
using Kethrune.Engine;
using Kethrune.App;

namespace Kethrune.Tests.Showcase;

/// <summary>Screens whose words or figures stood under a border or another piece of art, read from the drawn frame.</summary>
public sealed class ReadableLayoutTests
{
    private static (IReadOnlyList<DrawCommandSnapshot> Frame, GameObject Root) Open(string scene, string fixture, int frames = 4)
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        var r = ShowcaseCatalog.Open(host, scene, fixture, frames);
        Assert.True(r.Ok, r.ToString());
        return (backend.LastFrame, r.Root!);
    }

    /// <summary>
    /// Counts the object itself as well as its ancestors; a null source gives false.
    /// </summary>
    private static bool Under(GameObject? go, string name)
    {
        for (var p = go; p != null; p = p.Parent) if (p.Name == name) return true;
        return false;
    }

    /// <summary>The box of what an object draws, its pieces together.</summary>
    private static RectF BoxOf(IEnumerable<DrawCommandSnapshot> pieces)
    {
        var list = pieces.ToList();
        Assert.NotEmpty(list);
        // P0 and P2 are taken as opposite corners, and the min and max keep the box right when a
        // piece is drawn mirrored.
        float x0 = list.Min(q => MathF.Min(q.P0.X, q.P2.X)), y0 = list.Min(q => MathF.Min(q.P0.Y, q.P2.Y));
        return new RectF(x0, y0, list.Max(q => MathF.Max(q.P0.X, q.P2.X)) - x0, list.Max(q => MathF.Max(q.P0.Y, q.P2.Y)) - y0);
    }

    private static string Show(RectF r) => $"{r.X:0},{r.Y:0}-{r.XMax:0},{r.YMax:0}";

    [Fact]
    public void TheHeroDetailsIdentityLinesStandInsideTheirTrayClearOfItsBorderAndOfEachOther()
    {
        var (frame, _) = Open("HeroDetailsShowcase", "widgets");
        var tray = BoxOf(frame.Where(c => c.Kind == DrawKind.Quad && c.Source?.Name == "Backing" && c.Source.Parent?.Name == "FigureColumn"));
        const float border = 12;
        var lines = frame.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrWhiteSpace(c.Text) && Under(c.Source, "ClassRarityInfo")).ToList();
        Assert.Equal(4, lines.Select(l => l.Source).Distinct().Count());
        // One line of text can be drawn in several commands, so they are grouped by source before
        // measuring. The sort from top to bottom lets the last loop compare neighbours only.
        var boxes = lines.GroupBy(l => l.Source).Select(g => (Text: g.First().Text, Box: BoxOf(g))).OrderBy(b => b.Box.Y).ToList();
        foreach (var (text, box) in boxes)
            Assert.True(box.X >= tray.X + border && box.XMax <= tray.XMax - border && box.Y >= tray.Y + border && box.YMax <= tray.YMax - border,
                $"\"{text}\" at {Show(box)} lies on the border of its tray {Show(tray)}");
        // Boxes may overlap by up to one unit before the lines count as running together.
        for (int i = 1; i < boxes.Count; i++)
            Assert.True(boxes[i].Box.Y >= boxes[i - 1].Box.YMax - 1, $"\"{boxes[i].Text}\" runs into \"{boxes[i - 1].Text}\"");
    }
}
