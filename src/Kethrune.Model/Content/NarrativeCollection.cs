namespace Kethrune.Content;

/// <summary>A narrative's bubbles, in the order the template lists them.</summary>
public sealed class NarrativeCollection
{
    public List<NarrativeItem> NarrativeItems = new();

    public static NarrativeCollection From(object? value)
    {
        var c = new NarrativeCollection();
        foreach (var item in (value as List<object?>)?.OfType<Dictionary<string, object?>>() ?? [])
            c.NarrativeItems.Add(NarrativeItem.Setup(item));
        return c;
    }

    /// <summary>The first bubble of a place in the sequence, or null when the sequence ends there.</summary>
    public NarrativeItem? At(double order) => NarrativeItems.FirstOrDefault(i => i.Order == order);
}
