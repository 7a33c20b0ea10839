using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// One recognised gesture event. The recognizer reuses one record per kind of use, so a receiver that keeps it past the
/// call must <see cref="Clone"/> it. Screen values are logical pixels (y down); world values are through the camera
/// the press was picked in (y up).
/// </summary>
public sealed class Gesture
{
    public GestureKind Kind { get; internal set; }
    /// <summary>What the press was picked on (the input picker's winner), or null over empty space.</summary>
    public GameObject? Target { get; internal set; }
    public Camera? Camera { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    /// <summary>Movement since the previous event of this gesture.</summary>
    public Vector2 ScreenDelta { get; internal set; }
    /// <summary>Pixels a second over the last <see cref="GestureSettings.VelocityWindow"/>.</summary>
    public Vector2 ScreenVelocity { get; internal set; }
    public Vector2 World { get; internal set; }
    public Vector2 StartWorld { get; internal set; }
    public Vector2 WorldDelta { get; internal set; }
    /// <summary>World units a second.</summary>
    public Vector2 Velocity { get; internal set; }
    public SwipeDirection Direction { get; internal set; }
    /// <summary>Change of the distance between the fingers, in pixels; positive spreads.</summary>
    public float PinchDelta { get; internal set; }
    /// <summary>Steps of the mouse wheel behind a pinch (positive away from the user), 0 for a finger pinch.</summary>
    public float WheelSteps { get; internal set; }
    /// <summary>Seconds since the press.</summary>
    public float Duration { get; internal set; }
    internal int ScreenWidth, ScreenHeight;

    /// <summary>The touch as a world point <paramref name="depth"/> units along z from the camera.</summary>
    public Vector3 ToWorld(float depth)
    {
        if (Camera == null || !Camera.IsAlive) return new Vector3(ScreenPosition, depth);
        var w = Camera.ScreenToWorld(ScreenPosition, ScreenWidth, ScreenHeight);
        return new Vector3(w.X, w.Y, Camera.transform.Position.Z + depth);
    }

    public Gesture Clone() => (Gesture)MemberwiseClone();

    public override string ToString() => $"{Kind} at {ScreenPosition} on {Target?.Path ?? "(nothing)"}";
}
