/*
 * Sells the VIP point packages at their current market price. Open builds the layout, ties the
 * popup to its parent and fills the labels before showing it. Each buy button leads into Buy,
 * which either offers the missing resource or makes the purchase and fills the labels again.
 * ConsumableNames, StatsStrings and the inherited Headers and CostAmounts run in parallel, so one
 * index must mean the same package in all of them.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Sells VIP point packages (market items); each shows and charges its current price, and gives its points only once paid.</summary>
public sealed class VipAddPointsPopup : VipPackagePopup
{
    private readonly GameContext m_game;

    public VipAddPointsPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "AddVipPointsPopup";
    public static readonly string[] ConsumableNames = ["e_consumable_vip_100", "e_consumable_vip_250", "e_consumable_vip_500"];
    // The third package's label names 1000, as the analytics have always counted it.
    public static readonly string[] StatsStrings = ["VIP_points_100", "VIP_points_250", "VIP_points_1000"];


    public override string PopupName => "VipAddPointsPopup";

    public static VipAddPointsPopup? Open(VipPopup? parent)
    {
        var popup = CreateLayout<VipAddPointsPopup>(LAYOUT);
        if (popup == null) return null;
        popup.Adopt(parent);
        popup.Fill();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    private MarketComponent? Market(string id) => m_game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<MarketComponent>();

    public void Fill()
    {
        // Stops at the shorter list, so a layout with fewer price labels than packages does not
        // run past its end.
        for (int i = 0; i < ConsumableNames.Length && i < CostAmounts.Count; i++)
        {
            var template = m_game.EntityTemplates?.getEntityTemplateByName(ConsumableNames[i], true);
            var market = template?.GetComponent<MarketComponent>();
            var first = market?.PurchaseCosts.FirstOrDefault();
            UIFactory.SetText(CostAmounts[i], market == null || first == null ? "-" : MarketTexts.Whole(JsonValues.RoundEven(market.CurrentPrice(first))));
            var grants = MarketGrants.OpenTable(template?.GetComponent<ResourceComponent>());
            // The header shows only the last grant of the table. The packages share one text key
            // and differ by the value put into it.
            if (grants.Count > 0)
                UIFactory.SetText(Headers[i], MarketTexts.Loc("vip_add_vip_points_package_1", "value", MarketTexts.Whole(grants[^1].Quantity)));
        }
    }

    public void OnActivate1Clicked() => Buy(0);
    public void OnActivate2Clicked() => Buy(1);
    public void OnActivate3Clicked() => Buy(2);

    private void Buy(int index)
    {
        string id = ConsumableNames[index];
        var market = Market(id);
        if (market == null || m_game.Player is not { } player) return;
        if (!market.CanPurchase)
        {
            // Only the first unmet cost is offered. If the purchase is barred with no unmet cost
            // listed, the default pair has a null resource and the click does nothing.
            var (resource, missing) = market.UnmetCosts.FirstOrDefault();
            if (resource == null) return;
            // Rounded up so the offer covers the whole gap: 12.2 missing asks for 13.
            OfferShortfall(resource, (int)Math.Ceiling(missing), id);
            return;
        }
        var template = m_game.EntityTemplates?.getEntityTemplateByName(id, true);
        var grants = MarketGrants.OpenTable(template?.GetComponent<ResourceComponent>());
        // A refused purchase leaves here, before any text, sound or analytics count.
        if (!MarketGrants.BuyOne(m_game, id, "VIPBuy")) return;
        float delay = 0;
        foreach (var grant in grants)
        {
            FlyUpText.Show(gameObject.Host, "+ " + MarketTexts.Whole(grant.Quantity) + " VIP", delay);
            // Staggers the texts: three grants get delays of 0, 0.25 and 0.5.
            delay += 0.25f;
        }
        player.UpdateResourceUI(ResourceComponent.RESOURCE_GEMS, player.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
        m_game.SoundManager?.PlayClip("UI_coins_earned_appear_01");
        m_game.Get<IAnalytics>().Count("VIP.BuyPoints." + StatsStrings[index]);
        Fill();
    }

    public override void HandleEscapeIntent() => OnCloseClicked();

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new VipAddPointsPopup(GameContext.Of(root.Host)));
        // The order of the handlers sets the package: the first button reaches Buy(0), and the
        // last one is marked best value.
        BuildPackages(root, popup, 760, 230, "vip_add_points_title", "vip_add_points_details",
            [nameof(OnActivate1Clicked), nameof(OnActivate2Clicked), nameof(OnActivate3Clicked)], "frame_epic");
        return root;
    }
}
