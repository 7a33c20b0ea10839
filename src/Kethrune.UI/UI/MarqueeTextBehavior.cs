/*
 * Builds a banner from its template and runs it from wipe-in to removal. The full Show overload
 * instantiates the layout, fills the public fields and sets the screen anchor; Start then launches
 * the Life routine, which reads those fields as it goes and drives background, texts and icon,
 * with Run supplying the timed steps. LateUpdate works beside it, shrinking the root to nothing
 * while a popup covers the banner; the two do not clash because Life scales the text objects and
 * not the root. With AutoHide on and Loop off the banner destroys itself, otherwise someone else
 * has to.
 */
using System.Collections;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The banner that wipes in across the middle or top of the screen with a title (and a sub-title and an icon), holds
/// and fades away: battle, map, dungeon and event announcements.
/// </summary>
public sealed class MarqueeTextBehavior : Behaviour
{
    public const string LayoutName = "MarqueeText";
    public const string POSITION_TOP = "TOP";
    public const string POSITION_MIDDLE = "MIDDLE";
    public const string Sound = "UI_victory_01";

    [Slot] public ClippedSprite? BackgroundGO;
    [Slot] public TextMesh? TitleTextGO;
    [Slot(Optional = true)] public TextMesh? SubTextGO;
    [Slot] public GameObject? IconContainerGO;
    public GameObject? CallbackObject;
    /// <summary>
    /// Empty means no message. Otherwise it goes to CallbackObject, with the banner as argument,
    /// once the fade is over, which takes AutoHide on and Loop off.
    /// </summary>
    public string CallbackMessage = "";
    public bool PlaySound;
    public float Delay;
    public float FadeDelay = 0.8f;
    public string Text = "", Subtext = "";
    public bool AutoHide;
    public bool Loop;

    public static MarqueeTextBehavior? Show(string title) => Show(title, POSITION_MIDDLE, "", null, true, true);
    /// <summary>
    /// The second string is the position here, while in the three-argument overload it is the
    /// sub-title.
    /// </summary>
    public static MarqueeTextBehavior? Show(string title, string position) => Show(title, position, "", null, true, true);
    public static MarqueeTextBehavior? Show(string title, string subtitle, GameObject? icon) => Show(title, POSITION_MIDDLE, subtitle, icon, true, true);
    public static MarqueeTextBehavior? Show(string title, string position, string subtitle, GameObject? icon) => Show(title, position, subtitle, icon, true, true);
    public static MarqueeTextBehavior? Show(string title, string position, bool autoHide, bool playSound) => Show(title, position, "", null, autoHide, playSound);

    public static MarqueeTextBehavior? Show(string title, string position, string subtitle, GameObject? icon, bool autoHide, bool playSound, GameObject? parent = null)
    {
        var go = ObjectTemplates.Instantiate(LayoutName, parent);
        var m = go?.GetComponent<MarqueeTextBehavior>();
        if (m == null)
        {
            GameLog.error("Layout " + LayoutName + " has no banner", "UI");
            go?.Destroy();
            return null;
        }
        m.Text = title ?? "";
        m.PlaySound = playSound;
        // The icon is taken in only together with a sub-title; with an empty one it stays where
        // the caller had it.
        if (!string.IsNullOrEmpty(subtitle))
        {
            m.Subtext = subtitle;
            if (icon != null && m.IconContainerGO != null)
            {
                icon.SetParent(m.IconContainerGO);
                icon.SetLayerRecursively(m.IconContainerGO.Layer);
                icon.Transform.LocalPosition = Vector3.Zero;
            }
        }
        m.Loop = false;
        m.Delay = 0;
        var anchor = go!.GetComponent<ScreenAnchor>() ?? go.AddComponent<ScreenAnchor>();
        // A position other than these two leaves the anchor's values as they were.
        if (position == POSITION_MIDDLE) (anchor.Anchor, anchor.Offset) = (ScreenAnchorPoint.MiddleCenter, new Vector2(0, 25));
        else if (position == POSITION_TOP) (anchor.Anchor, anchor.Offset) = (ScreenAnchorPoint.TopCenter, new Vector2(0, -60));
        m.AutoHide = autoHide;
        return m;
    }

    /// <summary>Every banner still showing goes at once: a screen that speaks for itself opened over it.</summary>
    public static void HideShown(EngineHost host)
    {
        // ToList takes a snapshot first, since Destroy may change the host's objects during the
        // walk.
        foreach (var go in host.AllObjects().Where(o => !o.IsDestroyed && o.GetComponent<MarqueeTextBehavior>() != null).ToList())
            go.Destroy();
    }

    protected override void Start() => StartRoutine(Life());

