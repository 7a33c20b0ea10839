namespace Kethrune.Engine;

/// <summary>One of the nine points of a camera's view an object can be pinned to.</summary>
public enum ScreenAnchorPoint
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}
