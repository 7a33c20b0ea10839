/*
 * Checks what sprite components put on the host's draw list (corners, texture coordinates, colours
 * and labels) and how sprite collections load. A test builds a host with Scene, attaches a
 * drawable with Add, steps the host so that it draws, then reads the commands back, mostly by
 * object name. With the default camera one unit is one pixel and the world origin falls on (640,
 * 400); screen y runs down while world y runs up. The tests that read the log sit in the nested
 * Logged class and open a LogCapture before they load anything.
 */
using System.Numerics;
using Kethrune.Engine;
using static Kethrune.Tests.Engine.Drawing.DrawingTestKit;

namespace Kethrune.Tests.Engine.Drawing;

public class SpriteTests
{
    /// <summary>
    /// With a null atlas there is no art to draw, so the button appears as its placeholder colour
    /// and label.
    /// </summary>
    private const string UiCommon = """
        { "name": "ui_common", "atlas": null, "sprites": {
          "button_blue": { "w": 200, "h": 110, "x": 0, "y": 0, "pivotX": 0.5, "pivotY": 0.5, "slice": [20,20,20,20],
                           "placeholder": { "shape": "roundrect", "color": "2F5FA8FF", "label": "Button" } } } }
        """;

    // A 64 by 64 atlas: "panel" fills it with borders left 10, right 20, top 5, bottom 15; "bar" is 200 by 100 on a
    // 256 by 128 atlas elsewhere, "icon" sits off the origin with its pivot at the bottom-left corner.
    private const string Art = """
        { "name": "art", "atlas": "art.png", "sprites": {
          "panel": { "w": 60, "h": 60, "x": 2, "y": 2, "slice": [10,20,5,15] },
          "icon":  { "w": 100, "h": 50, "x": 10, "y": 20, "pivotX": 0, "pivotY": 0 } } }
        """;

    /// <summary>
    /// Neither the bar nor the panel names a pivot, and the tests expect both to be centred on
    /// their object. The bar is smaller than its atlas, so its right edge lies at U 200/256 and not
    /// at 1.
    /// </summary>
    private const string Bars = """
        { "name": "bars", "atlas": "bars.png", "sprites": { "bar": { "w": 200, "h": 100, "x": 0, "y": 0 } } }
        """;

    /// <summary>
    /// The caller owns the host and must dispose it. The camera shows twice orthographicSize units
    /// over 800 pixels of height, so 400 gives one pixel a unit and 200 gives two.
    /// </summary>
    private static (EngineHost host, HeadlessBackend backend) Scene(float orthographicSize = 400)
    {
        var (host, backend) = NewHost();
        AddCamera(host, "Cam", 0, Layers.Everything, orthographicSize: orthographicSize);
        host.Sprites.Load(Json(UiCommon));
        // The lookup gives bytes for one atlas name and null for any other. The size written in
        // the fake PNG is what the expected texture coordinates are divided by.
        host.Sprites.Load(Json(Art), name => name == "art.png" ? FakePng(64, 64) : null);
        host.Sprites.Load(Json(Bars), name => name == "bars.png" ? FakePng(256, 128) : null);
        return (host, backend);
    }

    /// <summary>
    /// The object's name is what the tests later look commands up by, so it has to be unique in a
    /// scene where one command is expected. The collection need not be loaded when the sprite is
    /// set.
    /// </summary>
    private static T Add<T>(EngineHost host, string name, string collection, string sprite, Vector3 position = default) where T : SpriteDrawable, new()
    {
        var go = new GameObject(host, name);
        go.Transform.LocalPosition = position;
        var s = go.AddComponent<T>();
        s.SetSprite(collection, sprite);
        return s;
    }

    /// <summary>
    /// In pixels: a thousandth of one leaves room for float rounding and nothing more.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Texture coordinates are fractions of the atlas, hence the tighter limit: 1e-5 of 256 pixels
    /// is under 0.003 of a pixel.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void ASpriteWithoutArtDrawsItsLabelledPlaceholder()
    {
        var (host, backend) = Scene();
        using var _ = host;
        var s = Add<SpriteRenderer>(host, "Ok", "ui_common", "button_blue");
        s.Color = new Color(1, 1, 1, 0.5f);

        host.Step();
        var c = Assert.Single(host.DrawList.Commands);
        Assert.Equal(0, c.TextureId);
        Assert.Equal("Button", c.Label);
        Assert.Equal("button_blue", c.AssetName);
        // Half of full alpha is 127.5, which comes out as 128, hex 80; the tint's ones leave red,
        // green and blue alone.
        Assert.Equal("2F5FA880", c.Color.ToHex()); // placeholder colour times the tint
        // P0 is the top-left corner and P2 the bottom-right. The 200 by 110 button is centred on
        // (640, 400), so it starts 100 to the left and 55 up.
        Assert.Equal(new Vector2(540, 345), c.P0);
        Assert.Equal(new Vector2(740, 455), c.P2);
        // The draw list is the host's side; this shows that the command reached the backend too.
        Assert.Equal("Button", backend.LastFrame[0].Label);
    }

