/*
 * Checks how GestureRecognizer turns presses, moves, releases and wheel steps into gestures. The
 * tests pass every time in as a number, so none depends on a real clock, and times within a test
 * must run forward. Make pairs a recognizer with the list of what it raised, Stroke plays one
 * whole press, and Kinds writes the list as a string so that order and count are compared
 * together.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Input;

public class GestureRecognizerTests
{
    private const double Frame = 1.0 / 60;

    private static (GestureRecognizer R, List<Gesture> Seen) Make()
    {
        var r = new GestureRecognizer();
        var seen = new List<Gesture>();
        // Keeps a copy, so an entry holds the values of its own moment even if the gesture object
        // changes later.
        r.Recognized += g => seen.Add(g.Clone());
        return (r, seen);
    }

    private static string Kinds(List<Gesture> seen) => string.Join(" ", seen.Select(g => g.Kind));

    /// <summary>Presses at the origin, moves in equal steps to (dx, dy) over the frames, optionally rests, releases.</summary>
    private static double Stroke(GestureRecognizer r, double t, float dx, float dy, int frames, int restFrames = 0, Vector2 at = default)
    {
        // The release comes one frame after the last move and at the same point, so a stroke lasts
        // frames + restFrames + 1 frames. The time of release is returned so that the next stroke
        // can be placed after it.
        r.Press(t, at, null, null, 1280, 800);
        for (int i = 1; i <= frames; i++) r.Move(t += Frame, at + new Vector2(dx, dy) * i / frames);
        for (int i = 0; i < restFrames; i++) r.Move(t += Frame, at + new Vector2(dx, dy));
        r.Release(t += Frame, at + new Vector2(dx, dy));
        return t;
    }

    [Theory]
    [InlineData(0, 0, "TouchDown Tap")]
    [InlineData(3, 0, "TouchDown Tap")] // the threshold itself is still a tap
    [InlineData(2, 2, "TouchDown Tap")] // 2.83 px
    [InlineData(3.5f, 0, "TouchDown DragStart DragEnd")]
    [InlineData(0, 40, "TouchDown DragStart Drag Drag Drag DragEnd")]
    public void ATapUnlessThePointerMovesPastTheThreshold(float dx, float dy, string kinds)
    {
        var (r, seen) = Make();
        Stroke(r, 0, dx, dy, 4, restFrames: 10);
        // Resting adds no Drag, since the pointer does not move. With 40 px in 4 frames the first
        // 10 px start the drag and the other three moves are the three Drags.
        Assert.Equal(kinds, Kinds(seen));
    }

    [Fact]
    public void ADragCountsFromThePressPointAndCarriesItsVelocity()
    {
        var (r, seen) = Make();
        Stroke(r, 0, 120, 0, 6);
        var start = seen.Single(g => g.Kind == GestureKind.DragStart);
        // The first delta is the whole 20 px from the press point, not just the part beyond the
        // threshold, so the deltas add up to the full 120.
        Assert.Equal(new Vector2(20, 0), start.ScreenDelta);
        Assert.Equal(120, seen.Where(g => g.Kind is GestureKind.DragStart or GestureKind.Drag).Sum(g => g.ScreenDelta.X), 3);
        var end = seen.Single(g => g.Kind == GestureKind.DragEnd);
        // 20 px a frame, then a still frame at the release: 100 px over the last 0.1 s
        Assert.Equal(1000, end.ScreenVelocity.X, 1);
        Assert.Equal(end.ScreenVelocity.X, end.Velocity.X); // no camera: one unit a pixel, y flipped
    }

    [Theory]
    // gap between the first release and the second press (s), offset of the second tap (px) -> what the second tap is
    [InlineData(0.1, 0, GestureKind.DoubleTap)]
    [InlineData(0.3, 19, GestureKind.DoubleTap)]
    [InlineData(0.35, 0, GestureKind.Tap)]
    [InlineData(0.1, 25, GestureKind.Tap)]
    public void DoubleTapTimingAndDistance(double gap, float offset, GestureKind second)
    {
        // Each failing row breaks one condition only. They place the time limit between 0.3 and
        // 0.35 s and the distance limit between 19 and 25 px.
        var (r, seen) = Make();
        double t = Stroke(r, 0, 0, 0, 1);
        Stroke(r, t + gap, 0, 0, 1, at: new Vector2(offset, 0));
        Assert.Equal(new[] { GestureKind.Tap, second }, seen.Where(g => g.Kind is GestureKind.Tap or GestureKind.DoubleTap).Select(g => g.Kind));
    }

    [Fact]
    public void AThirdTapStartsOverAndADragInBetweenBreaksTheDoubleTap()
    {
        var (r, seen) = Make();
        double t = 0;
        for (int i = 0; i < 3; i++) t = Stroke(r, t + 0.05, 0, 0, 1);
        // The last tap comes about 0.17 s after the third and at the same point, near enough to
        // pair with it; only the drag between them prevents that.
        t = Stroke(r, t + 0.05, 50, 0, 3);
        Stroke(r, t + 0.05, 0, 0, 1);
        Assert.Equal("Tap DoubleTap Tap Tap", string.Join(" ", seen.Where(g => g.Kind is GestureKind.Tap or GestureKind.DoubleTap).Select(g => g.Kind)));
    }

    [Fact]
    public void ADoubleTapNeedsTheSameTarget()
    {
        var (r, seen) = Make();
        using var host = new EngineHost(new HeadlessBackend());
        var a = new GameObject(host, "A");
        var b = new GameObject(host, "B");
        r.Press(0, Vector2.Zero, a, null, 1280, 800);
        r.Release(0.05, Vector2.Zero);
        // Time and place would both allow a double tap here, so the different target alone
        // decides.
        r.Press(0.1, Vector2.Zero, b, null, 1280, 800);
        r.Release(0.15, Vector2.Zero);
        Assert.DoesNotContain(seen, g => g.Kind == GestureKind.DoubleTap);
    }

    [Theory]
    [InlineData(-80, 10, 4, 0, SwipeDirection.Left)]
    [InlineData(80, -10, 4, 0, SwipeDirection.Right)]
    [InlineData(10, -80, 4, 0, SwipeDirection.Up)] // screen y down: up the screen
    [InlineData(5, 90, 4, 0, SwipeDirection.Down)]
    [InlineData(20, 0, 4, 0, SwipeDirection.None)]  // too short
    [InlineData(-80, 0, 4, 8, SwipeDirection.None)] // stopped before lifting
    [InlineData(-80, 0, 60, 0, SwipeDirection.None)] // too slow: 80 px a second
    public void SwipeDirection_(float dx, float dy, int frames, int rest, SwipeDirection expected)
    {
        var (r, seen) = Make();
        // Eight rest frames are 0.13 s, longer than the 0.1 s over which velocity is measured, so
        // that stroke ends with no speed left.
        Stroke(r, 0, dx, dy, frames, rest);
        var swipe = seen.SingleOrDefault(g => g.Kind == GestureKind.Swipe);
        Assert.Equal(expected, swipe?.Direction ?? SwipeDirection.None);
        // A swipe does not replace the end of the drag: it follows directly after it as the last
        // gesture.
        if (swipe != null) Assert.Equal(GestureKind.DragEnd, seen[^2].Kind);
    }

    [Fact]
    public void TheWheelPinchesAndThePinchEndsWhenItGoesQuiet()
    {
        var (r, seen) = Make();
        r.Wheel(0, new Vector2(5, 5), 1, null, null, 1280, 800);
        r.Idle(0.1);
        r.Wheel(0.15, new Vector2(5, 5), -2, null, null, 1280, 800);
        // Only 0.15 s after the second wheel step, so the pinch is still on; counted from the
        // first step it would be 0.3 s. At 0.36 the quiet has lasted 0.21 s and ends it, and the
        // later Idle must not end it twice.
        r.Idle(0.3);
        r.Idle(0.36);
        r.Idle(0.5);
        Assert.Equal("Pinch Pinch PinchEnd", Kinds(seen));
        // 40 for each wheel step, with its sign; the end carries no delta.
        Assert.Equal(new[] { 40f, -80f, 0f }, seen.Select(g => g.PinchDelta));
    }

    [Fact]
    public void ACancelledPressEndsInNothing()
    {
        var (r, seen) = Make();
        r.Press(0, Vector2.Zero, null, null, 1280, 800);
        r.Move(0.1, new Vector2(30, 0));
        r.Cancel();
        // The press is already over, so this release must raise neither DragEnd nor a swipe.
        r.Release(0.2, new Vector2(30, 0));
        Assert.Equal("TouchDown DragStart Cancel", Kinds(seen));
    }

    [Fact]
    public void WorldValuesGoThroughThePressCamera()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var cam = new GameObject(host, "Cam").AddComponent<Camera>();
        cam.OrthographicSize = 200; // two pixels a unit on an 800-pixel screen
        cam.transform.Position = new Vector3(100, 0, -10);
        var (r, seen) = Make();
        r.Press(0, new Vector2(640, 400), null, cam, 1280, 800);
        r.Move(Frame, new Vector2(660, 380));
        r.Release(2 * Frame, new Vector2(660, 380));
        var start = seen.Single(g => g.Kind == GestureKind.DragStart);
        Assert.Equal(new Vector2(100, 0), start.StartWorld);
        // 20 px right and 20 px up are 10 units each, added to the camera's (100, 0). Screen y
        // falls while world y rises.
        Assert.Equal(new Vector2(110, 10), start.World);
        Assert.Equal(new Vector2(10, 10), start.WorldDelta);
        // The argument is the distance in front of the camera: -10 + 5 = -5.
        Assert.Equal(new Vector3(110, 10, -5), start.ToWorld(5));
        Assert.True(seen.Single(g => g.Kind == GestureKind.DragEnd).Velocity.Y > 0);
    }
}
