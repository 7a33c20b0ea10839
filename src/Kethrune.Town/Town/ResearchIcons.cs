using System.Numerics;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>The painted research pictures of the town's collection, and the small cost icons beside a price.</summary>
public static class ResearchIcons
{
    public const string Fallback = "research_default";

    /// <summary>Replaces the anchor's children with the research's picture; an unknown picture shows the plain one.</summary>
    public static SpriteRenderer? Place(GameObject? anchor, string? icon, float size)
    {
        if (anchor == null) return null;
        foreach (var child in anchor.Children.ToList()) child.Destroy();
        TownArt.Ensure(anchor.Host);
        string sprite = !string.IsNullOrEmpty(icon) && TownArt.Has(anchor.Host, icon) ? icon : Fallback;
        var s = TownArt.Sprite(anchor, "ResearchIcon", sprite, Vector3.Zero, size, size);
        s.gameObject.Layer = anchor.Layer;
        return s;
    }

    /// <summary>The icon of the resource a price is paid in, under the anchor; none for no resource.</summary>
    public static void PlaceCostIcon(GameObject? anchor, string? resource)
    {
        if (anchor == null) return;
        foreach (var child in anchor.Children.ToList()) child.Destroy();
        if (string.IsNullOrEmpty(resource)) return;
        switch (resource)
        {
            case ResourceComponent.RESOURCE_COINS:
                UIFactory.Panel(anchor, "CostIcon", 30, 30, new Vector3(0, 2, 0), "icon_coin");
                break;
            case ResourceComponent.RESOURCE_GEMS:
                UIFactory.Panel(anchor, "CostIcon", 30, 30, new Vector3(0, 2, 0), "icon_gem");
                break;
            default:
                // The resource's own badge when the icon collection paints one (an artifact), else the ember.
                string badge = WidgetArt.ResourceIcon(resource);
                if (resource != ResourceComponent.RESOURCE_EMBERS && WidgetArt.Ensure(anchor.Host, WidgetArt.Icons)
                    && anchor.Host.Sprites.Get(WidgetArt.Icons)?.Sprites.ContainsKey(badge) == true)
                    WidgetArt.Sprite(anchor, "CostIcon", badge, new Vector3(0, 2, 0), 30, 30, WidgetArt.Icons);
                else TownArt.Sprite(anchor, "CostIcon", "research_ember", new Vector3(0, 2, 0), 30, 30);
                break;
        }
        anchor.SetLayerRecursively(anchor.Layer);
        anchor.SetActive(true);
    }
}
