using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// One colour laid over the whole screen, faded in or out. The overlay is a rectangle on the top layer in front of
/// everything; it advances once a frame by the frame time.
/// </summary>
public sealed class CameraFade : Behaviour
{
    private static CameraFade? s_instance { get => S.s_instance; set => S.s_instance = value; }
    private static bool m_isHidden { get => S.m_isHidden; set => S.m_isHidden = value; }

    public Color m_CurrentScreenOverlayColor = Color.Clear;
    public Color m_TargetScreenOverlayColor = Color.Clear;
    public Color m_DeltaColor = Color.Clear;
    public int m_FadeGUIDepth = -1000;
    public float m_FadeDelay;
    public Callback? m_OnFadeFinish;
    private SolidRect? m_FadeTexture;

    /// <summary>The one fade, created on first use.</summary>
    public static CameraFade instance
    {
        get
        {
            if (s_instance != null && s_instance.IsAlive) return s_instance;
            var go = new GameObject(EngineHost.Current, "CameraFade") { Layer = GameConstants.TOP_LAYER };
            return go.AddComponent<CameraFade>();
        }
    }

    public static CameraFade? Existing => s_instance != null && s_instance.IsAlive ? s_instance : null;
    public static bool IsHidden => m_isHidden;

    /// <summary>The overlay colour drawn now.</summary>
    public Color OverlayColor => m_CurrentScreenOverlayColor;

    protected override void Awake()
    {
        if (s_instance == null || !s_instance.IsAlive) s_instance = this;
        var overlay = gameObject.AddChild("FadeOverlay");
        overlay.Layer = gameObject.Layer;
        overlay.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -4999.5f);
        m_FadeTexture = overlay.AddComponent<SolidRect>();
        m_FadeTexture.Width = GameConstants.DESIGN_WIDTH + 20;
        m_FadeTexture.Height = GameConstants.DESIGN_HEIGHT + 20;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public static void StartAlphaFade(Color color, bool fadeIn, float duration) => instance.Begin(color, fadeIn, duration, null, false, null);

    public static void StartAlphaFade(Color color, bool fadeIn, float duration, float delay) =>
        instance.Begin(color, fadeIn, duration, delay, false, null);

    public static void StartAlphaFade(Color color, bool fadeIn, float duration, float delay, Callback? callback) =>
        instance.Begin(color, fadeIn, duration, delay, true, callback);

    public static void SetScreenOverlayColor(Color color) => instance.SetOverlay(color);

    /// <summary>Ends a fade under way where it is told to stand, without its callback; nothing when there is no fade.</summary>
    public static void StopAt(Color color) => Existing?.Stop(color);

    private void Stop(Color color)
    {
        m_OnFadeFinish = null;
        m_DeltaColor = Color.Clear;
        m_TargetScreenOverlayColor = color;
        m_FadeDelay = 0;
        SetOverlay(color);
    }

    /// <summary>Stops drawing the overlay until the next fade starts; the colour keeps changing.</summary>
    public static void Hide() => m_isHidden = true;

    /// <summary>Switches an existing fade off altogether.</summary>
    public static void Disable() => Existing?.gameObject.SetActive(false);

    public static void Die() { }

    private void Begin(Color color, bool fadeIn, float duration, float? delay, bool setCallback, Callback? callback)
    {
        m_isHidden = false;
        if (duration <= 0f)
        {
            SetOverlay(color);
            return;
        }
        // A fade started without a callback must not fire an earlier fade's.
        m_OnFadeFinish = setCallback ? callback : null;
        if (delay.HasValue) m_FadeDelay = Host.Time.Time + delay.Value;
        if (fadeIn)
        {
            m_TargetScreenOverlayColor = color.WithAlpha(0f);
            SetOverlay(color);
        }
        else
        {
            m_TargetScreenOverlayColor = color;
            SetOverlay(color.WithAlpha(0f));
        }
        var c = m_CurrentScreenOverlayColor;
        var t = m_TargetScreenOverlayColor;
        m_DeltaColor = new Color((t.R - c.R) / duration, (t.G - c.G) / duration, (t.B - c.B) / duration, (t.A - c.A) / duration);
    }

    protected override void LateUpdate()
    {
        float dt = Host.Time.DeltaTime;
        bool moving = m_DeltaColor != Color.Clear;
        if (Host.Time.Time > m_FadeDelay && (moving || Distance(m_CurrentScreenOverlayColor, m_TargetScreenOverlayColor) >= 1e-10f))
        {
            // A fade that has come within rounding of its target ends there, with its callback.
            if (MathF.Abs(m_CurrentScreenOverlayColor.A - m_TargetScreenOverlayColor.A) < MathF.Abs(m_DeltaColor.A) * dt
                || Distance(m_CurrentScreenOverlayColor, m_TargetScreenOverlayColor) < 1e-10f)
            {
                SetOverlay(m_TargetScreenOverlayColor);
                m_DeltaColor = Color.Clear;
                m_OnFadeFinish?.Invoke();
            }
            else
            {
                var c = m_CurrentScreenOverlayColor;
                var d = m_DeltaColor;
                SetOverlay(new Color(c.R + d.R * dt, c.G + d.G * dt, c.B + d.B * dt, c.A + d.A * dt));
            }
        }
        Apply();
    }

    private void SetOverlay(Color color)
    {
        m_CurrentScreenOverlayColor = color;
        Apply();
    }

    private void Apply()
    {
        if (m_FadeTexture == null) return;
        m_FadeTexture.Color = m_CurrentScreenOverlayColor;
        m_FadeTexture.Visible = m_CurrentScreenOverlayColor.A > 0f && !m_isHidden;
    }

    private static float Distance(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }

    /// <summary>Back to no fade (tests, restarts).</summary>
    public static void ResetState() => m_isHidden = false;

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public CameraFade? s_instance;
        public bool m_isHidden;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
