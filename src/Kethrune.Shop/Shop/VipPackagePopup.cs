using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// What the two VIP purchase popups share: their parent VIP popup, the row of packages each with a header and a gem
/// price button, and the hand-over to the gem popup, after which both VIP popups close.
/// </summary>
public abstract class VipPackagePopup : PopupBehavior
{
    public GameTextMesh? TitleText, DetailsText, BestValueText;
    public List<GameTextMesh> Headers = new();
    public List<GameTextMesh> CostAmounts = new();
    public VipPopup? parentPopup;

    protected void Adopt(VipPopup? parent)
    {
        parentPopup = parent;
        OnPopupClosed += () => parentPopup?.Refresh();
    }

    /// <summary>Short of a resource: its popup opens, and giving up on it closes both VIP popups.</summary>
    protected void OfferShortfall(string resource, int amount, string purchaseEntityId)
    {
        var oor = OutOfResourcePopupBehavior.Open(resource, amount, purchaseEntityId);
        if (oor == null) return;
        oor.OnCloseTarget = gameObject;
        oor.SendMessageAfterClose = true;
        oor.OnClosePurchaseDidNothingMessageName = nameof(OnShopClicked);
    }

    public void OnCloseClicked() => Close();

    /// <summary>The player went for gems: both VIP popups close.</summary>
    public void OnShopClicked()
    {
        parentPopup?.Close();
        parentPopup = null;
        Close();
    }

    public void OnOORSuccess() { }

    /// <summary>The panel, title, details and one package per handler, the last one marked best value.</summary>
    protected static void BuildPackages(GameObject root, VipPackagePopup popup, float width, float spacing, string titleKey, string detailsKey,
        string[] handlers, string frame)
    {
        UIFactory.Panel(root, "Panel", width, 480, new Vector3(0, 0, -1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 196, -2), 32, "", width - 200, 44, 1, bold: true);
        UIFactory.SetText(popup.TitleText, MarketTexts.Loc(titleKey));
        popup.DetailsText = UIFactory.Text(root, "Details", new Vector3(0, 140, -2), 22, "", width - 120, 60, 2);
        UIFactory.SetText(popup.DetailsText, MarketTexts.Loc(detailsKey));
        float first = -(handlers.Length - 1) * spacing / 2;
        for (int i = 0; i < handlers.Length; i++)
        {
            float x = first + i * spacing;
            bool best = i == handlers.Length - 1;
            UIFactory.Panel(root, "Package" + (i + 1), spacing - 20, 220, new Vector3(x, -20, -2), best ? "frame_legendary" : frame);
            popup.Headers.Add(UIFactory.Text(root, "Header" + (i + 1), new Vector3(x, 50, -3), 26, "", spacing - 40, 36, 1, bold: true));
            var buy = UIFactory.Button(root, "Buy" + (i + 1), new Vector3(x, -70, -3), 160, 64, "button_green", root, handlers[i]);
            UIFactory.Panel(buy.gameObject, "GemIcon", 34, 34, new Vector3(-45, 0, -1), "icon_gem");
            var cost = UIFactory.LabelOf(buy.gameObject)!;
            cost.transform.LocalPosition = new Vector3(18, 0, -1);
            popup.CostAmounts.Add(cost);
        }
        popup.BestValueText = UIFactory.Text(root, "BestValue", new Vector3(-first, 110, -3), 20, "", 180, 30, 1, bold: true);
        popup.BestValueText.color = new Color(1f, 0.86f, 0.3f);
        UIFactory.SetText(popup.BestValueText, MarketTexts.Loc("vip_activate_best_value"));
        PopupLayouts.CloseButton(root, new Vector3(width / 2 - 36, 204, -3), nameof(OnCloseClicked));
    }
}