    [Fact]
    public void SpritesFromAnAtlasCarryTheirUVsAndFlipsMirrorAboutThePivot()
    {
        var (host, _) = Scene();
        using var __ = host;
        var plain = Add<SpriteRenderer>(host, "Plain", "art", "icon");
        var flipped = Add<SpriteRenderer>(host, "Flipped", "art", "icon");
        flipped.FlipX = true;
        var sized = Add<SpriteRenderer>(host, "Sized", "art", "icon");
        sized.Size = new Vector2(20, 10);

        host.Step();
        var p = CommandsOf(host, "Plain").Single();
        Assert.Equal(host.Graphics.FindTexture("art.png"), p.TextureId);
        Assert.Null(p.Label);
        // Atlas pixels 10 to 110 across and 20 to 70 down, divided by 64. The icon is larger than
        // the fake image, so values above 1 must come through unclamped.
        Near(new Vector4(10 / 64f, 20 / 64f, 110 / 64f, 70 / 64f), p.UV);
        Assert.Equal(new Vector2(640, 350), p.P0); // pivot at the bottom-left: the sprite sits up and right
        Assert.Equal(new Vector2(740, 400), p.P2);

        var f = CommandsOf(host, "Flipped").Single();
        // Left and right U change places while V stays, and the quad moves to the other side of
        // the pivot: x 540 to 640 in place of 640 to 740.
        Near(new Vector4(110 / 64f, 20 / 64f, 10 / 64f, 70 / 64f), f.UV);
        Assert.Equal(new Vector2(540, 350), f.P0);
        Assert.Equal(new Vector2(640, 400), f.P2);

        var z = CommandsOf(host, "Sized").Single();
        // Size replaces the icon's own 100 by 50 while the pivot still holds the bottom-left
        // corner, so the right edge is 640 + 20.
        Assert.Equal(new Vector2(660, 400), z.P2);
    }

    [Fact]
    public void SlicedSpriteKeepsCornersAndStretchesTheRest()
    {
        var (host, _) = Scene();
        using var __ = host;
        var s = Add<SlicedSprite>(host, "Panel", "art", "panel");
        s.Width = 200;
        s.Height = 100;

        host.Step();
        var quads = CommandsOf(host, "Panel");
        // Three rows of three, listed from the top left along each row, so index 4 is the middle
        // and index 8 the bottom-right corner.
        Assert.Equal(9, quads.Count);
        // Top-left corner: 10 by 5 pixels of art at full size.
        Assert.Equal(new Vector2(540, 350), quads[0].P0);
        Assert.Equal(new Vector2(550, 355), quads[0].P2);
        Near(new Vector4(2 / 64f, 2 / 64f, 12 / 64f, 7 / 64f), quads[0].UV);
        // The middle stretches between the borders.
        Assert.Equal(new Vector2(550, 355), quads[4].P0);
        // The panel covers x 540 to 740 and y 350 to 450; taking off the right border of 20 and
        // the bottom one of 15 leaves 720 and 435.
        Assert.Equal(new Vector2(720, 435), quads[4].P2);
        Near(new Vector4(12 / 64f, 7 / 64f, 42 / 64f, 47 / 64f), quads[4].UV);
        // Bottom-right corner: 20 by 15.
        Assert.Equal(new Vector2(720, 435), quads[8].P0);
        Assert.Equal(new Vector2(740, 450), quads[8].P2);
        Near(new Vector4(42 / 64f, 47 / 64f, 62 / 64f, 62 / 64f), quads[8].UV);

        // Narrower than its borders: the borders share the width and the empty middle column is left out.
        s.Width = 15;
        host.Step();
        quads = CommandsOf(host, "Panel");
        Assert.Equal(6, quads.Count);
        Assert.Equal(new Vector2(632.5f, 350), quads[0].P0);
        Assert.Equal(new Vector2(637.5f, 355), quads[0].P2);
        Assert.Equal(new Vector2(647.5f, 450), quads[^1].P2);
    }

