namespace Kethrune.Engine;

public enum GestureKind
{
    TouchDown,
    /// <summary>The pointer moved past the drag threshold while held; a press it began is no longer a tap.</summary>
    DragStart,
    Drag,
    DragEnd,
    /// <summary>Released without a drag.</summary>
    Tap,
    /// <summary>A second tap soon enough after and near enough to the first; it comes instead of a second tap.</summary>
    DoubleTap,
    /// <summary>After a drag end that was still moving fast; <see cref="Gesture.Direction"/> says which way.</summary>
    Swipe,
    /// <summary>Fingers spreading (positive <see cref="Gesture.PinchDelta"/>) or closing; the mouse wheel on the desktop.</summary>
    Pinch,
    PinchEnd,
    /// <summary>The gesture was abandoned (input switched off, target gone); no end or tap follows.</summary>
    Cancel,
}
