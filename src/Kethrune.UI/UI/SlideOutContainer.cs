/*
 * Slides a drawer between two x offsets, with IsOut holding the side it is on or heading for and
 * IsAnimating blocking a new slide until the current one completes. Nub and underlay taps lead to
 * AnimateSlideOut or AnimateSlideIn, which set the flags, the nub and the underlay and then share
 * Slide. On arrival Slide clears IsAnimating, sends OnNubOut or OnNubIn to its own object, turns
 * the nub and raises the completion callback.
 */
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The drawer that slides in from the screen's edge when its nub is tapped and back when the nub or the dark underlay
/// is tapped. It moves by the x offset of its screen anchor; taps during a slide are ignored.
/// </summary>
public sealed class SlideOutContainer : Behaviour
{
    public const string OpenSprite = "hud_pull_tab_open";
    public const string CloseSprite = "hud_pull_tab_close";

    public float XLocationIn = 465f;
    public float XLocationOut = 30f;
    public float XLocationNubIn = -500f, XLocationNubOut = -490f;
    public bool IsAnimating;
    public bool IsOut;
    [Slot] public GameObject? NubGO;
    public bool IsRTL;
    public float TweenTime = 0.1f;
    [Slot(Optional = true)] public GameButton? Underlay;
    public Action? OnSlideOutStart, OnSlideInStart, OnSlideOutComplete, OnSlideInComplete;

    private ScreenAnchor Anchor => gameObject.GetComponent<ScreenAnchor>() ?? gameObject.AddComponent<ScreenAnchor>();

    public float AnchorX => Anchor.Offset.X;

    protected override void Start() => Underlay?.gameObject.SetActive(false);

    /// <summary>
    /// Jumps to the closed state without a tween, and raises none of the slide callbacks or
    /// messages.
    /// </summary>
    public void ResetPosition()
    {
        SetX(XLocationIn);
        IsAnimating = false;
        IsOut = false;
        Nub(IsRTL, OpenSprite);
        Underlay?.gameObject.SetActive(false);
    }

    public void OnNubClicked()
    {
        if (IsOut) AnimateSlideIn();
        else AnimateSlideOut();
    }

    public void OnUnderlayClicked()
    {
        if (IsOut) AnimateSlideIn();
    }

    public void AnimateSlideOut()
    {
        if (IsAnimating) return;
        // Raised before any state changes, so a handler still sees the drawer as closed;
        // OnSlideInStart, by contrast, comes after the flags are set and the slide has begun.
        OnSlideOutStart?.Invoke();
        Underlay?.gameObject.SetActive(true);
        IsAnimating = true;
        IsOut = true;
        // The sprite changes at the start of a slide but the mirroring only on arrival. With IsRTL
        // false, FlipX stays false while sliding out, turns true once out, stays true while
        // sliding in and returns to false once in.
        Nub(IsRTL, CloseSprite);
        Slide(XLocationIn, XLocationOut, true);
    }

    public void AnimateSlideIn()
    {
        if (IsAnimating) return;
        IsAnimating = true;
        IsOut = false;
        Nub(!IsRTL, OpenSprite);
        Slide(XLocationOut, XLocationIn, false);
        OnSlideInStart?.Invoke();
        Underlay?.gameObject.SetActive(false);
    }

    public void ShakeNub()
    {
        if (NubGO != null) Tween.ShakePosition(NubGO, new System.Numerics.Vector3(20, 0, 0), 0.5f);
    }

    private void Slide(float from, float to, bool outward)
    {
        Tween.StopAll(gameObject);
        // Starts from the given end position, not from the current offset, so the drawer should be
        // resting at that end.
        Tween.Value(gameObject, from, to, TweenTime, SetX).OnComplete(() =>
        {
            // Cleared before the message and callbacks, so that a handler can start the next slide
            // from there.
            IsAnimating = false;
            if (outward)
            {
                SendMessage("OnNubOut");
                Nub(!IsRTL, CloseSprite);
                OnSlideOutComplete?.Invoke();
            }
            else
            {
                SendMessage("OnNubIn");
                Nub(IsRTL, OpenSprite);
                OnSlideInComplete?.Invoke();
            }
        });
    }

    private void SetX(float x)
    {
        var a = Anchor;
        // Replaces x only, keeping the anchor's other offset.
        a.Offset = a.Offset with { X = x };
    }

    /// <summary>The nub's look: mirrored or not, and which of its two sprites.</summary>
    public bool NubMirrored => NubGO?.GetComponent<SpriteDrawable>()?.FlipX ?? false;
    public string? NubSprite => NubGO?.GetComponent<SpriteDrawable>()?.SpriteName;

    private void Nub(bool mirrored, string sprite)
    {
        if (NubGO?.GetComponent<SpriteDrawable>() is not { } s) return;
        s.FlipX = mirrored;
        s.SetSprite(WidgetArt.Collection, sprite);
    }
}
