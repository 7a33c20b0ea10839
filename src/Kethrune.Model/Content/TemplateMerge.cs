namespace Kethrune.Content;

/// <summary>Inheritance between source templates: a flattened parent merged into its child.</summary>
public static class TemplateMerge
{
    /// <summary>
    /// Key by key over the parent: the child's value stays, except that two objects merge recursively; a key the
    /// child lacks gets a copy of the parent's value (a null adds nothing). Lists are never merged.
    /// </summary>
    public static void MergeParentInto(Dictionary<string, object?> parent, Dictionary<string, object?> child)
    {
        foreach (var (key, parentValue) in parent)
        {
            if (child.TryGetValue(key, out var childValue))
            {
                if (childValue is Dictionary<string, object?> c && parentValue is Dictionary<string, object?> p) MergeParentInto(p, c);
            }
            else if (parentValue != null)
            {
                child[key] = DeepCopy(parentValue);
            }
        }
    }

    public static object? DeepCopy(object? value) => value switch
    {
        Dictionary<string, object?> d => DeepCopyObject(d),
        List<object?> l => l.Select(DeepCopy).ToList(),
        _ => value,
    };

    public static Dictionary<string, object?> DeepCopyObject(Dictionary<string, object?> source)
    {
        var copy = new Dictionary<string, object?>(source.Count, StringComparer.Ordinal);
        foreach (var (k, v) in source) copy[k] = DeepCopy(v);
        return copy;
    }
}
