using System.Globalization;

namespace Kethrune.Content;

/// <summary>One public member of a component class that template data may fill by its exact name.</summary>
public sealed class ComponentMember
{
    private readonly Func<BaseComponent, object?> _get;
    private readonly Action<BaseComponent, object?> _set;
    private readonly Func<int, object>? _enumFromInt;

    internal ComponentMember(string name, MemberKind kind, bool isProperty, Func<BaseComponent, object?> get,
        Action<BaseComponent, object?> set, Func<int, object>? enumFromInt = null)
    {
        Name = name;
        Kind = kind;
        IsProperty = isProperty;
        _get = get;
        _set = set;
        _enumFromInt = enumFromInt;
    }

    public string Name { get; }
    public MemberKind Kind { get; }
    public bool IsProperty { get; }

    public object? GetValue(BaseComponent component) => _get(component);

    /// <summary>Copies the value as it is held, without conversion (copies of templates).</summary>
    internal void CopyValue(BaseComponent from, BaseComponent to) => _set(to, _get(from));

    /// <summary>True for the values the filling rule looks at: whole numbers, doubles, texts and flags.</summary>
    public static bool IsPlain(object? value) => value is int or long or double or string or bool;

    /// <summary>
    /// Sets a plain template value. A whole number may widen into a wider number member; anything else that does
    /// not fit the member's kind is refused with an error.
    /// </summary>
    public void Assign(BaseComponent component, object value, string templateName)
    {
        object? converted = Kind switch
        {
            MemberKind.Int => value is int ? value : null,
            MemberKind.Long => value switch { int i => (long)i, long => value, _ => null },
            MemberKind.Float => value switch { int i => (float)i, long l => (float)l, _ => null },
            MemberKind.Double => value switch { int i => (double)i, long l => (double)l, double => value, _ => null },
            MemberKind.Text => value as string,
            MemberKind.Flag => value is bool ? value : null,
            MemberKind.Enum => value is int e && _enumFromInt != null ? _enumFromInt(e) : null,
            _ => value,
        };
        if (converted == null)
            throw new ComponentDataException("Template " + templateName + ": " + component.GetType().Name + "." + Name + " (" + Kind +
                                             ") cannot take " + Describe(value));
        _set(component, converted);
    }

    private static string Describe(object value) => value switch
    {
        string s => "the text \"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        bool b => b ? "true" : "false",
        int or long => "the whole number " + Convert.ToString(value, CultureInfo.InvariantCulture),
        double d => "the number " + d.ToString("R", CultureInfo.InvariantCulture),
        _ => value.GetType().Name,
    };
}
