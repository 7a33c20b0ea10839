using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>The painted sprites of the horde's screens (HUD plates, bonus chests and badges, the rest area, the results): the collection "horde_screens".</summary>
public static class HordeScreenArt
{
    public const string Collection = "horde_screens";

    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection);

    /// <summary>A child drawing one of this collection's sprites at a size.</summary>
    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sprite(parent, name, sprite, at, width, height, Collection);

    /// <summary>A nine-sliced child of this collection.</summary>
    public static SlicedSprite Sliced(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sliced(parent, name, sprite, at, width, height, Collection);

    /// <summary>A child drawing a left part (0 to 1 of its width) of one of this collection's sprites.</summary>
    public static ClippedSprite Clipped(GameObject parent, string name, string sprite, Vector3 at, float width, float height)
    {
        Ensure(parent.Host);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var c = go.AddComponent<ClippedSprite>();
        c.SetSprite(Collection, sprite);
        c.Size = new Vector2(width, height);
        return c;
    }

    /// <summary>The badge of a bonus from what it raises: its statistic, else its kind; the attack badge for anything else.</summary>
    public static string BonusBadge(string? targetAttribute, string? valueType) => (valueType, targetAttribute) switch
    {
        ("WispCount", _) => "bonus_icon_wisp",
        ("debuff", _) => "bonus_icon_debuff",
        (_, "Defense") => "bonus_icon_defense",
        (_, "Magic") => "bonus_icon_magic",
        (_, "MagicDefense") => "bonus_icon_magicdefense",
        (_, "initiative") => "bonus_icon_initiative",
        _ => "bonus_icon_attack",
    };
}
