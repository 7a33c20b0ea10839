/*
 * Checks the draw commands a TextMesh emits: where lines go, their colours, effects, rotation and
 * culling boxes, and when the layout is worked out again. Setup opens a RenderContext on an empty
 * draw list, AddText makes a two-line label, and most tests call Emit and read the list. The
 * expected numbers rest on the fallback font metrics and on a 1280 by 800 view with the world
 * origin at its centre.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Text;

public class TextMeshTests
{
    /// <summary>
    /// The caller must dispose the host. The camera exists before Begin, which ties it to the list
    /// that Emit fills.
    /// </summary>
    private static (EngineHost host, RenderContext ctx) Setup()
    {
        var host = new EngineHost(new HeadlessBackend());
        host.Start();
        host.Fonts.Register("plain", null, null); // fallback metrics: 0.5 x size per character, 1.2 x size per line
        var cam = new GameObject(host, "Camera").AddComponent<Camera>();
        var list = new DrawList { LogicalWidth = 1280, LogicalHeight = 800 };
        var ctx = new RenderContext();
        ctx.Begin(list, cam, host.Graphics);
        return (host, ctx);
    }

    private static TextMesh AddText(EngineHost host, Vector3 at, float scale = 1f)
    {
        var go = new GameObject(host, "Label");
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var t = go.AddComponent<TextMesh>();
        t.FontName = "plain";
        t.Size = 10;
        t.Text = "ab\nabcd"; // lines 10 and 20 px wide, block 20 x 24
        return t;
    }

    // The object sits at world (100, 50), which is screen (740, 350) through the default camera.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 1f, 740f, 350f, 740f, 362f)]
    [InlineData(TextAnchor.MiddleCenter, 1f, 735f, 338f, 730f, 350f)]
    [InlineData(TextAnchor.LowerRight, 1f, 730f, 326f, 720f, 338f)]
    [InlineData(TextAnchor.MiddleLeft, 1f, 740f, 338f, 740f, 350f)]
    [InlineData(TextAnchor.UpperRight, 2f, 720f, 350f, 700f, 374f)]
    public void PlacesLinesByPivot(TextAnchor pivot, float scale, float x0, float y0, float x1, float y1)
    {
        var (host, ctx) = Setup();
        using var _ = host;
        var t = AddText(host, new Vector3(100, 50, 0), scale);
        t.Pivot = pivot;
        t.Emit(ctx);
        var cmds = ctx.List.Commands;
        Assert.Equal(2, cmds.Count);
        Assert.All(cmds, c => Assert.Equal(DrawKind.Text, c.Kind));
        Assert.Equal(new[] { "ab", "abcd" }, cmds.Select(c => c.Text));
        // The pivot sets the block's place and also aligns each line. For MiddleCenter the 24 px
        // block starts at 350 - 12 = 338, the 10 px line at 740 - 5 = 735 and the 20 px line at
        // 740 - 10 = 730.
        AssertNear(new Vector2(x0, y0), cmds[0].Position);
        AssertNear(new Vector2(x1, y1), cmds[1].Position);
        Assert.All(cmds, c => Assert.Equal(10f * scale, c.FontSize, 3));
        Assert.Equal(host.Fonts.Get("plain").Id, cmds[0].FontId);
        // The printed size leaves out the object's scale: it is 20 by 24 in the row with scale 2
        // as well.
        Assert.Equal(new Vector2(20, 24), t.PrintedSize);
    }

    [Fact]
    public void AColouredWordBrokenWithAHyphenKeepsEachRunItsColour()
    {
        var (host, ctx) = Setup();
        using var _ = host;
        var t = AddText(host, new Vector3(100, 50, 0));
        t.RichText = true;
        t.WrapWidth = 20; // four characters a line
        // The colour tags take no width. "abcdefg" becomes "abc-" and "defg", each four characters
        // and so exactly 20 px, and "hi" goes to a third line.
        t.Text = "[FF0000]abcdefg[-] [00FF00]hi[-]";
        t.Emit(ctx);
        // Runs are compared trimmed, and blank ones are dropped, so it does not matter which run
        // carries the space between the words.
        var runs = ctx.List.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => (c.Text, c.Color.ToHex())).ToList();
        // The added hyphens are the broken word's own colour; the next word starts where the text has it.
        Assert.Equal(new[] { ("abc-", "FF0000FF"), ("defg", "FF0000FF"), ("hi", "00FF00FF") },
            runs.Where(r => r.Text.Trim().Length > 0).Select(r => (r.Text.Trim(), r.Item2)));
    }

    [Fact]
    public void RotationFollowsTheObject()
    {
        var (host, ctx) = Setup();
        using var _ = host;
        var t = AddText(host, new Vector3(0, 0, 0));
        t.Pivot = TextAnchor.UpperLeft;
        t.transform.LocalRotation = 90; // counter-clockwise in the world: lines go up the screen
        t.Emit(ctx);
        var cmds = ctx.List.Commands;
        // World y points up and screen y points down, so a turn of 90 in the world is -90 on the
        // screen.
        Assert.Equal(-90f, cmds[0].Rotation, 3);
        AssertNear(new Vector2(640, 400), cmds[0].Position);
        AssertNear(new Vector2(652, 400), cmds[1].Position); // the second line is "below" the first: to its right on screen
    }

    // The backend draws shadow, outline and text of a line in one pass from one command, so an outline is not
    // eight more draws of the line; effects scale with the object like the text.
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void ShadowAndOutlineTravelWithEachLine(float scale)
    {
        var (host, ctx) = Setup();
        using var _ = host;
        var t = AddText(host, new Vector3(100, 50, 0), scale);
        t.Pivot = TextAnchor.UpperLeft;
        // The text's alpha carries over to the gradient, shadow and outline: their colours are set
        // opaque and come out at 0.5.
        t.Color = Color.White.WithAlpha(0.5f);
        t.GradientBottom = Color.Red;
        t.ShadowOffset = new Vector2(2, 3);
        t.ShadowColor = Color.Black;
        t.OutlineWidth = 1;
        t.OutlineColor = Color.Blue;
        t.Emit(ctx);
        var cmds = ctx.List.Commands;
        Assert.Equal(2, cmds.Count);
        AssertNear(new Vector2(740, 350), cmds[0].Position);
        Assert.All(cmds, c =>
        {
            Assert.Equal((Color.White.WithAlpha(0.5f), Color.Red.WithAlpha(0.5f)), (c.Color, c.Color2));
            // At scale 2 the offset (2, 3) becomes (4, 6), so the shadow keeps its distance in
            // proportion to the letters.
            Assert.Equal(new Vector2(2, 3) * scale, c.ShadowOffset);
            Assert.Equal(Color.Black.WithAlpha(0.5f), c.ShadowColor);
            Assert.Equal(1f * scale, c.OutlineWidth, 3);
            Assert.Equal(Color.Blue.WithAlpha(0.5f), c.OutlineColor);
        });
    }

    [Fact]
    public void EachLineCarriesItsBoxForCulling()
    {
        var (host, ctx) = Setup();
        using var _ = host;
        var t = AddText(host, new Vector3(100, 50, 0), 2f);
        t.Pivot = TextAnchor.UpperLeft;
        t.Emit(ctx);
        var second = ctx.List.Commands[1];
        // "abcd" at size 10, scale 2: 40 by 24 pixels (fallback metrics), under the first line.
        AssertNear(new Vector2(740, 374), second.P0);
        AssertNear(new Vector2(780, 374), second.P1);
        AssertNear(new Vector2(780, 398), second.P2);
        Assert.True(second.TryGetBounds(out var b));
        // The bounds must reach past the line's box on all four sides, not merely match it.
        Assert.True(b.X < 740 && b.XMax > 780 && b.Y < 374 && b.YMax > 398);
    }

    [Fact]
    public void LayoutIsCachedUntilAPropertyChanges()
    {
        var (host, _) = Setup();
        using var h = host;
        var t = AddText(host, Vector3.Zero);
        var first = t.Commit();
        // Getting the same instance back shows that nothing was laid out again.
        Assert.Same(first, t.Commit());
        t.Color = Color.Red; // drawing only
        Assert.Same(first, t.Commit());
        t.WrapWidth = 10;
        // Reading Lines is enough to refresh the layout, with no Commit call. At 10 px a line
        // holds two characters, and "abcd" is split without a hyphen.
        Assert.Equal(new[] { "ab", "ab", "cd" }, t.Lines.Select(l => l.Text));
        t.ShrinkToFit = true;
        t.ShrinkBox = new Vector2(0, 24);
        t.MinSize = 2;
        // The three wrapped lines are 36 px high at size 10, more than the box's 24, so the font
        // size has to drop.
        Assert.True(t.PrintedSize.Y <= 24f);
        Assert.True(t.PrintedFontSize < 10f);
    }

    [Fact]
    public void DefaultFontIsRegisteredOnceWithTheSystemFace()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var face = host.Fonts.Get(Fonts.Default);
        // An unknown name gives the default face itself, the same instance, not a second
        // registration.
        Assert.Same(face, host.Fonts.Get("no such font"));
        var info = host.Graphics.GetFont(face.Id);
        Assert.NotNull(info);
        // The path is null exactly when the face uses fallback metrics, so both outcomes pass,
        // whether or not a system font was found.
        Assert.Equal(face.Metrics.IsFallback, info.Path == null);
        // The exact file is checked only on machines that have it.
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")) Assert.EndsWith("DejaVuSans.ttf", info.Path);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // The 0.01 px allowance absorbs float rounding in the transforms.
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
