namespace Kethrune.Engine;

/// <summary>
/// Named object builders: every prefab the game names is C# code registered here and created by name.
/// </summary>
public static class ObjectTemplates
{
    private static readonly Dictionary<string, Func<GameObject?, GameObject>> Builders = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Registers a builder that creates its object under the given parent (null for a root).</summary>
    public static void Register(string name, Func<GameObject?, GameObject> builder)
    {
        lock (Gate) Builders[name] = builder;
    }

    public static bool Has(string name)
    {
        lock (Gate) return Builders.ContainsKey(name);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (Gate) return Builders.Keys.ToArray(); }
    }

    /// <summary>Creates the named object, or returns null (and logs) when no such template exists.</summary>
    public static GameObject? Instantiate(string name, GameObject? parent = null)
    {
        Func<GameObject?, GameObject>? builder;
        lock (Gate) Builders.TryGetValue(name, out builder);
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
