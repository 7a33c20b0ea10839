namespace Kethrune.UI;

/// <summary>Which point of a text sits at its object's position.</summary>
public enum GameTextMeshAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
