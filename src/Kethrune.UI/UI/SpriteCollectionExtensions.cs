using Kethrune.Engine;

namespace Kethrune.UI;

public static class SpriteCollectionExtensions
{
    /// <summary>True when the collection has a sprite of exactly this name (case counts).</summary>
    public static bool ContainsSprite(this SpriteCollection? collection, string? name) =>
        collection != null && !string.IsNullOrEmpty(name) && collection.Contains(name);
}