    [Fact]
    public void ClippedSpriteShowsThePartAndItsUVs()
    {
        var (host, _) = Scene();
        using var __ = host;
        var bar = Add<ClippedSprite>(host, "Bar", "bars", "bar");
        // ClipRect holds x, y, width and height as fractions of the sprite, with y counted from
        // the bottom: this one is the left half, and a y of 0.5 below means the upper half.
        bar.ClipRect = new RectF(0, 0, 0.5f, 1);
        var top = Add<ClippedSprite>(host, "Top", "bars", "bar");
        top.ClipRect = new RectF(0, 0.5f, 1, 0.5f);
        var empty = Add<ClippedSprite>(host, "Empty", "bars", "bar");
        // A clip without width must give no command at all, not a quad without area.
        empty.ClipRect = new RectF(0, 0, 0, 1);
        var ph = Add<ClippedSprite>(host, "Placeholder", "ui_common", "button_blue");
        ph.ClipRect = new RectF(0, 0, 0.25f, 1);

        host.Step();
        var b = CommandsOf(host, "Bar").Single();
        Near(new Vector4(0, 0, 100 / 256f, 100 / 128f), b.UV);
        Assert.Equal(new Vector2(540, 350), b.P0);
        Assert.Equal(new Vector2(640, 450), b.P2);

        // The upper half of the sprite is the upper half of its atlas rectangle.
        var t = CommandsOf(host, "Top").Single();
        Near(new Vector4(0, 0, 200 / 256f, 50 / 128f), t.UV);
        Assert.Equal(new Vector2(540, 350), t.P0);
        Assert.Equal(new Vector2(740, 400), t.P2);

        Assert.Empty(CommandsOf(host, "Empty"));
        var p = CommandsOf(host, "Placeholder").Single();
        Assert.Equal(("Button", 0), (p.Label, p.TextureId));
        // Placeholders are clipped as art is: a quarter of 200 is 50, so the right edge is 540 +
        // 50.
        Assert.Equal(new Vector2(590, 455), p.P2);
    }

    [Fact]
    public void CornersFollowTheWorldRotationAndScaleOfTheHierarchy()
    {
        var (host, _) = Scene();
        using var __ = host;
        var parent = new GameObject(host, "Parent");
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalRotation = 90;
        var child = parent.AddChild("Child");
        child.Transform.LocalScale = new Vector3(2, 1, 1);
        var r = child.AddComponent<SolidRect>();
        r.Width = 100;
        r.Height = 50;

        host.Step();
        var c = CommandsOf(host, "Child").Single();
        // Local top-left (-50, 25) scales to (-100, 25), turns a quarter to (-25, -100), moves by (100, 50).
        Near(new Vector2(715, 450), c.P0);
        // P0 to P3 go round from the rect's own top-left by way of its top-right, whatever the
        // rotation. Top-right (50, 25) scales to (100, 25), turns to (-25, 100) and moves to (75,
        // 150), which is pixel (715, 250).
        Near(new Vector2(715, 250), c.P1);
        Near(new Vector2(765, 250), c.P2);
        Near(new Vector2(765, 450), c.P3);
    }

    [Fact]
    public void PixelPerfectSpritesMapArtPixelsToScreenPixels()
    {
        var (host, _) = Scene(orthographicSize: 200); // two screen pixels a unit
        using var __ = host;
        Add<SpriteRenderer>(host, "Normal", "art", "icon");
        Add<SpriteRenderer>(host, "Crisp", "art", "icon", new Vector3(0.3f, 0, 0)).PixelPerfect = true;

        host.Step();
        var n = CommandsOf(host, "Normal").Single();
        // At two pixels a unit the 100 by 50 icon covers 200 by 100 pixels. The crisp one keeps
        // 100 by 50 pixels, and only its position follows the camera: 0.3 units are 0.6 pixels.
        Assert.Equal(new Vector2(640, 300), n.P0);
        Assert.Equal(new Vector2(840, 400), n.P2);
        var c = CommandsOf(host, "Crisp").Single();
        Assert.Equal(new Vector2(641, 350), c.P0); // 640.6 snapped
        Assert.Equal(new Vector2(741, 400), c.P2);
    }

    [Fact]
    public void TheRegistryAnswersBySpriteAndPicksUpCollectionsLoadedLater()
    {
        var (host, _) = Scene();
        using var __ = host;
        Assert.True(host.Sprites.ContainsSprite("ui_common", "button_blue"));
        Assert.False(host.Sprites.ContainsSprite("ui_common", "nope"));
        Assert.False(host.Sprites.ContainsSprite("nope", "button_blue"));

        // No collection of this name is loaded yet, so the first step draws the missing colour and
        // does not fail.
        var s = Add<SpriteRenderer>(host, "Later", "late", "thing");
        host.Step();
        Assert.Equal(SpriteDrawable.MissingColor, CommandsOf(host, "Later").Single().Color);

        host.Sprites.Load(Json("""{ "name": "late", "atlas": null, "sprites": { "thing": { "w": 10, "h": 10 } } }"""));
        // SetSprite is not called again. The drawable has to find the sprite by itself, so an
        // earlier miss must not be remembered for good.
        host.Step();
        var c = CommandsOf(host, "Later").Single();
        Assert.Equal(Color.Grey, c.Color);
        Assert.Equal("thing", c.Label); // no placeholder given: the sprite's name
    }

