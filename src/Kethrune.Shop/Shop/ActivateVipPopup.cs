/*
 * Offers four VIP packages, each addressed by an index from 0 to 3. BuildLayout wires the four
 * buttons, Open writes names and prices and puts the popup on the stack, and each button passes
 * its index to Activate. Activate either takes the gems and starts the period or passes the
 * missing amount to OfferShortfall. LocStrings, StatsStrings, the prices of VipManager and the
 * button order all share that index, so they have to be reordered together.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Sells VIP periods for gems; a period bought while one runs adds to it. Short of gems, the gem popup takes over.</summary>
public sealed class ActivateVipPopup : VipPackagePopup
{
    private readonly GameContext m_game;

    public ActivateVipPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "ActivateVipPopup";
    public static readonly string[] LocStrings =
        ["vip_activate_vip_status_package_1", "vip_activate_vip_status_package_2", "vip_activate_vip_status_package_3", "vip_activate_vip_status_package_4"];
    public static readonly string[] StatsStrings = ["VIP_1hour", "VIP_1day", "VIP_7day", "VIP_30day"];

    /// <summary>
    /// The package pressed last; it is set before any check, so it does not prove that a purchase
    /// took place.
    /// </summary>
    public int currentIndex;

    public override string PopupName => "ActivateVipPopup";

    /// <summary>
    /// Null when the registered service is not a VipManager; Activate then does nothing.
    /// </summary>
    private VipManager? Vip => m_game.Get<IVipManager>() as VipManager;

    public static ActivateVipPopup? Open(GameContext game, VipPopup? parent)
    {
        var popup = CreateLayout<ActivateVipPopup>(LAYOUT);
        if (popup == null) return null;
        popup.Adopt(parent);
        var vip = game.Get<IVipManager>() as VipManager;
        for (int i = 0; i < popup.Headers.Count; i++)
        {
            UIFactory.SetText(popup.Headers[i], MarketTexts.Loc(LocStrings[i]));
            // A package the manager does not know, or a missing manager, shows "-" in place of a
            // price, and Activate refuses the same indexes.
            UIFactory.SetText(popup.CostAmounts[i], vip != null && i < vip.PackageCount ? MarketTexts.Whole(vip.GetCostForIndex(i)) : "-");
        }
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void OnActivate1Clicked() => Activate(0);
    public void OnActivate2Clicked() => Activate(1);
    public void OnActivate3Clicked() => Activate(2);
    public void OnActivate4Clicked() => Activate(3);

    private void Activate(int index)
    {
        currentIndex = index;
        if (Vip is not { } vip || index >= vip.PackageCount || m_game.Player is not { } player) return;
        int cost = vip.GetCostForIndex(index);
        double gems = player.GetResourceValue(ResourceComponent.RESOURCE_GEMS);
        if (cost <= gems)
        {
            // The effect is begun before the gems change and is handed to ActivateVip, so keep the
            // order: begin, take the gems, activate.
            var effect = Kethrune.Player.DeviceEffect.Begin();
            player.GrantResource(ResourceComponent.RESOURCE_GEMS, -cost);
            // The balance is read again after the deduction, so the display gets the new amount
            // and not the value in gems.
            player.UpdateResourceUI(ResourceComponent.RESOURCE_GEMS, player.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
            vip.ActivateVip(index, effect);
            FlyUpText.Show(gameObject.Host, MarketTexts.Loc("vip_activated_flyup"));
            Close();
            m_game.Get<IAnalytics>().Count("VIP.Activate." + StatsStrings[index]);
            m_game.SoundManager?.PlayClip("UI_coins_earned_appear_01");
            return;
        }
        // Reached only when the cost is above the balance, so the difference is positive: a cost
        // of 500 with 120 gems asks for 380.
        OfferShortfall(ResourceComponent.RESOURCE_GEMS, (int)Math.Truncate(cost - gems), "");
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new ActivateVipPopup(GameContext.Of(root.Host)));
        // The handler names are listed in package order; the first must lead to Activate(0), as
        // Open fills the first header and price from index 0.
        BuildPackages(root, popup, 900, 210, "vip_activate_title", "vip_activate_details",
            [nameof(OnActivate1Clicked), nameof(OnActivate2Clicked), nameof(OnActivate3Clicked), nameof(OnActivate4Clicked)], "frame_rare");
        return root;
    }
}
