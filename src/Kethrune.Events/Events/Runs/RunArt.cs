using Kethrune.Shell;
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Screens;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Events.Runs;

/// <summary>The pictures and colours the run screens share.</summary>
public static class RunArt
{
    public static readonly Color Gold = new(1f, 0.86f, 0.45f), Pale = new(0.95f, 0.9f, 0.8f);

    /// <summary>A resource's sprite of the icon set: the one named after it, else its template's own icon there, else the name.</summary>
    public static string Icon(GameContext game, string resourceId)
    {
        string named = WidgetArt.ResourceIcon(resourceId);
        var host = Engine.EngineHost.Current;
        WidgetArt.Ensure(host, WidgetArt.Icons);
        if (host.Sprites.ContainsSprite(WidgetArt.Icons, named)) return named;
        var icon = game.EntityTemplates?.getEntityTemplateByName(resourceId, true)?.GetComponent<Content.IconComponent>()?.Default;
        if (icon != null && icon.StartsWith(WidgetArt.Icons + ":", StringComparison.Ordinal)) return icon[(WidgetArt.Icons.Length + 1)..];
        return WidgetArt.ResourceIcon(resourceId);
    }

    /// <summary>A prize in its container: a hero's portrait for a card, else the resource's icon with "x" and the quantity above 1.</summary>
    public static void Reward(GameContext game, GameObject container, Grant grant)
    {
        string id = grant.EntityTemplateId ?? "";
        WidgetArt.Sliced(container, "Backing", "tray_hot", new Vector3(0, 0, 1), 112, 112);
        if (grant.GrantType == "CardGrant") WidgetArt.Sprite(container, "Card", id, new Vector3(0, 4, -5), 96, 96, WidgetArt.Heroes);
        else WidgetArt.Sprite(container, "Icon", Icon(game, id), new Vector3(0, 6, -5), 76, 76, WidgetArt.Icons);
        var quantity = EventsTabPopup.Text(container, "Quantity", new Vector3(0, -46, -6), 22, 110, bold: true, color: Gold);
        UIFactory.SetText(quantity, grant.Quantity > 1 ? "x" + ((long)grant.Quantity).ToString(CultureInfo.InvariantCulture) : "");
    }
}
