using System.Numerics;
using Kethrune.App;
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

    public virtual string ToasterName => "Unknown";
    public virtual float DisplayTime => 3f;
    public virtual void OnTweenInStart() { }
    public virtual void OnTweenInComplete() { }
    public virtual void OnTweenOutStart() { }
    public virtual void OnTweenOutComplete() { }

    /// <summary>Queues this toaster with the default slide in and slide out.</summary>
    public void EnqueueSelf() => ToasterManager.Instance.Enqueue(this, SlideIn, SlideOut);

    /// <summary>The anchor offset for a slide progress p from −1 (off) through 1 (settled).</summary>
    public static Vector2 OffsetFor(ScreenAnchorPoint anchor, float p) => anchor switch
    {
        ScreenAnchorPoint.TopCenter => new Vector2(0, -TweenDistance * p),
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

    private void SlideIn()
    {
        var anchor = Anchor();
        anchor.Offset = OffsetFor(Position, -1);
        anchor.Apply();
        OnTweenInStart();
        Tween.Value(gameObject, -1, 1, TweenInSeconds, p => anchor.Offset = OffsetFor(Position, p))
            .SetEase(Ease.OutElastic)
            .OnComplete(() => ToasterManager.Instance.Listener?.SendMessage(nameof(ToasterManagerListener.NotifyToasterTweenInComplete)));
    }

    private void SlideOut()
    {
        var anchor = Anchor();
        var t = Tween.Value(gameObject, 1, -1, TweenOutSeconds, p => anchor.Offset = OffsetFor(Position, p)).SetEase(Ease.InExpo);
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
