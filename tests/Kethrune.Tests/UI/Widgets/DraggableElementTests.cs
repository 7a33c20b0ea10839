/*
 * Checks how a draggable element turns gestures into events, and how a scroll messenger passes
 * drags on to another object. The element tests call the gesture methods directly and compare a
 * log of event names, so order and repeats count. The messenger test goes through Messages.Send
 * and steps the host after setting up or switching the messenger, before it sends the next drag.
 */
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI.Widgets;

public sealed class DraggableElementTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public DraggableElementTests() => _host.MakeCurrent();

    public void Dispose() => _host.Dispose();

    private static (DraggableElement e, List<string> events) Element(EngineHost host)
    {
        var e = new GameObject(host, "E").AddComponent<DraggableElement>();
        var events = new List<string>();
        e.OnMove += _ => events.Add("move");
        e.OnDropped += _ => events.Add("drop");
        e.OnDoubleTap += _ => events.Add("double");
        e.OnClick += _ => events.Add("click");
        return (e, events);
    }

    /// <summary>
    /// With movement allowed, the first drag starts a move and the double tap is dropped. Without
    /// it, the drags still raise move, but isMoving stays off and the double tap gets through.
    /// </summary>
    [Theory]
    [InlineData(true, false, "move,move,drop")]
    [InlineData(false, false, "move,double,move,drop")]
    [InlineData(true, true, "move,move,drop,drop")]
    public void DragsRaiseMovesAndTheirDrops(bool allow, bool switchOffMidway, string expected)
    {
        var (e, events) = Element(_host);
        e.allowMovement = allow;
        var g = new Gesture();
        e.OnGestureDrag(g);
        // Switched off after the first drag: the double tap is still ignored, and the log ends
        // with two drops.
        if (switchOffMidway) e.allowMovement = false;
        e.OnGestureDoubleTap(g);
        e.OnGestureDrag(g);
        e.OnGestureDragEnd(g);
        // A double tap counts only while the element is not being moved.
        Assert.Equal(expected, string.Join(",", events));
        Assert.False(e.isMoving);
        Assert.Same(g, e.CurrentGesture);
    }

    [Fact]
    public void ADisabledElementIgnoresTaps()
    {
        var (e, events) = Element(_host);
        e.m_Enabled = false;
        e.OnGestureSimpleTap(new Gesture());
        e.OnGestureDoubleTap(new Gesture());
        Assert.Empty(events);
    }

    private sealed class Target : Behaviour
    {
        public int Drags;
        /// <summary>
        /// Reached from OnGestureDrag on the surface: the messenger changes the message name on the
        /// way.
        /// </summary>
        public void OnScrollDrag(Gesture g) => Drags++;
    }

    [Fact]
    public void AMessengerForwardsToAnActiveTargetAndAgainAfterBeingSwitchedOffAndOn()
    {
        var target = new GameObject(_host, "T").AddComponent<Target>();
        var surface = new GameObject(_host, "Surface");
        surface.AddComponent<BoxCollider2D>();
        var m = surface.AddComponent<ScrollMessenger>();
        m.MessageTarget = target.gameObject;
        _host.Step();
        Messages.Send(surface, "OnGestureDrag", new Gesture());
        Assert.Equal(1, target.Drags);
        target.gameObject.SetActive(false);
        Messages.Send(surface, "OnGestureDrag", new Gesture());
        // The count stays at 1, as an inactive target is skipped.
        Assert.Equal(1, target.Drags);
        target.gameObject.SetActive(true);
        m.enabled = false;
        _host.Step();
        m.enabled = true;
        _host.Step();
        Messages.Send(surface, "OnGestureDrag", new Gesture());
        // Exactly one more: a messenger hooked up twice by the switch would make it 3.
        Assert.Equal(2, target.Drags);
    }
}
