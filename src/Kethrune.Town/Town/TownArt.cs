using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>The town's painted art, the sprite collection "Town": backdrops by affinity, the buildings and the statue.</summary>
public static class TownArt
{
    public const string Collection = "Town";
    public const string BackdropPrefix = "town_bg_";
    /// <summary>The backdrop shown when the commander's affinity has none of its own.</summary>
    public const string DefaultAffinity = "blue";
    public static readonly string[] Affinities = { "black", "blue", "green", "red", "white" };

    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection);

    public static bool Has(EngineHost host, string sprite) =>
        Ensure(host) && host.Sprites.Get(Collection)?.Sprites.ContainsKey(sprite) == true;

    /// <summary>A child drawing one sprite of the collection, stretched to a size (its own when 0).</summary>
    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float width = 0, float height = 0)
    {
        Ensure(parent.Host);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.SetSprite(Collection, sprite);
        SpriteDef? def = null;
        parent.Host.Sprites.Get(Collection)?.Sprites.TryGetValue(sprite, out def);
        s.Size = new Vector2(width > 0 ? width : def?.Width ?? 64, height > 0 ? height : def?.Height ?? 64);
        return s;
    }
}
