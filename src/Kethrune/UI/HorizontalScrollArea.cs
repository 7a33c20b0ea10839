using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A sideways scrolling window over a row of content: drags and the wheel move the content between its first column
/// at the window's left edge and its last at the right edge. A <see cref="ClipRegion"/> keeps it inside the window.
/// </summary>
public sealed class HorizontalScrollArea : Behaviour
{
    private Action<Gesture>? _onGesture;
    private bool _dragging;

    public GameObject Content { get; private set; } = null!;
    public UIRect Viewport { get; private set; } = null!;
    /// <summary>How far the content reaches past the window's left edge when scrolled to its start.</summary>
    public float ContentLength { get; private set; }
    /// <summary>How far the content has moved left from its start.</summary>
    public float Offset { get; private set; }
    public float MaxOffset => MathF.Max(0, ContentLength - Viewport.Width);
    public float WheelStep { get; set; } = 91f;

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

    /// <summary>The content's local x of its left edge is the window's left edge at offset 0.</summary>
    public void SetContentLength(float length)
    {
        ContentLength = MathF.Max(0, length);
        Scroll(0);
    }

    public void Scroll(float by)
    {
        Offset = Math.Clamp(Offset + by, 0, MaxOffset);
        var at = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(-Viewport.Width / 2 - Offset, at.Y, at.Z);
    }

    private void OnGesture(Gesture g)
    {
        switch (g.Kind)
        {
            case GestureKind.DragStart:
                _dragging = Inside(g.StartWorld);
                if (_dragging) Scroll(g.StartWorld.X - g.World.X);
                break;
            case GestureKind.Drag when _dragging:
                Scroll(-g.WorldDelta.X);
                break;
            case GestureKind.DragEnd or GestureKind.Cancel:
                _dragging = false;
                break;
            case GestureKind.Pinch when g.WheelSteps != 0 && Inside(g.World):
                Scroll(-g.WheelSteps * WheelStep);
                break;
        }
    }

    private bool Inside(Vector2 world)
    {
        if (!gameObject.ActiveInHierarchy) return false;
        var local = transform.InverseTransformPoint(new Vector3(world, transform.Position.Z));
        return Viewport.LocalRect.Contains(local.X, local.Y);
    }
}
