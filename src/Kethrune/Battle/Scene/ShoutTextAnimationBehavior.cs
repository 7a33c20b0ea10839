/*
 * Builds and times a short banner that shows an ability's name. Create leaves the text hidden, and
 * nothing moves until startAnimating is called. From then on Update adds up frame time in m_age
 * and compares it with m_fadeAt and m_destroyAt, where a negative value means not scheduled. The
 * text, the fade and the destruction of the game object follow in that order.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>One ability banner: a sliver that opens out sideways, the ability's name in gold, then a fade.</summary>
public sealed class ShoutTextAnimationBehavior : Behaviour
{
    public static readonly Color TextColour = Color.FromBytes(243, 216, 38, 255);
    public const float WIDTH = 420f, HEIGHT = 46f;

    public GameTextMesh? ShoutText;
    public SlicedSprite? Background;
    /// <summary>
    /// In seconds from startAnimating; with these defaults the text shows at 0.5, the fade starts
    /// at 1.0 and the object is destroyed at 1.5.
    /// </summary>
    public float delayBeforeAnimating = 0.25f, bgScaleInTime = 0.5f, delayTextAppear = 0.5f, stayOnScreen = 0.5f, fadeOutTime = 0.5f;
    public bool autoFade = true;
    public bool TextShown;

    private float m_age, m_fadeAt = -1, m_destroyAt = -1;
    private bool m_started;

    public static ShoutTextAnimationBehavior Create(GameObject parent, string text)
    {
        var go = parent.AddChild("ShoutText");
        var b = go.AddComponent<ShoutTextAnimationBehavior>();
        b.Background = WidgetArt.Sliced(go, "Background", "hud_bar", new Vector3(0, 0, 0.1f), WIDTH, HEIGHT);
        b.ShoutText = UIFactory.Text(go, "Text", Vector3.Zero, 28, bold: true);
        UIFactory.SetText(b.ShoutText, text);
        b.ShoutText.gameObject.SetActive(false);
        return b;
    }

    public void startAnimating()
    {
        // Set before the null check so that Update still shows the text when there is no
        // background.
        m_started = true;
        if (Background == null) return;
        var bg = Background.gameObject;
        bg.Transform.LocalScale = new Vector3(0.001f, 2f, 1f);
        Tween.ScaleTo(bg, Vector3.One, bgScaleInTime).SetDelay(delayBeforeAnimating).SetEase(Ease.OutExpo).OnComplete(showText);
    }

    /// <summary>
    /// Called by Update at delayTextAppear and by the end of the background tween, whichever comes
    /// first: by default 0.5 against 0.25 + 0.5 = 0.75.
    /// </summary>
    public void showText()
    {
        if (!IsAlive) return;
        if (ShoutText != null && !TextShown)
        {
            ShoutText.gameObject.SetActive(true);
            ShoutText.color = TextColour;
            ShoutText.Commit();
        }
        TextShown = true;
        if (autoFade && m_fadeAt < 0) m_fadeAt = m_age + stayOnScreen;
    }

    public void startFadeOut()
    {
        if (!TextShown)
        {
            // Too early to fade: with autoFade on, showText schedules the fade, so the name still
            // stays for stayOnScreen seconds.
            autoFade = true;
            return;
        }
        if (m_destroyAt >= 0) return;
        m_destroyAt = m_age + fadeOutTime;
        if (ShoutText != null) Tween.Value(gameObject, 1f, 0f, fadeOutTime, a => SetAlpha(a));
    }

    private void SetAlpha(float a)
    {
        if (ShoutText != null)
        {
            ShoutText.color = TextColour.WithAlpha(a);
            ShoutText.Commit();
        }
        if (Background != null) Background.Color = Color.White.WithAlpha(a);
    }

    protected override void Update()
    {
        if (!m_started) return;
        m_age += Host.Time.DeltaTime;
        if (!TextShown && m_age >= delayTextAppear) showText();
        if (m_fadeAt >= 0 && m_age >= m_fadeAt)
        {
            m_fadeAt = -1;
            startFadeOut();
        }
        if (m_destroyAt >= 0 && m_age >= m_destroyAt) gameObject.Destroy();
    }
}
