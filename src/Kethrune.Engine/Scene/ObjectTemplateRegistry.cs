namespace Kethrune.Engine;

/// <summary>One host's named object builders: every prefab the game names is C# code registered here and created by name.</summary>
public sealed class ObjectTemplateRegistry
{
    private readonly Dictionary<string, Func<GameObject?, GameObject>> _builders = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Registers a builder that creates its object under the given parent (null for a root).</summary>
    public void Register(string name, Func<GameObject?, GameObject> builder)
    {
        lock (_gate) _builders[name] = builder;
    }

    public bool Has(string name)
    {
        lock (_gate) return _builders.ContainsKey(name);
    }

    public IReadOnlyCollection<string> Names
    {
        get { lock (_gate) return _builders.Keys.ToArray(); }
    }

    /// <summary>Creates the named object, or returns null (and logs) when no such template exists.</summary>
    public GameObject? Instantiate(string name, GameObject? parent = null)
    {
        Func<GameObject?, GameObject>? builder;
        lock (_gate) _builders.TryGetValue(name, out builder);
        if (builder == null)
        {
            EngineLog.Error("ObjectTemplates", $"no template named '{name}'");
            return null;
        }
        try
        {
            var go = builder(parent);
            if (go.Parent != parent && parent != null) go.SetParent(parent);
            return go;
        }
        catch (Exception ex)
        {
            EngineLog.Error("ObjectTemplates", $"building '{name}': {ex}");
            return null;
        }
    }
}
