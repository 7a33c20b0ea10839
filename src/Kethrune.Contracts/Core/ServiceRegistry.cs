namespace Kethrune.Core;

/// <summary>
/// One host's named services, each an interface with a do-nothing default. A subsystem that is built later replaces
/// the default by registering its own; the defaults still in use can be listed, so a missing wiring shows.
/// </summary>
public sealed class ServiceRegistry
{
    /// <summary>Registers the do-nothing defaults; set once by the application shell when the game is loaded.</summary>
    public static Action<ServiceRegistry>? InstallDefaults { get; set; }

    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<Type, object> _defaults = new();
    private readonly HashSet<Type> _onDefault = new();
    private readonly Dictionary<Type, List<Delegate>> _followers = new();
    private bool _defaultsInstalled;

    public T Get<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        EnsureDefaults();
        if (_services.TryGetValue(typeof(T), out found)) return (T)found;
        throw new InvalidOperationException($"No service and no default is registered for {typeof(T).Name}.");
    }

    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        EnsureDefaults();
        _services[typeof(T)] = service;
        _onDefault.Remove(typeof(T));
        Changed<T>(service);
    }

    /// <summary>Registers a default; an already registered service is kept.</summary>
    public void RegisterDefault<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _defaults[typeof(T)] = service;
        if (_services.ContainsKey(typeof(T))) return;
        _services[typeof(T)] = service;
        _onDefault.Add(typeof(T));
        Changed<T>(service);
    }

    /// <summary>Puts the default back in place of a service that is going away; another service in its place stays.</summary>
    public void Unregister<T>(T service) where T : class
    {
        EnsureDefaults();
        if (!_services.TryGetValue(typeof(T), out var current) || !ReferenceEquals(current, service)) return;
        if (_defaults.TryGetValue(typeof(T), out var fallback))
        {
            _services[typeof(T)] = fallback;
            _onDefault.Add(typeof(T));
            Changed<T>((T)fallback);
        }
        else
        {
            _services.Remove(typeof(T));
            Changed<T>(null);
        }
    }

    /// <summary>
    /// Hands <paramref name="use"/> every service put in T's place from now on (registered, a default, the default put
    /// back; null when T is left with none), so a holder of T follows its replacement.
    /// </summary>
    public void Follow<T>(Action<T?> use) where T : class
    {
        ArgumentNullException.ThrowIfNull(use);
        if (!_followers.TryGetValue(typeof(T), out var list)) _followers[typeof(T)] = list = [];
        list.Add(use);
    }

    private void Changed<T>(T? service) where T : class
    {
        if (!_followers.TryGetValue(typeof(T), out var list)) return;
        foreach (var use in list.ToArray()) ((Action<T?>)use)(service);
    }

    /// <summary>The service registered for T, or null while T is on its default.</summary>
    public T? Find<T>() where T : class
    {
        EnsureDefaults();
        return _onDefault.Contains(typeof(T)) ? null : _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    public bool IsOnDefault<T>() where T : class
    {
        EnsureDefaults();
        return _onDefault.Contains(typeof(T));
    }

    /// <summary>The services still on their do-nothing default, by name.</summary>
    public IReadOnlyList<string> OnDefault()
    {
        EnsureDefaults();
        var names = new List<string>(_onDefault.Count);
        foreach (var t in _onDefault) names.Add(t.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private void EnsureDefaults()
    {
        if (_defaultsInstalled) return;
        _defaultsInstalled = true;
        InstallDefaults?.Invoke(this);
    }
}
