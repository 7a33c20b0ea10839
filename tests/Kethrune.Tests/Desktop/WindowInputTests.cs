using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Desktop;

/// <summary>What the window's thread reads reaches the game's frames: nothing lost between two takes, nothing twice.</summary>
public class WindowInputTests
{
    [Fact]
    public void AClickBetweenTwoFramesReachesTheGameForOneFrame()
    {
        var window = new WindowInput();
        var input = new InputState();
        int enter = IndexOf(Key.Enter);
        var none = new bool[RaylibKeyMap.All().Length];
        var enterDown = (bool[])none.Clone();
        enterDown[enter] = true;

        // Two reads of the window before the game takes one: pressed and released again in between.
        window.Record(new Vector2(10, 20), down: true, wheel: 1, enterDown, "ab", focused: true);
        window.Record(new Vector2(30, 40), down: false, wheel: 2, none, "c", focused: false);
        Take(window, input);
        Assert.Equal(new Vector2(30, 40), input.PointerPosition);
        Assert.True(input.PointerPressed, "the click came and went between two frames");
        Assert.True(input.IsKeyDown(Key.Enter));
        Assert.Equal(3f, input.Wheel);
        Assert.Equal("abc", new string(input.TypedCharacters.ToArray()));
        Assert.False(window.Focused);

        // The next frame sees the release; the wheel and the typing were taken once.
        Take(window, input);
        Assert.True(input.PointerReleased);
        Assert.False(input.IsKeyDown(Key.Enter));
        Assert.Equal(0f, input.Wheel);
        Assert.Empty(input.TypedCharacters);

        // A button held across reads stays down without a second press.
        window.Record(new Vector2(5, 5), down: true, wheel: 0, none, "", focused: true);
        Take(window, input);
        window.Record(new Vector2(6, 6), down: true, wheel: 0, none, "", focused: true);
        Take(window, input);
        Assert.True(input.PointerDown);
        Assert.False(input.PointerPressed);
    }

    private static void Take(WindowInput window, InputState input)
    {
        input.BeginFrame();
        window.TakeInto(input);
        input.EndPoll();
    }

    private static int IndexOf(Key key)
    {
        var all = RaylibKeyMap.All();
        for (int i = 0; i < all.Length; i++) if (all[i].Key == key) return i;
        throw new ArgumentException(key.ToString());
    }
}
