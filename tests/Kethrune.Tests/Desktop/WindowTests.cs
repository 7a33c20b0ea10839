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

    [Fact]
    public void AMinimisedWindowPutsThePointerOffScreen()
    {
        var box = Letterbox.Fit(0, 0, 1280, 800);
        Assert.Equal(new Vector2(-1, -1), box.WindowToLogical(new Vector2(10, 10)));
    }

    [Fact]
    public void EveryKeyHasItsOwnRaylibCode()
    {
        var all = RaylibKeyMap.All().ToList();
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
