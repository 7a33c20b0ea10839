using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The base of every chiclet and grid cell: a home position and seven events its owners subscribe to. The gestures on
/// its own collider arrive as the input's named messages; it does not move itself (owners do).
/// </summary>
public class DraggableElement : Behaviour
{
    public float homeX, homeY, homeZ;
    public bool homeSet;
    public bool elementTweening;
    public bool isMoving;
    public bool allowMovement = true;
    public bool m_Enabled = true;
    public PopupBehavior? ControllerPopup;
    public Gesture? CurrentGesture;

    public event DraggableElementEventHandler? OnDropped, OnClick, OnTouch, OnMove, OnMoveStart, OnTweenComplete, OnDoubleTap;

    public Vector3 Home
    {
        get => new(homeX, homeY, homeZ);
        set => (homeX, homeY, homeZ) = (value.X, value.Y, value.Z);
    }

    /// <summary>The collider's bounds with the centre's z at 0.</summary>
    public RectF Bounds2D
    {
        get
        {
            var c = gameObject.GetComponent<BoxCollider2D>();
            var p = transform.Position;
            var size = c?.Size ?? Vector2.Zero;
            var scale = transform.LossyScale;
            float w = size.X * scale.X, h = size.Y * scale.Y;
            return new RectF(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    /// <summary>Moves home in 0.5 s, or along a curve through the point in 1 s.</summary>
    public void TweenHome(Vector2? curve = null)
    {
        elementTweening = true;
        Tween.StopAll(gameObject);
        var home = Home;
        Tween t = curve is { } c
            ? Tween.Path(gameObject, new[] { transform.Position, new Vector3(c.X, c.Y, homeZ), home }, 1f, PathType.CatmullRom)
            : Tween.MoveTo(gameObject, home, 0.5f);
        t.SetEase(Ease.Linear).OnComplete(tweenHomeComplete);
    }

    public void tweenHomeComplete()
    {
        elementTweening = false;
        Raise(OnTweenComplete, CurrentGesture);
    }

    public void OnGestureTouchDown(Gesture g) => Raise(OnTouch, g);
    public void OnGestureDragStart(Gesture g) => Raise(OnMoveStart, g);

    public void OnGestureDrag(Gesture g)
    {
        if (allowMovement) isMoving = true;
        Raise(OnMove, g);
    }

    public void OnGestureDragEnd(Gesture g)
    {
        if (isMoving)
        {
            isMoving = false;
            Raise(OnDropped, g);
        }
        if (!allowMovement) Raise(OnDropped, g);
    }

    public void OnGestureSimpleTap(Gesture g)
    {
        if (m_Enabled) Raise(OnClick, g);
    }

    public void OnGestureDoubleTap(Gesture g)
    {
        if (m_Enabled && !isMoving) Raise(OnDoubleTap, g);
    }

    private void Raise(DraggableElementEventHandler? handler, Gesture? g)
    {
        if (handler == null) return;
        CurrentGesture = g;
        handler(this);
    }
}
