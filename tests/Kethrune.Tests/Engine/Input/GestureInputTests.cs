/*
 * Checks the way from pointer input to the object under it. The headless backend is given taps and
 * a drag, the host's steps turn them into gestures through GestureInput, and the picked object's
 * components hear them. Listener records what reaches the card, while the Recognized event also
 * reports gestures that hit nothing.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Input;

public class GestureInputTests
{
    /// <summary>
    /// The engine finds these private methods by name, so a renamed one would hear nothing.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        private void OnGestureSimpleTap(Gesture g) => Heard.Add("tap");
        private void OnGestureDoubleTap(Gesture g) => Heard.Add("double");
        private void OnGestureDragStart(Gesture g) => Heard.Add("start");
        private void OnGestureDragEnd(Gesture g) => Heard.Add($"end {g.World.X:0}");
        private void OnGesturePinch(Gesture g) => Heard.Add($"pinch {g.WheelSteps}");
    }

    [Fact]
    public void PressesGoToWhatThePickerPicksAndItHearsItsGestures()
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend);
        new GameObject(host, "Cam").AddComponent<Camera>();
        var gestures = new GameObject(host, "Gestures").AddComponent<GestureInput>();
        var card = new GameObject(host, "Card");
        card.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        var listener = card.AddComponent<Listener>();
        var all = new List<GestureKind>();
        gestures.Recognized += g => all.Add(g.Kind);
        Assert.Same(gestures, GestureInput.Of(host));

        backend.Tap(640, 400);
        backend.Tap(642, 400);
        backend.Tap(100, 100); // empty space: only the event
        backend.PointerDown(640, 400);
        backend.PointerMove(660, 400);
        // Past the card's edge at pixel 690: the pressed object keeps the drag until release, at
        // world x 700 - 640 = 60.
        backend.PointerMove(700, 400);
        backend.PointerUp();
        for (int i = 0; i < 12; i++) host.Step();

        Assert.Equal(new[] { "tap", "double", "start", "end 60" }, listener.Heard);
        // The second tap on the card counts as DoubleTap, not Tap.
        Assert.Equal(2, all.Count(k => k == GestureKind.Tap)); // the tap on empty space is an event all the same
    }
}
