using System.Numerics;
using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Base of every toaster: a short notice that slides in at a screen edge on the toaster layer, stays
/// <see cref="DisplayTime"/> seconds and slides out; the queue shows one at a time.
/// </summary>
public abstract class ToasterBehavior : Behaviour
{
    public const float TweenDistance = 50f;
    public const float TweenInSeconds = 1f;
    public const float TweenOutSeconds = 0.5f;

    public BaseScene? ControllerScene;
    public ScreenAnchorPoint Position = ScreenAnchorPoint.TopCenter;
    /// <summary>How much further down than its slide a top-centre toaster settles: below the HUD's bar when that shows.</summary>
    public float TopInset;

    /// <summary>Where the plate's top edge settles below the screen's top without an inset.</summary>
    public virtual float RestTop => 62f;
    /// <summary>The gap left between the HUD's bar and a toaster settled under it.</summary>
    public const float HudGap = 6f;

    public virtual string ToasterName => "Unknown";
    public virtual float DisplayTime => 3f;
    public virtual void OnTweenInStart() { }
    public virtual void OnTweenInComplete() { }
    public virtual void OnTweenOutStart() { }
    public virtual void OnTweenOutComplete() { }

    // Before the frame is drawn: a popup or a moment that has just taken the screen sends the toaster back at once.
    protected override void LateUpdate()
    {
        if (ToasterManager.Instance.IsCurrentlyDisplaying(this) && !OverlayRules.ToastersMayShow(Host)) ToasterManager.Instance.Keep();
    }

    /// <summary>Queues this toaster with the default slide in and slide out.</summary>
    public void EnqueueSelf() => ToasterManager.Instance.Enqueue(this, SlideIn, SlideOut);

    /// <summary>The anchor offset for a slide progress p from −1 (off) through 1 (settled), settling <paramref name="inset"/> lower.</summary>
    public static Vector2 OffsetFor(ScreenAnchorPoint anchor, float p, float inset = 0) => anchor switch
    {
        ScreenAnchorPoint.TopCenter => new Vector2(0, -TweenDistance * p - inset * (p + 1) / 2),
        ScreenAnchorPoint.MiddleLeft => new Vector2(-TweenDistance * p, 0),
        ScreenAnchorPoint.MiddleRight => new Vector2(TweenDistance * p, 0),
        ScreenAnchorPoint.BottomCenter => new Vector2(0, TweenDistance * p),
        _ => Vector2.Zero,
    };

    private ScreenAnchor Anchor()
    {
        var a = gameObject.GetComponent<ScreenAnchor>() ?? gameObject.AddComponent<ScreenAnchor>();
        a.Anchor = Position;
        return a;
    }

    /// <summary>The drop that keeps a settled top-centre toaster off the HUD's counters while the HUD shows.</summary>
    public float InsetUnderHud()
    {
        if (Position != ScreenAnchorPoint.TopCenter) return 0;
        float clear = HUDBehaviorScript.IsShown(Host) ? HUDBehaviorScript.BarBottom : 0;
        var scene = UIServices.Of(Host).Scenes?.getActiveScene() ?? ControllerScene;
        if (scene != null) clear = Math.Max(clear, scene.ToasterClearance);
        return clear > 0 ? Math.Max(0, clear + HudGap - RestTop) : 0;
    }

    // The HUD may come or go while the toaster shows (a victory brings it): it keeps below it the whole time.
    private void Place(ScreenAnchor anchor, float p)
    {
        TopInset = InsetUnderHud();
        anchor.Offset = OffsetFor(Position, p, TopInset);
    }

    private void SlideIn()
    {
        var anchor = Anchor();
        TopInset = InsetUnderHud();
        anchor.Offset = OffsetFor(Position, -1, TopInset);
        anchor.Apply();
        OnTweenInStart();
        Tween.Value(gameObject, -1, 1, TweenInSeconds, p => Place(anchor, p))
            .SetEase(Ease.OutElastic)
            .OnComplete(() => ToasterManager.Instance.Listener?.SendMessage(nameof(ToasterManagerListener.NotifyToasterTweenInComplete)));
    }

    private void SlideOut()
    {
        var anchor = Anchor();
        var t = Tween.Value(gameObject, 1, -1, TweenOutSeconds, p => Place(anchor, p)).SetEase(Ease.InExpo);
        t.SetDelay(DisplayTime);
        bool started = false;
        t.OnUpdate(_ =>
        {
            if (started) return;
            started = true;
            OnTweenOutStart();
        });
        t.OnComplete(() => ToasterManager.Instance.Listener?.SendMessage(nameof(ToasterManagerListener.NotifyToasterTweenOutComplete)));
    }
}
