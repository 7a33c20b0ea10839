using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Shared pieces of the purchase popups' layouts: the panel with its title and body.</summary>
public static class MarketLayouts
{
    public static (GameTextMesh title, GameTextMesh body) Texts(GameObject root, float width, float height)
    {
        UIFactory.Panel(root, "Panel", width, height, new Vector3(0, 0, -1));
        var title = UIFactory.Text(root, "Title", new Vector3(0, height / 2 - 44, -2), 30, "", width - 120, 44, 1, bold: true);
        var body = UIFactory.Text(root, "Body", new Vector3(0, 20, -2), 22, "", width - 80, height - 200, 3);
        body.color = new Color(0.92f, 0.92f, 0.95f);
        body.Commit();
        return (title, body);
    }

    /// <summary>A price: the currency icon and the amount beside it.</summary>
    public static (GameTextMesh amount, SlicedSprite icon) Price(GameObject parent, Vector3 at, string iconSprite = "icon_gem")
    {
        var icon = UIFactory.Panel(parent, "PriceIcon", 40, 40, at + new Vector3(-50, 0, 0), iconSprite);
        var amount = UIFactory.Text(parent, "PriceText", at + new Vector3(20, 0, 0), 28, "", 140, 44, 1, bold: true);
        return (amount, icon);
    }
}
