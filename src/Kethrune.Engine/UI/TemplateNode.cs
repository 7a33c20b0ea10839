using System.Numerics;

namespace Kethrune.Engine;

/// <summary>One object of a template being built: its place, its components and its children, written as a chain.</summary>
public sealed class TemplateNode
{
    private readonly Dictionary<string, GameObject> _slots;

    internal TemplateNode(GameObject obj, Dictionary<string, GameObject> slots)
    {
        Object = obj;
        _slots = slots;
    }

    public GameObject Object { get; }

    /// <summary>Adds a child object, built by <paramref name="build"/>; it takes this object's layer.</summary>
    public TemplateNode Child(string name, Action<TemplateNode>? build = null)
    {
        var node = new TemplateNode(Object.AddChild(name), _slots);
        build?.Invoke(node);
        return this;
    }

    /// <summary>Places the object in its parent's space.</summary>
    public TemplateNode At(float x, float y, float z = 0)
    {
        Object.Transform.LocalPosition = new Vector3(x, y, z);
        return this;
    }

    public TemplateNode Scale(float s)
    {
        Object.Transform.LocalScale = new Vector3(s, s, 1);
        return this;
    }

    /// <summary>Puts this object and everything under it so far on a layer; children added later take it too.</summary>
    public TemplateNode Layer(int layer)
    {
        Object.SetLayerRecursively(layer);
        return this;
    }

    public TemplateNode Active(bool active)
    {
        Object.SetActive(active);
        return this;
    }

    /// <summary>Gives the object a panel rectangle that anchored children lay out in.</summary>
    public TemplateNode Rect(float width, float height, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var r = Object.GetComponent<UIRect>() ?? Object.AddComponent<UIRect>();
        r.Width = width;
        r.Height = height;
        r.Pivot = new Vector2(pivotX, pivotY);
        return this;
    }

    /// <summary>Anchors the object to its parent panel (see <see cref="ParentAnchor"/>).</summary>
    public TemplateNode Anchor(Vector2 min, Vector2 max, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var a = Object.GetComponent<ParentAnchor>() ?? Object.AddComponent<ParentAnchor>();
        a.AnchorMin = min;
        a.AnchorMax = max;
        a.Left = left;
        a.Top = top;
        a.Right = right;
        a.Bottom = bottom;
        return this;
    }

    /// <summary>Anchors the object to one of the nine points of its parent panel, kept in by the margins.</summary>
    public TemplateNode Anchor(ScreenAnchorPoint point, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var f = ParentAnchor.Fraction(point);
        return Anchor(f, f, left, top, right, bottom);
    }

    /// <summary>Adds a component and sets it up.</summary>
    public TemplateNode With<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = Object.AddComponent<T>();
        configure?.Invoke(c);
        return this;
    }

    /// <summary>Marks this object as the slot of that name (its own name when none is given).</summary>
    public TemplateNode Slot(string? name = null)
    {
        name ??= Object.Name;
        if (!_slots.TryAdd(name, Object))
            throw new InvalidOperationException($"two objects fill the slot '{name}'");
        return this;
    }
}
