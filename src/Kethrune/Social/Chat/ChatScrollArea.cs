/*
 * Stacks chat lines downwards inside a content object and scrolls by moving that object within the
 * viewport. Add, Prune, Clear and Scroll change the line list or the scroll offset and then call
 * Layout, which places everything again. Gestures arrive through the host's input while the
 * component is enabled and end up in Scroll.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Social.Chat;

/// <summary>
/// One tab's scrolling list of lines of different heights: the newest at the bottom, kept in view unless the player
/// has scrolled back; the wheel and drags move it. A <see cref="ClipRegion"/> keeps lines inside the area.
/// </summary>
public sealed class ChatScrollArea : Behaviour
{
    private readonly List<(GameObject line, float height)> _lines = new();
    private Action<Gesture>? _onGesture;
    private bool _dragging;
    /// <summary>
    /// Distance scrolled back from the newest line, where 0 shows the bottom. Add leaves it
    /// unchanged, so a new line of 20 moves a scrolled-back view by 20 as well.
    /// </summary>
    private float _fromBottom;

    public GameObject Content { get; private set; } = null!;
    public UIRect Viewport { get; private set; } = null!;
    /// <summary>The sum of the lines' heights.</summary>
    public float ContentLength { get; private set; }
    public float FromBottom => _fromBottom;
    public int LineCount => _lines.Count;
    public float WheelStep { get; set; } = 60f;

    protected override void Awake()
    {
        Viewport = gameObject.GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
        if (gameObject.GetComponent<ClipRegion>() == null) gameObject.AddComponent<ClipRegion>();
        Content = gameObject.Find("Content") ?? gameObject.AddChild("Content");
    }

    /// <summary>
    /// The delegate is created once and kept, so OnDisable removes the same one that was added
    /// here.
    /// </summary>
    protected override void OnEnable() => Host.UIInput.GestureRecognized += _onGesture ??= OnGesture;

    protected override void OnDisable()
    {
        if (_onGesture != null) Host.UIInput.GestureRecognized -= _onGesture;
        // The end of a drag is not heard while disabled, so the drag is dropped here.
        _dragging = false;
    }

    /// <summary>
    /// The caller supplies the height; nothing is measured, so a wrong value makes lines overlap or
    /// leaves gaps.
    /// </summary>
    public void Add(GameObject line, float height)
    {
        if (line.Parent != Content) line.SetParent(Content);
        _lines.Add((line, height));
        ContentLength += height;
        Layout();
    }

    /// <summary>Removes and destroys the oldest lines past <paramref name="keep"/>.</summary>
    public void Prune(int keep)
    {
        if (_lines.Count <= keep) return;
        int drop = _lines.Count - keep;
        for (int i = 0; i < drop; i++)
        {
            ContentLength -= _lines[i].height;
            _lines[i].line.Destroy();
        }
        _lines.RemoveRange(0, drop);
        Layout();
    }

    public void Clear()
    {
        foreach (var (line, _) in _lines) line.Destroy();
        _lines.Clear();
        ContentLength = 0;
        _fromBottom = 0;
        Layout();
    }

    public void Scroll(float by)
    {
        // With 500 of content in a viewport of 300 the offset runs from 0 to 200; content that
        // fits allows only 0.
        _fromBottom = Math.Clamp(_fromBottom + by, 0, MathF.Max(0, ContentLength - Viewport.Height));
        Layout();
    }

    private void Layout()
    {
        float y = 0;
        float width = Viewport.Width;
        foreach (var (line, height) in _lines)
        {
            line.Transform.LocalPosition = new Vector3(-width / 2, y, line.Transform.LocalPosition.Z);
            y -= height;
        }
        float half = Viewport.Height / 2;
        // Clamped again because pruning or a resized viewport can shrink the range. With a height
        // of 300, 500 of content and offset 0, the top becomes 350 and the last line ends at -150,
        // the lower edge. With 100 of content the top stays at 150.
        _fromBottom = Math.Clamp(_fromBottom, 0, MathF.Max(0, ContentLength - Viewport.Height));
        // Short lists start at the top; longer ones keep their bottom (less the scroll-back) on the area's bottom.
        float top = MathF.Max(half, -half + ContentLength - _fromBottom);
        Content.Transform.LocalPosition = new Vector3(0, top, Content.Transform.LocalPosition.Z);
    }

    private void OnGesture(Gesture g)
    {
        switch (g.Kind)
        {
            case GestureKind.DragStart:
                _dragging = Inside(g.StartWorld);
                // Applies the movement made before the drag was recognised. Moving from Y 100 down
                // to 80 scrolls back by 20 and reveals older lines; later steps use the same sign.
                if (_dragging) Scroll(g.StartWorld.Y - g.World.Y);
                break;
            case GestureKind.Drag when _dragging:
                Scroll(-g.WorldDelta.Y);
                break;
            case GestureKind.DragEnd or GestureKind.Cancel:
                _dragging = false;
                break;
            // Wheel turns arrive as pinches with nonzero WheelSteps, and other pinches are
            // ignored. Two steps at the default setting scroll by 120.
            case GestureKind.Pinch when g.WheelSteps != 0 && Inside(g.World):
                Scroll(g.WheelSteps * WheelStep);
                break;
        }
    }

    private bool Inside(Vector2 world)
    {
        // An inactive tab must not react to gestures over the area it would occupy.
        if (!gameObject.ActiveInHierarchy) return false;
        var local = transform.InverseTransformPoint(new Vector3(world, transform.Position.Z));
        return Viewport.LocalRect.Contains(local.X, local.Y);
    }
}
