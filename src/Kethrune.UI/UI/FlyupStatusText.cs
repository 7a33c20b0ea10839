/*
 * Drives a fly-up through its whole life: wait, appear, rise, fade, destroy. Both Show overloads
 * build the object through Create, attach any icon, then call DelayedRender, which hides the parts
 * and arms the wait. From then on Update feeds capped frame time to Step, which runs down the
 * delay, calls Render once and counts the time shown. IconSprite decides the layout, so it has to
 * be set before Render runs.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A short text, with an optional icon, that rises from a point and fades: rewards granted, purchases, notices. Time
/// off screen (focus lost, loading doors shut) counts towards neither its delay (up to two minutes) nor its life.
/// </summary>
public sealed class FlyupStatusText : Behaviour
{
    public const string LayoutName = "FlyupStatusText";
    /// <summary>
    /// Removal comes one second after the fade starts, which matches the one-second fade tweens;
    /// change them together. MaxFrameSeconds keeps one long frame from using up a text's delay or
    /// life.
    /// </summary>
    public const float FadeAfterSeconds = 2f, RemoveAfterSeconds = 3f, MaxWaitSeconds = 120f, MaxFrameSeconds = 0.1f;

    [Slot] public GameObject? iconContainer;
    [Slot] public SlicedSprite? backing;
    [Slot] public TextMesh? textMesh;
    [Slot] public TextMesh? iconTextMesh;
    public string Text = "";
    public Vector3 startPosition;
    public SpriteDrawable? IconSprite;
    public bool m_Waiting;
    /// <summary>
    /// A negative m_Shown means not rendered yet, and Step leaves such a fly-up alone unless it is
    /// waiting.
    /// </summary>
    public float m_Delay, m_Waited, m_Shown = -1;
    public bool m_Fading;
    /// <summary>Whether the game is on screen; null asks the application and the loading screen.</summary>
    public Func<bool>? OnScreenSource;

    public static FlyupStatusText? Show(string text, string? iconId, Vector3 start, float delay, GameObject? parent = null)
    {
        var f = Create(text, start, parent);
        if (f == null) return null;
        if (!string.IsNullOrEmpty(iconId) && f.iconContainer != null)
        {
            var icon = WidgetArt.Sprite(f.iconContainer, "Icon", GenericIconToaster.IconSprite(f.Host, iconId), Vector3.Zero, 40, 40, WidgetArt.Icons);
            icon.gameObject.SetLayerRecursively(f.iconContainer.Layer);
            f.IconSprite = icon;
        }
        f.DelayedRender(delay);
        return f;
    }

    public static FlyupStatusText? Show(string text, GameObject? icon, Vector3 start, float delay, GameObject? parent = null)
    {
        var f = Create(text, start, parent);
        if (f == null) return null;
        if (icon != null && f.iconContainer != null)
        {
            icon.SetParent(f.iconContainer);
            icon.SetLayerRecursively(f.gameObject.Layer);
            icon.Transform.LocalPosition = Vector3.Zero;
            icon.Transform.LocalScale = Vector3.One;
            f.IconSprite = icon.GetComponent<SpriteDrawable>();
        }
        f.DelayedRender(delay);
        return f;
    }

    public static void MultiShow(IReadOnlyList<string> texts, IReadOnlyList<string> iconIds, Vector3 start, GameObject? parent = null)
    {
        GameLog.warn("[Flyup] purchase shows " + string.Join(", ", texts), "UI");
        int n = iconIds.Count;
        for (int i = 0; i < n && i < texts.Count; i++)
        {
            // Rows are 70 units apart, the first highest: three icons give offsets of 105, 35 and
            // -35, with delays of 0, 0.25 and 0.5 s. A single item stays exactly at the start
            // point.
            float b = (n == 1 ? 0 : 1.5f) - i;
            Show(texts[i], iconIds[i], start + new Vector3(0, 70 * b, 0), 0.25f * i, parent);
        }
    }

    private static FlyupStatusText? Create(string text, Vector3 start, GameObject? parent)
    {
        var go = ObjectTemplates.Instantiate(LayoutName, parent);
        var f = go?.GetComponent<FlyupStatusText>();
        // Null here means either that the layout gave no object or that it lacks this component;
        // in the second case the object is destroyed so that it does not linger.
        if (f == null)
        {
            GameLog.error("Layout " + LayoutName + " has no fly-up", "UI");
            go?.Destroy();
            return null;
        }
        f.Text = text ?? "";
        f.startPosition = start;
        return f;
    }

    public bool GameOnScreen()
    {
        if (OnScreenSource != null) return OnScreenSource();
        if (!Host.Backend.Focused) return false;
        // With no loading screen at all, the game counts as on screen.
        return UIServices.Of(Host).LoadingScreen is not { } doors || doors.IsOpen;
    }

    public void DelayedRender(float delay)
    {
        iconContainer?.SetActive(false);
        backing?.gameObject.SetActive(false);
        textMesh?.gameObject.SetActive(false);
        iconTextMesh?.gameObject.SetActive(false);
        m_Delay = delay;
        m_Waited = 0;
        m_Waiting = true;
    }

    protected override void Update() => Step(MathF.Min(Host.Time.UnscaledDeltaTime, MaxFrameSeconds));

    public void Step(float dt)
    {
        bool onScreen = GameOnScreen();
        if (m_Waiting)
        {
            // Once the wait reaches its limit this falls through even off screen, so the delay
            // runs and the text renders; its life still holds until the game is back.
            if (!onScreen && m_Waited < MaxWaitSeconds)
            {
                m_Waited += dt;
                return;
            }
            // A delay of 0.25 with steps of 0.1 takes three steps to drop below zero, and the
            // fourth renders.
            if (m_Delay > 0)
            {
                m_Delay -= dt;
                return;
            }
            m_Waiting = false;
            if (m_Waited > 0.5f) GameLog.warn("[Flyup] '" + Text + "' shown after waiting " + m_Waited.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s for the game to be on screen", "UI");
            iconContainer?.SetActive(true);
            backing?.gameObject.SetActive(true);
            Render();
            m_Shown = 0;
            return;
        }
        if (m_Shown < 0 || !onScreen) return;
        m_Shown += dt;
        if (!m_Fading && m_Shown >= FadeAfterSeconds)
        {
            m_Fading = true;
            // Fades the same mesh that Render made visible; m_Fading makes this happen only once.
            TextFader.Attach(IconSprite != null ? iconTextMesh : textMesh, 1, 0, false, false, false);
            if (iconContainer is { Children.Count: > 0 } ic && ic.Children[0].GetComponent<Renderer2D>() is { } r) Tween.AlphaTo(r, 0, 1);
            if (backing != null) Tween.AlphaTo(backing, 0, 1);
        }
        if (m_Shown >= RemoveAfterSeconds) gameObject.Destroy();
    }

    private void Render()
    {
        transform.Position = new Vector3(startPosition.X, startPosition.Y - 40, startPosition.Z);
        bool icon = IconSprite != null;
        textMesh?.gameObject.SetActive(!icon);
        iconTextMesh?.gameObject.SetActive(icon);
        if (textMesh != null) textMesh.Text = Text;
        if (iconTextMesh != null) iconTextMesh.Text = Text;
        if (backing != null)
        {
            var shown = icon ? iconTextMesh : textMesh;
            // Measured after the text is set, since the plate's width follows it; 120 stands in
            // when the mesh is missing.
            float w = shown?.PrintedSize.X ?? 120;
            // Beside an icon the plate runs from the icon's left edge to the text's end.
            float left = icon ? -70 : -w / 2 - 22, right = icon ? -12 + w + 22 : w / 2 + 22;
            // For a text 100 wide: without an icon the plate spans -72 to 72, width 144, centred
            // on 0; with one it spans -70 to 110, width 180, centred on 20.
            backing.Width = right - left;
            backing.transform.LocalPosition = new Vector3((left + right) / 2, 0, 0);
        }
        // Read after the world position is set, so the rise starts 40 below the start point and,
        // under an unscaled, unrotated parent, settles 10 above it.
        var p = transform.LocalPosition;
        Tween.MoveLocalTo(gameObject, p + new Vector3(0, 50, 0), 0.75f).SetEase(Ease.OutElastic);
    }
}
