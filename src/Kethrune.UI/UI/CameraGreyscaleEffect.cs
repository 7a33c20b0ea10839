using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A camera's greyscale screen effect: a switch and a ramp offset (below 0 darker), applied to its camera each frame
/// as the camera's shader override and brightness.
/// </summary>
public sealed class CameraGreyscaleEffect : Behaviour
{
    public bool On;
    public float rampOffset;

    public static CameraGreyscaleEffect Of(Camera cam) =>
        cam.GetComponent<CameraGreyscaleEffect>() ?? cam.gameObject.AddComponent<CameraGreyscaleEffect>();

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        On = false;
        Apply();
    }

    /// <summary>Puts the effect's state on its camera now.</summary>
    public void Apply()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        cam.ShaderOverride = On ? ShaderMode.Greyscale : null;
        cam.Brightness = On ? Math.Clamp(1f + rampOffset, 0f, 1f) : 1f;
    }
}
