using System.Numerics;
using Kethrune.App;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The town's way into the paying side until its screen is built: the VIP button, a dungeon gate that needs energy
/// (short of it, the energy popups open), and the gem and energy amounts read from the player's wallet.
/// </summary>
public sealed class TownShopButtons : Behaviour
{
    /// <summary>Energy one trip into the town's dungeon costs.</summary>
    public const int DungeonEnergyCost = 8;

    public GameButton? VipButton;
    public GameButton? DungeonButton;
    public GameTextMesh? GemsText;
    public GameTextMesh? EnergyText;
    public GameTextMesh? VipButtonText;

    public static TownShopButtons Attach(GameObject town)
    {
        var existing = town.GetComponent<TownShopButtons>();
        if (existing != null) return existing;
        var buttons = town.AddComponent<TownShopButtons>();
        buttons.Build();
        return buttons;
    }

    private void Build()
    {
        var root = gameObject;
        VipButton = UIFactory.Button(root, "VipButton", new Vector3(-520, -300, -5), 180, 72, "button_gold", root, nameof(OnVipClicked));
        VipButtonText = UIFactory.LabelOf(VipButton.gameObject);
        DungeonButton = UIFactory.Button(root, "DungeonButton", new Vector3(0, -300, -5), 300, 80, "button_green", root, nameof(OnDungeonClicked));
        var dungeonLabel = UIFactory.LabelOf(DungeonButton.gameObject);
        if (dungeonLabel != null) dungeonLabel.transform.LocalPosition = new Vector3(-20, 0, -1);
        UIFactory.SetText(dungeonLabel, MarketTexts.Loc("dungeon_enter") + "  " + DungeonEnergyCost);
        UIFactory.Panel(DungeonButton.gameObject, "EnergyIcon", 26, 36, new Vector3(128, 0, -1), "bar_fill_energy");
        // Top left: the corner menu holds the top right.
        UIFactory.Panel(root, "WalletBack", 360, 64, new Vector3(-430, 340, -4), "panel");
        UIFactory.Panel(root, "GemIcon", 40, 40, new Vector3(-570, 340, -5), "icon_gem");
        GemsText = UIFactory.Text(root, "Gems", new Vector3(-500, 340, -5), 26, "", 100, 40, 1, bold: true);
        UIFactory.Panel(root, "EnergyIcon", 28, 40, new Vector3(-400, 340, -5), "bar_fill_energy");
        EnergyText = UIFactory.Text(root, "Energy", new Vector3(-320, 340, -5), 26, "", 120, 40, 1, bold: true);
        RefreshVipButton();
        RefreshWallet();
    }

    protected override void Update() => RefreshWallet();

    private string m_shown = "";

    /// <summary>The amounts as the wallet holds them now; written only when they change.</summary>
    public void RefreshWallet()
    {
        var player = GameState.Player;
        if (player == null) return;
        double gems = player.GetResourceValue(ResourceComponent.RESOURCE_GEMS);
        double energy = player.GetResourceValue(ResourceComponent.RESOURCE_ENERGY);
        string shown = gems + "/" + energy;
        if (shown == m_shown) return;
        m_shown = shown;
        UIFactory.SetText(GemsText, MarketTexts.Whole(gems));
        UIFactory.SetText(EnergyText, MarketTexts.Whole(energy) + "/" + player.GetMaxValue(ResourceComponent.RESOURCE_ENERGY));
    }

    public void RefreshVipButton()
    {
        var vip = GameServices.Get<IVipManager>() as VipManager;
        VipButton?.gameObject.SetActive(GameConstants.ENABLE_VIP && vip != null);
        string label = MarketTexts.Loc("town_vip_button");
        if (vip != null && vip.LevelCount > 0) label += " " + vip.GetCurrentLevelFriendlyName();
        UIFactory.SetText(VipButtonText, label);
    }

    public void OnVipClicked() => VipPopup.Open();

    /// <summary>Enters the dungeon when the energy suffices; short of it, offers a held energy pack or gems for the rest.</summary>
    public void OnDungeonClicked()
    {
        var player = GameState.Player;
        if (player == null) return;
        double energy = Math.Truncate(player.GetResourceValue(ResourceComponent.RESOURCE_ENERGY));
        if (energy >= DungeonEnergyCost)
        {
            player.ExpendRegenResource(ResourceComponent.RESOURCE_ENERGY, DungeonEnergyCost);
            OKPopupBehavior.Open(MarketTexts.Loc("dungeon_ready_title"),
                MarketTexts.Loc("dungeon_ready_body", "amount", MarketTexts.Whole(DungeonEnergyCost)));
            return;
        }
        if (HeldEnergyPack(player) is { } pack)
        {
            OutOfEnergyPopup.Open(pack, gameObject, nameof(OnUseEnergyPack));
            return;
        }
        var popup = OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_ENERGY, (int)(DungeonEnergyCost - energy), "");
        if (popup == null) return;
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnEnergyBought);
    }

    /// <summary>The energy was bought: the amounts show it at once.</summary>
    public void OnEnergyBought() => RefreshWallet();

    /// <summary>Uses one held pack: its refill is given and the pack is spent on the server too.</summary>
    public void OnUseEnergyPack(ResourceComponent pack)
    {
        if (MarketGrants.UseHeld(pack, "EnergyPack")) RefreshWallet();
    }

    private static ResourceComponent? HeldEnergyPack(global::Kethrune.Player.Player player)
    {
        foreach (var (id, item) in player.Inventory.Values)
        {
            if (item.Quantity < 1) continue;
            var rc = ServiceLocator.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<ResourceComponent>();
            if (rc?.RefillGrant is { } refill && RollTableData.GrantField(refill, "EntityTemplateId") as string == ResourceComponent.RESOURCE_ENERGY) return rc;
        }
        return null;
    }
}
