using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A clipped window whose content drags and the wheel move along one axis; the subclass lays the content out and
/// keeps the offset inside its bounds.
/// </summary>
public abstract class ScrollArea : Behaviour
{
    private Action<Gesture>? _onGesture;
    private bool _dragging;

    public GameObject Content { get; private set; } = null!;
    public UIRect Viewport { get; private set; } = null!;
    public float WheelStep { get; set; }

    /// <summary>The gesture's component along the scrolling axis.</summary>
    protected abstract float Along(Vector2 v);
    /// <summary>+1 when a wheel step up moves the content forward, -1 when it moves it back.</summary>
    protected abstract float WheelSign { get; }
    /// <summary>Moves the content by <paramref name="delta"/> along the axis, kept inside its bounds.</summary>
    public abstract void Scroll(float delta);

    protected override void Awake()
    {
        Viewport = gameObject.GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
        if (gameObject.GetComponent<ClipRegion>() == null) gameObject.AddComponent<ClipRegion>();
        Content = gameObject.Find("Content") ?? gameObject.AddChild("Content");
    }

    protected override void OnEnable() => Host.UIInput.GestureRecognized += _onGesture ??= OnGesture;

    protected override void OnDisable()
    {
        if (_onGesture != null) Host.UIInput.GestureRecognized -= _onGesture;
        _dragging = false;
    }

    private void OnGesture(Gesture g)
    {
        switch (g.Kind)
        {
            case GestureKind.DragStart:
                _dragging = Inside(g.StartWorld);
                if (_dragging) Scroll(Along(g.StartWorld) - Along(g.World));
                break;
            case GestureKind.Drag when _dragging:
                Scroll(-Along(g.WorldDelta));
                break;
            case GestureKind.DragEnd or GestureKind.Cancel:
                _dragging = false;
                break;
            case GestureKind.Pinch when g.WheelSteps != 0 && Inside(g.World):
                Scroll(WheelSign * g.WheelSteps * WheelStep);
                break;
        }
    }

    protected bool Inside(Vector2 world)
    {
        if (!gameObject.ActiveInHierarchy) return false;
        var local = transform.InverseTransformPoint(new Vector3(world, transform.Position.Z));
        return Viewport.LocalRect.Contains(local.X, local.Y);
    }
}
