namespace Kethrune.Engine;

/// <summary>
/// Builds object templates declaratively: a tree of <see cref="TemplateNode"/>s, after which every
/// <see cref="SlotAttribute"/> member of the built behaviours is filled by name. A slot left empty is logged as an error.
/// </summary>
public static class TemplateBuilder
{
    public const string LogSection = "Templates";

    /// <summary>A builder for <see cref="ObjectTemplates.Register"/>.</summary>
    public static Func<GameObject?, GameObject> Define(string name, Action<TemplateNode> build) => parent => Build(name, parent, build);

    /// <summary>Builds the tree under <paramref name="parent"/> (a root of the current host when null).</summary>
    public static GameObject Build(string name, GameObject? parent, Action<TemplateNode> build)
    {
        var root = parent != null ? parent.AddChild(name) : new GameObject(EngineHost.Current, name);
        var slots = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        build(new TemplateNode(root, slots));
        foreach (var empty in TemplateSlots.Fill(root, slots))
            EngineLog.Error(LogSection, $"'{name}': slot {empty} is empty");
        return root;
    }
}
