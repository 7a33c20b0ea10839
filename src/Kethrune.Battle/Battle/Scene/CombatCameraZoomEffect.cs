using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The way into a battle: the board camera zooms in to 2.5 times its zoom while the screen fades to black, then the
/// callback (which shows the battle) runs; a reset puts the camera back at once, as the battle scene does when shown.
/// </summary>
public sealed class CombatCameraZoomEffect : Behaviour
{
    public const float ZOOM_FACTOR = 2.5f;

    public Camera? Cam;
    public Action? Callback;
    public float ZoomInDuration = 1.0f, FadeOutDelay = 0.45f;
    public bool Clear;

    public static CombatCameraZoomEffect Play(Camera cam, Action? callback) => Make(cam, callback, false);

    public static CombatCameraZoomEffect Reset(Camera cam, Action? callback) => Make(cam, callback, true);

    private static CombatCameraZoomEffect Make(Camera cam, Action? callback, bool clear)
    {
        var go = new GameObject(cam.Host, "CombatZoomVFX");
        var e = go.AddComponent<CombatCameraZoomEffect>();
        e.Cam = cam;
        e.Callback = callback;
        e.Clear = clear;
        var state = S(cam.Host);
        var sizes = state.BaseSizes;
        if (clear)
        {
            // A zoom still under way (the battle shown before it ended) stops here, its callback dropped: left
            // running it would go on narrowing the battle's view.
            foreach (var running in state.Running.ToList())
                if (running.IsAlive && running.Cam == cam) running.Abandon();
            // The camera goes back to the size it had before a zoom; a camera never zoomed is left as it is.
            if (sizes.Remove(cam, out float size)) cam.OrthographicSize = size;
            // The zoom's fade may still be running: it stops, black, for the caller to lift.
            CameraFade.StopAt(Color.Black);
            e.Complete();
            return e;
        }
        if (!sizes.ContainsKey(cam)) sizes[cam] = cam.OrthographicSize;
        e.m_base = sizes[cam];
        state.Running.Add(e);
        Tween.Value(go, 1f, ZOOM_FACTOR, e.ZoomInDuration, z => e.UpdateCameraZoom(z)).SetEase(Ease.InExpo).OnComplete(e.CameraZoomComplete);
        CameraFade.StartAlphaFade(Color.Black, false, e.ZoomInDuration - e.FadeOutDelay, e.FadeOutDelay);
        return e;
    }

    private float m_base;

    /// <summary>The camera's size at a zoom: a zoom of 2 shows half as much.</summary>
    public static float ZoomedSize(float baseSize, float zoom) => baseSize / (GameConstants.CAMERA_DEFAULT_ZOOMSCALE * zoom);

    public void UpdateCameraZoom(float zoom)
    {
        if (Cam != null && Cam.IsAlive) Cam.OrthographicSize = ZoomedSize(m_base, zoom);
    }

    public void CameraZoomComplete() => Complete();

    private void Abandon()
    {
        Callback = null;
        S(Host).Running.Remove(this);
        Tween.StopAll(gameObject);
        if (IsAlive) gameObject.Destroy();
    }

    private void Complete()
    {
        S(Host).Running.Remove(this);
        var told = Callback;
        Callback = null;
        if (IsAlive) gameObject.Destroy();
        told?.Invoke();
    }

    private sealed class HostState
    {
        public readonly Dictionary<Camera, float> BaseSizes = new();
        public readonly List<CombatCameraZoomEffect> Running = new();
    }

    private static HostState S(EngineHost host) => Kethrune.Shell.GameContext.Of(host).State<HostState>();
}