    // A backend starts decoding an atlas when its package arrives, not when it is first drawn: it hears of it here.
    [Fact]
    public void AnAtlasLoadedWithItsCollectionIsAnnouncedOnceToTheBackend()
    {
        var (host, _) = Scene();
        using var __ = host;
        var announced = new List<int>();
        // Subscribed after Scene has loaded its own atlases, so those are not in the list.
        host.Graphics.TextureRegistered += announced.Add;
        var c = host.Sprites.Load(Json("""{ "name": "fresh", "atlas": "fresh.png", "sprites": { "a": { "w": 8, "h": 8 } } }"""),
            name => name == "fresh.png" ? FakePng(32, 32) : null);
        // Names the same atlas as the collection before it, so no second announcement may follow,
        // even though this lookup would supply bytes again.
        host.Sprites.Load(Json("""{ "name": "again", "atlas": "fresh.png", "sprites": { "b": { "w": 8, "h": 8 } } }"""),
            name => FakePng(32, 32));
        Assert.Equal(new[] { c.TextureId }, announced);
        Assert.Contains(c.TextureId, host.Graphics.TextureIds());
    }

    public class Logged
    {
        [Fact]
        public void AMissingSpriteDrawsMagentaLabelledWithItsNameAndLogsOnce()
        {
            using var log = new LogCapture();
            var (host, _) = Scene();
            using var __ = host;
            Add<SpriteRenderer>(host, "A", "ui_common", "ghost");
            Add<SpriteRenderer>(host, "B", "ui_common", "ghost");

            // Two objects over three frames miss the same sprite six times, yet one warning is
            // expected: it is limited by sprite, not by object or frame.
            host.Run(maxFrames: 3);
            var c = CommandsOf(host, "A").Single();
            Assert.Equal((SpriteDrawable.MissingColor, "ghost", "ghost"), (c.Color, c.Label, c.AssetName));
            // A missing sprite has no size of its own and is drawn as a 64 by 64 square centred on
            // the object: 640 - 32 and 400 - 32.
            Assert.Equal(new Vector2(608, 368), c.P0);
            Assert.Equal(1, log.Count(EngineLogLevel.Warn, "'ghost'"));
        }

        /// <summary>
        /// The cases are text that does not parse, valid JSON whose root is not an object, and no
        /// text at all. Load must not throw for them, and with no name to read it uses
        /// fallbackName.
        /// </summary>
        [Theory]
        [InlineData("{ not json")]
        [InlineData("[1, 2]")]
        [InlineData("")]
        public void MalformedJsonGivesAnEmptyCollectionAndAnError(string text)
        {
            using var log = new LogCapture();
            var c = SpriteCollection.Load(Json(text), new GraphicsResources(), fallbackName: "broken");
            Assert.Equal(("broken", 0), (c.Name, c.Count));
            Assert.Single(log.Lines, l => l.Level == EngineLogLevel.Error && l.Message.Contains("broken"));
        }

        [Fact]
        public void BadEntriesAreSkippedAndAMissingOrBrokenAtlasMeansPlaceholders()
        {
            using var log = new LogCapture();
            var graphics = new GraphicsResources();
            var json = Json("""
                { "name": "mixed", "atlas": "gone.png", "sprites": {
                  "good": { "w": 4, "h": 4, "placeholder": { "color": "nothex" } },
                  "sizeless": { "x": 1 },
                  "odd": 7,
                  "badslice": { "w": 4, "h": 4, "slice": [1, 2] } } }
                """);
            var c = SpriteCollection.Load(json, graphics, _ => null);
            // An entry without a size, or one that is not an object, is dropped. A bad colour or
            // slice costs only that value: the sprite stays, grey or without borders.
            Assert.Equal(new[] { "badslice", "good" }, c.Sprites.Keys.Order());
            Assert.False(c.HasArt);
            // The atlas name is kept although no image was found for it.
            Assert.Equal("gone.png", c.Atlas);
            Assert.Equal(Color.Grey, c.Get("good")!.PlaceholderColor);
            Assert.False(c.Get("badslice")!.HasSlice);
            Assert.Equal(1, log.Count(EngineLogLevel.Warn, "atlas 'gone.png' not found"));
            // One error for each bad value: the colour, the missing size, the number in place of
            // an entry and the two-number slice. The atlas that was not found is a warning and so
            // is not counted here.
            Assert.Equal(4, log.Lines.Count(l => l.Level == EngineLogLevel.Error));

            // Bytes that are no PNG leave the collection without art, as a missing file does, and
            // Load still returns it.
            var notPng = SpriteCollection.Load(Json("""{ "name": "x", "atlas": "junk.png", "sprites": {} }"""), graphics, _ => new byte[] { 1, 2, 3 });
            Assert.False(notPng.HasArt);
        }
    }
}
