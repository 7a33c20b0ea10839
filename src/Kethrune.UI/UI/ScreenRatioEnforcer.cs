/*
 * Awake picks the camera and the wanted ratio, then SetCamera compares that ratio with the
 * screen's and shrinks the camera's viewport to fit. The static properties all read and write one
 * state object taken from the current host's items, and the offsets, sizes and pointer positions
 * are worked out from the viewport at each read. Changing wantedRatio or ScreenOverride moves
 * nothing until SetCamera is called again.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Letterboxes or pillarboxes a camera to a wanted width-to-height ratio, with a black camera behind it that draws the bars.
/// </summary>
public sealed class ScreenRatioEnforcer : Behaviour
{
    public float _wantedRatio = 1.5f;
    public bool landscapeModeOnly = true;

    public static bool _landscapeModeOnly { get => S._landscapeModeOnly; set => S._landscapeModeOnly = value; }
    public static float wantedRatio { get => S.wantedRatio; set => S.wantedRatio = value; }
    public static Camera? cam { get => S.cam; set => S.cam = value; }
    public static Camera? backgroundCam { get => S.backgroundCam; set => S.backgroundCam = value; }
    /// <summary>The screen size to fit; the logical screen when not set.</summary>
    public static (int Width, int Height)? ScreenOverride { get => S.ScreenOverride; set => S.ScreenOverride = value; }

    protected override void Awake()
    {
        _landscapeModeOnly = landscapeModeOnly;
        // The object's own camera wins; otherwise the last one in the renderer's list is used.
        cam = GetComponent<Camera>() ?? Host.Renderer.Cameras.LastOrDefault();
        if (cam == null)
        {
            EngineLog.Error("ScreenRatioEnforcer", "No camera available");
            return;
        }
        EngineLog.Info("ScreenRatioEnforcer", "Setting the main camera " + cam.Name);
        wantedRatio = _wantedRatio;
        SetCamera();
    }

    private static (int w, int h) Screen()
    {
        if (ScreenOverride is { } s) return s;
        var host = EngineHost.Current;
        return (host.DrawList.LogicalWidth, host.DrawList.LogicalHeight);
    }

    /// <summary>
    /// The viewport is held in fractions of the screen, so these multiply by its size and drop the
    /// remainder: a height of 0.889 on 768 gives 682. Without a camera they are all 0.
    /// </summary>
    public static int screenWidth => (int)(cam == null ? 0 : cam.ViewportRect.Width * Screen().w);
    public static int screenHeight => (int)(cam == null ? 0 : cam.ViewportRect.Height * Screen().h);
    public static int xOffset => (int)(cam == null ? 0 : cam.ViewportRect.X * Screen().w);
    public static int yOffset => (int)(cam == null ? 0 : cam.ViewportRect.Y * Screen().h);
    public static RectF screenRect => new(xOffset, yOffset, screenWidth, screenHeight);

    /// <summary>The pointer position minus the viewport's offsets.</summary>
    public static System.Numerics.Vector3 mousePosition
    {
        get
        {
            var p = EngineHost.Current.Input.PointerPosition;
            return new System.Numerics.Vector3(p.X - xOffset, p.Y - yOffset, 0);
        }
    }

    /// <summary>The pointer clamped into the viewport.</summary>
    public static System.Numerics.Vector2 guiMousePosition
    {
        get
        {
            var p = EngineHost.Current.Input.PointerPosition;
            var r = screenRect;
            return new System.Numerics.Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
        }
    }

    public static void SetCamera()
    {
        if (cam == null) return;
        var (width, height) = Screen();
        if (width >= height) EngineLog.Info("ScreenRatioEnforcer", "Landscape detected...");
        else
        {
            EngineLog.Info("ScreenRatioEnforcer", "Portrait detected...?");
            // Only the local copies are swapped, so 1080 by 1920 is fitted as 1920 by 1080.
            if (_landscapeModeOnly) (width, height) = (height, width);
        }
        float current = (float)width / height;
        EngineLog.Info("ScreenRatioEnforcer", "currentRatio = " + current + ", wantedRatio = " + wantedRatio);
        // Ratios count as equal when they agree to two decimals, cut off and not rounded: 1.509
        // matches 1.5. The full viewport leaves no bars, so the background camera goes too.
        if ((int)(current * 100) == (int)(wantedRatio * 100))
        {
            cam.ViewportRect = new RectF(0, 0, 1, 1);
            if (backgroundCam != null && backgroundCam.IsAlive) backgroundCam.gameObject.Destroy();
            backgroundCam = null;
            return;
        }
        if (current > wantedRatio)
        {
            // Screen too wide, bars left and right: 1920 by 1080 is 1.778, so for 1.5 the inset is
            // 0.156, half on each side, leaving about 1620 of 1920.
            float inset = 1f - wantedRatio / current;
            cam.ViewportRect = new RectF(inset / 2f, 0, 1f - inset, 1);
        }
        else
        {
            // Screen too narrow, bars above and below: 1024 by 768 is 1.333, so for 1.5 the inset
            // is 0.111 of the height.
            float inset = 1f - current / wantedRatio;
            cam.ViewportRect = new RectF(0, inset / 2f, 1, 1f - inset);
        }
        // A living background camera is kept across calls, so repeated fitting does not pile up
        // cameras.
        if (backgroundCam == null || !backgroundCam.IsAlive)
        {
            var go = new GameObject(cam.Host, "BackgroundCam");
            backgroundCam = go.AddComponent<Camera>();
            backgroundCam.Depth = int.MinValue;
            backgroundCam.Clear = CameraClear.SolidColor;
            backgroundCam.BackgroundColor = Color.Black;
            // An empty mask means it draws no layer and only clears to black; the lowest depth
            // puts it behind the main camera.
            backgroundCam.CullingMask = 0;
        }
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public bool _landscapeModeOnly = true;
        public float wantedRatio = 1.5f;
        public Camera? cam;
        public Camera? backgroundCam;
        public (int Width, int Height)? ScreenOverride;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