    /// <summary>
    /// The scale to restore and also the mark of being hidden: null means the banner is showing. It
    /// is saved on the first hidden frame only, or the next one would store zero.
    /// </summary>
    private Vector3? m_shownScale;

    // A popup opened over the banner hides it, its life going on unseen so whatever waits for its end still hears it.
    protected override void LateUpdate()
    {
        bool show = OverlayRules.BannerMayShow(gameObject);
        if (!show && m_shownScale == null)
        {
            m_shownScale = transform.LocalScale;
            transform.LocalScale = Vector3.Zero;
        }
        else if (show && m_shownScale is { } scale)
        {
            transform.LocalScale = scale;
            m_shownScale = null;
        }
    }

    private void ResetLook()
    {
        TitleTextGO?.gameObject.SetActive(false);
        SubTextGO?.gameObject.SetActive(false);
        if (BackgroundGO != null)
        {
            BackgroundGO.Color = Color.White;
            // Zero width hides the background until Life widens the clip.
            BackgroundGO.ClipRect = new RectF(0, 0, 0, 1);
        }
        if (TitleTextGO != null) TitleTextGO.Color = TitleTextGO.Color.WithAlpha(1);
        if (SubTextGO != null) SubTextGO.Color = SubTextGO.Color.WithAlpha(1);
    }

    /// <summary>
    /// Default timing with AutoHide and no Delay: 0.15 s wipe, 0.1 s for the texts to settle, 0.8 s
    /// hold and 0.5 s fade, about 1.55 s plus the rounding to whole frames.
    /// </summary>
    private IEnumerator Life()
    {
        ResetLook();
        while (true)
        {
            if (Delay > 0) yield return new WaitForSeconds(Delay);
            // Needed again for a repeat pass: the fades left background and texts at alpha 0 and
            // the clip fully open.
            ResetLook();
            yield return Run(0.15f, v => { if (BackgroundGO != null) BackgroundGO.ClipRect = new RectF(0, 0, v, 1); });
            yield return null;
            if (PlaySound) UIServices.Of(Host).SoundManager?.PlayClip(Sound);
            // Fixed for the rest of the pass, so the show, scale and fade steps agree even if
            // Subtext changes meanwhile.
            bool sub = SubTextGO != null && Subtext.Length > 0;
            if (TitleTextGO != null)
            {
                TitleTextGO.gameObject.SetActive(true);
                TitleTextGO.Text = Text;
            }
            if (sub)
            {
                SubTextGO!.gameObject.SetActive(true);
                SubTextGO.Text = Subtext;
            }
            yield return Run(0.1f, v =>
            {
                // 1.2 at v = 0, 1.1 at 0.5 and 1 at the end, so the texts shrink onto their normal
                // size.
                float s = 1.2f - 0.2f * v;
                if (TitleTextGO != null) TitleTextGO.transform.LocalScale = new Vector3(s, s, 1);
                if (sub) SubTextGO!.transform.LocalScale = new Vector3(s, s, 1);
            });
            // Ends the routine with the banner still up: no fade, no callback, no destruction, and
            // Loop is not looked at.
            if (!AutoHide) yield break;
            yield return new WaitForSeconds(FadeDelay);
            FadeOut(TitleTextGO);
            if (sub)
            {
                FadeOut(SubTextGO);
                if (IconContainerGO is { Children.Count: > 0 } icons) FadeOut(icons.Children[0].GetComponent<Renderer2D>());
            }
            FadeOut(BackgroundGO);
            if (!Loop) break;
            // The 0.5 s fade runs inside this wait, leaving about 1 s blank before the next pass,
            // plus Delay if set.
            yield return new WaitForSeconds(1.5f);
        }
        // Matches the 0.5 s tweens of FadeOut, which run on their own; a shorter wait would
        // destroy the banner in mid-fade.
        yield return new WaitForSeconds(0.5f);
        if (CallbackMessage.Length > 0)
        {
            yield return new WaitForSeconds(0.05f);
            // Sent before Destroy, so the receiver still gets a live banner.
            CallbackObject?.SendMessage(CallbackMessage, this);
        }
        gameObject.Destroy();
    }

    /// <summary>A linear run of a value from 0 to 1 over a time, one step a frame.</summary>
    private IEnumerator Run(float seconds, Action<float> step)
    {
        // With frames of 0.04 s a run of 0.1 s steps through 0, 0.4 and 0.8, then t reaches 0.12
        // and the closing call gives exactly 1. A run of zero seconds goes straight to 1.
        float t = 0;
        while (t < seconds)
        {
            step(t / seconds);
            yield return null;
            t += Host.Time.DeltaTime;
        }
        step(1);
    }

    private static void FadeOut(Renderer2D? r)
    {
        if (r != null) Tween.AlphaTo(r, 0, 0.5f);
    }
}
