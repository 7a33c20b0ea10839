namespace Kethrune.Engine;

/// <summary>
/// Marks a field or property of a behaviour as a slot of its object template: the template builder fills it with the
/// node of that name (the member's own name when none is given), and an unfilled slot is an error.
/// The member is a <see cref="GameObject"/> or a component type, which is looked up on the named node.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class SlotAttribute : Attribute
{
    public SlotAttribute(string? name = null) => Name = name;

    public string? Name { get; }
    /// <summary>An optional slot may stay empty.</summary>
    public bool Optional { get; init; }
}
