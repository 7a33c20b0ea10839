using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>The painted sprites around the board (chest and capture icons, glows, bubbles, slot frames and bars): the collection "dungeon_hud".</summary>
public static class DungeonHudArt
{
    public const string Collection = "dungeon_hud";

    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection);

    /// <summary>A child drawing one of this collection's sprites at a size.</summary>
    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sprite(parent, name, sprite, at, width, height, Collection);

    /// <summary>A nine-sliced child of this collection.</summary>
    public static SlicedSprite Sliced(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sliced(parent, name, sprite, at, width, height, Collection);

    /// <summary>The icon of a resource from the shared icon set, the mystery icon when the set has none.</summary>
    public static SpriteRenderer ResourceIcon(GameObject parent, string name, string? resourceId, Vector3 at, float size)
    {
        WidgetArt.Ensure(parent.Host, WidgetArt.Icons);
        string icon = WidgetArt.ResourceIcon(resourceId ?? "");
        if (!parent.Host.Sprites.ContainsSprite(WidgetArt.Icons, icon)) icon = "mystery";
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.SetSprite(WidgetArt.Icons, icon);
        s.Size = new Vector2(size, size);
        return s;
    }
}
