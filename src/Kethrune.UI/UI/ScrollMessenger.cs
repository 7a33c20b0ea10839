using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Sits on the touch surface of a scrolling widget and forwards its drags, taps and double taps by fixed names to the
/// widget. It hears the input's own messages, so a messenger switched off and on again forwards as before.
/// </summary>
public sealed class ScrollMessenger : Behaviour
{
    public const string OnDrag = "OnScrollDrag";
    public const string OnDragStart = "OnScrollDragStart";
    public const string OnDragEnd = "OnScrollDragEnd";
    public const string OnSimpleTap = "OnScrollClicked";
    public const string OnDoubleTap = "OnScrollDoubleClicked";

    public GameObject? MessageTarget;

    public void OnGestureDragStart(Gesture g) => Forward(OnDragStart, g, "ScrollSlider does not have a valid MessageTarget!");
    public void OnGestureDrag(Gesture g) => Forward(OnDrag, g, "ScrollSlider does not have a valid MessageTarget!");
    public void OnGestureDragEnd(Gesture g) => Forward(OnDragEnd, g, "ScrollSlider does not have a valid MessageTarget!");
    public void OnGestureSimpleTap(Gesture g) => Forward(OnSimpleTap, g, "ScrollSlider has a null MessageTarget!");
    public void OnGestureDoubleTap(Gesture g) => Forward(OnDoubleTap, g, "ScrollSlider has a null MessageTarget!");

    private void Forward(string message, Gesture g, string missing)
    {
        if (MessageTarget == null || !MessageTarget.IsAlive)
        {
            GameLog.error(missing, "UI");
            return;
        }
        if (!MessageTarget.ActiveInHierarchy) return;
        MessageTarget.SendMessage(message, g);
    }
}
