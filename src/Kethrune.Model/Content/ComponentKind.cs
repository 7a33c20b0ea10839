namespace Kethrune.Content;

/// <summary>
/// A component class the game knows: its kind name (the class name without "Component"), a factory, and the
/// members that template data may set. Templates can only choose among registered kinds.
/// </summary>
public sealed class ComponentKind
{
    private readonly Func<BaseComponent> _factory;

    internal ComponentKind(string kind, Type type, Func<BaseComponent> factory, IReadOnlyList<ComponentMember> members)
    {
        Kind = kind;
        Type = type;
        _factory = factory;
        Members = members;
    }

    public string Kind { get; }
    public string ClassName => Kind + "Component";
    public Type Type { get; }

    /// <summary>Properties first, then fields, as the filling rule visits them.</summary>
    public IReadOnlyList<ComponentMember> Members { get; }

    public BaseComponent Create() => _factory();

    public ComponentMember? FindMember(string name)
    {
        foreach (var m in Members)
            if (m.Name == name) return m;
        return null;
    }

    /// <summary>A new component of this kind carrying the source's member values.</summary>
    internal BaseComponent CreateCopy(BaseComponent source)
    {
        var copy = _factory();
        foreach (var m in Members) m.CopyValue(source, copy);
        copy.CopyFrom(source);
        return copy;
    }

    public static ComponentKindBuilder<T> For<T>(string kind, Func<T> factory) where T : BaseComponent => new(kind, factory);
}
