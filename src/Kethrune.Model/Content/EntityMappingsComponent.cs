/*
 * Reads a category and a list of ids from component data; an entry that is not a string stays in
 * the list as null, so positions hold, and a missing "entities" key gives an empty list.
 */
using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A named list of template ids (the research templates of one family, for instance).</summary>
public sealed class EntityMappingsComponent : BaseComponent
{
    public string? MappingCategory;
    public List<string?> EntityIds = new();

    public static readonly ComponentKind Kind = ComponentKind.For("EntityMappings", static () => new EntityMappingsComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        var d = componentData ?? new Dictionary<string, object?>();
        if (d.TryGetValue("mapCategory", out var category)) MappingCategory = Convert.ToString(category, CultureInfo.InvariantCulture);
        EntityIds = new List<string?>();
        if (!d.TryGetValue("entities", out var entities)) return;
        if (entities is List<object?> list) EntityIds = list.Select(e => e as string).ToList();
        else GameLog.warn("Null entity!");
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (EntityMappingsComponent)source;
        MappingCategory = s.MappingCategory;
        // A new list, so that changing the copy's ids leaves the source's alone.
        EntityIds = new List<string?>(s.EntityIds);
    }
}
