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

    /// <summary>The green button that buys: its label shows the price beside the currency icon.</summary>
    public static (GameButton button, GameTextMesh price, SlicedSprite icon) PriceButton(GameObject root, string name, float y, string handler)
    {
        var button = UIFactory.Button(root, name, new Vector3(0, y, -3), 240, 76, "button_green", root, handler);
        var price = UIFactory.LabelOf(button.gameObject)!;
        price.transform.LocalPosition = new Vector3(22, 0, -1);
        var icon = UIFactory.Panel(button.gameObject, "GemIcon", 40, 40, new Vector3(-60, 0, -1), "icon_gem");
        return (button, price, icon);
    }
}
