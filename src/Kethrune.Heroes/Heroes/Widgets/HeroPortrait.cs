using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// A hero's portrait for a card widget: from its look's portrait pool when the resource cache runs, otherwise
/// painted straight from the portrait collection by its icon key. The answer may come later; receivers check that
/// they still exist.
/// </summary>
public static class HeroPortrait
{
    public const float Size = 104f;

    public static void Request(GameObject? card, Action<GameObject?, AnimationComponent?> arrived)
    {
        var anim = card?.GetComponent<AnimationComponent>();
        if (card == null || anim == null)
        {
            arrived(null, null);
            return;
        }
        if (GameContext.Of(card.Host).ResourceCache != null)
        {
            anim.createChiclet((portrait, owner) => arrived(portrait, owner));
            return;
        }
        arrived(Painted(card), anim);
    }

    /// <summary>The portrait sprite of a card as an object of its own (not parented yet), or null without one.</summary>
    public static GameObject? Painted(GameObject card)
    {
        string key = card.GetComponent<IconComponent>()?.Default ?? "";
        int colon = key.IndexOf(':');
        string collection = colon > 0 ? key[..colon] : WidgetArt.Heroes, sprite = colon >= 0 ? key[(colon + 1)..] : key;
        if (collection != WidgetArt.Heroes || sprite.Length == 0) return null;
        WidgetArt.Ensure(card.Host, WidgetArt.Heroes);
        if (!card.Host.Sprites.ContainsSprite(WidgetArt.Heroes, sprite)) return null;
        var go = new GameObject(card.Host, "Portrait");
        var s = go.AddComponent<SpriteRenderer>();
        s.SetSprite(WidgetArt.Heroes, sprite);
        s.Size = new Vector2(Size, Size);
        return go;
    }

    /// <summary>Gives a portrait back: to its look's pool when it came from one, else destroyed.</summary>
    public static void Return(GameObject? portrait)
    {
        if (portrait == null || !portrait.IsAlive) return;
        if (portrait.GetComponent<Kethrune.Content.Delivery.PrefabTagBehavior>()?.Pool != null) Kethrune.Content.Delivery.PrefabTagBehavior.ReturnToPool(portrait);
        else portrait.Destroy();
    }
}
