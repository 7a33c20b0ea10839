using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Keeps its camera at one world unit per screen pixel: the orthographic size follows half the screen height.</summary>
public sealed class PixelPerfectCamera : Behaviour
{
    public int lastSize;
    /// <summary>The screen height to follow; the logical screen when not set.</summary>
    public int? ScreenHeightOverride;

    protected override void Start() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        int h = ScreenHeightOverride ?? Host.DrawList.LogicalHeight;
        if (h == lastSize) return;
        lastSize = h;
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        cam.OrthographicSize = h / 2;
        EngineLog.Info("PixelPerfectCamera", "Changed ortho to " + cam.OrthographicSize);
    }
}
