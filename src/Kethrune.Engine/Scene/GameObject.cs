/*
 * Holds the scene tree and answers component and name lookups over it. Parent links and child
 * lists change together in the constructor, SetParent and DetachFromParentForDestroy; an object
 * without a parent is registered as a root with its host instead. New behaviours, changes of
 * effective activity, removals and destruction are handed to Host.Lifecycle, while layer changes
 * and reparenting notify Host.Renderer. Removal has two stages: a flag set at once marks the
 * component or object, and the lists change only when DetachComponent or
 * DetachFromParentForDestroy is called.
 */
namespace Kethrune.Engine;

/// <summary>
/// A node of the scene tree: name, tag, layer, active flag, parent and children, and its components.
/// Destroy is deferred to the end of the frame; <see cref="IsAlive"/> turns false as soon as it is asked for.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// This object's own flag combined with the parent's effective one, stored so that reading it
    /// needs no walk up the tree.
    /// </summary>
    internal bool _activeInHierarchy = true;
    internal bool _destroyPending;
    internal bool _destroyed;
    private int _layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public EngineHost Host { get; }
    public Transform Transform { get; }
    public Transform transform => Transform;

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the current host's scene.</summary>
    public GameObject(string name = "GameObject", GameObject? parent = null)
        : this(parent?.Host ?? EngineHost.Current, name, parent) { }

    public GameObject(EngineHost host, string name, GameObject? parent = null)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            // The layer is copied once; later layer changes or reparenting do not carry over.
            // Activity is taken over too, so an object built under an inactive parent starts
            // inactive although its own flag is true.
            _layer = parent._layer;
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            host.AddRoot(this);
        }
    }

    public GameObject? Parent => _parent;
    /// <summary>
    /// A live view, not a copy: adding or removing children inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Host.Renderer.OrderChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Stays true while a destroy is pending; IsAlive is the one that turns false at once.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>False once destroyed or marked for destruction.</summary>
    public bool IsAlive => !_destroyed && !_destroyPending;
    public bool IsDestroyed => _destroyed;

    /// <summary>Adds a child object that takes this object's layer.</summary>
    public GameObject AddChild(string name) => new(Host, name, this);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        // Under an inactive parent only the object's own flag changes: SetActive(true) there gives
        // now = false, equal to the current state, so no lifecycle call is made until the parent
        // becomes active.
        bool parentActive = _parent == null || _parent._activeInHierarchy;
        bool now = value && parentActive;
        if (now != _activeInHierarchy) Host.Lifecycle.PropagateActive(this, now);
    }

    public void SetLayerRecursively(int layer)
    {
        // An invalid layer throws here, before anything has changed. Children are visited even
        // when this object already has the layer.
        Layer = layer;
        foreach (var c in _children) c.SetLayerRecursively(layer);
    }

    public void SetParent(GameObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == _parent) return;
        // Walks up from the new parent, starting with that parent itself, and throws before any
        // link is touched, so a refused move leaves the tree as it was. A cycle would make every
        // upward walk endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of its own subtree.");
        // Has to be read while the old parent is still linked, as the world position is computed
        // through it.
        var world = Transform.Position;
        if (_parent != null) _parent._children.Remove(this);
        else Host.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else Host.AddRoot(this);
        // Needs the new parent in place, because the setter converts through its matrix: world x 6
        // under an unrotated, unscaled parent at x 2 becomes local x 4. Only the position is kept;
        // rotation and scale stay as local values.
        if (keepWorldPosition) Transform.Position = world;
        Transform.MarkDirty();
        Host.Renderer.HierarchyChanged();
        // The move can change effective activity while the object's own flag stays the same, for
        // example from an active parent to an inactive one.
        bool now = _activeSelf && (newParent == null || newParent._activeInHierarchy);
        if (now != _activeInHierarchy) Host.Lifecycle.PropagateActive(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // Attached before registering, since a behaviour reaches its object and host through this
        // link and throws without it.
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b) Host.Lifecycle.Register(b);
        return component;
    }

    /// <summary>Removes a component at the end of the frame, with its OnDisable and OnDestroy.</summary>
    public void RemoveComponent(Component component)
    {
        if (!_components.Contains(component) || component._removed) return;
        // Lookups skip the component from now on, though it stays in the list until
        // DetachComponent; the flag also keeps a second call from queueing it again.
        component._removed = true;
        Host.Lifecycle.QueueComponentRemoval(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Components are tested in the order they were added and the first match wins. T may be an
    /// interface, and activity plays no part.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when the method returns false, despite the non-nullable type.
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._removed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole branch. Otherwise the search is depth first: this
        // object, then each child's full subtree in turn.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._removed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and takes inactive ancestors into account too.
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a path of child names ("Slot3/Highlight3"); one name looks at direct children only.</summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // The first child with the name is taken for good: with two children called "A", "A/B"
            // fails if only the second has a "B".
            foreach (var child in current._children)
                if (child.Name == part && !child._destroyed) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant with this name at any depth, breadth first.</summary>
    public GameObject? FindDeep(string name)
    {
        var queue = new Queue<GameObject>(_children);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            // Skips the destroyed object's descendants as well, because its children are not
            // queued.
            if (o._destroyed) continue;
            if (o.Name == name) return o;
            foreach (var c in o._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>Path from the scene root, for logs and tests.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void SendMessage(string method, object? arg = null) => Messages.Send(this, method, arg);

    public void BroadcastMessage(string method, object? arg = null) => Messages.Broadcast(this, method, arg);

    public void SendMessageUpwards(string method, object? arg = null)
    {
        // The parent is read after the handlers ran, so a handler that reparents the object
        // redirects the rest of the walk.
        for (var o = this; o != null; o = o._parent) Messages.Send(o, method, arg);
    }

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (_destroyed || _destroyPending) return;
        // The object stays in the tree, but its behaviours stop counting as active and enabled at
        // once, since that test includes IsAlive.
        _destroyPending = true;
        Host.Lifecycle.QueueDestroy(this);
    }

    public static void Destroy(GameObject? obj) => obj?.Destroy();

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Host.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>
    /// Messages copies this list before broadcasting, because a handler may add or remove children.
    /// </summary>
    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => $"GameObject({Path})";
}
