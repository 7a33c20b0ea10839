using System.Text.Json;

namespace Kethrune.ContentBuild;

/// <summary>
/// Checks of the card packs against the heroes: a pack draws only templates tagged "hero", so a collection that
/// lists anything else (a look, a monster) could never be completed and its reward never paid.
/// </summary>
public static class CardPackRules
{
    /// <summary>The faults of every card pack's collection, given every templates file of the package.</summary>
    public static IEnumerable<string> CollectionErrors(IReadOnlyList<(string File, JsonElement Templates)> files)
    {
        var heroes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, templates) in files)
            foreach (var t in Templates(templates))
                if (t.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Array
                    && tags.EnumerateArray().Any(x => x.ValueKind == JsonValueKind.String && x.GetString() == "hero"))
                    heroes.Add(Name(t));
        foreach (var (file, templates) in files)
            foreach (var t in Templates(templates))
            {
                if (!t.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Object) continue;
                if (!components.TryGetProperty("CardPack", out var pack) || pack.ValueKind != JsonValueKind.Object) continue;
                if (pack.TryGetProperty("Collection", out var collection) && collection.ValueKind == JsonValueKind.Array)
                    foreach (var entry in collection.EnumerateArray())
                        if (entry.ValueKind != JsonValueKind.String || !heroes.Contains(entry.GetString()!))
                            yield return $"{file}: {Name(t)}: its collection lists {entry}, which is not a hero the pack can draw";
                if (pack.TryGetProperty("CollectionReward", out var reward)
                    && (reward.ValueKind != JsonValueKind.String || !heroes.Contains(reward.GetString()!)))
                    yield return $"{file}: {Name(t)}: its collection reward {reward} is not a hero";
            }
    }

    private static IEnumerable<JsonElement> Templates(JsonElement root) =>
        root.ValueKind == JsonValueKind.Array ? root.EnumerateArray().Where(t => t.ValueKind == JsonValueKind.Object) : [];

    private static string Name(JsonElement t) =>
        t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
}
