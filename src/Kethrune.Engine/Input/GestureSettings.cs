namespace Kethrune.Engine;

/// <summary>The thresholds of gesture recognition, in logical screen pixels and seconds.</summary>
public sealed record GestureSettings
{
    /// <summary>Movement from the press point beyond which a press becomes a drag.</summary>
    public float DragThreshold { get; init; } = 3f;
    /// <summary>
    /// Movement from the press point a press may make and still click what it is released on; past it the press is
    /// cancelled. Wider than the drag threshold: a touchpad's jitter starts a drag but does not eat the click.
    /// </summary>
    public float ClickSlop { get; init; } = 10f;
    /// <summary>Longest gap between the first tap's release and the second press of a double tap.</summary>
    public float DoubleTapInterval { get; init; } = 0.3f;
    /// <summary>Farthest the second tap of a double tap may land from the first.</summary>
    public float DoubleTapDistance { get; init; } = 20f;
    /// <summary>A drag ends in a swipe when it covered at least this distance ...</summary>
    public float SwipeMinDistance { get; init; } = 30f;
    /// <summary>... and was still moving at least this fast (pixels a second) when released.</summary>
    public float SwipeMinSpeed { get; init; } = 300f;
    /// <summary>How far back the release velocity looks.</summary>
    public float VelocityWindow { get; init; } = 0.1f;
    /// <summary>Pinch distance, in pixels, of one step of the mouse wheel (away from the user spreads).</summary>
    public float WheelPinchPixels { get; init; } = 40f;
    /// <summary>A wheel pinch ends after this long without wheel movement.</summary>
    public float PinchEndDelay { get; init; } = 0.2f;

    public static readonly GestureSettings Default = new();
}
