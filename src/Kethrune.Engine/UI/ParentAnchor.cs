using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Places its object relative to the edges of its parent panel (the parent's <see cref="UIRect"/>; without one, the
/// view of the camera that sees the object), every LateUpdate. Anchors are fractions of the parent, (0, 0) bottom-left
/// to (1, 1) top-right. Where min and max differ on an axis the object's own UIRect is stretched between them, less the
/// margins; where they are equal the object keeps its size and is kept the margins inside that edge (both margins count,
/// halved, at a middle anchor). The object keeps its z.
/// </summary>
public sealed class ParentAnchor : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }
    /// <summary>Used when the parent has no panel rectangle; the frontmost camera that sees the object when null.</summary>
    public Camera? Camera { get; set; }

    protected internal override void Start() => Apply();
    protected internal override void LateUpdate() => Apply();

    /// <summary>The anchor fraction of one of the nine points (y up).</summary>
    public static Vector2 Fraction(ScreenAnchorPoint point)
    {
        int i = (int)point;
        return new Vector2(i % 3 / 2f, 1f - i / 3 / 2f);
    }

    /// <summary>Lays the object out now; false when there is nothing to lay it out in.</summary>
    public bool Apply()
    {
        if (!TryParentRect(out var parent)) return false;
        var own = gameObject.GetComponent<UIRect>();
        float w = own?.Width ?? 0, h = own?.Height ?? 0;
        var pivot = own?.Pivot ?? new Vector2(0.5f, 0.5f);
        float x = Axis(parent.X, parent.Width, AnchorMin.X, AnchorMax.X, Left, Right, pivot.X, ref w);
        float y = Axis(parent.Y, parent.Height, AnchorMin.Y, AnchorMax.Y, Bottom, Top, pivot.Y, ref h);
        if (own != null)
        {
            if (own.Width != w) own.Width = w;
            if (own.Height != h) own.Height = h;
        }
        var current = transform.LocalPosition;
        var target = new Vector3(x, y, current.Z);
        if (target != current) transform.LocalPosition = target;
        return true;
    }

    /// <summary>Applies every anchor of a tree from the top down, so parents are in place before their children.</summary>
    public static void ApplyTree(GameObject root)
    {
        root.GetComponent<ParentAnchor>()?.Apply();
        foreach (var child in root.Children)
            if (child.IsAlive) ApplyTree(child);
    }

    /// <summary>One axis: the object's local coordinate, and its size when stretched.</summary>
    private static float Axis(float start, float length, float min, float max, float lowMargin, float highMargin, float pivot, ref float size)
    {
        if (min != max)
        {
            float lo = start + min * length + lowMargin;
            float hi = start + max * length - highMargin;
            size = MathF.Max(0, hi - lo);
            return lo + pivot * size;
        }
        float a = start + min * length;
        return a + (1 - min) * lowMargin - min * highMargin + (pivot - min) * size;
    }

    private bool TryParentRect(out RectF rect)
    {
        var parent = gameObject.Parent;
        var panel = parent?.GetComponent<UIRect>();
        if (panel != null)
        {
            rect = panel.LocalRect;
            return true;
        }
        rect = default;
        var cam = Camera is { isActiveAndEnabled: true } c ? c : Host.Renderer.CameraFor(gameObject.Layer);
        if (cam == null) return false;
        int sw = Host.DrawList.LogicalWidth, sh = Host.DrawList.LogicalHeight;
        var vp = cam.PixelViewport(sw, sh);
        var a = cam.ScreenToWorld(new Vector2(vp.X, vp.YMax), sw, sh);
        var b = cam.ScreenToWorld(new Vector2(vp.XMax, vp.Y), sw, sh);
        if (parent != null)
        {
            a = parent.Transform.InverseTransformPoint(a);
            b = parent.Transform.InverseTransformPoint(b);
        }
        rect = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        return true;
    }
}
