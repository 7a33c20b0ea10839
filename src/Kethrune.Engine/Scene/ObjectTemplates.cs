namespace Kethrune.Engine;

/// <summary>The object templates of the host running on this thread (see <see cref="ObjectTemplateRegistry"/>).</summary>
public static class ObjectTemplates
{
    private static ObjectTemplateRegistry Current => HostItems.Current.Get<ObjectTemplateRegistry>();

    /// <summary>Registers a builder that creates its object under the given parent (null for a root).</summary>
    public static void Register(string name, Func<GameObject?, GameObject> builder) => Current.Register(name, builder);

    public static bool Has(string name) => Current.Has(name);

    public static IReadOnlyCollection<string> Names => Current.Names;

    /// <summary>Creates the named object, or returns null (and logs) when no such template exists.</summary>
    public static GameObject? Instantiate(string name, GameObject? parent = null) => Current.Instantiate(name, parent);
}
