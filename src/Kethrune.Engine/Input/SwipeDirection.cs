namespace Kethrune.Engine;

/// <summary>Screen directions: Up is toward the top of the screen.</summary>
public enum SwipeDirection { None, Left, Right, Up, Down }
