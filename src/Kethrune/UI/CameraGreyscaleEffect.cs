using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A camera's greyscale screen effect: a switch and a ramp offset (below 0 darker). The renderer has no per-camera
/// image effect yet, so for now this holds the state the camera fader drives.
/// </summary>
public sealed class CameraGreyscaleEffect : Behaviour
{
    public bool On;
    public float rampOffset;

    public static CameraGreyscaleEffect Of(Camera cam) =>
        cam.GetComponent<CameraGreyscaleEffect>() ?? cam.gameObject.AddComponent<CameraGreyscaleEffect>();
}
