namespace Kethrune.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.Transform;
    public EngineHost Host => gameObject.Host;
    internal GameObject? OwnerOrNull => _gameObject;

    /// <summary>False once the owner is destroyed or marked for destruction; every late callback should test it.</summary>
    public bool IsAlive => _gameObject != null && _gameObject.IsAlive && !_removed;

    internal bool _removed;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(none)"}";
}
