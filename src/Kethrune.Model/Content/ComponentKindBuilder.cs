/*
 * Collects a component class's settable members through chained calls and turns them into a
 * ComponentKind. Each typed method wraps its accessors into ones over BaseComponent and object, so
 * template filling and copying can treat all members alike. The wrappers cast straight back, so
 * they rely on ComponentMember.Assign having converted the value to the member's exact type first.
 */
namespace Kethrune.Content;

/// <summary>Declares a component kind's settable members with typed accessors.</summary>
public sealed class ComponentKindBuilder<T> where T : BaseComponent
{
    private readonly string _kind;
    private readonly Func<T> _factory;
    /// <summary>
    /// Kept apart from the fields because Build puts properties first, whatever the order of
    /// declaration.
    /// </summary>
    private readonly List<ComponentMember> _properties = new();
    private readonly List<ComponentMember> _fields = new();

    internal ComponentKindBuilder(string kind, Func<T> factory)
    {
        _kind = kind;
        _factory = factory;
    }

    /// <summary>Takes over the members of a base class's kind.</summary>
    public ComponentKindBuilder<T> Inherit(ComponentKind baseKind)
    {
        // The same ComponentMember objects are reused; their casts to the base class also hold for
        // a derived component. Names are not checked for duplicates.
        foreach (var m in baseKind.Members) (m.IsProperty ? _properties : _fields).Add(m);
        return this;
    }

    /// <summary>
    /// Unboxing needs a boxed int exactly; a boxed long would throw InvalidCastException. Assign
    /// lets only an int through.
    /// </summary>
    public ComponentKindBuilder<T> Int(string name, Func<T, int> get, Action<T, int> set, bool property = false) =>
        Add(name, MemberKind.Int, property, c => get(c), (c, v) => set(c, (int)v!));

    public ComponentKindBuilder<T> Long(string name, Func<T, long> get, Action<T, long> set, bool property = false) =>
        Add(name, MemberKind.Long, property, c => get(c), (c, v) => set(c, (long)v!));

    /// <summary>
    /// Templates can give this member whole numbers only: 3 arrives as 3f, while the double 0.5 is
    /// refused in Assign.
    /// </summary>
    public ComponentKindBuilder<T> Float(string name, Func<T, float> get, Action<T, float> set, bool property = false) =>
        Add(name, MemberKind.Float, property, c => get(c), (c, v) => set(c, (float)v!));

    public ComponentKindBuilder<T> Double(string name, Func<T, double> get, Action<T, double> set, bool property = false) =>
        Add(name, MemberKind.Double, property, c => get(c), (c, v) => set(c, (double)v!));

    public ComponentKindBuilder<T> Text(string name, Func<T, string?> get, Action<T, string?> set, bool property = false) =>
        Add(name, MemberKind.Text, property, c => get(c), (c, v) => set(c, (string?)v));

    public ComponentKindBuilder<T> Flag(string name, Func<T, bool> get, Action<T, bool> set, bool property = false) =>
        Add(name, MemberKind.Flag, property, c => get(c), (c, v) => set(c, (bool)v!));

    /// <summary>
    /// Assign passes the plain value on unconverted, so the setter must cope with int, long,
    /// double, string or bool.
    /// </summary>
    public ComponentKindBuilder<T> Any(string name, Func<T, object?> get, Action<T, object?> set, bool property = false) =>
        Add(name, MemberKind.Any, property, c => get(c), (c, v) => set(c, v));

    public ComponentKindBuilder<T> Enum<TEnum>(string name, Func<T, TEnum> get, Action<T, TEnum> set, bool property = false)
        where TEnum : struct, System.Enum
    {
        // Assign hands enum members an int, so an enum over another underlying type is refused
        // here, when the kind is declared, not when a template is filled.
        if (System.Enum.GetUnderlyingType(typeof(TEnum)) != typeof(int))
            throw new ArgumentException("Only enumerations over 32-bit whole numbers can be filled from templates.", nameof(TEnum));
        // ToObject boxes the number as TEnum, which the setter's cast then unboxes.
        var member = new ComponentMember(name, MemberKind.Enum, property, c => get((T)c), (c, v) => set((T)c, (TEnum)v!),
            static i => System.Enum.ToObject(typeof(TEnum), i));
        (property ? _properties : _fields).Add(member);
        return this;
    }

    private ComponentKindBuilder<T> Add(string name, MemberKind kind, bool property, Func<T, object?> get, Action<T, object?> set)
    {
        (property ? _properties : _fields).Add(new ComponentMember(name, kind, property, c => get((T)c), (c, v) => set((T)c, v)));
        return this;
    }

    public ComponentKind Build()
    {
        // Field A, property B, field C are visited as B, A, C. The new list also keeps later
        // builder calls from changing a kind already built.
        var members = new List<ComponentMember>(_properties.Count + _fields.Count);
        members.AddRange(_properties);
        members.AddRange(_fields);
        return new ComponentKind(_kind, typeof(T), () => _factory(), members);
    }
}
