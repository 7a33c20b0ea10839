/*
 * Sells three packages of VIP points at their market price. BuildLayout creates the widgets, and
 * Open makes a popup from that layout, ties it to the VIP popup it came from and fills in prices
 * and points. A package is known by its index throughout: the same number selects its item id,
 * analytics name, labels and click handler. Buy either offers the missing resource in another
 * popup or completes the purchase and fills the labels again.
 */
using System.Numerics;
using Kethrune.App;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Sells VIP point packages (market items); each shows and charges its current price, and gives its points only once paid.</summary>
public sealed class VipAddPointsPopup : PopupBehavior
{
    public const string LAYOUT = "AddVipPointsPopup";
    /// <summary>
    /// Runs parallel to StatsStrings and to the handlers in BuildLayout. Buy reads StatsStrings
    /// only after the purchase has gone through, so a missing entry there would throw with the item
    /// already bought.
    /// </summary>
    public static readonly string[] ConsumableNames = ["e_consumable_vip_100", "e_consumable_vip_250", "e_consumable_vip_500"];
    // The third package's label names 1000, as the analytics have always counted it.
    public static readonly string[] StatsStrings = ["VIP_points_100", "VIP_points_250", "VIP_points_1000"];

    public GameTextMesh? TitleText, DetailsText, BestValueText;
    public List<GameTextMesh> PointHeaders = new();
    public List<GameTextMesh> CostAmounts = new();
    public VipPopup? parentPopup;

    public override string PopupName => "VipAddPointsPopup";

