using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Reports a horizontal swipe (left or right), a tap and a double tap on its object as messages whose names the screen
/// sets. Left or right compares the release point with the last drag step's point, so a finger that stopped first sends nothing.
/// </summary>
public sealed class DragBehavior : Behaviour
{
    public Vector2 DragStart;
    public Vector2 DragFinish;
    public GameObject? MessageTarget;
    public string OnDragLeft = "", OnDragRight = "", OnClicked = "", OnDoubleClick = "";

    public void OnGestureDrag(Gesture g) => DragStart = g.ScreenPosition;

    public void OnGestureDragEnd(Gesture g)
    {
        DragFinish = g.ScreenPosition;
        // Screen x grows to the right either way; only the direction matters.
        if (DragStart.X > DragFinish.X) Send(OnDragLeft);
        else if (DragStart.X < DragFinish.X) Send(OnDragRight);
    }

    public void OnGestureSimpleTap(Gesture g) => Send(OnClicked);
    public void OnGestureDoubleTap(Gesture g) => Send(OnDoubleClick);

    private void Send(string name)
    {
        if (MessageTarget == null || !MessageTarget.IsAlive || string.IsNullOrEmpty(name)) return;
        MessageTarget.SendMessage(name, this);
    }
}
