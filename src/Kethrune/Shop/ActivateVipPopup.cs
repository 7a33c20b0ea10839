/*
 * Shows four VIP packages with their gem prices and buys the one whose button is clicked.
 * BuildLayout makes the widgets, then Open fills in the headings and prices and shows the popup.
 * Each button calls its handler by name, and the handler passes a fixed index from 0 to 3 to
 * Activate, which spends the gems or opens the out-of-gems popup. That one index selects the
 * heading, the statistics name, the handler and the manager's price, so their order must stay the
 * same everywhere.
 */
using System.Numerics;
using Kethrune.App;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>Sells VIP periods for gems; a period bought while one runs adds to it. Short of gems, the gem popup takes over.</summary>
public sealed class ActivateVipPopup : PopupBehavior
{
    public const string LAYOUT = "ActivateVipPopup";
    public static readonly string[] LocStrings =
        ["vip_activate_vip_status_package_1", "vip_activate_vip_status_package_2", "vip_activate_vip_status_package_3", "vip_activate_vip_status_package_4"];
    public static readonly string[] StatsStrings = ["VIP_1hour", "VIP_1day", "VIP_7day", "VIP_30day"];

    public GameTextMesh? TitleText, DetailsText, BestValueText;
    public List<GameTextMesh> TimeHeaders = new();
    public List<GameTextMesh> CostAmounts = new();
    public int currentIndex;
    public VipPopup? parentPopup;

    public override string PopupName => "ActivateVipPopup";

    /// <summary>
    /// Null when the registered IVipManager is not a VipManager; prices then show "-" and clicks
    /// buy nothing.
    /// </summary>
    private static VipManager? Vip => GameServices.Get<IVipManager>() as VipManager;

    public static ActivateVipPopup? Open(VipPopup? parent)
    {
        var popup = CreateLayout<ActivateVipPopup>(LAYOUT);
        if (popup == null) return null;
        popup.parentPopup = parent;
        // Reads the parentPopup field when the popup closes, not the parent argument, so clearing
        // the field beforehand suppresses the refresh.
        popup.OnPopupClosed += () => popup.parentPopup?.Refresh();
        var vip = Vip;
        for (int i = 0; i < popup.TimeHeaders.Count; i++)
        {
            UIFactory.SetText(popup.TimeHeaders[i], MarketTexts.Loc(LocStrings[i]));
            UIFactory.SetText(popup.CostAmounts[i], vip != null && i < vip.PackageCount ? MarketTexts.Whole(vip.GetCostForIndex(i)) : "-");
        }
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void OnActivate1Clicked() => Activate(0);
    public void OnActivate2Clicked() => Activate(1);
    public void OnActivate3Clicked() => Activate(2);
    public void OnActivate4Clicked() => Activate(3);

    /// <summary>
    /// Without a manager, a player or a package at this index, the click only records currentIndex.
    /// A balance equal to the price is enough to buy.
    /// </summary>
    private void Activate(int index)
    {
        currentIndex = index;
        if (Vip is not { } vip || index >= vip.PackageCount || GameState.Player is not { } player) return;
        int cost = vip.GetCostForIndex(index);
        double gems = player.GetResourceValue(ResourceComponent.RESOURCE_GEMS);
        if (cost <= gems)
        {
            player.GrantResource(ResourceComponent.RESOURCE_GEMS, -cost);
            player.UpdateResourceUI(ResourceComponent.RESOURCE_GEMS, player.GetResourceValue(ResourceComponent.RESOURCE_GEMS));
            // Called before Close, because closing triggers the parent's Refresh, which should
            // come after the activation.
            vip.ActivateVip(index, cost);
            FlyUpText.Show(gameObject.Host, MarketTexts.Loc("vip_activated_flyup"));
            Close();
            GameServices.Get<IAnalytics>().Count("VIP.Activate." + StatsStrings[index]);
            ServiceLocator.SoundManager?.PlayClip("UI_coins_earned_appear_01");
            return;
        }
        // Passes on only the shortfall: a cost of 500 with 120 gems held asks for 380. This popup
        // stays open underneath, and OnShopClicked is handed over by name as the message to send
        // back here.
        var oor = OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_GEMS, (int)Math.Truncate(cost - gems), "");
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
        // Cleared before Close so that the close handler set in Open does not refresh the parent
        // just closed.
        parentPopup = null;
        Close();
    }

    public void OnOORSuccess() { }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent<ActivateVipPopup>();
        UIFactory.Panel(root, "Panel", 900, 480, new Vector3(0, 0, -1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 196, -2), 32, "", 700, 44, 1, bold: true);
        UIFactory.SetText(popup.TitleText, MarketTexts.Loc("vip_activate_title"));
        popup.DetailsText = UIFactory.Text(root, "Details", new Vector3(0, 140, -2), 22, "", 780, 60, 2);
        UIFactory.SetText(popup.DetailsText, MarketTexts.Loc("vip_activate_details"));
        string[] handlers = [nameof(OnActivate1Clicked), nameof(OnActivate2Clicked), nameof(OnActivate3Clicked), nameof(OnActivate4Clicked)];
        for (int i = 0; i < handlers.Length; i++)
        {
            // Centres fall at -315, -105, 105 and 315, so the 190-wide panels stand 20 apart,
            // symmetrically about the middle. The last one gets the legendary frame and sits under
            // the best-value text, also at x 315.
            float x = -315 + i * 210;
            UIFactory.Panel(root, "Package" + (i + 1), 190, 220, new Vector3(x, -20, -2), i == 3 ? "frame_legendary" : "frame_rare");
            popup.TimeHeaders.Add(UIFactory.Text(root, "TimeHeader" + (i + 1), new Vector3(x, 50, -3), 26, "", 170, 36, 1, bold: true));
            var buy = UIFactory.Button(root, "Activate" + (i + 1), new Vector3(x, -70, -3), 160, 64, "button_green", root, handlers[i]);
            UIFactory.Panel(buy.gameObject, "GemIcon", 34, 34, new Vector3(-45, 0, -1), "icon_gem");
            var cost = UIFactory.LabelOf(buy.gameObject)!;
            // Moves the price right to make room for the gem icon on the button's left.
            cost.transform.LocalPosition = new Vector3(18, 0, -1);
            popup.CostAmounts.Add(cost);
        }
        popup.BestValueText = UIFactory.Text(root, "BestValue", new Vector3(315, 110, -3), 20, "", 180, 30, 1, bold: true);
        popup.BestValueText.color = new Color(1f, 0.86f, 0.3f);
        UIFactory.SetText(popup.BestValueText, MarketTexts.Loc("vip_activate_best_value"));
        PopupLayouts.CloseButton(root, new Vector3(414, 204, -3), nameof(OnCloseClicked));
        return root;
    }
}
