using Kethrune.Core;
using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The painted art of hero cards ("hero_cards"): affinity plates, rarity frames and rims, class icons, stars,
/// markers, level badges, XP bars, stat and ability icons, damage-type frames.
/// </summary>
public static class HeroCardArt
{
    public const string Collection = "hero_cards";

    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection);

    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sprite(parent, name, sprite, at, width, height, Collection);

    public static SlicedSprite Sliced(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sliced(parent, name, sprite, at, width, height, Collection);

    /// <summary>A whole number with the player's thousands separators ("1,234").</summary>
    public static string Thousands(double value) => value.ToString("N0", LocalFormat.Current);

    /// <summary>Whether the collection holds a sprite; names built from content are looked up, never trusted as paths.</summary>
    public static bool Has(EngineHost host, string? sprite) =>
        !string.IsNullOrEmpty(sprite) && Ensure(host) && host.Sprites.ContainsSprite(Collection, sprite);
}
