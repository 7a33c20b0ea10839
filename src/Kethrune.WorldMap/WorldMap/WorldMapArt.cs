/*
 * Creates and sizes sprites from one shared collection. Sprite and Has call Ensure before they
 * touch it, while Resize and Def only read what is already loaded. Def gives null for an unknown
 * name, and callers then leave the renderer's size alone.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>The painted board: tiles, borders, flags, markers, dots, mine decorations and pictures ("WorldMap-Map").</summary>
public static class WorldMapArt
{
    public const string Collection = "WorldMap-Map";

    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection);

    public static bool Has(EngineHost host, string? sprite) =>
        !string.IsNullOrEmpty(sprite) && Ensure(host) && host.Sprites.ContainsSprite(Collection, sprite);

    /// <summary>A sprite of the board at its painted size times <paramref name="scale"/>.</summary>
    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float scale = 1f)
    {
        Ensure(parent.Host);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.SetSprite(Collection, sprite);
        if (Def(parent.Host, sprite) is { } def) s.Size = new Vector2(def.Width, def.Height) * scale;
        return s;
    }

    public static void Resize(SpriteRenderer s, float scale)
    {
        // Sized from the definition, not from the current size, so repeated calls don't compound:
        // a 100 by 80 sprite at 0.5 becomes 50 by 40 each time.
        if (Def(s.Host, s.SpriteName) is { } def) s.Size = new Vector2(def.Width, def.Height) * scale;
    }

    public static SpriteDef? Def(EngineHost host, string? sprite) =>
        sprite != null && host.Sprites.Get(Collection)?.Sprites.TryGetValue(sprite, out var def) == true ? def : null;
}
