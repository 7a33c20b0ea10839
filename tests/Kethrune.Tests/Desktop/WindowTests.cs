using System.Numerics;
using Kethrune.Engine;
using Raylib_cs;

namespace Kethrune.Tests.Desktop;

public class WindowTests
{
    [Theory]
    // window w, h -> offset x, y and scale of a 1280 x 800 image
    [InlineData(1280, 800, 0, 0, 1)]
    [InlineData(1920, 800, 320, 0, 1)]
    [InlineData(1280, 1600, 0, 400, 1)]
    [InlineData(640, 400, 0, 0, 0.5f)]
    [InlineData(2560, 1000, 480, 0, 1.25f)]
    public void LetterboxFitsAndCentres(int w, int h, float offX, float offY, float scale)
    {
        var box = Letterbox.Fit(w, h, 1280, 800);
        Assert.Equal(offX, box.OffsetX, 3);
        Assert.Equal(offY, box.OffsetY, 3);
        Assert.Equal(scale, box.Scale, 3);
    }

    [Fact]
    public void MouseMapsThroughTheBarsToLogicalPixels()
    {
        var box = Letterbox.Fit(1920, 800, 1280, 800);
        Assert.Equal(new Vector2(0, 0), box.WindowToLogical(new Vector2(320, 0)));
        Assert.Equal(new Vector2(640, 400), box.WindowToLogical(new Vector2(960, 400)));
        Assert.True(box.WindowToLogical(new Vector2(100, 400)).X < 0, "a click on the left bar is off the image");

        var tall = Letterbox.Fit(640, 1000, 1280, 800);
        var p = new Vector2(1000, 700);
        Assert.Equal(p, tall.WindowToLogical(tall.LogicalToWindow(p)));
        Assert.Equal(new Vector2(640, 400), tall.WindowToLogical(new Vector2(320, 500)));
    }

    // The frame is drawn straight into the window through the viewport; GL counts rows from the bottom.
    [Fact]
    public void TheLogicalImageAndItsClipsLandInTheBoxWithTheBars()
    {
        var box = Letterbox.Fit(1920, 1000, 1280, 800); // scale 1.25, bars left and right
        var target = new DrawTarget(1280, 800, box.OffsetX, box.OffsetY, box.Scale, 1000);
        Assert.Equal((160, 0, 1600, 1000), target.Viewport());
        // The camera's left half, from the image's top: 800 by 1000 window pixels from x 160.
        Assert.Equal((160, 0, 800, 1000), target.Scissor(new RectF(0, 0, 640, 800)));
        // A box at the image's top-left, 100 logical pixels square: its GL rows start 125 below the window's top.
        Assert.Equal((160, 875, 125, 125), target.Scissor(new RectF(0, 0, 100, 100)));

        // Bars above and below: a scroll panel's viewport, 400 by 600 logical pixels at (40, 100), scissors 100 rows lower.
        var tall = Letterbox.Fit(1280, 1000, 1280, 800);
        var tallTarget = new DrawTarget(1280, 800, tall.OffsetX, tall.OffsetY, tall.Scale, 1000);
        Assert.Equal((40, 200, 400, 600), tallTarget.Scissor(new RectF(40, 100, 400, 600)));

        var plain = new DrawTarget(1280, 800, 0, 0, 1, 800);
        Assert.Equal((0, 0, 1280, 800), plain.Viewport());
        Assert.Equal((10, 770, 20, 20), plain.Scissor(new RectF(10, 10, 20, 20)));
    }

    [Theory]
    [InlineData(18f, 18)]
    [InlineData(40.4f, 40)]
    [InlineData(43f, 44)]
    [InlineData(61f, 60)]
    [InlineData(100f, 104)]
    [InlineData(0.2f, 8)]
    [InlineData(3f, 8)]
    [InlineData(9f, 9)]
    public void LargeTextSharesGlyphSizeClasses(float size, int expected) => Assert.Equal(expected, GlyphCache.SizeClass(size));

    [Fact]
    public void AMinimisedWindowPutsThePointerOffScreen()
    {
        var box = Letterbox.Fit(0, 0, 1280, 800);
        Assert.Equal(new Vector2(-1, -1), box.WindowToLogical(new Vector2(10, 10)));
    }

    [Fact]
    public void EveryKeyHasItsOwnRaylibCode()
    {
        var all = RaylibKeyMap.All().ToArray().ToList();
        Assert.Equal(Enum.GetValues<Key>().Length - 1, all.Count);
        Assert.DoesNotContain(all, k => k.Code == KeyboardKey.Null);
        Assert.Equal(all.Count, all.Select(k => k.Code).Distinct().Count());
        Assert.Equal(KeyboardKey.Q, RaylibKeyMap.ToRaylib(Key.Q));
        Assert.Equal(KeyboardKey.Seven, RaylibKeyMap.ToRaylib(Key.Num7));
        Assert.Equal(KeyboardKey.F12, RaylibKeyMap.ToRaylib(Key.F12));
        Assert.Equal(KeyboardKey.RightAlt, RaylibKeyMap.ToRaylib(Key.RightAlt));
        Assert.Equal(KeyboardKey.Null, RaylibKeyMap.ToRaylib(Key.None));
    }
}
