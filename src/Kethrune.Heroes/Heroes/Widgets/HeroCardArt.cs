using Kethrune.Core;
using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The painted art of hero cards ("hero_cards"): affinity plates, rarity frames and rims, class icons, stars,
/// markers, stat and ability icons, damage-type frames; the level badges, XP bars and pedestals ("hero_badges") in an
/// atlas of their own, since the town's HUD draws them without any card.
/// </summary>
public static class HeroCardArt
{
    public const string Collection = "hero_cards";
    public const string Badges = "hero_badges";

    /// <summary>Both collections; they ship in one package, so loading the cards loads the badges too.</summary>
    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection) && host.Sprites.Contains(Badges);

    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float width, float height,
        string collection = Collection)
    {
        Ensure(parent.Host);
        return WidgetArt.Sprite(parent, name, sprite, at, width, height, collection);
    }

    public static SlicedSprite Sliced(GameObject parent, string name, string sprite, Vector3 at, float width, float height,
        string collection = Collection)
    {
        Ensure(parent.Host);
        return WidgetArt.Sliced(parent, name, sprite, at, width, height, collection);
    }

    /// <summary>A whole number with the player's thousands separators ("1,234").</summary>
    public static string Thousands(double value) => value.ToString("N0", LocalFormat.Current);

    /// <summary>Whether the collection holds a sprite; names built from content are looked up, never trusted as paths.</summary>
    public static bool Has(EngineHost host, string? sprite) =>
        !string.IsNullOrEmpty(sprite) && Ensure(host) && host.Sprites.ContainsSprite(Collection, sprite);
}