    public static VipAddPointsPopup? Open(VipPopup? parent)
    {
        var popup = CreateLayout<VipAddPointsPopup>(LAYOUT);
        if (popup == null) return null;
        popup.parentPopup = parent;
        // The field is read when the popup closes, not captured now, so OnShopClicked can cancel
        // this refresh by setting parentPopup to null.
        popup.OnPopupClosed += () => popup.parentPopup?.Refresh();
        popup.Fill();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private static MarketComponent? Market(string id) => ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<MarketComponent>();

    public void Fill()
    {
        // Bounded by the labels as well as the ids, so a popup whose lists are still empty is left
        // alone. PointHeaders needs no check of its own because BuildLayout adds to both lists
        // together.
        for (int i = 0; i < ConsumableNames.Length && i < CostAmounts.Count; i++)
        {
            var template = ServiceLocator.EntityTemplates?.getEntityTemplateByName(ConsumableNames[i], true);
            var market = template?.GetComponent<MarketComponent>();
            var first = market?.PurchaseCosts.FirstOrDefault();
            // Only the first cost is displayed; an item without a market or without costs shows
            // "-".
            UIFactory.SetText(CostAmounts[i], market == null || first == null ? "-" : MarketTexts.Whole(JsonValues.RoundEven(market.CurrentPrice(first))));
            var grants = MarketGrants.OpenTable(template?.GetComponent<ResourceComponent>());
            // The header takes the quantity of the last grant in the table, not a sum. Without
            // grants it keeps its previous text.
            if (grants.Count > 0)
                UIFactory.SetText(PointHeaders[i], MarketTexts.Loc("vip_add_vip_points_package_1", "value", MarketTexts.Whole(grants[^1].Quantity)));
        }
    }

    public void OnActivate1Clicked() => Buy(0);
    public void OnActivate2Clicked() => Buy(1);
    public void OnActivate3Clicked() => Buy(2);

    private void Buy(int index)
    {
        string id = ConsumableNames[index];
        var market = Market(id);
        if (market == null || GameState.Player is not { } player) return;
        if (!market.CanPurchase)
        {
            // A refusal that has no unmet cost yields the default tuple with a null resource, and
            // the click then ends without a popup.
            var (resource, missing) = market.UnmetCosts.FirstOrDefault();
            if (resource == null) return;
            // The shortfall is rounded up so that the offer covers it: 12.3 missing asks for 13.
            var oor = OutOfResourcePopupBehavior.Open(resource, (int)Math.Ceiling(missing), id);
            if (oor == null) return;
            oor.OnCloseTarget = gameObject;
            oor.SendMessageAfterClose = true;
            // If the player closes that popup without buying, OnShopClicked is to be called by
            // name on this object, which closes both VIP popups.
            oor.OnClosePurchaseDidNothingMessageName = nameof(OnShopClicked);
            return;
        }
        var template = ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true);
        var grants = MarketGrants.OpenTable(template?.GetComponent<ResourceComponent>());
        // A failed purchase ends here, before any fly-up text, sound or analytics count.
        if (!MarketGrants.BuyOne(id, "VIPBuy")) return;
        float delay = 0;
        foreach (var grant in grants)
        {
            // Each grant gets its own text, staggered by 0.25: three grants start at 0, 0.25 and
            // 0.5.
            FlyUpText.Show(gameObject.Host, "+ " + MarketTexts.Whole(grant.Quantity) + " VIP", delay);
            delay += 0.25f;
        }
        player.UpdateResourceUI(ResourceComponent.RESOURCE_GEMS, player.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
        ServiceLocator.SoundManager?.PlayClip("UI_coins_earned_appear_01");
        GameServices.Get<IAnalytics>().Count("VIP.BuyPoints." + StatsStrings[index]);
        // Filled again because the labels show the current price, which is read afresh from the
        // market.
        Fill();
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => OnCloseClicked();

    public void OnShopClicked()
    {
        parentPopup?.Close();
        // Must be cleared before Close, or the closing handler would refresh the parent that was
        // just closed.
        parentPopup = null;
        Close();
    }

    public void OnOORSuccess() { }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent<VipAddPointsPopup>();
        UIFactory.Panel(root, "Panel", 760, 480, new Vector3(0, 0, -1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 196, -2), 32, "", 600, 44, 1, bold: true);
        UIFactory.SetText(popup.TitleText, MarketTexts.Loc("vip_add_points_title"));
        popup.DetailsText = UIFactory.Text(root, "Details", new Vector3(0, 140, -2), 22, "", 660, 60, 2);
        UIFactory.SetText(popup.DetailsText, MarketTexts.Loc("vip_add_points_details"));
        string[] handlers = [nameof(OnActivate1Clicked), nameof(OnActivate2Clicked), nameof(OnActivate3Clicked)];
        for (int i = 0; i < handlers.Length; i++)
        {
            // Gives centres of -230, 0 and 230; with panels 200 wide that leaves gaps of 30. The
            // best-value text further down sits at 230 to match the third package.
            float x = -230 + i * 230;
            UIFactory.Panel(root, "Package" + (i + 1), 200, 220, new Vector3(x, -20, -2), i == 2 ? "frame_legendary" : "frame_epic");
            popup.PointHeaders.Add(UIFactory.Text(root, "PointHeader" + (i + 1), new Vector3(x, 50, -3), 26, "", 180, 36, 1, bold: true));
            var buy = UIFactory.Button(root, "Buy" + (i + 1), new Vector3(x, -70, -3), 170, 64, "button_green", root, handlers[i]);
            UIFactory.Panel(buy.gameObject, "GemIcon", 34, 34, new Vector3(-48, 0, -1), "icon_gem");
            // The button's own label doubles as the cost text, shifted right to clear the gem
            // icon. It must exist, since the next line uses it unchecked.
            var cost = UIFactory.LabelOf(buy.gameObject)!;
            cost.transform.LocalPosition = new Vector3(18, 0, -1);
            popup.CostAmounts.Add(cost);
        }
        popup.BestValueText = UIFactory.Text(root, "BestValue", new Vector3(230, 110, -3), 20, "", 180, 30, 1, bold: true);
        popup.BestValueText.color = new Color(1f, 0.86f, 0.3f);
        UIFactory.SetText(popup.BestValueText, MarketTexts.Loc("vip_activate_best_value"));
        PopupLayouts.CloseButton(root, new Vector3(344, 204, -3), nameof(OnCloseClicked));
        return root;
    }
}
